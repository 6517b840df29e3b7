/*
 * Checks the command line at two levels: CommandLine.Parse for the options it yields or refuses,
 * and Program.Main for the exit code and the text printed. The tests that call Main swap a console
 * stream for a StringWriter first and put the old one back in a finally block.
 */
using Handhold.Desktop.Host;

namespace Handhold.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_reads_its_value()
    {
        // Mixes the two accepted spellings, "--seconds=2.5" and "--frames 120", so both are
        // covered in one parse.
        var r = CommandLine.Parse(
        [
            "--headless", "--frames", "120", "--seconds=2.5", "--scene", "1", "--data-dir", "/tmp/d", "--windowed",
            "--record", "r.txt", "--replay=p.txt", "--seed", "42", "--report", "out.json", "--export-sounds", "snd",
            "--debug",
        ]);
        // Passing r.Error as the message makes a refused parse show its reason in the test output.
        Assert.True(r.Ok, r.Error);
        var o = r.Options;
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal(2.5, o.Seconds);
        Assert.Equal(1, o.Scene);
        Assert.Equal("/tmp/d", o.DataDir);
        Assert.Equal(WindowModeRequest.Windowed, o.WindowMode);
        Assert.Equal(("r.txt", "p.txt"), (o.Record, o.Replay));
        Assert.Equal(42UL, o.Seed);
        Assert.Equal(("out.json", "snd"), (o.Report, o.ExportSounds));
        Assert.True(o.Debug);
        // An empty command line must equal a fresh HostOptions, which relies on the type comparing
        // by value.
        Assert.Equal(new HostOptions(), CommandLine.Parse([]).Options);
    }

    [Theory]
    [InlineData("--bogus")]                       // unknown option
    [InlineData("stray")]                         // a bare word
    [InlineData("--frames")]                      // value missing at the end
    [InlineData("--frames", "--headless")]        // an option is not a value
    [InlineData("--frames", "0")]                 // at least one frame
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "-3")]
    [InlineData("--seconds", "0")]
    [InlineData("--seconds", "NaN")]
    [InlineData("--scene", "-1")]
    [InlineData("--seed", "-1")]
    [InlineData("--seed", "18446744073709551616")] // one past the largest seed
    [InlineData("--headless=yes")]                // flags take no value
    [InlineData("--debug=1")]
    [InlineData("--windowed", "--fullscreen")]    // one mode only
    [InlineData("--headless", "--screenshot", "a.png")] // a screenshot needs a window
    [InlineData("--report", "")]
    public void Bad_command_lines_are_usage_errors_with_exit_code_2(params string[] args)
    {
        // Parse is asked first, so a line wrongly accepted fails here before Main could act on it.
        Assert.False(CommandLine.Parse(args).Ok);
        // Console.Error is shared by the whole process; without the restore, later output would go
        // on landing in this test's writer.
        var stderr = Console.Error;
        var captured = new StringWriter();
        Console.SetError(captured);
        try
        {
            // Main has to return the code rather than end the process, or the test run would stop
            // with it.
            Assert.Equal(2, Program.Main(args));
        }
        finally
        {
            Console.SetError(stderr);
        }
        Assert.Contains("usage: handhold", captured.ToString());
    }

    [Fact]
    public void Help_exits_0()
    {
        var stdout = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            Assert.Equal(0, Program.Main(["--help"]));
        }
        finally
        {
            Console.SetOut(stdout);
        }
        // Samples one option that takes a value and one plain flag, not the full help text.
        Assert.Contains("--replay FILE", captured.ToString());
        Assert.Contains("--debug", captured.ToString());
    }
}
