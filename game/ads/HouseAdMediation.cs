using Handhold.Engine.Ads;
using Handhold.Engine.Rendering;
using Handhold.Engine.UI;

namespace Handhold.Game.Ads;

/// <summary>
/// A mediation service of the game's own, for a desktop with no ad network: loads of well-formed units
/// fill at once with the game's full-screen cards (grip tips, the climb so far), drawn over the game with
/// a close control after a short delay; the banner and the medium rectangle are real panels that appear
/// and hide. A card holds the game still while it is up. Nothing is bought or sold: no revenue is ever
/// reported, and the reward of a rewarded card is only a word of thanks.
/// </summary>
public sealed class HouseAdMediation : QueuedAdMediation
{
    /// <summary>Unscaled seconds before a card can be closed.</summary>
    public const float CloseDelay = 3f;

    public const int ViewSortOrder = 250;
    public const int CardSortOrder = 300;

    // Sizes of the banner and the medium rectangle, in pixels of a 720-pixel-high screen.
    private static readonly Vector2 BannerSize = new(320f, 50f);
    private static readonly Vector2 MRecSize = new(300f, 250f);

    // The close control sits in the top right corner (layout units of a 720-line screen).
    private static readonly Vector2 CloseOffset = new(-100f, 55f);
    private static readonly Vector2 CloseSize = new(150f, 46f);

    private readonly Runtime runtime;
    private readonly HashSet<(AdKind, string)> ready = new();
    private readonly View?[] views = new View?[2];
    private GameObject? root;
    private CardUi? card;
    private OpenCard? open;
    private GameObject? selectionBeforeClose;
    private int cardsShown;

    public HouseAdMediation(Runtime runtime) { this.runtime = runtime; }

    public override string Name => "house";

    /// <summary>The full-screen kind and unit on screen now, if any.</summary>
    public (AdKind Kind, string Unit)? Showing => open is { } o ? (o.Kind, o.Unit) : null;

    /// <summary>The text of the card on screen (title and body), or null.</summary>
    public string? ShowingText => open is null || card is null ? null : card.Title.Text + "\n" + card.Body.Text;

    /// <summary>The close control can be used now.</summary>
    public bool CanClose => open is { } o && runtime.Time.UnscaledNow - o.OpenedAt >= CloseDelay;

    /// <summary>The card's close control (a button of the menus), made with the first card.</summary>
    public UiButton? CloseControl => card?.Close;

    public bool IsViewVisible(AdKind kind) => ViewOf(kind) is { } v && v.Root.ActiveSelf;

    /// <summary>Where the banner or rectangle is drawn, in shares of the screen.</summary>
    public UiRect? ViewRect(AdKind kind) => ViewOf(kind)?.Background.Rect;

    // ------------------------------------------------------------------ full-screen kinds

    public override void Load(AdKind kind, string adUnitId)
    {
        if (!kind.IsFullScreen()) { PostLoadFailed(kind, adUnitId, new AdError(AdErrorCode.WrongKind, "not a full-screen kind")); return; }
        if (!IsInitialized) { PostLoadFailed(kind, adUnitId, new AdError(AdErrorCode.NotInitialized, "the service is not initialised")); return; }
        if (!AdSettings.IsUnitId(adUnitId)) { PostLoadFailed(kind, adUnitId, new AdError(AdErrorCode.InvalidAdUnitId, "no such unit")); return; }
        Post(() => ready.Add((kind, adUnitId)));
        PostLoaded(kind, adUnitId);
    }

    public override bool IsReady(AdKind kind, string adUnitId) => ready.Contains((kind, adUnitId));

    public override void Show(AdKind kind, string adUnitId, string? placement = null, string? customData = null)
    {
        if (open is not null) { PostDisplayFailed(kind, adUnitId, new AdError(AdErrorCode.AdAlreadyShowing, "a card is up")); return; }
        if (!ready.Remove((kind, adUnitId))) { PostDisplayFailed(kind, adUnitId, new AdError(AdErrorCode.AdNotReady, "nothing was loaded")); return; }
        var c = Card();
        var shown = HouseAdCards.For(cardsShown++);
        c.Title.Text = shown.Title;
        c.Body.Text = shown.Body;
        c.Footer.Text = kind.IsRewarded()
            ? "A house card: this build has no ad network, and watching earns nothing but our thanks."
            : "A house card: this build has no ad network.";
        open = new OpenCard(kind, adUnitId, runtime.Time.UnscaledNow, AdPause.Pause(runtime));
        UpdateClose(c);
        c.Root.SetActive(true);
        PostDisplayed(kind, adUnitId);
    }

