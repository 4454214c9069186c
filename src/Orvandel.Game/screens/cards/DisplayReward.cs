using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI.Cards;

/// <summary>
/// One reward with its count, bound to a copy of the "RewardDisplay" template: a currency or a pile of random cards
/// drawn as the picture of its <see cref="DisplayType"/>, or one card drawn as the card face (<see cref="DisplayCard"/>,
/// at level 1, without its badges). The count is plain digits for crowns and gold and "$TEXT_COUNT" with the count
/// for the rest, a card included; it shows below the picture or above it, never both. The same view switches between
/// a card and a picture freely.
/// </summary>
public sealed class DisplayReward
{
    public const string TemplateName = "RewardDisplay";

    public enum DisplayType
    {
        RandomCardRarity0 = 0,
        RandomCardRarity1 = 1,
        RandomCardRarity2 = 2,
        RandomCardRarity3 = 3,
        Crowns = 4,
        Gold = 5,
        RandomCards = 6,
    }

    /// <summary>
    /// The picture of each display type: a random card is a card frame in its rarity's tint of
    /// <paramref name="frames"/>, a pile of any rarity a white one.
    /// </summary>
    public static (string Sprite, Color Tint) PictureOf(CardFrameSet frames, DisplayType type) => type switch
    {
        DisplayType.RandomCardRarity0 => ("ui/frame", frames.Rarity(CardRarity.Common).Frame),
        DisplayType.RandomCardRarity1 => ("ui/frame", frames.Rarity(CardRarity.Rare).Frame),
        DisplayType.RandomCardRarity2 => ("ui/frame", frames.Rarity(CardRarity.Epic).Frame),
        DisplayType.RandomCardRarity3 => ("ui/frame", frames.Rarity(CardRarity.Legendary).Frame),
        DisplayType.Crowns => (RewardPictures.CurrencySprite(ZorvCore.Backend.Model.RewardType.Crowns), Color.White),
        DisplayType.Gold => (RewardPictures.CurrencySprite(ZorvCore.Backend.Model.RewardType.Gold), Color.White),
        _ => ("ui/frame", Color.White),
    };

    readonly GameObject? card, picture, count, countAbove;
    readonly UiImage? pictureImage;
    DisplayCard? face;
    readonly UiText? countText, countAboveText;

    public DisplayReward(GameObject root)
    {
        Root = root;
        var layout = new RewardDisplayLayout(root);
        card = layout.Card;
        picture = layout.Picture?.GameObject;
        count = layout.Count?.GameObject;
        countAbove = layout.CountAbove?.GameObject;
        pictureImage = layout.Picture;
        countText = layout.Count;
        countAboveText = layout.CountAbove;
    }

    /// <summary>A new reward view from the template under <paramref name="parent"/>; null when the template is not loaded.</summary>
    public static DisplayReward? Create(GameEngine engine, Transform parent)
    {
        if (engine.Ui.Views.Find(TemplateName) is not { } template)
            return null;
        var copy = GameObject.Instantiate(template, parent, keepWorldPlacement: false);
        copy.SetActive(true);
        return new DisplayReward(copy);
    }

    public GameObject Root { get; }

    /// <summary>The card shown, or none for a picture reward.</summary>
    public Card? Card { get; private set; }

    public bool ShowsCard => card?.ActiveSelf ?? false;

    /// <summary>The card face a card reward is drawn with, made the first time one is shown.</summary>
    public DisplayCard? Face => face ??= card != null ? DisplayCard.In(card) : null;

    public string CountText => count is { ActiveSelf: true } ? countText?.Text ?? "" : countAbove is { ActiveSelf: true } ? countAboveText?.Text ?? "" : "";

    public bool CountBelow => count?.ActiveSelf ?? false;

    public string? PictureSprite => pictureImage?.SpriteName;

    /// <summary>A picture reward: <paramref name="type"/>'s picture with its count.</summary>
    public void SetData(DisplayType type, int amount, bool showCountBelow)
    {
        Card = null;
        Common(false, amount, type, showCountBelow);
        if (pictureImage != null)
        {
            var (sprite, tint) = PictureOf(CardFrameSet.Of(pictureImage.GameObject.Scene.Engine), type);
            pictureImage.SpriteName = sprite;
            pictureImage.Color = tint;
        }
    }

    /// <summary>One card as the reward, shown at level 1 with its count as a number of cards.</summary>
    public void SetData(int cardId, int amount, bool showCountBelow)
    {
        Common(true, amount, DisplayType.RandomCardRarity0, showCountBelow);
        Card = new Card { CardId = cardId, Level = 1 };
        if (Face is not { } shown)
            return;
        shown.SetData(cardId, 1);
        shown.ShowCost(null);
        shown.ShowLevel(false);
        shown.ShowUpgrade(CardUpgradeStatus.Hidden);
    }

    void Common(bool showCard, int amount, DisplayType type, bool showCountBelow)
    {
        card?.SetActive(showCard);
        picture?.SetActive(!showCard);
        var text = CountOf(type, amount);
        count?.SetActive(showCountBelow);
        countAbove?.SetActive(!showCountBelow);
        if (showCountBelow && countText != null)
            countText.Text = text;
        else if (!showCountBelow && countAboveText != null)
            countAboveText.Text = text;
    }

    /// <summary>The count's text: plain digits for crowns and gold, "$TEXT_COUNT" with the count for every other type.</summary>
    public static string CountOf(DisplayType type, int amount) =>
        CurrencyTexts.RewardCount(type switch
        {
            DisplayType.Crowns => RewardDisplayType.Crowns,
            DisplayType.Gold => RewardDisplayType.Gold,
            _ => RewardDisplayType.RandomCards,
        }, amount);
}
