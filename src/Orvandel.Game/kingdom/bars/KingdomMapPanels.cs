using System.Globalization;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.UI.Social;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.Kingdoms;

/// <summary>
/// The screen-space panels over the kingdom map's fortresses and outposts, drawn under the map screen's own parts:
/// each building <see cref="KingdomMapBars"/> has bound gets a panel that follows it on screen after every update
/// (a fortress: the owner's name, the fortress level on its badge, the guild's banner, the upgrade arrow of the local
/// player's own fortress, lit while the stone pays for the next level, and the shield's mark while it lasts; an
/// outpost: its name and level). The panels take no pointer, so a tap reaches the building under them; while a panel
/// shows, the building's world text bar is not drawn. Panels come from two templates and are kept for reuse.
/// </summary>
public sealed class KingdomMapPanels : Component
{
    public const string TemplateName = "KingdomMapPanels";

    /// <summary>How far above its hex a panel stands: as high as the world bars (a fortress is the taller building).</summary>
    public const float FortressHeight = 5.2f, OutpostHeight = 3f;

    static readonly Color upgradeLit = LeagueArt.FromHex("6FD36F"), upgradeDim = LeagueArt.FromHex("8A8F99");

    readonly Dictionary<Int2, Panel> shown = [];
    readonly Stack<Panel> freePlayer = new(), freeOutpost = new();
    readonly List<Int2> gone = [];
    GameObject? playerTemplate, outpostTemplate;

    /// <summary>One panel copied from a template: its name, its level badge and (on a fortress) the marks.</summary>
    public sealed class Panel
    {
        internal Panel(GameObject root, bool fortress)
        {
            Root = root;
            Fortress = fortress;
            Rect = root.GetComponent<RectTransform>();
            NameText = SocialViews.Text(root, "Name");
            LevelText = SocialViews.Text(root, "Level");
            Banner = root.FindDescendant("Banner");
            BannerView = new GuildBannerView(Banner);
            Arrow = root.FindDescendant("UpgradeArrow");
            Shield = root.FindDescendant("Shield");
        }

        public GameObject Root { get; }

        public bool Fortress { get; }

        internal RectTransform? Rect { get; }

        internal FluidText? NameText { get; }

        internal FluidText? LevelText { get; }

        public GameObject? Banner { get; }

        public GuildBannerView BannerView { get; }

        public GameObject? Arrow { get; }

        public GameObject? Shield { get; }

        public string Name => NameText?.Text ?? "";

        public string Level => LevelText?.Text ?? "";

        public bool BannerShown => Banner is { ActiveSelf: true };

        public bool ArrowShown => Arrow is { ActiveSelf: true };

        public Color NameColor => NameText?.Renderer.Color ?? Color.Clear;

        public Color ArrowColor => Arrow?.GetComponent<UiImage>()?.Color ?? Color.Clear;

        public bool ShieldShown => Shield is { ActiveSelf: true };
    }

    /// <summary>Puts the panels under the map screen's root, beneath its other parts; none when the layout is missing.</summary>
    public static KingdomMapPanels? AttachTo(GameObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.FindDescendant(TemplateName)?.GetComponent<KingdomMapPanels>() is { } existing)
            return existing;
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

    protected override void OnCreated()
    {
        playerTemplate = GameObject.FindDescendant("PlayerPanelTemplate");
        outpostTemplate = GameObject.FindDescendant("OutpostPanelTemplate");
        playerTemplate?.SetActive(false);
        outpostTemplate?.SetActive(false);
        if (GameObject.GetComponent<CanvasGroup>() is { } group)
            group.BlocksRaycasts = false;
    }

