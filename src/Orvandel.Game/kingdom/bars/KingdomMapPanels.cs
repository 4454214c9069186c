using System.Globalization;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Social;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The screen-space panels over the kingdom map's fortresses and outposts, drawn under the map screen's own parts.
/// Each building <see cref="KingdomMapBars"/> has bound gets a panel standing over it: a fortress shows its level on
/// a badge, the owner's name, the guild's banner, on the local player's own fortress the upgrade arrow (lit while
/// the stone pays for the next level) and the shield's mark while it lasts; an outpost shows its level and name. The
/// bars place the panels each frame and space them with the airships' labels (<see cref="KingdomMapLabelSpacing"/>);
/// while the panels are there the buildings' world bars stay hidden. The panels take no pointer, so a tap reaches the
/// building under them. Panels come from two templates and are kept for reuse.
/// </summary>
public sealed class KingdomMapPanels : Component
{
    public const string TemplateName = "KingdomMapPanels";

    /// <summary>How far above its hex a panel stands (a fortress is the taller building).</summary>
    public const float FortressHeight = 5.2f, OutpostHeight = 3f;

    readonly Dictionary<Int2, Panel> shown = [];
    readonly Stack<Panel> freePlayer = new(), freeOutpost = new();
    readonly List<Int2> gone = [];
    readonly List<Panel> placed = [];
    readonly List<KingdomMapLabelSpacing.Box> boxes = [];
    readonly List<KingdomMapLabelSpacing.Box> blockers = [];
    readonly List<UiText> screenTexts = [];
    readonly List<Button> screenButtons = [];
    // Starts spent, so the first frame gathers them.
    int blockersAge = BlockerFrames;
    Vector2 blockersSize;
    GameObject? playerTemplate, outpostTemplate;
    RectTransform? rootRect;

    /// <summary>One panel copied from a template: its level badge, its name and (on a fortress) the marks.</summary>
    public sealed class Panel
    {
        readonly GameObject? arrowLit, arrowDim;

        internal Panel(KingdomMapPanelsLayout.PlayerPanelTemplatePart part)
        {
            Root = part.Root;
            Fortress = true;
            NameText = part.PlayerName;
            LevelText = part.PlayerLevel;
            Banner = part.Banner;
            BannerView = new GuildBannerView(part.BannerBackground, part.BannerSecondary, part.BannerFrame, part.BannerMask, part.BannerIcon);
            Arrow = part.UpgradeArrow;
            arrowLit = part.ArrowLit?.GameObject;
            arrowDim = part.ArrowDim?.GameObject;
            Shield = part.Shield?.GameObject;
            Rect = Root.GetComponent<RectTransform>();
        }

        internal Panel(KingdomMapPanelsLayout.OutpostPanelTemplatePart part)
        {
            Root = part.Root;
            NameText = part.OutpostName;
            LevelText = part.OutpostLevel;
            Rect = Root.GetComponent<RectTransform>();
        }

        public GameObject Root { get; }

        public bool Fortress { get; }

        internal RectTransform? Rect { get; }

        internal UiText? NameText { get; }

        internal UiText? LevelText { get; }

        public GameObject? Banner { get; }

        internal GuildBannerView? BannerView { get; }

        public GameObject? Arrow { get; }

        public GameObject? Shield { get; }

        /// <summary>The banner the panel was last given, so it is drawn again only when it changes.</summary>
        internal System.Text.Json.Nodes.JsonObject? BannerShownFor { get; set; }

        public string Name => NameText?.Text ?? "";

        public string Level => LevelText?.Text ?? "";

        public bool BannerShown => Banner is { ActiveSelf: true };

        public bool ArrowShown => Arrow is { ActiveSelf: true };

        /// <summary>Whether the upgrade arrow reads as affordable.</summary>
        public bool ArrowLit => arrowLit is { ActiveSelf: true };

        public bool ShieldShown => Shield is { ActiveSelf: true };

