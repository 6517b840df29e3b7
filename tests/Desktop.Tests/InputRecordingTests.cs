/*
 * Checks the text format of input recordings: a header line with version, seed and scene, then one
 * line per frame with six tab-separated fields (frame time, pointer buttons, pointer position,
 * keys, buttons, axes), where "-" stands for an empty list. InputRecording holds a whole recording
 * in memory, while InputRecordingFile checks a file on opening and then plays it frame by frame.
 * Values must survive the round trip exactly, and bad input must raise an InputRecordingException
 * that names the source and, for a bad frame, its line.
 */
using Handhold.Desktop.Host;

namespace Handhold.Desktop.Tests;

public class InputRecordingTests
{
    [Fact]
    public void A_recording_reads_back_exactly_what_was_written()
    {
        // The largest ulong: a seed read through a signed or floating-point type would not come
        // back the same.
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
        // Compared without a tolerance, like the floats below: a replay repeats a run only if each
        // frame time returns bit for bit.
        Assert.Equal(1f / 60f, back.Frames[0].FrameTime);
        var b = back.Frames[1].Input;
        Assert.Equal(0.033333335f, back.Frames[1].FrameTime);
        Assert.Equal(busy.Keys, b.Keys);
        // Sorted on both sides, so the order in which the names come back doesn't matter.
        Assert.Equal(busy.Buttons.Order(), b.Buttons.Order());
        // Pointer buttons are a bit mask: button 0 is 1 and button 1 is 2, together 3.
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
        // Also covers a comment ahead of the header and an unknown header field, "future=x", which
        // is skipped and not refused.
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
    [InlineData("handhold-input\t1\tseed=-4\n", "bad seed")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\t-\t-\n", "mem:2: a frame needs 6")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\t-\t-\t-\n-1\t0\t0,0\t-\t-\t-\n", "mem:3: bad frame time")]
    [InlineData("handhold-input\t1\nNaN\t0\t0,0\t-\t-\t-\n", "bad frame time")]
    [InlineData("handhold-input\t1\n0.02\tleft\t0,0\t-\t-\t-\n", "bad pointer buttons")]
    [InlineData("handhold-input\t1\n0.02\t0\t12\t-\t-\t-\n", "bad pointer position")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\tW,Hyper\t-\t-\n", "unknown key 'Hyper'")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\tCount\t-\t-\n", "unknown key")]
    // Numbers, signs and spaces the enum parser would accept are not key names.
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\t+999\t-\t-\n", "unknown key '+999'")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\t-1\t-\t-\n", "unknown key '-1'")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\t 999\t-\t-\n", "unknown key ' 999'")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\t-2147483648\t-\t-\n", "unknown key")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\t 1\t-\t-\n", "unknown key ' 1'")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\tW, A\t-\t-\n", "unknown key ' A'")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\tw\t-\t-\n", "unknown key 'w'")]
    [InlineData("handhold-input\t1\n0.02\t0\t0,0\t-\t-\t-\t-\n", "mem:2: a frame needs 6 tab-separated fields, this line has more")]
    [InlineData("handhold-input\t2\tstart=\n", "empty start record")]
    [InlineData("handhold-input\t3\n", "version 3")]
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
        // A comma separates buttons, "=" splits an axis from its value and a tab ends a field, so
        // these names would be read back as something else. Only the offending name is dropped:
        // GrabR, in the same frame, is kept.
        var f = new InputFrame().SetButton("Grab,L").SetButton("GrabR").SetAxis("a=b", 1f).SetAxis("Tab\tbed", 1f);
        var line = InputRecording.FormatFrame(0.02f, f);
        var back = new InputFrame();
        InputRecording.ParseFrame(line, back, "mem");
        Assert.Equal(["GrabR"], back.Buttons);
        Assert.Empty(back.Axes);
    }

    [Fact]
    public void Error_lines_show_a_long_field_cut_short_and_a_long_line_is_refused_unread()
    {
        var longKey = new string('Q', 10_000_000);
        // A field of 5002 characters still fits within the line limit, so it gets as far as the
        // pointer position check; the message gives its length in place of the full text.
        var e = Assert.Throws<InputRecordingException>(() =>
            InputRecording.Read(new StringReader($"handhold-input\t1\n0.02\t0\t{new string('x', 5002)}\t-\t-\t-\n"), "mem"));
        Assert.True(e.Message.Length < 200, e.Message);
        Assert.Contains("(5002 characters)", e.Message);

        // Ten million characters exceed the limit for a line, so the complaint is about the line's
        // length and not about an unknown key.
        e = Assert.Throws<InputRecordingException>(() =>
            InputRecording.Read(new StringReader($"handhold-input\t1\n0.02\t0\t0,0\t{longKey}\t-\t-\n"), "mem"));
        Assert.Contains("mem:2: the line is longer than", e.Message);
        Assert.True(e.Message.Length < 200, e.Message);
    }

    [Fact]
    public void A_recording_file_is_checked_whole_then_played_line_by_line()
    {
        var dir = Directory.CreateTempSubdirectory("hh-rec").FullName;
        try
        {
            var path = Path.Combine(dir, "r.input");
            var rec = new InputRecording { Seed = 9, Scene = 1 };
            // Frame times run from 0 to 0.06 s, so a zero frame time must be accepted. W and Space
            // alternate, so neighbouring frames never hold the same key.
            for (var i = 0; i < 500; i++) rec.Frames.Add(new RecordedFrame(0.01f * (i % 7), new InputFrame().SetKey(i % 2 == 0 ? Key.W : Key.Space)));
            using (var w = new StreamWriter(path)) rec.Write(w);

            var file = InputRecordingFile.Open(path);
            Assert.Equal((9UL, 1, 500, (string?)null, path), (file.Seed, file.Scene, file.FrameCount, file.StartRecord, file.Name));
            using var player = file.Play();
            // One frame object is reused for all 500 calls, so Next must clear the previous keys:
            // a leftover W would show up in the next Space frame.
            var frame = new InputFrame();
            for (var i = 0; i < 500; i++)
            {
                Assert.True(player.Next(frame, out var dt));
                Assert.Equal(rec.Frames[i].FrameTime, dt);
                Assert.Equal(rec.Frames[i].Input.Keys, frame.Keys);
            }
            Assert.False(player.Next(frame, out _));

            File.AppendAllText(path, "0.02\t0\t0,0\tSpace,+5\t-\t-\n");
            var e = Assert.Throws<InputRecordingException>(() => InputRecordingFile.Open(path));
            Assert.Equal($"{path}:502: unknown key '+5'", e.Message);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_start_record_makes_a_version_two_header_and_reads_back()
    {
        // The commas and quotes in the JSON do no harm, because header fields are split at tabs
        // only.
        const string record = "{\"position\":[1.5,-2],\"items\":1}";
        var rec = new InputRecording { Seed = 3, StartRecord = record };
        rec.Frames.Add(new RecordedFrame(0.02f, new InputFrame()));
        var text = new StringWriter();
        rec.Write(text);
        Assert.StartsWith($"handhold-input\t2\tseed=3\tscene=0\tstart={record}\n", text.ToString());
        Assert.Equal(record, InputRecording.Read(new StringReader(text.ToString()), "mem").StartRecord);
        // Without one, the header is the version-1 line it always was.
        Assert.Equal("handhold-input\t1\tseed=3\tscene=0", InputRecording.HeaderLine(3, 0));
        // A tab inside the start record would end its header field early, so it is refused when
        // the header is built.
        Assert.Throws<ArgumentException>(() => InputRecording.HeaderLine(3, 0, "a\tb"));
    }
}
