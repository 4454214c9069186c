using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvClient.UI.Social;
using ZorvCore.Backend.Model;
using ZorvUtil;

namespace ZorvClient.UI;

/// <summary>
/// The banner editor of the guild window: three tabs list the frames, icons and backgrounds of the banner set as
/// picture buttons (the selected one of each list marked), colour swatches open a palette for the background's two
/// colours (in the icon tab the first swatch is the icon's colour), and a random button rolls a whole banner. It
/// works on a copy of the banner it was given: accept hands the copy back, cancel drops it, so the form's banner (and
/// the profile's copy of an existing guild's) stays as it was until the guild is saved.
/// </summary>
public sealed class GuildBannerEditor
{
    public enum Tab
    {
        Frame = 0,
        Icon = 1,
        Background = 2,
    }

    public enum ColorTarget
    {
        Primary = 0,
        Secondary = 1,
        Icon = 2,
    }

    /// <summary>One picture button of a list: the banner row it stands for and its selection mark.</summary>
    public sealed class SelectableBannerElement
    {
        internal SelectableBannerElement(GameObject node, Tab kind, int elementId, string elementString)
        {
            Node = node;
            Kind = kind;
            ElementId = elementId;
            ElementString = elementString;
            Button = node.GetComponent<Button>();
            var parts = new GuildWindowLayout.ElementTemplatePart(node);
            Selector = parts.Selected?.GameObject;
            Picture = parts.Picture;
        }

        public GameObject Node { get; }

        public Tab Kind { get; }

        /// <summary>The index of the element's row in the banner set.</summary>
        public int ElementId { get; }

        /// <summary>The image name the row gives the banner.</summary>
        public string ElementString { get; }

        public Button? Button { get; }

        public GameObject? Selector { get; }

        public UiImage? Picture { get; }

        public bool Selected => Selector?.ActiveSelf == true;

        internal Action? OnTap { get; set; }
    }

    /// <summary>The background palette: every background colour of the random combinations, first ones then second ones.</summary>
    public static readonly IReadOnlyList<string> BackgroundPalette =
        [.. GuildWindowRules.ColorCombos.Select(c => c.BackgroundColor1).Concat(GuildWindowRules.ColorCombos.Select(c => c.BackgroundColor2)).Distinct()];

    readonly Action<Banner> accepted;
    readonly Action cancelled;
    readonly List<(string Node, Func<GuildWindowLayout.BannerPanelPart, Button?> Bind, Action Handler)> handlers = [];
    readonly List<Button?> buttons = [];
    readonly List<SelectableBannerElement> elements = [];
    readonly List<(Button Button, UiImage? Swatch, string Hex, Action Handler)> paletteButtons = [];
    GameObject? panel, elementList, elementTemplate, colourRow, paletteContainer, backgroundPalette, iconPalette, secondaryHolder;
    UiImage? primarySwatch, secondarySwatch;
    UiText? primaryLabel;
    GuildBannerView? view;
    Banner working = new();

    public GuildBannerEditor(Action<Banner> accepted, Action cancelled)
    {
        this.accepted = accepted;
        this.cancelled = cancelled;
        handlers.Add(("FrameTab", p => p.FrameTab, () => SelectTab(Tab.Frame)));
        handlers.Add(("IconTab", p => p.IconTab, () => SelectTab(Tab.Icon)));
        handlers.Add(("BackgroundTab", p => p.BackgroundTab, () => SelectTab(Tab.Background)));
        handlers.Add(("PrimaryColour", p => p.PrimaryColour, () => ToggleColorPalette(CurrentTab == Tab.Icon ? ColorTarget.Icon : ColorTarget.Primary)));
        handlers.Add(("SecondaryColour", p => p.SecondaryColour, () => ToggleColorPalette(ColorTarget.Secondary)));
        handlers.Add(("ClosePalette", p => p.ClosePalette, ClosePalette));
        handlers.Add(("RandomBanner", p => p.RandomBanner, Randomize));
        handlers.Add(("AcceptBanner", p => p.AcceptBanner, Accept));
        handlers.Add(("CancelBanner", p => p.CancelBanner, Cancel));
    }