        /// <summary>Whether the panel shows now: over its building, on screen, and not hidden by the spacing.</summary>
        public bool Shown => Root.ActiveSelf;

        internal void Light(bool lit)
        {
            if (arrowLit != null && arrowLit.ActiveSelf != lit)
                arrowLit.SetActive(lit);
            if (arrowDim != null && arrowDim.ActiveSelf == lit)
                arrowDim.SetActive(!lit);
        }

        internal void Clear()
        {
            Banner?.SetActive(false);
            Arrow?.SetActive(false);
            Shield?.SetActive(false);
            BannerShownFor = null;
        }
    }

    static KingdomMapPanels() => BrenkCommon.Core.ProcessState.Register(() => Instance = null);

    /// <summary>The panels on the live kingdom map's screen, or none.</summary>
    public static KingdomMapPanels? Instance { get; private set; }

    /// <summary>Puts the panels under <paramref name="parent"/>, beneath its other parts; none when the layout is missing.</summary>
    public static KingdomMapPanels? AttachTo(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var view = parent.Scene.Engine.Ui.Views.Instantiate(TemplateName, parent.Transform);
        if (view == null)
            return null;
        view.Name = TemplateName;
        view.Transform.SiblingIndex = 0;
        return view.AddComponent<KingdomMapPanels>();
    }

    /// <summary>The panel over the building of the hex, or none.</summary>
    public Panel? At(Int2 hex) => shown.GetValueOrDefault(hex);

    public int Count => shown.Count;

    /// <summary>Whether the panels can stand in for the buildings' bars: they live, with both templates, on a shown screen.</summary>
    public bool Usable => !GameObject.IsDestroyed && playerTemplate != null && outpostTemplate != null && GameObject.ActiveInHierarchy;

