using Handhold.Desktop.Host;

namespace Handhold.Desktop.Tests;

public class InputRecordingTests
{
    [Fact]
    public void A_recording_reads_back_exactly_what_was_written()
    {
        var rec = new InputRecording { Seed = 18446744073709551615UL, Scene = 3 };
        rec.Frames.Add(new RecordedFrame(1f / 60f, new InputFrame()));
        var busy = new InputFrame()
            .SetKey(Key.W).SetKey(Key.Space).SetKey(Key.Escape).SetKey(Key.Period)
            .SetButton("GrabL").SetButton("GrabR")
            .SetAxis("Mouse X", 0.1f + 0.2f).SetAxis("Mouse Y", -1e-7f).SetAxis("GrabRt", 1f).SetAxis("VerticalL", 0f)
            .SetPointer(0).SetPointer(1);
        busy.PointerPosition = new Vector2(640.25f, -3f);
        rec.Frames.Add(new RecordedFrame(0.033333335f, busy));

        var text = new StringWriter();
        rec.Write(text);
        var back = InputRecording.Read(new StringReader(text.ToString()), "mem");

        Assert.Equal((rec.Seed, rec.Scene, 2), (back.Seed, back.Scene, back.Frames.Count));
        Assert.Equal(1f / 60f, back.Frames[0].FrameTime);
        var b = back.Frames[1].Input;
        Assert.Equal(0.033333335f, back.Frames[1].FrameTime);
        Assert.Equal(busy.Keys, b.Keys);
        Assert.Equal(busy.Buttons.Order(), b.Buttons.Order());
        Assert.Equal(3, b.PointerButtons);
        Assert.Equal(busy.PointerPosition, b.PointerPosition);
        Assert.Equal(0.1f + 0.2f, b.Axes["Mouse X"]);
        Assert.Equal(-1e-7f, b.Axes["Mouse Y"]);
        Assert.False(b.Axes.ContainsKey("VerticalL")); // zero axes are not written
        // Written again, it is the same text: the format is stable.
        var again = new StringWriter();
        back.Write(again);
        Assert.Equal(text.ToString(), again.ToString());
    }

    [Fact]
    public void Comments_blank_lines_and_carriage_returns_are_tolerated()
    {
        var text = "# made by hand\r\n\r\nhandhold-input\t1\tseed=7\tscene=0\tfuture=x\r\n# frame\r\n0.02\t0\t0,0\tW\t-\tMouse X=2\r\n";
        var rec = InputRecording.Read(new StringReader(text), "mem");
        Assert.Equal(7UL, rec.Seed);
        Assert.Single(rec.Frames);
        Assert.True(rec.Frames[0].Input.Keys[(int)Key.W]);
        Assert.Equal(2f, rec.Frames[0].Input.Axes["Mouse X"]);
    }

    [Theory]
    [InlineData("", "empty recording")]
    [InlineData("recording 1\n", "not an input recording")]
    [InlineData("handhold-input\n", "no format version")]
    [InlineData("handhold-input\t2\n", "version 2")]
    [InlineData("handhold-input\t1\tseed=-4\n", "bad seed")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\t-\t-\n", "mem:2: a frame needs 6")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\t-\t-\t-\n-1\t0\t0,0\t-\t-\t-\n", "mem:3: bad frame time")]
    [InlineData("handhold-input\t1\nNaN\t0\t0,0\t-\t-\t-\n", "bad frame time")]
    [InlineData("handhold-input\t1\n0.02\tleft\t0,0\t-\t-\t-\n", "bad pointer buttons")]
    [InlineData("handhold-input\t1\n0.02\t0\t12\t-\t-\t-\n", "bad pointer position")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\tW,Hyper\t-\t-\n", "unknown key 'Hyper'")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\tCount\t-\t-\n", "unknown key")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\t-\tGrabL,\t-\n", "empty button name")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\t-\t-\tMouse X\n", "bad axis 'Mouse X'")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\t-\t-\tMouse X=inf\n", "bad axis")]
    public void Malformed_recordings_name_the_line_and_the_fault(string text, string expected)
    {
        var e = Assert.Throws<InputRecordingException>(() => InputRecording.Read(new StringReader(text), "mem"));
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Writing_skips_names_the_format_cannot_hold()
    {
        var f = new InputFrame().SetButton("Grab,L").SetButton("GrabR").SetAxis("a=b", 1f).SetAxis("Tab\tbed", 1f);
        var line = InputRecording.FormatFrame(0.02f, f);
        var back = new InputFrame();
        InputRecording.ParseFrame(line, back, "mem");
        Assert.Equal(["GrabR"], back.Buttons);
        Assert.Empty(back.Axes);
    }
}
