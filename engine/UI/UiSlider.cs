namespace Handhold.Engine.UI;

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/>: left and right step it, the pointer
/// drags it. <see cref="onValueChanged"/> hears every change; <see cref="onRelease"/> hears once when the
/// player lets go (pointer up, or the direction key or stick released), so costly work can wait for it.
/// </summary>
public sealed class UiSlider : UiSelectable
{
    public float MinValue;
    public float MaxValue = 1f;
    public bool WholeNumbers;

    /// <summary>One step of the keys or stick, as a share of the range.</summary>
    public float KeyStep = 0.05f;

    /// <summary>How the value is written beside the bar (a .NET number format); empty hides it.</summary>
    public string ValueFormat = "0.00";

    public float Value;
    public List<UiBinding> onValueChanged = new();
    public List<UiBinding> onRelease = new();

    public event Action<float>? ValueChanged;
    public event Action<float>? Released;

    private bool changedSinceRelease;

    /// <summary>The value as a share of the range, 0..1.</summary>
    public float NormalizedValue => MaxValue > MinValue ? Math.Clamp((Value - MinValue) / (MaxValue - MinValue), 0f, 1f) : 0f;

    /// <summary>Sets the value (clamped, rounded for whole numbers); bindings hear of a change.</summary>
    public void SetValue(float v)
    {
        v = Clean(v);
        if (v == Value) return;
        Value = v;
        changedSinceRelease = true;
        UiBinding.InvokeAll(onValueChanged, v);
        ValueChanged?.Invoke(v);
    }

    public void SetValueWithoutNotify(float v) => Value = Clean(v);

    private float Clean(float v)
    {
        if (!float.IsFinite(v)) v = MinValue;
        var lo = MathF.Min(MinValue, MaxValue);
        var hi = MathF.Max(MinValue, MaxValue);
        v = Math.Clamp(v, lo, hi);
        return WholeNumbers ? MathF.Round(v) : v;
    }

    /// <summary>Ends a change: release bindings hear the final value, once.</summary>
    public void Release()
    {
        if (!changedSinceRelease) return;
        changedSinceRelease = false;
        UiBinding.InvokeAll(onRelease, Value);
        Released?.Invoke(Value);
    }

    public override bool Move(MoveDirection direction)
    {
        if (direction is MoveDirection.Up or MoveDirection.Down) return false;
        if (!CanSelect) return true;
        var step = (MaxValue - MinValue) * KeyStep;
        if (WholeNumbers) step = MathF.Max(1f, MathF.Round(step));
        SetValue(Value + (direction == MoveDirection.Right ? step : -step));
        return true;
    }

    public override void MoveEnded() => Release();

    /// <summary>The bar's track: the right part of the control (the caption sits on the left).</summary>
    public UiBox TrackBox(UiBox box) => new(box.X + box.W * 0.45f, box.Y + box.H * 0.35f, box.W * 0.4f, box.H * 0.3f);

    public override void PointerDown(Vector2 pointer, UiBox box) => DragTo(pointer, box);

    public override void PointerDrag(Vector2 pointer, UiBox box) => DragTo(pointer, box);

    public override void PointerUp(Vector2 pointer, UiBox box, bool inside) => Release();

    private void DragTo(Vector2 pointer, UiBox box)
    {
        if (!CanSelect) return;
        var track = TrackBox(box);
        var t = track.W > 0f ? Math.Clamp((pointer.X - track.X) / track.W, 0f, 1f) : 0f;
        SetValue(MinValue + t * (MaxValue - MinValue));
    }

    public override void OnDisable()
    {
        Release();
        base.OnDisable();
    }
}
