using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Social;

/// <summary>
/// The widget a new league plays over the home screen: the headline (promoted or moved down), the banner of the
/// league left and of the league reached (league 0 has none, its side stays hidden), and for a promotion the cards
/// the new league hands out. Card views come from a pool and all go back to it before each new sequence, so
/// repeated promotions never pile cards up. The close button (or the back key) closes it.
/// </summary>
public sealed class LeaguePromotionWidget : FluidLayout
{
    public const string TemplateName = "LeaguePromotionWidget";

    readonly List<GameObject> shownCards = [];
    readonly Stack<GameObject> freeCards = new();
    readonly Action onClose;
    FluidText? headline, lowerLabel, higherLabel;
    GameObject? lowerBanner, higherBanner, cardList, cardTemplate;
    UiImage? lowerImage, higherImage;
    Button? closeButton;

    public LeaguePromotionWidget() => onClose = Close;

    public LeagueChangePlan? Plan { get; private set; }

    public string HeadlineText => headline?.Text ?? string.Empty;

    public bool LowerBannerShown => lowerBanner is { ActiveSelf: true };

    public bool HigherBannerShown => higherBanner is { ActiveSelf: true };

    /// <summary>The reward cards on show, and the views waiting in the pool.</summary>
    public int CardsShown => shownCards.Count;

    public int CardsPooled => freeCards.Count;

    public Button? CloseButton => closeButton;

    /// <summary>
    /// Plays the league change an update brings; an update without the profile before it (the first one) or with
    /// the league unchanged plays nothing.
    /// </summary>
    public static bool Consider(PlayerProfile? previous, PlayerProfile? current)
    {
        if (previous == null || current == null || previous.LeagueLevel == current.LeagueLevel || GameMenu.Instance is not { } menu)
            return false;
        var widget = menu.GetLayout<LeaguePromotionWidget>();
        widget.Play(previous.LeagueLevel, current.LeagueLevel);
        var dialogs = menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        if (!dialogs.IsLayoutOnStack(widget))
            dialogs.PushLayout(widget, true, true);
        return true;
    }

    protected override void GatherViews()
    {
        // Bound once: showing a change renames the banners after the league art they show.
        var layout = new LeaguePromotionWidgetLayout(GameObject);
        headline = SocialViews.Text(layout.Headline);
        lowerBanner = layout.LowerBanner?.GameObject;
        higherBanner = layout.HigherBanner?.GameObject;
        lowerImage = layout.LowerBanner;
        higherImage = layout.HigherBanner;
        lowerLabel = SocialViews.Text(layout.LowerBannerLabel);
        higherLabel = SocialViews.Text(layout.HigherBannerLabel);
        cardList = layout.RewardCards;
        cardTemplate = layout.RewardCardTemplate?.GameObject;
        cardTemplate?.SetActive(false);
        closeButton = layout.Close;
    }

    protected override void InitViews()
    {
        SocialViews.LocalizeTexts(GameObject);
        closeButton?.OnClick.AddListener(onClose);
    }

    protected override void DeinitViews()
    {
        closeButton?.OnClick.RemoveListener(onClose);
        ReleaseCards();
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        Close();
        return true;
    }

    void Close()
    {
        ReleaseCards();
        PopThisLayout();
    }

    /// <summary>Shows the change from <paramref name="oldLeague"/> to <paramref name="newLeague"/>.</summary>
    public void Play(int oldLeague, int newLeague)
    {
        var plan = LeagueArt.ChangePlan(oldLeague, newLeague);
        Plan = plan;
        headline?.SetPlayerText(SocialViews.Localize(plan.DeltaKey));
        ShowBanner(lowerBanner, lowerImage, lowerLabel, plan.LowerBanner, Math.Min(oldLeague, newLeague));
        ShowBanner(higherBanner, higherImage, higherLabel, plan.HigherBanner, Math.Max(oldLeague, newLeague));
        ReleaseCards();
        if (plan.Promoted)
            ShowCards(newLeague);
    }

    static void ShowBanner(GameObject? node, UiImage? image, FluidText? label, string? name, int league)
    {
        node?.SetActive(name != null);
        if (name == null)
            return;
        if (node != null)
            node.Name = name;
        if (image != null)
            image.Color = LeagueArt.TierColor(league);
        label?.SetPlayerText(LeagueArt.LeagueName(league));
    }

    void ShowCards(int league)
    {
        if (cardList == null || cardTemplate == null)
            return;
        var cards = CardSimDataFacade.Instance;
        var rendering = CardRenderingDataFacade.Instance;
        for (int i = 0; i < cards.Count; i++)
        {
            // Only cards a player can be handed: in use (not withdrawn or held back), with a picture, not abilities.
            if (cards.GetLeagueLevel(i) != league || cards.GetCardType(i) == CardType.Ability || cards.GetStatus(i) != CardStatus.Normal
                || i >= rendering.Count || string.IsNullOrEmpty(rendering.GetImageName(i)))
                continue;
            var view = freeCards.Count > 0 ? freeCards.Pop() : GameObject.Instantiate(cardTemplate, cardList.Transform, keepWorldPlacement: false);
            view.SetActive(true);
            view.Transform.SetAsLastSibling();
            var key = i < rendering.Count ? rendering.GetDisplayNameStringToken(i) : null;
            SocialViews.Text(new LeaguePromotionWidgetLayout.RewardCardTemplatePart(view).Label)?.SetPlayerText(string.IsNullOrEmpty(key) ? string.Empty : SocialViews.Localize(key));
            shownCards.Add(view);
        }
    }

    void ReleaseCards()
    {
        foreach (var view in shownCards)
        {
            view.SetActive(false);
            freeCards.Push(view);
        }

        shownCards.Clear();
    }
}