    /// <summary>The editor's drawing of the banner.</summary>
    public GuildBannerView? View => view;

    /// <summary>The banner as edited so far (a copy of the one given).</summary>
    public Banner Working => working;

    public Tab CurrentTab { get; private set; } = Tab.Frame;

    public ColorTarget CurrentColorTarget { get; private set; } = ColorTarget.Primary;

    /// <summary>The palette is open.</summary>
    public bool PaletteOpen => paletteContainer?.ActiveSelf == true;

    /// <summary>The palette shown when open: the icon colours for the icon, else the background colours.</summary>
    public bool IconPaletteShown => iconPalette?.ActiveSelf == true;

    /// <summary>Every list's elements: frames, icons, backgrounds, each from the set's last row to its first.</summary>
    public IReadOnlyList<SelectableBannerElement> Elements => elements;

    /// <summary>The elements of one list.</summary>
    public IEnumerable<SelectableBannerElement> ElementsOf(Tab kind) => elements.Where(e => e.Kind == kind);

    /// <summary>The colour buttons of the palette shown (the icon or the background one), in order.</summary>
    public IEnumerable<Button> PaletteButtons =>
        paletteButtons.Where(p => p.Button.GameObject.Transform.Parent?.GameObject == (IconPaletteShown ? iconPalette : backgroundPalette)).Select(p => p.Button);

    /// <summary>The colour the first swatch shows (the icon's in the icon tab, else the background's main one).</summary>
    public Color PrimarySwatchColor => primarySwatch?.Color ?? Color.White;

    public Color SecondarySwatchColor => secondarySwatch?.Color ?? Color.White;

    /// <summary>The second swatch is offered (not in the icon tab).</summary>
    public bool SecondaryShown => secondaryHolder?.ActiveSelf == true;

    /// <summary>The colour swatches are offered (not in the frame tab).</summary>
    public bool ColoursShown => colourRow?.ActiveSelf == true;

    public Button? Button(string node) => buttons[handlers.FindIndex(h => h.Node == node)];

    internal void Gather(GameObject? bannerPanel)
    {
        panel = bannerPanel;
        var part = bannerPanel == null ? null : new GuildWindowLayout.BannerPanelPart(bannerPanel);
        view = new GuildBannerView(part?.Background, part?.Secondary, part?.Frame, part?.Mask, part?.Icon);
        buttons.Clear();
        foreach (var (_, bind, _) in handlers)
            buttons.Add(part == null ? null : bind(part));
        elementList = part?.Elements?.GameObject;
        elementTemplate = part?.ElementTemplate?.GameObject;
        elementTemplate?.SetActive(false);
        colourRow = part?.ColourRow;
        paletteContainer = part?.Palette?.GameObject;
        backgroundPalette = part?.BackgroundPalette;
        iconPalette = part?.IconPalette;
        secondaryHolder = part?.SecondaryColour?.GameObject;
        primarySwatch = part?.PrimaryColourSwatch;
        secondarySwatch = part?.SecondaryColourSwatch;
        primaryLabel = part?.PrimaryColourLabel;
        BuildPalette(backgroundPalette, part?.BackgroundPaletteColourTemplate?.GameObject, BackgroundPalette);
        BuildPalette(iconPalette, part?.IconPaletteColourTemplate?.GameObject, GuildWindowRules.IconPalette);
        paletteContainer?.SetActive(false);
    }

    void BuildPalette(GameObject? holder, GameObject? template, IReadOnlyList<string> colours)
    {
        if (holder == null || template == null)
            return;
        template.SetActive(false);
        for (int i = 0; i < colours.Count; i++)
        {
            var copy = GameObject.Instantiate(template, holder.Transform, keepWorldPlacement: false);
            copy.Name = "Colour" + (i + 1);
            copy.SetActive(true);
            var swatch = copy.GetComponent<UiImage>();
            if (swatch != null)
                swatch.Color = LeagueArt.FromHex(colours[i]);
            if (copy.GetComponent<Button>() is not { } button)
                continue;
            var hex = colours[i];
            paletteButtons.Add((button, swatch, hex, () => SetTargetColor(FluidColor.FromHex(hex))));
        }
    }