    protected override void OnLateUpdate()
    {
        var map = KingdomMapGameObjectLifetime.Instance?.Map;
        var bars = KingdomMapBars.Instance;
        var camera = map?.ViewCamera() ?? Camera.Main;
        if (map?.Objects is not { } objects || bars == null || camera == null)
        {
            FreeAll();
            return;
        }

        gone.Clear();
        foreach (var hex in shown.Keys)
        {
            if (!bars.Fortresses.ContainsKey(hex) && !bars.Outposts.ContainsKey(hex))
                gone.Add(hex);
        }

        foreach (var hex in gone)
            Free(hex);
        var visible = objects.BarsShown;
        foreach (var (hex, info) in bars.Fortresses)
        {
            if (Take(hex, true) is not { } panel)
                continue;
            FillFortress(panel, info, info.PlayerId != null && info.PlayerId == objects.LocalPlayerId());
            Place(panel, camera, hex, FortressHeight, visible);
            HideBar(objects, hex);
        }

        foreach (var (hex, info) in bars.Outposts)
        {
            if (Take(hex, false) is not { } panel)
                continue;
            Set(panel.NameText, OutpostInfo.EncounterName(info.EncounterType));
            Set(panel.LevelText, info.Level.ToString(CultureInfo.InvariantCulture));
            Place(panel, camera, hex, OutpostHeight, visible);
            HideBar(objects, hex);
        }
    }

    static void FillFortress(Panel panel, PlayerBasicInfo info, bool local)
    {
        Set(panel.NameText, info.Name);
        if (panel.NameText != null)
            panel.NameText.Renderer.Color = local ? KingdomMapModels.LocalOutline : Color.White;
        Set(panel.LevelText, info.Level.ToString(CultureInfo.InvariantCulture));
        if (panel.BannerShown != info.ShowsGuild)
        {
            panel.Banner?.SetActive(info.ShowsGuild);
            if (info.ShowsGuild && info.GuildBanner != null && RecordMapper.TryRead<Banner>(info.GuildBanner, out var banner, out _))
                panel.BannerView.SetData(banner);
        }

        if (panel.ArrowShown != info.ShowsUpgradeArrow)
            panel.Arrow?.SetActive(info.ShowsUpgradeArrow);
        if (panel.Arrow?.GetComponent<UiImage>() is { } arrow)
            arrow.Color = info.CanUpgrade ? upgradeLit : upgradeDim;
        if (panel.ShieldShown != info.ShieldActive)
            panel.Shield?.SetActive(info.ShieldActive);
    }

    static void Set(FluidText? text, string value)
    {
        if (text != null && text.Text != value)
            text.SetPlayerText(value);
    }

    /// <summary>The panel's lower edge at the screen point above its hex; hidden behind the camera or off screen.</summary>
    static void Place(Panel panel, Camera camera, Int2 hex, float height, bool visible)
    {
        var v = camera.WorldToViewportPoint(KingdomMapHelper.GetHexWorldPos(hex) + new Vector3(0f, height, 0f));
        var on = visible && v.Z > 0f && v.X > -0.1f && v.X < 1.1f && v.Y > -0.1f && v.Y < 1.1f;
        if (panel.Root.ActiveSelf != on)
            panel.Root.SetActive(on);
        if (!on || panel.Rect is not { } rect)
            return;
        var at = new Vector2(v.X, v.Y);
        if (rect.AnchorMin != at)
            rect.AnchorMin = at;
        if (rect.AnchorMax != at)
            rect.AnchorMax = at;
        if (rect.AnchoredPosition != Vector2.Zero)
            rect.AnchoredPosition = Vector2.Zero;
    }

    static void HideBar(MapHexObjects objects, Int2 hex)
    {
        if (objects.GetBarAtHex(hex) is { Enabled: true } bar)
            bar.Enabled = false;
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
            panel = new Panel(copy, fortress);
        }

        // A panel taken again shows nothing of the building it followed before.
        panel.Banner?.SetActive(false);
        panel.Arrow?.SetActive(false);
        panel.Shield?.SetActive(false);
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

    void FreeAll()
    {
        gone.Clear();
        gone.AddRange(shown.Keys);
        foreach (var hex in gone)
            Free(hex);
    }
}
