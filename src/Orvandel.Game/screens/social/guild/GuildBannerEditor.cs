using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI.Social;
using ZorvCore.Backend.Model;
using ZorvUtil;

namespace ZorvClient.UI;

/// <summary>
/// The banner editor of the guild window: steps each piece (frame, icon, background) through the banner rows of its
/// kind, the background through the colour combinations and the icon through its tints, or draws a random banner.
/// It works on a copy of the banner it was given: accept hands the copy back, cancel drops it, so the form's banner
/// stays as it was.
/// </summary>
public sealed class GuildBannerEditor
{
    readonly Action<Banner> accepted;
    readonly Action cancelled;
    readonly List<(string Node, Action Handler)> handlers = [];
    readonly List<Button?> buttons = [];
    GuildBannerView? view;
    Banner working = new();

    public GuildBannerEditor(Action<Banner> accepted, Action cancelled)
    {
        this.accepted = accepted;
        this.cancelled = cancelled;
        handlers.Add(("FramePrev", () => StepPiece(BannerFacadeEntryType.Frame, -1)));
        handlers.Add(("FrameNext", () => StepPiece(BannerFacadeEntryType.Frame, 1)));
        handlers.Add(("IconPrev", () => StepPiece(BannerFacadeEntryType.Icon, -1)));
        handlers.Add(("IconNext", () => StepPiece(BannerFacadeEntryType.Icon, 1)));
        handlers.Add(("BackgroundPrev", () => StepPiece(BannerFacadeEntryType.Background, -1)));
        handlers.Add(("BackgroundNext", () => StepPiece(BannerFacadeEntryType.Background, 1)));
        handlers.Add(("ColoursNext", StepColours));
        handlers.Add(("TintNext", StepTint));
        handlers.Add(("RandomBanner", Randomize));
        handlers.Add(("AcceptBanner", Accept));
        handlers.Add(("CancelBanner", Cancel));
    }

    /// <summary>The editor's drawing of the banner.</summary>
    public GuildBannerView? View => view;

    /// <summary>The banner as edited so far (a copy of the one given).</summary>
    public Banner Working => working;

    public Button? Button(string node) => buttons[handlers.FindIndex(h => h.Node == node)];

    internal void Gather(GameObject? panel)
    {
        view = new GuildBannerView(panel?.FindDescendant("EditorBanner"));
        buttons.Clear();
        foreach (var (node, _) in handlers)
            buttons.Add(panel == null ? null : SocialViews.ButtonAt(panel, node));
    }

    internal void Init()
    {
        for (int i = 0; i < handlers.Count; i++)
            buttons[i]?.OnClick.AddListener(handlers[i].Handler);
    }

    internal void Deinit()
    {
        for (int i = 0; i < handlers.Count; i++)
            buttons[i]?.OnClick.RemoveListener(handlers[i].Handler);
    }

    /// <summary>Starts editing a copy of <paramref name="banner"/>.</summary>
    public void SetData(Banner? banner)
    {
        working = GuildWindowRules.Copy(banner);
        Show();
    }

    public void Accept() => accepted(GuildWindowRules.Copy(working));

    public void Cancel() => cancelled();

    void Show() => view?.SetData(working);

    static List<string> Names(BannerFacadeEntryType type)
    {
        var set = BannerDataFacade.Instance;
        set.GetAllIndeciesByType(type, out var list);
        return [.. list.Select(set.GetImageName).OfType<string>()];
    }

    void StepPiece(BannerFacadeEntryType type, int step)
    {
        var names = Names(type);
        if (names.Count == 0)
            return;
        string? current = type switch
        {
            BannerFacadeEntryType.Frame => working.Frame,
            BannerFacadeEntryType.Icon => working.Icon,
            _ => working.BackgroundPrimaryImage,
        };
        int at = current == null ? -1 : names.IndexOf(current);
        var next = names[GuildWindowRules.Step(at < 0 ? (step > 0 ? -1 : 0) : at, step, names.Count)];
        switch (type)
        {
            case BannerFacadeEntryType.Frame:
                working.Frame = next;
                break;
            case BannerFacadeEntryType.Icon:
                working.Icon = next;
                break;
            default:
                working.BackgroundPrimaryImage = next;
                break;
        }

        Show();
    }

    void StepColours()
    {
        var combos = GuildWindowRules.ColourCombinations;
        var current = working.BackgroundPrimaryColor.ToHex();
        int at = -1;
        for (int i = 0; i < combos.Count; i++)
        {
            if (FluidColor.FromHex(combos[i].Primary).ToHex() == current)
                at = i;
        }

        var (primary, secondary) = combos[GuildWindowRules.Step(at, 1, combos.Count)];
        working.BackgroundPrimaryColor = FluidColor.FromHex(primary);
        working.BackgroundSecondaryColor = FluidColor.FromHex(secondary);
        Show();
    }

    void StepTint()
    {
        var palette = GuildWindowRules.IconPalette;
        var current = working.IconColor?.ToHex();
        int at = -1;
        for (int i = 0; i < palette.Count; i++)
        {
            if (FluidColor.FromHex(palette[i]).ToHex() == current)
                at = i;
        }

        working.IconColor = FluidColor.FromHex(palette[GuildWindowRules.Step(at, 1, palette.Count)]);
        Show();
    }

    void Randomize()
    {
        working = GuildWindowRules.RandomBanner(Names(BannerFacadeEntryType.Frame), Names(BannerFacadeEntryType.Icon),
            Names(BannerFacadeEntryType.Background), GuildWindow.Calls.Random);
        Show();
    }
}
