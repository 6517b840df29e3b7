/*
 * Turns the argument list into an immutable options record, or into one error message when
 * something in it cannot be accepted. Parse walks the arguments once, splits off an inline value,
 * and lets a switch on the option name read and check what follows. Its local functions and the
 * private helpers report trouble through a shared error variable instead of throwing, and Parse
 * returns at the first error. Checks that involve two options run either when the second arrives
 * (the window modes) or after the loop (headless with screenshot). A new option needs a property
 * in the record, a case in the switch and a line in the usage text.
 */
using System.Globalization;

namespace Handhold.Desktop.Host;

/// <summary>How the window should be shown when the command line asks for a mode.</summary>
public enum WindowModeRequest { Remembered, Windowed, FullScreen }

/// <summary>What the command line asked for. Defaults are a normal windowed play session.</summary>
public sealed record HostOptions
{
    public bool Help { get; init; }
    public bool Version { get; init; }
    public bool Headless { get; init; }
    public int? Frames { get; init; }
    public double? Seconds { get; init; }
    /// <summary>
    /// Null means the option was not given, which differs from an explicit 0: the usage text lets a
    /// given scene or seed override the one in a replay.
    /// </summary>
    public int? Scene { get; init; }
    public string? DataDir { get; init; }
    public string? Screenshot { get; init; }
    public WindowModeRequest WindowMode { get; init; }
    public string? Record { get; init; }
    public string? Replay { get; init; }
    public ulong? Seed { get; init; }
    public string? Report { get; init; }
    public string? ExportSounds { get; init; }
    public bool Debug { get; init; }
}

/// <summary>The result of reading the command line: options, or the one problem that stopped it.</summary>
public sealed record ParseResult(HostOptions Options, string? Error)
{
    /// <summary>
    /// Error alone decides. After a failure Options is still non-null and holds what was read up to
    /// that point, so check this before acting on it.
    /// </summary>
    public bool Ok => Error is null;
}

/// <summary>A small parser for the executable's options ("--name value" or "--name=value").</summary>
public static class CommandLine
{
    /// <summary>Exit code of a usage error (unknown option, bad value) and of a malformed replay.</summary>
    public const int UsageExitCode = 2;

    public const string Usage =
        """
        usage: handhold [options]

          --headless          run without a window or audio device (fixed frame time 1/60 s)
          --frames N          quit after N frames
          --seconds S         quit after S seconds of frame time
          --scene N           start at build index N of the build list (default 0)
          --data-dir DIR      keep save files in DIR instead of the default data folder
          --screenshot PNG    write the last frame to exactly this PNG path (needs a window)
          --windowed          start in a window
          --fullscreen        start in exclusive full screen
          --record FILE       write every frame's input and frame time to FILE
          --replay FILE       play the input recorded in FILE (its seed and scene unless given)
          --seed N            seed of the game's random numbers
          --report JSON       write a summary of the run to JSON at exit
          --export-sounds DIR write every sound of the bank as a WAV file into DIR, then quit
          --debug             developer run: show the practice walls' labels and raw grip limits;
                              fly mode (Left Ctrl + W/A/S/D, Space hover, Q/E spin; P stop,
                              O slow time; 1-9 teleport up the world, 0 remove the climber)
          --version           print the version and the commit it was built from
          --help              show this text
        """;