    /// <summary>Closes the card on screen, as its close control does once the delay is over.</summary>
    public bool Close()
    {
        if (open is not { } o || !CanClose) return false;
        open = null;
        if (card is not null)
        {
            if (EventSystem.Find(runtime) is { } events && events.CurrentSelectedGameObject == card.Close.GameObject)
                events.SetSelectedGameObject(selectionBeforeClose.Alive() ? selectionBeforeClose : null);
            card.Close.Interactable = false;
            card.Root.SetActive(false);
        }
        selectionBeforeClose = null;
        o.Pause.Resume(runtime);
        if (o.Kind.IsRewarded()) PostReward(o.Kind, o.Unit, new AdReward("thanks", 0));
        PostHidden(o.Kind, o.Unit);
        return true;
    }

    // ------------------------------------------------------------------ banner and medium rectangle

    public override void CreateView(AdKind kind, string adUnitId, AdViewPosition position)
    {
        if (!kind.IsView()) { PostLoadFailed(kind, adUnitId, new AdError(AdErrorCode.WrongKind, "not a banner or rectangle")); return; }
        var v = ViewOf(kind) ?? MakeView(kind);
        v.Unit = adUnitId;
        v.Position = position;
        v.Loaded = false;
        Apply(v);
        if (!AdSettings.IsUnitId(adUnitId)) { PostLoadFailed(kind, adUnitId, new AdError(AdErrorCode.InvalidAdUnitId, "no such unit")); return; }
        Post(() => { v.Loaded = true; Apply(v); });
        PostLoaded(kind, adUnitId);
    }

    public override void SetViewBackground(AdKind kind, string adUnitId, Color color)
    {
        if (ViewOf(kind) is { } v && v.Unit == adUnitId) v.Background.Color = color;
    }

    public override void ShowView(AdKind kind, string adUnitId) => Want(kind, adUnitId, true);

    public override void HideView(AdKind kind, string adUnitId) => Want(kind, adUnitId, false);

    private void Want(AdKind kind, string unit, bool shown)
    {
        if (!kind.IsView()) return;
        // Asked before it was created: remember, and appear once it has loaded.
        var v = ViewOf(kind) ?? MakeView(kind);
        if (v.Unit.Length == 0) v.Unit = unit;
        if (v.Unit != unit) return;
        v.Wanted = shown;
        Apply(v);
    }

    // ------------------------------------------------------------------ each frame

    protected override void Run(Runtime rt)
    {
        foreach (var v in views) if (v is not null && v.Root.ActiveSelf) Layout(v);
        var input = rt.Input;
        var pointerDown = input.GetPointerButtonDown(0) && !input.CursorLocked;
        var screen = runtime.Service<ScreenSettings>().Current;
        if (open is { } o && card is { } c)
        {
            AdPause.Hold(rt);
            UpdateClose(c);
            var onClose = c.Close.HitBox(screen.Width, screen.Height).Contains(input.PointerPosition);
            // With the menus' event system in the scene, the button is worked like any other (pointer, Enter,
            // pad A); without one the card listens for Enter and a click itself.
            if (CanClose && EventSystem.Find(rt) is null && (input.GetKeyDown(Key.Enter) || pointerDown && onClose))
            {
                Close();
                return;
            }
            if (pointerDown && !o.Clicked && !onClose)
            {
                o.Clicked = true;
                PostClicked(o.Kind, o.Unit);
            }
            return;
        }
        if (!pointerDown) return;
        var pointer = PointerShare(input.PointerPosition);
        foreach (var v in views)
            if (v is not null && v.Root.ActiveSelf && Inside(v.Background.Rect, pointer)) PostClicked(v.Kind, v.Unit);
    }

    private void UpdateClose(CardUi c)
    {
        var o = open!;
        var left = CloseDelay - (runtime.Time.UnscaledNow - o.OpenedAt);
        c.Close.Text = left <= 0f ? "Close  x" : $"Close in {MathF.Ceiling(left):0}";
        if (left > 0f || c.Close.Interactable) return;
        c.Close.Interactable = true;
        if (EventSystem.Find(runtime) is not { } events) return;
        selectionBeforeClose = events.CurrentSelectedGameObject;
        events.SetSelectedGameObject(c.Close.GameObject);
    }

    private Vector2 PointerShare(Vector2 pixels)
    {
        var screen = runtime.Service<ScreenSettings>().Current;
        return new Vector2(pixels.X / Math.Max(1, screen.Width), pixels.Y / Math.Max(1, screen.Height));
    }

    private static bool Inside(UiRect r, Vector2 p) => p.X >= r.X && p.X <= r.X + r.W && p.Y >= r.Y && p.Y <= r.Y + r.H;

    // ------------------------------------------------------------------ the drawn parts

    private GameObject Root()
    {
        if (root.Alive()) return root;
        root = runtime.CreateObject("HouseAds");
        runtime.DontDestroyOnLoad(root);
        return root;
    }

    private GameObject Child(GameObject parent, string name) => runtime.CreateObject(name, parent.Transform);

