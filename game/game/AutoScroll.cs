using Handhold.Engine.UI;

namespace Handhold.Game.GameFlow;

/// <summary>
/// Keeps the selected control of a scroll view in sight: the control's place in the list maps to a scroll
/// position (the first at the top, the last at the bottom) and the view glides there. While the pointer is
/// over the view it stays where the player scrolled it. Besides the left stick, any change of the selection
/// (arrow keys, d-pad) brings the new control into view, and the glide runs on unscaled time, so it also
/// works in the pause menu.
/// </summary>
public sealed class AutoScroll : Component, IAwake, IOnEnable, IStart, IUpdate, IPointerEnter, IPointerExit
{
    public float scrollSpeed = 10f;
    public bool mouseOver;
    public List<UiSelectable> m_Selectables = new();
    public UiScrollView? m_ScrollRect;
    public Vector2 m_NextScrollPosition = new(0f, 1f);

    private GameObject? lastSelected;

    public void Awake() => m_ScrollRect = GetComponent<UiScrollView>();

    public void OnEnable() => FillSelectables();

    public void Start()
    {
        FillSelectables();
        ScrollToSelected(true);
        lastSelected = EventSystem.Find(Runtime)?.CurrentSelectedGameObject;
    }

    private void FillSelectables()
    {
        if (!m_ScrollRect.Alive()) return;
        var content = m_ScrollRect.Content;
        m_Selectables = content.Alive() ? content.GetComponentsInChildren<UiSelectable>() : new List<UiSelectable>();
    }

    public void ScrollToSelected(bool quickScroll)
    {
        if (!m_ScrollRect.Alive()) return;
        var selectedObject = EventSystem.Find(Runtime)?.CurrentSelectedGameObject;
        var selected = selectedObject?.GetComponent<UiSelectable>();
        if (selected is null) return;
        var index = m_Selectables.IndexOf(selected);
        if (index < 0) return;
        // One control alone sits at the top.
        var y = m_Selectables.Count > 1 ? 1f - index / (float)(m_Selectables.Count - 1) : 1f;
        if (quickScroll)
        {
            m_ScrollRect.NormalizedPosition = new Vector2(0f, y);
            m_NextScrollPosition = m_ScrollRect.NormalizedPosition;
        }
        else
        {
            m_NextScrollPosition = new Vector2(0f, y);
            m_ScrollRect.NormalizedPosition = new Vector2(0f, y);
        }
    }

    public void InputScroll()
    {
        if (m_Selectables.Count > 0 && Input.GetAxis("VerticalL") != 0f) ScrollToSelected(false);
    }

    public void Update()
    {
        InputScroll();
        var selectedNow = EventSystem.Find(Runtime)?.CurrentSelectedGameObject;
        if (selectedNow != lastSelected)
        {
            lastSelected = selectedNow;
            // A click inside the view selects without moving it; keys and the d-pad bring the control in.
            if (m_Selectables.Count > 0 && !mouseOver) ScrollToSelected(false);
        }
        if (!m_ScrollRect.Alive()) return;
        if (!mouseOver)
        {
            var k = Mathx.Clamp01(scrollSpeed * Time.UnscaledDelta);
            var current = m_ScrollRect.NormalizedPosition;
            m_ScrollRect.NormalizedPosition = current + (m_NextScrollPosition - current) * k;
        }
        else m_NextScrollPosition = m_ScrollRect.NormalizedPosition;
    }

    public void OnPointerEnter() => mouseOver = true;

    public void OnPointerExit()
    {
        mouseOver = false;
        ScrollToSelected(false);
    }
}
