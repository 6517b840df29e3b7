using Handhold.Engine.Rendering;

namespace Handhold.Engine.UI;

/// <summary>
/// The menus' input: holds the current selection and moves it with the arrow keys, the left stick and the
/// d-pad (which the input map turns into arrow keys), repeating while a direction is held; confirms with
/// Enter, Space or the "Submit" button (pad A), goes back with Escape or the "Cancel" button (pad B); and
/// follows the pointer while it is free: hover, press, drag, click, the wheel, and the pointer-enter and
/// pointer-leave callbacks of every element. One per scene; it runs once a frame, on unscaled time, so
/// menus work while the game is paused.
/// </summary>
public sealed class EventSystem : Component, IOnEnable, IOnDisable
{
    public const string SubmitButton = "Submit";
    public const string CancelButton = "Cancel";
    public const string WheelAxis = "Mouse ScrollWheel";
    public const string StickX = "HorizontalL";
    public const string StickY = "VerticalL";

    /// <summary>Selected when a direction is pushed with nothing selected.</summary>
    public GameObject? firstSelected;

    public float repeatDelay = 0.4f;
    public float repeatInterval = 0.1f;

    /// <summary>How far the stick must be pushed to move the selection.</summary>
    public float stickThreshold = 0.5f;

    private GameObject? selected;
    private UiSelectable? pressed;
    private UiSelectable? hovered;
    private readonly HashSet<UiElement> under = new();
    private readonly HashSet<UiElement> underNow = new();
    private readonly List<UiElement> scratch = new();
    private readonly List<UiElement> leaving = new();
    private MoveDirection? heldDirection;
    private bool moveUsedByControl;
    private double nextRepeat;
    private int processedFrame = -1;

    /// <summary>The selected object (it may have gone inactive since).</summary>
    public GameObject? CurrentSelectedGameObject => selected.Alive() ? selected : null;

    /// <summary>The selected control, when it can still be worked.</summary>
    public UiSelectable? CurrentSelectable =>
        selected.Alive() && selected.ActiveInHierarchy && selected.GetComponent<UiSelectable>() is { IsActiveAndEnabled: true } s ? s : null;

    /// <summary>The control under the pointer.</summary>
    public UiSelectable? Hovered => hovered.Alive() && hovered.IsActiveAndEnabled ? hovered : null;

    /// <summary>Back was used by the menus this frame (a list closed, a page left, a key capture ended).</summary>
    public bool CancelUsedThisFrame { get; private set; }

    /// <summary>Confirm was used by the menus this frame.</summary>
    public bool SubmitUsedThisFrame { get; private set; }

    /// <summary>The event system of the runtime's scene (the first enabled).</summary>
    public static EventSystem? Find(Runtime runtime) => runtime.FindService<UiRegistry>()?.EventSystem;

    public void SetSelectedGameObject(GameObject? go)
    {
        if (selected == go) return;
        if (selected.Alive() && selected.GetComponent<UiSelectable>() is { } old)
        {
            if (old is UiDropdown dd) dd.Close();
            old.IsSelected = false;
        }
        selected = go;
        if (go.Alive() && go.GetComponent<UiSelectable>() is { } now) now.IsSelected = true;
    }

    public void OnEnable() => Runtime.Service<UiRegistry>().Add(this);