    private CardUi Card()
    {
        if (card is not null && card.Root.Alive()) return card;
        var r = Child(Root(), "Card");
        var backdrop = Child(r, "Backdrop").AddComponent<UiImage>();
        backdrop.FullScreen = true;
        backdrop.Color = new Color(0.07f, 0.09f, 0.13f, 0.97f);
        backdrop.SortOrder = CardSortOrder;
        var stripe = Child(r, "Stripe").AddComponent<UiImage>();
        stripe.Rect = new UiRect(0.1f, 0.33f, 0.8f, 0.006f);
        stripe.Color = new Color(0.95f, 0.62f, 0.2f, 1f);
        stripe.SortOrder = CardSortOrder + 1;
        var title = Text(r, "Title", new UiRect(0.1f, 0.18f, 0.8f, 0.14f), 60f, Color.White, TextAnchor.LowerLeft);
        var body = Text(r, "Body", new UiRect(0.1f, 0.37f, 0.8f, 0.3f), 32f, new Color(0.9f, 0.92f, 0.95f, 1f), TextAnchor.UpperLeft);
        var footer = Text(r, "Footer", new UiRect(0.1f, 0.86f, 0.8f, 0.06f), 18f, new Color(0.7f, 0.74f, 0.8f, 1f), TextAnchor.MiddleLeft);
        var close = Child(r, "Close").AddComponent<UiButton>();
        close.Anchor = new Vector2(1f, 0f);
        close.Position = CloseOffset;
        close.Size = CloseSize;
        close.FontSize = 24f;
        close.SortOrder = CardSortOrder + 3;
        close.Interactable = false;
        close.Clicked += () => Close();
        r.SetActive(false);
        card = new CardUi(r, title, body, footer, close);
        return card;
    }

    private UiText Text(GameObject parent, string name, UiRect rect, float size, Color color, TextAnchor anchor)
    {
        var t = Child(parent, name).AddComponent<UiText>();
        t.Rect = rect;
        t.Size = size;
        t.Color = color;
        t.Anchor = anchor;
        t.SortOrder = CardSortOrder + 2;
        return t;
    }

    private View? ViewOf(AdKind kind) => kind switch
    {
        AdKind.Banner => views[0],
        AdKind.MRec => views[1],
        _ => null,
    };

    private View MakeView(AdKind kind)
    {
        var r = Child(Root(), kind == AdKind.Banner ? "Banner" : "MRec");
        var bg = Child(r, "Background").AddComponent<UiImage>();
        bg.SortOrder = ViewSortOrder;
        bg.Color = kind == AdKind.Banner ? Color.Black : new Color(0.1f, 0.16f, 0.24f, 0.96f);
        var text = Child(r, "Text").AddComponent<UiText>();
        text.SortOrder = ViewSortOrder + 1;
        text.Anchor = TextAnchor.MiddleCenter;
        text.Color = new Color(0.96f, 0.9f, 0.78f, 1f);
        if (kind == AdKind.Banner)
        {
            text.Text = "HANDHOLD  -  look up, hold on";
            text.Size = 17f;
        }
        else
        {
            text.Text = "Twenty surfaces\non the practice wall.\n\nWhich one holds\nyou longest?";
            text.Size = 22f;
        }
        r.SetActive(false);
        var v = new View(kind, r, bg, text);
        views[kind == AdKind.Banner ? 0 : 1] = v;
        return v;
    }

    private void Apply(View v)
    {
        var shown = v.Loaded && v.Wanted;
        if (shown) Layout(v);
        if (v.Root.ActiveSelf != shown) v.Root.SetActive(shown);
    }

    private void Layout(View v)
    {
        var screen = runtime.Service<ScreenSettings>().Current;
        var size = v.Kind == AdKind.Banner ? BannerSize : MRecSize;
        var h = size.Y / 720f;
        var w = MathF.Min(1f, size.X / 720f * screen.Height / Math.Max(1, screen.Width));
        var y = v.Position == AdViewPosition.TopCenter ? 0f : 1f - h;
        var rect = new UiRect(0.5f - w * 0.5f, y, w, h);
        v.Background.Rect = rect;
        v.Text.Rect = rect;
    }

    private sealed class OpenCard(AdKind kind, string unit, float openedAt, AdPause pause)
    {
        public AdKind Kind { get; } = kind;
        public string Unit { get; } = unit;
        public float OpenedAt { get; } = openedAt;
        public AdPause Pause { get; } = pause;
        public bool Clicked;
    }

    private sealed record CardUi(GameObject Root, UiText Title, UiText Body, UiText Footer, UiButton Close);

    private sealed class View(AdKind kind, GameObject root, UiImage background, UiText text)
    {
        public AdKind Kind { get; } = kind;
        public GameObject Root { get; } = root;
        public UiImage Background { get; } = background;
        public UiText Text { get; } = text;
        public string Unit = "";
        public AdViewPosition Position;
        public bool Loaded;
        public bool Wanted;
    }
}