    internal void Init()
    {
        for (int i = 0; i < handlers.Count; i++)
            buttons[i]?.OnClick.AddListener(handlers[i].Handler);
        foreach (var p in paletteButtons)
            p.Button.OnClick.AddListener(p.Handler);
        BuildElements();
    }

    internal void Deinit()
    {
        for (int i = 0; i < handlers.Count; i++)
            buttons[i]?.OnClick.RemoveListener(handlers[i].Handler);
        foreach (var p in paletteButtons)
            p.Button.OnClick.RemoveListener(p.Handler);
        foreach (var element in elements)
        {
            if (element.OnTap != null)
                element.Button?.OnClick.RemoveListener(element.OnTap);
            element.Node.Destroy();
        }

        elements.Clear();
    }

    // The lists are built once per load from the banner set as loaded then, each from its last row to its first (the
    // set's newest pieces lead); a row whose pictures are not in the interface atlas gets no element (a frame needs
    // its mask too, which its button shows).
    void BuildElements()
    {
        if (elementList == null || elementTemplate == null || elements.Count > 0)
            return;
        var set = BannerDataFacade.Instance;
        foreach (var (kind, type) in new[] { (Tab.Frame, BannerFacadeEntryType.Frame), (Tab.Icon, BannerFacadeEntryType.Icon), (Tab.Background, BannerFacadeEntryType.Background) })
        {
            set.GetAllIndeciesByType(type, out var rows);
            int n = 0;
            foreach (var row in Enumerable.Reverse(rows))
            {
                if (set.GetImageName(row) is not { Length: > 0 } image || !HasSprite(image))
                    continue;
                string shown = image;
                if (kind == Tab.Frame)
                {
                    if (set.GetMaskName(row) is not { Length: > 0 } mask || !HasSprite(mask))
                        continue;
                    shown = mask;
                }

                var copy = GameObject.Instantiate(elementTemplate, elementList.Transform, keepWorldPlacement: false);
                copy.Name = kind + "Element" + (++n);
                var element = new SelectableBannerElement(copy, kind, row, image);
                SocialViews.SetSprite(element.Picture, shown);
                element.Selector?.SetActive(false);
                element.OnTap = () => Choose(element);
                element.Button?.OnClick.AddListener(element.OnTap);
                elements.Add(element);
            }
        }

        ShowTab();
    }

    bool HasSprite(string name) => panel != null && panel.Scene.Engine.Ui.Atlases.FindSprite("ui/" + name) != null;

    /// <summary>Starts editing a copy of <paramref name="banner"/>, on the frame tab with the palette closed.</summary>
    public void SetData(Banner? banner)
    {
        working = GuildWindowRules.Copy(banner);
        BuildElements();
        CurrentTab = Tab.Frame;
        CurrentColorTarget = ColorTarget.Primary;
        paletteContainer?.SetActive(false);
        Show();
        ShowTab();
        UpdateSelectors();
    }

    public void Accept()
    {
        paletteContainer?.SetActive(false);
        accepted(GuildWindowRules.Copy(working));
    }

    public void Cancel()
    {
        paletteContainer?.SetActive(false);
        cancelled();
    }

    /// <summary>Shows one list; the frame tab offers no colours, the icon tab one swatch (the icon's colour).</summary>
    public void SelectTab(Tab tab)
    {
        CurrentTab = tab;
        paletteContainer?.SetActive(false);
        CurrentColorTarget = tab == Tab.Icon ? ColorTarget.Icon : ColorTarget.Primary;
        ShowTab();
    }

