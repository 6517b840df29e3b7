using System.Globalization;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;

// Runs before the test assembly's entry point when the assembly is started as a process with
// DOTNET_STARTUP_HOOKS naming it: the crash test's child climbs until it is killed.
internal static class StartupHook
{
    public static void Initialize()
    {
        var dir = Environment.GetEnvironmentVariable(Handhold.Game.Tests.Save.CrashChild.FolderVariable);
        if (string.IsNullOrEmpty(dir)) return;
        Environment.Exit(Handhold.Game.Tests.Save.CrashChild.Run(dir));
    }
}

namespace Handhold.Game.Tests.Save
{
    /// <summary>
    /// The child of the crash test: the climbing scene, headless, with scripted pointer input, paced so that
    /// kills land all over the frame. After every frame it prints a line: frame, game time, saves so far, game
    /// time of the last save, and the pose held by the saved record.
    /// </summary>
    internal static class CrashChild
    {
        public const string FolderVariable = "HANDHOLD_CRASH_CHILD";
        public const string PaceVariable = "HANDHOLD_CRASH_CHILD_FRAME_MS";

        /// <summary>The children share one cache folder: the sound bank is synthesized by the first and read by the rest.</summary>
        public const string CacheVariable = "HANDHOLD_CRASH_CHILD_CACHE";

        public static int Run(string dir)
        {
            Log.WriteToStandardError = false;
            var paceMs = int.TryParse(Environment.GetEnvironmentVariable(PaceVariable), out var ms) ? ms : 4;
            Spawn.SpawnWorld.ContentCache = Environment.GetEnvironmentVariable(CacheVariable);
            var context = new RuntimeContext(dataPath: dir);
            var world = new Spawn.SpawnWorld(context: context);
            var runtime = world.Runtime;
            var frame = new InputFrame();
            var saves = context.SavesWritten();
            var lastSave = -1f;
            var output = Console.Out;
            for (var i = 0; i < 60 * 120; i++)
            {
                frame.Clear();
                ClimbInput(i, frame);
                runtime.Input.BeginFrame(frame);
                runtime.Frame(1f / 60f);
                if (context.SavesWritten() != saves)
                {
                    saves = context.SavesWritten();
                    lastSave = runtime.Time.Now;
                }
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{i} {runtime.Time.Now:R} {saves} {lastSave:R} {PoseKey(SaveSystemJ.playerData)}"));
                output.Flush();
                if (paceMs > 0) Thread.Sleep(paceMs);
            }
            return 0;
        }

        /// <summary>Sweeps the pointer around and closes and opens each hand in turns, so the climber keeps moving.</summary>
        public static void ClimbInput(int frameIndex, InputFrame frame)
        {
            var t = frameIndex / 60f;
            frame.SetAxis("Mouse X", 0.6f * MathF.Sin(t * 1.7f));
            frame.SetAxis("Mouse Y", 0.6f * MathF.Cos(t * 1.1f));
            var phase = (int)(t / 0.8f) % 4;
            if (phase is 0 or 1) frame.SetPointer(0);
            if (phase is 1 or 2) frame.SetPointer(1);
        }

        public static string PoseKey(PlayerData? d) => d is null
            ? "none"
            : string.Join(',', d.position.Concat(d.hand_r_pos).Concat(d.hand_l_pos).Append(d.rotation)
                .Select(v => BitConverter.SingleToInt32Bits(v).ToString("x8", CultureInfo.InvariantCulture)));
    }
}