    protected override void OnCreated()
    {
        var layout = new KingdomMapPanelsLayout(GameObject);
        playerTemplate = layout.PlayerPanelTemplate?.GameObject;
        outpostTemplate = layout.OutpostPanelTemplate?.GameObject;
        playerTemplate?.SetActive(false);
        outpostTemplate?.SetActive(false);
        rootRect = GameObject.GetComponent<RectTransform>();
        if (GameObject.GetComponent<CanvasGroup>() is { } group)
            group.BlocksRaycasts = false;
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>
    /// Fills and places a panel over each bound fortress and outpost and gives each one on screen its box for the
    /// spacing (<paramref name="into"/>, with the panels in <see cref="Placed"/> in the same order); panels of
    /// buildings no longer bound go back to their pools. <paramref name="visible"/> is whether the map shows its
    /// labels at all.
    /// </summary>
    // Concrete dictionaries: their enumerators are structs, so a frame of placing allocates nothing.
    public void Place(Dictionary<Int2, PlayerBasicInfo> fortresses, Dictionary<Int2, OutpostInfo> outposts, string? localPlayerId, Camera camera, bool visible)
    {
        gone.Clear();
        foreach (var hex in shown.Keys)
        {
            if (!fortresses.ContainsKey(hex) && !outposts.ContainsKey(hex))
                gone.Add(hex);
        }

        foreach (var hex in gone)
            Free(hex);
        placed.Clear();
        boxes.Clear();
        foreach (var (hex, info) in fortresses)
        {
            if (Take(hex, true) is not { } panel)
                continue;
            FillFortress(panel, info);
            var rank = !string.IsNullOrEmpty(localPlayerId) && info.PlayerId == localPlayerId ? KingdomMapLabelSpacing.Rank.OwnFortress : KingdomMapLabelSpacing.Rank.Fortress;
            Stand(panel, camera, hex, FortressHeight, visible, rank);
        }

        foreach (var (hex, info) in outposts)
        {
            if (Take(hex, false) is not { } panel)
                continue;
            SetPlain(panel.NameText, OutpostInfo.EncounterName(info.EncounterType));
            Set(panel.LevelText, info.Text);
            Stand(panel, camera, hex, OutpostHeight, visible, KingdomMapLabelSpacing.Rank.Outpost);
        }
    }

    /// <summary>How many frames the screen parts' boxes are kept before they are gathered again.</summary>
    public const int BlockerFrames = 15;

    /// <summary>
    /// The boxes of the map screen's own texts, buttons and bars that show (the panels' siblings), which no panel may
    /// run into; gathered again every <see cref="BlockerFrames"/> frames, as widgets open and close, and whenever the
    /// window's size changes.
    /// </summary>
    public IReadOnlyList<KingdomMapLabelSpacing.Box> Blockers()
    {
        // Gathered again at once when the window's size changes: every part has moved then.
        var size = rootRect == null ? Vector2.Zero : new Vector2(rootRect.ScreenRect.Width, rootRect.ScreenRect.Height);
        if (++blockersAge < BlockerFrames && size == blockersSize)
            return blockers;
        blockersAge = 0;
        blockersSize = size;
        blockers.Clear();
        if (GameObject.Parent is not { } screen)
            return blockers;
        screenTexts.Clear();
        screenButtons.Clear();
        for (var i = 0; i < screen.Transform.ChildCount; i++)
        {
            var part = screen.Transform.GetChild(i).GameObject;
            if (part == GameObject || !part.ActiveInHierarchy)
                continue;
            // A bar of the screen's own (its top bar) hides what stands under it as well; a part stretched over the
            // whole screen (a widget's holder) does not.
            if (part.GetComponent<UiImage>() is { Color.A: > 0.5f } && part.GetComponent<RectTransform>() is { } bar
                && rootRect != null && bar.ScreenRect.Height < rootRect.ScreenRect.Height / 2f)
                Block(part);
            part.GetComponentsInChildren(screenTexts);
            part.GetComponentsInChildren(screenButtons);
        }

        foreach (var text in screenTexts)
        {
            if (!string.IsNullOrEmpty(text.Text))
                Block(text.GameObject);
        }

        foreach (var button in screenButtons)
            Block(button.GameObject);
        return blockers;
    }

    void Block(GameObject node)
    {
        if (node.GetComponent<RectTransform>() is not { } rect)
            return;
        var r = rect.ScreenRect;
        if (r.Width > 0f && r.Height > 0f)
            blockers.Add(new KingdomMapLabelSpacing.Box(r.XMin + r.Width / 2f, r.YMin + r.Height / 2f, r.Width, r.Height, KingdomMapLabelSpacing.Rank.OwnFortress, 0f));
    }

    /// <summary>The panels on screen after <see cref="Place"/>, in the order of <see cref="Boxes"/>.</summary>
    public IReadOnlyList<Panel> Placed => placed;

    /// <summary>The screen boxes of <see cref="Placed"/>, for the spacing.</summary>
    public IReadOnlyList<KingdomMapLabelSpacing.Box> Boxes => boxes;

    /// <summary>Shows the placed panels the spacing kept and hides the others.</summary>
    public void Show(IReadOnlyList<bool> kept)
    {
        for (var i = 0; i < placed.Count; i++)
        {
            var on = i < kept.Count && kept[i];
            if (placed[i].Root.ActiveSelf != on)
                placed[i].Root.SetActive(on);
        }
    }

    static void FillFortress(Panel panel, PlayerBasicInfo info)
    {
        SetPlain(panel.NameText, info.Name);
        Set(panel.LevelText, info.LevelText);
        if (panel.BannerShown != info.ShowsGuild)
            panel.Banner?.SetActive(info.ShowsGuild);
        if (info.ShowsGuild && !ReferenceEquals(panel.BannerShownFor, info.GuildBanner))
        {
            panel.BannerShownFor = info.GuildBanner;
            if (info.GuildBanner != null && RecordMapper.TryRead<Banner>(info.GuildBanner, out var banner, out _))
                panel.BannerView?.SetData(banner);
        }

        if (panel.ArrowShown != info.ShowsUpgradeArrow)
            panel.Arrow?.SetActive(info.ShowsUpgradeArrow);
        panel.Light(info.CanUpgrade);
        if (panel.ShieldShown != info.ShieldActive)
            panel.Shield?.SetActive(info.ShieldActive);
    }

    static void Set(UiText? text, string value)
    {
        if (text != null && text.Text != value)
            text.Text = value;
    }

    static void SetPlain(UiText? text, string value)
    {
        if (text == null || text.Text == value)
            return;
        text.RichText = false;
        text.Text = value;
    }

    /// <summary>
    /// Stands the panel's lower edge at the screen point above its hex; one behind the camera or off the screen is
    /// hidden and gets no box.
    /// </summary>
    void Stand(Panel panel, Camera camera, Int2 hex, float height, bool visible, KingdomMapLabelSpacing.Rank rank)
    {
        var v = camera.WorldToViewportPoint(KingdomMapHelper.GetHexWorldPos(hex) + new Vector3(0f, height, 0f));
        var on = visible && v.Z > 0f && v.X > -0.1f && v.X < 1.1f && v.Y > -0.1f && v.Y < 1.1f;
        if (!on || panel.Rect is not { } rect)
        {
            if (panel.Root.ActiveSelf)
                panel.Root.SetActive(false);
            return;
        }

        var at = new Vector2(v.X, v.Y);
        if (rect.AnchorMin != at)
            rect.AnchorMin = at;
        if (rect.AnchorMax != at)
            rect.AnchorMax = at;
        if (rect.AnchoredPosition != Vector2.Zero)
            rect.AnchoredPosition = Vector2.Zero;
        // The box in screen pixels: the panel's size in the canvas's units times its pixels per unit, its lower edge
        // at the point (the panel's pivot).
        var screen = rootRect?.ScreenRect ?? default;
        var scale = rootRect?.UnitScale ?? Vector2.One;
        float w = rect.SizeDelta.X * scale.X, h = rect.SizeDelta.Y * scale.Y;
        float x = screen.XMin + v.X * screen.Width, y = screen.YMin + v.Y * screen.Height;
        // A panel shows whole or not at all: one reaching past the window's edge is hidden.
        if (x - w / 2f < screen.XMin || x + w / 2f > screen.XMax || y < screen.YMin || y + h > screen.YMax)
        {
            if (panel.Root.ActiveSelf)
                panel.Root.SetActive(false);
            return;
        }

        placed.Add(panel);
        boxes.Add(new KingdomMapLabelSpacing.Box(x, y + h / 2f, w, h, rank, v.Z));
    }

    Panel? Take(Int2 hex, bool fortress)
    {
        if (shown.TryGetValue(hex, out var panel))
        {
            if (panel.Fortress == fortress)
                return panel;
            Free(hex);
        }

        var pool = fortress ? freePlayer : freeOutpost;
        if (!pool.TryPop(out panel))
        {
            var template = fortress ? playerTemplate : outpostTemplate;
            if (template == null)
                return null;
            var copy = GameObject.Instantiate(template, GameObject.Transform, keepWorldPlacement: false);
            panel = fortress ? new Panel(new KingdomMapPanelsLayout.PlayerPanelTemplatePart(copy)) : new Panel(new KingdomMapPanelsLayout.OutpostPanelTemplatePart(copy));
        }

        // A panel taken again shows nothing of the building it followed before.
        panel.Clear();
        shown[hex] = panel;
        return panel;
    }

    void Free(Int2 hex)
    {
        if (!shown.Remove(hex, out var panel))
            return;
        panel.Root.SetActive(false);
        (panel.Fortress ? freePlayer : freeOutpost).Push(panel);
    }

    /// <summary>Hides every panel and puts it back in its pool (the map is gone or shows no panels).</summary>
    public void FreeAll()
    {
        gone.Clear();
        gone.AddRange(shown.Keys);
        foreach (var hex in gone)
            Free(hex);
    }
}