    void ShowTab()
    {
        foreach (var element in elements)
            element.Node.SetActive(element.Kind == CurrentTab);
        foreach (var (node, tab) in new[] { ("FrameTab", Tab.Frame), ("IconTab", Tab.Icon), ("BackgroundTab", Tab.Background) })
        {
            if (Button(node) is { } button)
            {
                if (button.GameObject.GetComponent<UiImage>() is { } face)
                    face.Color = LeagueArt.FromHex(tab == CurrentTab ? "F2B705" : "3E5C9A");
                FaceLabels.Set(button.GameObject, tab == CurrentTab);
            }
        }

        if (primaryLabel is { } first)
            first.Text = ScreenTexts.Localize(CurrentTab == Tab.Icon ? "$GUILD_BANNER_ICON_COLOUR" : "$GUILD_BANNER_COLOUR");
        colourRow?.SetActive(CurrentTab != Tab.Frame);
        secondaryHolder?.SetActive(CurrentTab == Tab.Background);
        ShowSwatches();
    }

    void ShowSwatches()
    {
        if (primarySwatch != null)
        {
            var first = CurrentTab == Tab.Icon ? working.IconColor ?? FluidColor.FromHex(GuildWindowRules.IconPalette[0]) : working.BackgroundPrimaryColor;
            primarySwatch.Color = ToColor(first);
        }

        if (secondarySwatch != null)
            secondarySwatch.Color = ToColor(working.BackgroundSecondaryColor);
    }

    /// <summary>
    /// Opens the palette for <paramref name="target"/>; the same swatch again closes it; the other background swatch
    /// while the background palette is open only changes what the next colour applies to.
    /// </summary>
    public void ToggleColorPalette(ColorTarget target)
    {
        if (PaletteOpen && target == CurrentColorTarget)
        {
            ClosePalette();
            return;
        }

        CurrentColorTarget = target;
        iconPalette?.SetActive(target == ColorTarget.Icon);
        backgroundPalette?.SetActive(target != ColorTarget.Icon);
        paletteContainer?.SetActive(true);
    }

    public void ClosePalette() => paletteContainer?.SetActive(false);

    /// <summary>Applies a palette colour to the current target and shows it on the preview and its swatch.</summary>
    public void SetTargetColor(FluidColor color)
    {
        switch (CurrentColorTarget)
        {
            case ColorTarget.Primary:
                working.BackgroundPrimaryColor = color;
                break;
            case ColorTarget.Secondary:
                working.BackgroundSecondaryColor = color;
                break;
            case ColorTarget.Icon:
                working.IconColor = color;
                break;
            default:
                return;
        }

        Show();
        ShowSwatches();
    }

    void Choose(SelectableBannerElement element)
    {
        switch (element.Kind)
        {
            case Tab.Frame:
                working.Frame = element.ElementString;
                break;
            case Tab.Icon:
                working.Icon = element.ElementString;
                break;
            default:
                working.BackgroundPrimaryImage = element.ElementString;
                break;
        }

        Show();
        UpdateSelectors();
    }

    // Each list marks the element whose picture the banner names; a banner naming a picture no element carries
    // marks none in that list.
    void UpdateSelectors()
    {
        foreach (var element in elements)
        {
            var named = element.Kind switch
            {
                Tab.Frame => working.Frame,
                Tab.Icon => working.Icon,
                _ => working.BackgroundPrimaryImage,
            };
            element.Selector?.SetActive(element.ElementString == named);
        }
    }

    void Show() => view?.SetData(working);

    static List<string> Names(BannerFacadeEntryType type)
    {
        var set = BannerDataFacade.Instance;
        set.GetAllIndeciesByType(type, out var list);
        return [.. list.Select(set.GetImageName).OfType<string>()];
    }

    void Randomize()
    {
        working = GuildWindowRules.RandomBanner(Names(BannerFacadeEntryType.Frame), Names(BannerFacadeEntryType.Icon),
            Names(BannerFacadeEntryType.Background), GuildWindow.Calls.Random);
        Show();
        ShowSwatches();
        UpdateSelectors();
    }

    static Color ToColor(FluidColor c) => new(c.R, c.G, c.B, c.A);
}
