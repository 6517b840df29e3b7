using System.Diagnostics;
using Handhold.Engine.UI;
using Handhold.Game.Common;
using Handhold.Game.GameFlow;

namespace Handhold.Bench.Game;

/// <summary>The pause menu open over the practice climb: the event system, auto-scroll and menu walked each frame.</summary>
public sealed class MenuBench : IBenchmark
{
    public string Name => "menus";
    public string Description => "the open pause menu walked by held keys with the pointer over it, headless: time and bytes per frame";

    public int Run(string[] args)
    {
        using var rt = new Runtime(1, GameContent.Create());
        var content = (Handhold.Engine.Content.ContentLibrary)rt.Scenes!;
        rt.LoadSceneNow(content.SceneIndex("practice"));
        var idle = new InputFrame();
        for (var i = 0; i < 90; i++) Frame(rt, idle);
        // `--closed`: the same frames with the menu shut, to tell the menu's share from the paused scene's.
        var closed = args.Contains("--closed");
        if (!closed) Frame(rt, new InputFrame().SetKey(Key.Escape));
        else GamePause.Pause(rt);
        var view = rt.FindFirst<UiScrollView>(includeInactive: true)!.ScreenBox(1280f, 720f);
        // Down held for a second, then up for a second, the pointer resting over the view or beside it.
        var frames = new List<InputFrame>();
        for (var i = 0; i < 240; i++)
        {
            var f = new InputFrame { PointerPosition = i % 120 < 60 ? view.Center : new Vector2(40f, 40f) };
            f.SetKey(i % 120 < 60 ? Key.Down : Key.Up);
            frames.Add(f);
        }
        for (var i = 0; i < 240; i++) Frame(rt, frames[i]);
        GC.Collect();
        var bytes0 = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        const int n = 2400;
        for (var i = 0; i < n; i++) Frame(rt, frames[i % frames.Count]);
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
        if (!PauseMenu.GameIsPaused) Console.Error.WriteLine("menus: the menu closed during the run");
        PauseMenu.GameIsPaused = false;
        Console.WriteLine($"frames measured: {n}, menu elements live: {rt.Service<UiRegistry>().Elements.Count}");
        Console.WriteLine($"time per frame: {sw.Elapsed.TotalMicroseconds / n:0.0} us (the paused scene, event system, auto-scroll; no drawing)");
        Console.WriteLine($"bytes allocated per frame: {(double)bytes / n:0.0}");
        return 0;
    }

    private static void Frame(Runtime rt, InputFrame f)
    {
        rt.Input.BeginFrame(f);
        rt.Frame(1f / 60f);
    }
}