    /// <summary>
    /// Options apply from left to right, so a repeated one overwrites the earlier value. Reading
    /// does not stop at --help or --version: a bad argument after them still gives an error.
    /// </summary>
    public static ParseResult Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string name = arg;
            string? inlineValue = null;
            var eq = arg.IndexOf('=');
            // Only the first '=' splits, so "--record=a=b" gives the value "a=b". Requiring eq > 2
            // means at least one character of name: "--=x" stays whole and ends up as an unknown
            // option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inlineValue = arg[(eq + 1)..];
            }

            // Reads the option's value: inline after '=' or the next argument.
            string? error = null;
            string Value()
            {
                if (inlineValue is not null) return inlineValue;
                // Taking the next argument advances the loop's own index, so it is not read again
                // as an option. Only a leading "--" is refused: "--frames -5" takes "-5" as the
                // value and the number check then rejects it.
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                error = $"option {name} needs a value";
                return "";
            }

            bool Flag()
            {
                // An inline value is an error even when it is empty or reads "true":
                // "--debug=true" is refused.
                if (inlineValue is null) return true;
                error = $"option {name} takes no value";
                return false;
            }

            switch (name)
            {
                case "--help": case "-h": if (Flag()) o = o with { Help = true }; break;
                case "--version": if (Flag()) o = o with { Version = true }; break;
                case "--headless": if (Flag()) o = o with { Headless = true }; break;
                case "--debug": if (Flag()) o = o with { Debug = true }; break;
                case "--windowed": if (Flag()) o = o with { WindowMode = Pick(o, WindowModeRequest.Windowed, ref error) }; break;
                case "--fullscreen": if (Flag()) o = o with { WindowMode = Pick(o, WindowModeRequest.FullScreen, ref error) }; break;
                case "--frames":
                {
                    var v = Value();
                    // The else branch uses ??= so that a "needs a value" message from Value() is
                    // kept, not replaced by one quoting an empty string.
                    if (error is null && TryInt(v, 1, out var n)) o = o with { Frames = n };
                    else error ??= $"--frames needs a whole number of at least 1, not '{v}'";
                    break;
                }
                case "--seconds":
                {
                    var v = Value();
                    // NumberStyles.Float accepts forms such as "1.5" and "1e2" and can also yield
                    // NaN or infinity, hence the IsFinite test. The invariant culture keeps the
                    // decimal point the same on every system.
                    if (error is null && double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && double.IsFinite(s) && s > 0)
                        o = o with { Seconds = s };
                    else error ??= $"--seconds needs a number above 0, not '{v}'";
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (error is null && TryInt(v, 0, out var n)) o = o with { Scene = n };
                    else error ??= $"--scene needs a build index (0 or more), not '{v}'";
                    break;
                }
                case "--seed":
                {
                    var v = Value();
                    if (error is null && ulong.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)) o = o with { Seed = seed };
                    else error ??= $"--seed needs a whole number of 0 or more, not '{v}'";
                    break;
                }
                // Arguments are evaluated left to right, so Value() has already set any error by
                // the time PathValue looks at it.
                case "--data-dir": o = o with { DataDir = PathValue(Value(), name, ref error) }; break;
                case "--screenshot": o = o with { Screenshot = PathValue(Value(), name, ref error) }; break;
                case "--record": o = o with { Record = PathValue(Value(), name, ref error) }; break;
                case "--replay": o = o with { Replay = PathValue(Value(), name, ref error) }; break;
                case "--report": o = o with { Report = PathValue(Value(), name, ref error) }; break;
                case "--export-sounds": o = o with { ExportSounds = PathValue(Value(), name, ref error) }; break;
                default:
                    error = arg.StartsWith('-') ? $"unknown option {name}" : $"unexpected argument '{arg}'";
                    break;
            }
            if (error is not null) return new ParseResult(o, error);
        }

        // Tested after the loop so that the order of the two options does not matter.
        if (o.Headless && o.Screenshot is not null)
            return new ParseResult(o, "--screenshot needs a window: it cannot be used with --headless");
        return new ParseResult(o, null);
    }

    /// <summary>
    /// Repeating the same mode is fine; only a different one already chosen sets the error. The
    /// wanted mode is returned either way, since Parse stops on the error.
    /// </summary>
    private static WindowModeRequest Pick(HostOptions o, WindowModeRequest wanted, ref string? error)
    {
        if (o.WindowMode != WindowModeRequest.Remembered && o.WindowMode != wanted)
            error = "--windowed and --fullscreen cannot be used together";
        return wanted;
    }

    /// <summary>
    /// NumberStyles.None allows digits only, so signs, spaces and separators fail, as does a number
    /// too large for int (2147483648).
    /// </summary>
    private static bool TryInt(string text, int min, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min;

    /// <summary>
    /// Leaves an earlier error untouched and rejects a blank path, as in "--record=". Whether the
    /// path exists or can be written is not checked here.
    /// </summary>
    private static string? PathValue(string text, string name, ref string? error)
    {
        if (error is not null) return null;
        if (string.IsNullOrWhiteSpace(text)) { error = $"option {name} needs a path"; return null; }
        return text;
    }
}
