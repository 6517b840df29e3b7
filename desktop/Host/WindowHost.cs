using Handhold.Engine.Rendering;
using Handhold.Desktop.Render;
using Handhold.Engine.Storage;
using Handhold.Game.Audio;
using Handhold.Game.Common;
using Raylib_cs;

namespace Handhold.Desktop.Host;

/// <summary>
/// The game in a window: devices through the input map into the runtime, the scene drawn every frame, the
/// mixer streamed to the audio device, screen modes, and the run's limits, recording and screenshot.
/// </summary>
public static class WindowHost
{
    public const string Title = "Handhold";

    /// <summary>Why a window cannot open here, or null when a display is there to open it on.</summary>
    public static string? MissingDisplayReason()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return null;
        return "no display to open a window on (DISPLAY and WAYLAND_DISPLAY are not set): run with --headless, or under xvfb-run";
    }

    /// <param name="settings">What to run.</param>
    /// <param name="windowMode">The command line's mode, or the remembered one.</param>
    /// <param name="screenshotPath">Where the last frame goes, exactly this path.</param>
    /// <param name="store">Where the window's size and mode are remembered.</param>
    public static RunOutcome Run(RunSettings settings, WindowModeRequest windowMode, string? screenshotPath, SettingsStore store)
    {
        if (MissingDisplayReason() is { } reason)
        {
            Log.Error(reason);
            return new RunOutcome(1, null);
        }

        var context = settings.Context ?? new RuntimeContext();
        var screen = new RaylibScreen(store);
        RaylibLog.Install();
        var flags = ConfigFlags.ResizableWindow;
        if (screen.StartVSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        var (width, height) = screen.StartSize;
        RaylibLog.BeginWindowOpen();
        Raylib.InitWindow(width, height, Title);
        var gl = RaylibLog.EndWindowOpen();
        if (!Raylib.IsWindowReady())
        {
            Log.Error("The window could not be opened (no usable OpenGL display).");
            return new RunOutcome(1, null);
        }

        AudioOutput? audio = null;
        SceneRenderer? renderer = null;
        GameSession? started = null;
        try
        {
            // The window shows the loading card before anything slow: content, shaders, textures, sounds, the scene.
            var card = new LoadingCard();
            card.Show("Loading", 0f);
            WindowIcon.Set();
            CrashReport.GlRenderer = gl;
            Log.Info($"Window open on {CrashReport.GlRenderer}.");
            // Escape belongs to the game (the pause menu), not to Raylib's quit.
            Raylib.SetExitKey(KeyboardKey.Null);
            screen.FitToMonitor();
            var startMode = screen.StartMode(windowMode);
            if (startMode != FullScreenMode.Windowed)
            {
                var monitor = Raylib.GetCurrentMonitor();
                screen.Apply(store.GetInt(RaylibScreen.FullWidthKey, Raylib.GetMonitorWidth(monitor)),
                    store.GetInt(RaylibScreen.FullHeightKey, Raylib.GetMonitorHeight(monitor)), startMode);
            }

            card.Show("Reading the game's content", 0.05f);
            var scenes = settings.Scenes ?? GameSession.LoadContent(cachePath: context.CachePath);
            if (scenes is null) return new RunOutcome(GameSession.ContentExitCode, null);

            renderer = new SceneRenderer { CachePath = context.CachePath, KeepFrame = screenshotPath is not null };
            renderer.Prepare((step, done) => card.Show(step, 0.15f + 0.5f * done));

            var session = GameSession.Start(context, settings.ResolvedSeed, settings.ResolvedScene, scenes, out var error, out var contentFault,
                runtime =>
                {
                    runtime.Service<ScreenSettings>().Backend = screen;
                    runtime.Service<LinkOpener>().Launcher = DesktopOpener.Launch;
                    runtime.Service<DebugMode>().Enabled = settings.Debug;
                    card.Show("Making the sounds", 0.65f);
                    _ = runtime.Context.SoundBank;
                    card.Show("Building the world", 0.85f);
                });
            if (session is null)
            {
                Log.Error(settings.StartError(error));
                return new RunOutcome(contentFault ? GameSession.ContentExitCode : CommandLine.UsageExitCode, null);
            }
            started = session;

            card.Show("Starting", 1f);
            audio = AudioOutput.Open(session.Runtime.Audio);
            var map = InputMap.Load(GameContent.DefaultRoot);
            var devices = new RaylibDevices();
            using var replayInput = settings.Replay is { } r ? new ReplayInput(r) : null;
            IInputSource? replay = (IInputSource?)replayInput ?? settings.Input;
            using var recorder = settings.RecordPath is { } path
                ? InputRecordingWriter.Create(path, settings.ResolvedSeed, settings.ResolvedScene, session.StartRecord)
                : null;
            if (settings.RecordPath is not null && recorder is null) return new RunOutcome(1, session);

            var window = new WindowPresenter(screen, devices, renderer, audio, card.Done);
            IInputSource input = replay ?? new DeviceInput(map, devices, session.Runtime.Input);
            using var signals = QuitSignal.Loop();
            var ok = true;
            session.Run(session.Loop(input, settings, recorder, window));

            if (screenshotPath is not null && !renderer.SaveScreenshot(screenshotPath))
            {
                Log.Error($"The screenshot could not be written to {screenshotPath}.");
                ok = false;
            }
            screen.Save();
            // Settings a slider left waiting in memory reach the file however the window closed.
            context.Settings.Flush();
            return new RunOutcome(ok ? 0 : 1, session);
        }
        finally
        {
            started?.End();
            renderer?.Dispose();
            audio?.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The window's part of the loop: devices and window keys before each frame, drawing and audio after.</summary>
    private sealed class WindowPresenter(RaylibScreen screen, RaylibDevices devices, SceneRenderer renderer, AudioOutput? audio, Action? firstPresented = null) : IPresenter
    {
        private readonly CursorState cursor = new();

        public bool CloseRequested => Raylib.WindowShouldClose();

        public void BeforeFrame()
        {
            devices.Read();
            var keys = devices.Snapshot.Keys;
            var alt = keys[(int)Key.LeftAlt] || keys[(int)Key.RightAlt];
            if (Raylib.IsKeyPressed(KeyboardKey.F11) || (alt && Raylib.IsKeyPressed(KeyboardKey.Enter)))
                screen.ToggleFullScreen();
        }

        public void Present(Runtime runtime)
        {
            cursor.Follow(runtime.Input);
            renderer.Draw(runtime);
            audio?.Pump();
            firstPresented?.Invoke();
            firstPresented = null;
        }
    }

    /// <summary>The player's devices through the input map, at the window's own frame time.</summary>
    private sealed class DeviceInput(InputMap map, RaylibDevices devices, InputState state) : IInputSource
    {
        public bool Next(InputFrame into, out float frameTime)
        {
            map.Apply(devices.Snapshot, into, state.StickDeadZone);
            into.FocusLost = devices.FocusLost;
            into.PadRemoved = devices.PadInUseRemoved;
            frameTime = Raylib.GetFrameTime();
            return true;
        }
    }

    /// <summary>Shows, hides, frees and locks the pointer as the game asks, touching Raylib only on a change.</summary>
    private sealed class CursorState
    {
        private bool locked;
        private bool hidden;

        public void Follow(InputState input)
        {
            if (input.CursorLocked != locked)
            {
                locked = input.CursorLocked;
                if (locked) Raylib.DisableCursor();
                else
                {
                    Raylib.EnableCursor();
                    hidden = false;
                }
            }
            if (!locked && input.CursorVisible == hidden)
            {
                hidden = !input.CursorVisible;
                if (hidden) Raylib.HideCursor(); else Raylib.ShowCursor();
            }
        }
    }
}
