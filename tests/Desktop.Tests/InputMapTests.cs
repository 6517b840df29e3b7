using Handhold.Desktop.Host;

namespace Handhold.Desktop.Tests;

public class InputMapTests
{
    private static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    private static (DeviceSnapshot Devices, PadState Pad) OnePad()
    {
        var d = new DeviceSnapshot();
        var pad = new PadState(0, "test pad");
        pad.Axes[(int)PadAxis.LeftTrigger] = -1f;
        pad.Axes[(int)PadAxis.RightTrigger] = -1f;
        d.Pads.Add(pad);
        return (d, pad);
    }

    [Theory]
    // x, y, dead zone, expected length: inside the zone nothing, the edge of the zone starts from 0, full travel is 1
    [InlineData(0.1f, 0.1f, 0.2f, 0f)]
    [InlineData(0.2f, 0f, 0.2f, 0f)]
    [InlineData(0.6f, 0f, 0.2f, 0.5f)]
    [InlineData(1f, 0f, 0.2f, 1f)]
    [InlineData(1f, 1f, 0.2f, 1f)]          // a corner of a square stick gate is still at most 1
    [InlineData(0.3f, 0.4f, 0f, 0.5f)]
    [InlineData(float.NaN, 0.5f, 0.2f, 0f)] // a confused driver reads as rest
    public void Sticks_have_a_radial_dead_zone(float x, float y, float deadZone, float length)
    {
        var v = InputMap.ApplyDeadZone(new Vector2(x, y), deadZone);
        Assert.Equal(length, v.Length(), 4);
        if (length > 0f) Assert.Equal(MathF.Atan2(y, x), MathF.Atan2(v.Y, v.X), 4);
    }

    [Fact]
    public void The_shipped_map_gives_the_game_its_names()
    {
        using var cap = Log.Capture();
        var map = InputMap.Load(ContentRoot);
        Assert.Empty(cap.Errors);

        var (d, pad) = OnePad();
        d.MouseDelta = new Vector2(10f, 20f); // pixels; screen y grows downwards
        d.MouseButtons = 0b10;
        d.MouseWheel = -2f;
        d.Keys[(int)Key.W] = true;
        pad.Axes[(int)PadAxis.LeftX] = 1f;
        pad.Axes[(int)PadAxis.LeftY] = -1f;     // pushed away from the player: up
        pad.Axes[(int)PadAxis.RightY] = 0.1f;  // resting in the dead zone
        pad.Axes[(int)PadAxis.RightTrigger] = 1f;
        pad.Buttons[(int)PadButton.LeftShoulder] = true;
        pad.Buttons[(int)PadButton.Start] = true;
        var f = new InputFrame();
        map.Apply(d, f);

        Assert.True(f.Axes["Mouse X"] > 0f);
        Assert.True(f.Axes["Mouse Y"] < 0f);
        Assert.Equal(2f * f.Axes["Mouse X"], -f.Axes["Mouse Y"], 5);
        Assert.True(f.Axes["HorizontalL"] > 0.6f);
        Assert.True(f.Axes["VerticalL"] > 0.6f);
        Assert.False(f.Axes.ContainsKey("VerticalR"));
        Assert.Equal(1f, f.Axes["GrabRt"]);
        Assert.False(f.Axes.ContainsKey("GrabLt")); // released trigger: 0
        // Pad buttons arrive by name; the player's controls bind grab, pull and pause to them.
        Assert.Contains("PadLeftShoulder", f.Buttons);
        Assert.DoesNotContain("PadRightShoulder", f.Buttons);
        Assert.Equal(0b10, f.PointerButtons);
        Assert.True(f.Keys[(int)Key.W]);
        Assert.True(f.Axes["Mouse ScrollWheel"] < 0f);
        Assert.Contains("PadStart", f.Buttons);
        Assert.False(f.Keys[(int)Key.Escape]); // Start pauses through the player's "Pause" binding, not as Escape

        // The player's dead zone replaces the map's: a stick at 0.3 counts once the zone is below it.
        pad.Axes[(int)PadAxis.RightY] = 0.3f;
        map.Apply(d, f, deadZone: 0.35f);
        Assert.False(f.Axes.ContainsKey("VerticalR"));
        map.Apply(d, f, deadZone: 0.1f);
        Assert.True(f.Axes["VerticalR"] < 0f);
    }

    [Fact]
    public void An_untouched_trigger_reading_half_way_counts_as_released_until_it_moves()
    {
        var map = InputMap.Default();
        var d = new DeviceSnapshot();
        var pad = new PadState(0, "fresh pad"); // every axis 0: what some drivers say before the first event
        d.Pads.Add(pad);
        var f = new InputFrame();
        map.Apply(d, f);
        Assert.False(f.Axes.ContainsKey("GrabLt"));

        pad.Axes[(int)PadAxis.LeftTrigger] = -0.6f;
        map.Apply(d, f);
        Assert.Equal(0.2f, f.Axes["GrabLt"], 5);
        pad.Axes[(int)PadAxis.LeftTrigger] = 0f; // now a real half pull
        map.Apply(d, f);
        Assert.Equal(0.5f, f.Axes["GrabLt"], 5);
    }

    [Fact]
    public void Two_pads_take_the_stronger_deflection_and_either_pads_buttons()
    {
        var map = InputMap.Default();
        var (d, a) = OnePad();
        var b = new PadState(1, "second");
        d.Pads.Add(b);
        a.Axes[(int)PadAxis.RightX] = -0.9f;
        b.Axes[(int)PadAxis.RightX] = 0.5f;
        b.Buttons[(int)PadButton.RightShoulder] = true;
        var f = new InputFrame();
        map.Apply(d, f);
        Assert.True(f.Axes["HorizontalR"] < -0.8f);
        Assert.Contains("PadRightShoulder", f.Buttons);
    }

    [Theory]
    [InlineData("[]", "must be a JSON object")]
    [InlineData("{\"sticks\": {}}", "must be an array")]
    [InlineData("{\"mouseAxes\": [{\"name\": \"Mouse X\", \"motion\": \"z\"}]}", "motion must be")]
    [InlineData("{\"sticks\": [{\"stick\": \"middle\", \"x\": \"a\", \"y\": \"b\"}]}", "\"left\" or \"right\"")]
    [InlineData("{\"sticks\": [{\"stick\": \"left\", \"x\": \"a\", \"y\": \"b\", \"deadZone\": 1}]}", "deadZone")]
    [InlineData("{\"buttons\": [{\"name\": \"Grab,L\"}]}", "bad input name")]
    [InlineData("{\"buttons\": [{\"name\": \"GrabL\", \"pad\": [\"Trigger\"]}]}", "unknown PadButton \"Trigger\"")]
    [InlineData("{\"padKeys\": [{\"key\": \"Count\", \"pad\": [\"Start\"]}]}", "unknown Key")]
    [InlineData("{\"buttons\": [", "")]
    public void A_broken_map_logs_the_file_and_the_fault_and_the_built_in_map_is_used(string json, string fault)
    {
        var root = Directory.CreateTempSubdirectory("handhold-map-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(root, InputMap.FileName), json);
            using var cap = Log.Capture();
            var map = InputMap.Load(root);
            var error = Assert.Single(cap.Errors);
            Assert.Contains(InputMap.FileName, error);
            Assert.Contains(fault, error);
            Assert.Equal(InputMap.Default().Sticks, map.Sticks);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
