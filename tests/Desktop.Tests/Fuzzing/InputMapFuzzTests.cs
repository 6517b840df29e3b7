using System.Text.Json;
using Handhold.Desktop.Host;
using Handhold.Tests.Fuzzing;
using Xunit.Abstractions;

namespace Handhold.Desktop.Tests.Fuzzing;

/// <summary>The input map given damaged files: refused in its own words (the game then takes the built-in map), or sound.</summary>
public class InputMapFuzzTests(ITestOutputHelper output)
{
    [Fact]
    public void Input_map_files()
    {
        var shipped = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", InputMap.FileName));
        Fuzz.Run(Fuzz.Mutated(shipped), text =>
        {
            InputMap map;
            try { map = InputMap.Parse(text); }
            catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException) { return; }
            Assert.All(map.MouseAxes, a => Assert.True(float.IsFinite(a.Scale) && MathF.Abs(a.Scale) <= 1e4f, a.Name));
            Assert.All(map.Sticks, s => Assert.True(float.IsFinite(s.DeadZone), s.X));
            // Whatever it maps, a frame of moving devices comes out as finite axes.
            var devices = new DeviceSnapshot { MouseDelta = new Vector2(3f, -2f), MouseWheel = 1f };
            var frame = new InputFrame();
            map.Apply(devices, frame);
            Assert.All(frame.Axes.Values, v => Assert.True(float.IsFinite(v)));
        }, output.WriteLine, "input map files");
    }
}
