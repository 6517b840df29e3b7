namespace Handhold.Engine.UI;

/// <summary>
/// A control the player can select and work with keys, a pad or the pointer. The <see cref="EventSystem"/>
/// moves the selection between them (nearest control in the pushed direction, unless an explicit neighbour
/// is set) and hands them confirm, back and pointer events.
/// </summary>
public abstract class UiSelectable : UiElement
{
    public bool Interactable = true;

    /// <summary>The caption shown on or beside the control.</summary>
    public string Text = "";

    /// <summary>Letter height of the caption in layout units.</summary>
    public float FontSize = 26f;

    public GameObject? SelectOnUp, SelectOnDown, SelectOnLeft, SelectOnRight;

    public bool IsSelected { get; internal set; }
    public bool IsHovered { get; internal set; }
    public bool IsPressed { get; internal set; }

    /// <summary>Can take the selection now: interactable, enabled and on an active object.</summary>
    public bool CanSelect => Interactable && IsActiveAndEnabled;

    /// <summary>The control takes navigation, confirm and back itself (an open list).</summary>
    public virtual bool IsModal => false;

    /// <summary>The control reads the raw input of the frame itself (waiting for a key to bind).</summary>
    public virtual bool CapturesInput => false;

    public GameObject? ExplicitNeighbour(MoveDirection d) => d switch
    {
        MoveDirection.Up => SelectOnUp,
        MoveDirection.Down => SelectOnDown,
        MoveDirection.Left => SelectOnLeft,
        _ => SelectOnRight,
    };

    /// <summary>Confirm (Enter, Space, pad A, or a click).</summary>
    public virtual void Submit() { }

    /// <summary>A move while selected; true when the control used it (a slider's left and right).</summary>
    public virtual bool Move(MoveDirection direction) => false;

    /// <summary>The held direction was let go after moves the control used.</summary>
    public virtual void MoveEnded() { }

    /// <summary>Back while modal; true when the control used it.</summary>
    public virtual bool Cancel() => false;

    /// <summary>The raw input of a frame while <see cref="CapturesInput"/>.</summary>
    public virtual void CaptureFrame(InputState input) { }

    public virtual void PointerDown(Vector2 pointer, UiBox box) { }

    public virtual void PointerDrag(Vector2 pointer, UiBox box) { }

    /// <summary>The button went up; a click when it went up over the control.</summary>
    public virtual void PointerUp(Vector2 pointer, UiBox box, bool inside)
    {
        if (inside) Submit();
    }

    /// <summary>A click while modal, anywhere on the screen; true when the control used it.</summary>
    public virtual bool ModalPointerDown(Vector2 pointer, float screenWidth, float screenHeight) => false;

    public override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
        base.OnDisable();
    }
}