    /// <summary>
    /// Handles this frame's menu input, once. The runtime runs it at the start of the frame's callbacks
    /// (<see cref="UiRegistry"/>); calling it again in the same frame does nothing.
    /// </summary>
    public void Process()
    {
        if (processedFrame == Time.FrameCount) return;
        processedFrame = Time.FrameCount;
        CancelUsedThisFrame = false;
        SubmitUsedThisFrame = false;

        var screen = Runtime.Service<ScreenSettings>().Current;
        float w = screen.Width, h = screen.Height;
        var input = Input;

        var current = CurrentSelectable;
        if (current is not null && current.CapturesInput)
        {
            current.CaptureFrame(input);
            CancelUsedThisFrame = input.GetKeyDown(Key.Escape) || input.GetButtonDown(CancelButton);
            SubmitUsedThisFrame = true;
            return;
        }

        Pointer(input, w, h);
        Navigate(input, w, h);

        current = CurrentSelectable;
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetButtonDown(SubmitButton))
        {
            if (current is not null)
            {
                current.Submit();
                SubmitUsedThisFrame = true;
            }
        }
        if (input.GetKeyDown(Key.Escape) || input.GetButtonDown(CancelButton)) Back(current);
    }

    private void Back(UiSelectable? current)
    {
        if (current is not null && current.IsModal)
        {
            CancelUsedThisFrame = current.Cancel();
            return;
        }
        // The page around the selection, if it says what back does.
        for (var t = current?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<UiPanel>() is not { onBack.Count: > 0 } page) continue;
            UiBinding.InvokeAll(page.onBack, null);
            CancelUsedThisFrame = true;
            return;
        }
    }

    // ------------------------------------------------------------------ keys, stick and d-pad

    private void Navigate(InputState input, float w, float h)
    {
        var dir = HeldDirection(input);
        var now = Time.UnscaledNowPrecise;
        if (dir is null)
        {
            if (heldDirection is not null && moveUsedByControl) CurrentSelectable?.MoveEnded();
            heldDirection = null;
            moveUsedByControl = false;
            return;
        }
        if (dir != heldDirection)
        {
            if (heldDirection is not null && moveUsedByControl) CurrentSelectable?.MoveEnded();
            heldDirection = dir;
            moveUsedByControl = false;
            nextRepeat = now + repeatDelay;
            MoveOnce(dir.Value, w, h);
            return;
        }
        if (now + 1e-9 >= nextRepeat)
        {
            nextRepeat += repeatInterval;
            if (nextRepeat < now) nextRepeat = now + repeatInterval;
            MoveOnce(dir.Value, w, h);
        }
    }

    private MoveDirection? HeldDirection(InputState input)
    {
        if (input.GetKey(Key.Up)) return MoveDirection.Up;
        if (input.GetKey(Key.Down)) return MoveDirection.Down;
        if (input.GetKey(Key.Left)) return MoveDirection.Left;
        if (input.GetKey(Key.Right)) return MoveDirection.Right;
        var x = input.GetAxis(StickX);
        var y = input.GetAxis(StickY);
        if (MathF.Max(MathF.Abs(x), MathF.Abs(y)) < stickThreshold) return null;
        if (MathF.Abs(y) >= MathF.Abs(x)) return y > 0f ? MoveDirection.Up : MoveDirection.Down;
        return x > 0f ? MoveDirection.Right : MoveDirection.Left;
    }

    /// <summary>One step of the selection in the direction (what a key press does).</summary>
    public void MoveOnce(MoveDirection dir, float screenWidth, float screenHeight)
    {
        var current = CurrentSelectable;
        if (current is null)
        {
            SetSelectedGameObject(FirstSelectable()?.GameObject);
            return;
        }
        if (current.Move(dir))
        {
            moveUsedByControl = true;
            return;
        }
        if (current.ExplicitNeighbour(dir) is { } explicitNext && explicitNext.GetComponent<UiSelectable>() is { CanSelect: true })
        {
            SetSelectedGameObject(explicitNext);
            return;
        }
        if (FindNeighbour(current, dir, screenWidth, screenHeight) is { } next) SetSelectedGameObject(next.GameObject);
    }

    private UiSelectable? FirstSelectable()
    {
        if (firstSelected.Alive() && firstSelected.GetComponent<UiSelectable>() is { CanSelect: true } first) return first;
        foreach (var e in Runtime.Service<UiRegistry>().InDrawOrder())
            if (e is UiSelectable { CanSelect: true } s) return s;
        return null;
    }

    /// <summary>The nearest selectable control in the direction: least distance along it, with sideways distance counting double.</summary>
    public UiSelectable? FindNeighbour(UiSelectable from, MoveDirection dir, float w, float h)
    {
        var origin = from.ScreenBox(w, h).Center;
        var axis = dir switch
        {
            MoveDirection.Up => new Vector2(0f, -1f),
            MoveDirection.Down => new Vector2(0f, 1f),
            MoveDirection.Left => new Vector2(-1f, 0f),
            _ => new Vector2(1f, 0f),
        };
        UiSelectable? best = null;
        var bestCost = float.MaxValue;
        foreach (var e in Runtime.Service<UiRegistry>().InDrawOrder())
        {
            if (e is not UiSelectable { CanSelect: true } s || s == from) continue;
            var d = s.ScreenBox(w, h).Center - origin;
            var along = Vector2.Dot(d, axis);
            if (along <= 0.5f) continue;
            var side = (d - along * axis).Length();
            var cost = along + 2f * side;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = s;
            }
        }
        return best;
    }

    // ------------------------------------------------------------------ the pointer

    private void Pointer(InputState input, float w, float h)
    {
        if (input.CursorLocked)
        {
            LeaveAll();
            if (pressed.Alive()) pressed.IsPressed = false;
            pressed = null;
            return;
        }
        var p = input.PointerPosition;
        var order = Runtime.Service<UiRegistry>().InDrawOrder();
        scratch.Clear();
        scratch.AddRange(order);

        // Enter and leave for every element the pointer is over, covered or not (a scroll view under its buttons).
        underNow.Clear();
        foreach (var e in scratch)
            if (e.IsActiveAndEnabled && e.HitBox(w, h).Contains(p)) underNow.Add(e);
        leaving.Clear();
        foreach (var e in under) if (!underNow.Contains(e)) leaving.Add(e);
        foreach (var e in leaving) { under.Remove(e); Notify(e, enter: false); }
        foreach (var e in scratch)
            if (underNow.Contains(e) && under.Add(e)) Notify(e, enter: true);

        // The topmost control under the pointer takes hover and clicks.
        UiSelectable? top = null;
        for (var i = scratch.Count - 1; i >= 0 && top is null; i--)
            if (scratch[i] is UiSelectable { CanSelect: true } s && underNow.Contains(s)) top = s;
        if (hovered != top)
        {
            if (hovered.Alive()) hovered.IsHovered = false;
            hovered = top;
            if (top is not null) top.IsHovered = true;
        }

        var modal = CurrentSelectable is { IsModal: true } m ? m : null;
        if (modal is UiDropdown open) open.PointerHover(p, w, h);
        if (input.GetPointerButtonDown(0))
        {
            if (modal is not null && modal.ModalPointerDown(p, w, h)) return;
            if (top is not null)
            {
                SetSelectedGameObject(top.GameObject);
                pressed = top;
                top.IsPressed = true;
                top.PointerDown(p, top.ScreenBox(w, h));
            }
        }
        else if (pressed.Alive() && pressed.IsActiveAndEnabled)
        {
            var box = pressed.ScreenBox(w, h);
            if (input.GetPointerButton(0)) pressed.PointerDrag(p, box);
            else
            {
                var target = pressed;
                pressed.IsPressed = false;
                pressed = null;
                target.PointerUp(p, box, target.HitBox(w, h).Contains(p));
            }
        }
        else pressed = null;

        var wheel = input.GetAxis(WheelAxis);
        if (wheel != 0f)
        {
            for (var i = scratch.Count - 1; i >= 0; i--)
            {
                if (scratch[i] is not UiScrollView view || !underNow.Contains(view)) continue;
                view.ScrollBy(-wheel * view.WheelSpeed, w, h); // the wheel turned towards the player shows what lies below
                break;
            }
        }
    }

    private void LeaveAll()
    {
        if (hovered.Alive()) hovered.IsHovered = false;
        hovered = null;
        // Every frame of the climb (the pointer is locked): nothing to do, nothing allocated.
        if (under.Count == 0) return;
        leaving.Clear();
        leaving.AddRange(under);
        under.Clear();
        foreach (var e in leaving) Notify(e, enter: false);
    }

    private static void Notify(UiElement e, bool enter)
    {
        if (!e.GameObject.InScene) return;
        var comps = e.GameObject.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            try
            {
                if (enter && comps[i] is IPointerEnter pe) pe.OnPointerEnter();
                else if (!enter && comps[i] is IPointerExit px) px.OnPointerExit();
            }
            catch (Exception ex) { Log.Error($"{comps[i]}: pointer {(enter ? "enter" : "leave")} failed: {ex}"); }
        }
    }

    public void OnDisable()
    {
        LeaveAll();
        Runtime.Service<UiRegistry>().Remove(this);
    }
}
