namespace Handhold.Engine.UI;

/// <summary>
/// A choice among texts. Confirm or a click opens the list; while open, up and down move the highlight,
/// confirm or a click on an option picks it, back or a click elsewhere closes the list unchanged.
/// </summary>
public sealed class UiDropdown : UiSelectable
{
    /// <summary>Options shown at once in the open list; a longer list scrolls with the highlight.</summary>
    public int VisibleOptions = 7;

    public List<string> Options = new();
    public int Value;
    public List<UiBinding> onValueChanged = new();

    public event Action<int>? ValueChanged;

    public bool IsOpen { get; private set; }

    /// <summary>The option the open list points at.</summary>
    public int Highlighted { get; private set; }

    /// <summary>The first option the open list shows.</summary>
    public int FirstShown { get; private set; }

    /// <summary>The text of the chosen option, or empty.</summary>
    public string CaptionText { get; private set; } = "";

    public override bool IsModal => IsOpen;

    public void ClearOptions()
    {
        Options.Clear();
        Value = 0;
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    /// <summary>Brings the caption up to date with the value.</summary>
    public void RefreshShownValue() =>
        CaptionText = Value >= 0 && Value < Options.Count ? Options[Value] : "";

    /// <summary>Picks an option (clamped to the list); bindings hear of a change.</summary>
    public void SetValue(int index)
    {
        index = Clamp(index);
        if (index == Value) { RefreshShownValue(); return; }
        Value = index;
        RefreshShownValue();
        UiBinding.InvokeAll(onValueChanged, index);
        ValueChanged?.Invoke(index);
    }

    public void SetValueWithoutNotify(int index)
    {
        Value = Clamp(index);
        RefreshShownValue();
    }

    private int Clamp(int index) => Options.Count == 0 ? 0 : Math.Clamp(index, 0, Options.Count - 1);

    public void Open()
    {
        if (!CanSelect || Options.Count == 0) return;
        IsOpen = true;
        Highlight(Value);
    }

    public void Close() => IsOpen = false;

    private void Highlight(int index)
    {
        Highlighted = Clamp(index);
        var shown = Math.Max(1, VisibleOptions);
        if (Highlighted < FirstShown) FirstShown = Highlighted;
        if (Highlighted >= FirstShown + shown) FirstShown = Highlighted - shown + 1;
        FirstShown = Math.Clamp(FirstShown, 0, Math.Max(0, Options.Count - shown));
    }

    public override void Submit()
    {
        if (!IsOpen) { Open(); return; }
        IsOpen = false;
        SetValue(Highlighted);
    }

    public override bool Move(MoveDirection direction)
    {
        if (!IsOpen) return false;
        if (direction == MoveDirection.Up) Highlight(Highlighted - 1);
        else if (direction == MoveDirection.Down) Highlight(Highlighted + 1);
        return true;
    }

    public override bool Cancel()
    {
        if (!IsOpen) return false;
        IsOpen = false;
        return true;
    }

    /// <summary>How many options the open list shows.</summary>
    public int ShownCount => Math.Min(Math.Max(1, VisibleOptions), Options.Count);

    /// <summary>Where option <paramref name="index"/> of the open list lies (below the control, or above it when the screen ends).</summary>
    public UiBox OptionBox(int index, float screenWidth, float screenHeight)
    {
        var box = ScreenBox(screenWidth, screenHeight);
        var field = FieldBox(box);
        var rowH = box.H;
        var listH = rowH * ShownCount;
        var top = field.Bottom + listH <= screenHeight ? field.Bottom : field.Y - listH;
        return new UiBox(field.X, top + rowH * (index - FirstShown), field.W, rowH);
    }

    /// <summary>The field showing the chosen option: the right part of the control.</summary>
    public UiBox FieldBox(UiBox box) => new(box.X + box.W * 0.45f, box.Y, box.W * 0.55f, box.H);

    public override void PointerUp(Vector2 pointer, UiBox box, bool inside)
    {
        if (inside && !IsOpen) Open();
    }

    public override bool ModalPointerDown(Vector2 pointer, float screenWidth, float screenHeight)
    {
        if (!IsOpen) return false;
        for (var i = FirstShown; i < FirstShown + ShownCount; i++)
        {
            if (!OptionBox(i, screenWidth, screenHeight).Contains(pointer)) continue;
            IsOpen = false;
            SetValue(i);
            return true;
        }
        IsOpen = false;
        return true;
    }

    /// <summary>The pointer over the open list highlights the option under it.</summary>
    public void PointerHover(Vector2 pointer, float screenWidth, float screenHeight)
    {
        if (!IsOpen) return;
        for (var i = FirstShown; i < FirstShown + ShownCount; i++)
            if (OptionBox(i, screenWidth, screenHeight).Contains(pointer)) { Highlighted = i; return; }
    }

    public override void OnDisable()
    {
        IsOpen = false;
        base.OnDisable();
    }
}
