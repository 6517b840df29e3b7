using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Handhold.Desktop.Host;

/// <summary>Raylib's own messages (shader errors, a window it could not make) go through the game's log, counted like ours.</summary>
internal static unsafe class RaylibLog
{
    private static bool openingWindow;
    private static string? renderer, version;

    public static void Install()
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetTraceLogCallback(&Write);
    }

    /// <summary>
    /// Around opening the window: Raylib's information lines are read (not logged) for what it says of the
    /// OpenGL device. Ending it returns "renderer, OpenGL version" as Raylib gave them.
    /// </summary>
    public static void BeginWindowOpen()
    {
        renderer = version = null;
        openingWindow = true;
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
    }

    public static string EndWindowOpen()
    {
        openingWindow = false;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        return renderer is null ? "unknown (the OpenGL device did not say)" : $"{renderer}, OpenGL {version ?? "?"}";
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Write(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var line = Logging.GetLogMessage((nint)text, (nint)args);
            if (openingWindow && (TraceLogLevel)level < TraceLogLevel.Warning)
            {
                if (line.Contains("> Renderer:", StringComparison.Ordinal)) renderer = line[(line.IndexOf(':') + 1)..].Trim();
                else if (line.Contains("> Version:", StringComparison.Ordinal)) version = line[(line.IndexOf(':') + 1)..].Trim();
                return;
            }
            var message = "raylib: " + line;
            switch ((TraceLogLevel)level)
            {
                case TraceLogLevel.Error or TraceLogLevel.Fatal: Log.Error(message); break;
                case TraceLogLevel.Warning: Log.Warning(message); break;
                default: Log.Info(message); break;
            }
        }
        catch (Exception)
        {
            // Never let an exception unwind into native code.
        }
    }
}
