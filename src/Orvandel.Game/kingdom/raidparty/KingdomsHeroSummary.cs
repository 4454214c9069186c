using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI.Layouts;
using ZorvClient.UI;
using ZorvClient.UI.Cards;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.Kingdoms;

/// <summary>
/// A kingdom hero slot, in the party row or a browse list: the hero's party portrait ("-Party" art), its category
/// badge and damage-type badge, level, name, health bar, its ability cards with their action-point costs, a heal button priced in crowns and a selection highlight. In the party row a tap
/// makes the hero the card being edited; in a browse list it announces the hero (<see cref="KingdomsBattleScreenGlobal.UpdateSelectedCard"/>).
/// </summary>
public sealed class KingdomsHeroSummary
{
    public const string HeroInPartySuffix = "-Party";

    readonly UiText? level, name;
    readonly UpgradeButton healPrice;
    readonly UiImage? portrait, category, damageType;
    readonly GameObject? highlight, healRoot;
    readonly List<KingdomRaidDeckConfigSelectCard> abilities = [];
    readonly Func<PlayerProfile?> profile;

    /// <summary>A slot on a hero template's part (or a copy's) in either raid-party layout.</summary>
    public KingdomsHeroSummary(IKingdomHeroSlotNodes slot, Func<PlayerProfile?>? profile = null, Func<DateTime>? now = null)
    {
        ArgumentNullException.ThrowIfNull(slot);
        var root = slot.Root;
        Root = root;
        this.profile = profile ?? (() => LocalPlayer.Instance?.Profile);
        HeroButton = slot.Hit ?? root.GetComponent<Button>();
        portrait = slot.Portrait;
        category = slot.Category;
        damageType = slot.DamageType;
        level = slot.Level;
        name = slot.HitName;
        highlight = slot.Highlight?.GameObject;
        healRoot = slot.Heal?.GameObject;
        HealHeroButton = slot.Heal;
        // The heal price leads with the crown of the text sprites, light on the button's face while payable.
        InlineTextSprites.Use(slot.Cost);
        healPrice = new UpgradeButton(slot.Heal, slot.Cost, null, null, root.Scene?.Engine.Ui.Theme, "text") { SpriteNumber = UpgradePrice.CrownSprite };
        RegenBar = new HealthRegenerationBar(slot.HealthFill, slot.HealthTime, this.profile, now);
        // The abilities in order, up to the first the slot lacks.
        foreach (var (ability, abilityName, points) in new[] { (slot.Ability1, slot.Ability1Name, slot.Ability1Points), (slot.Ability2, slot.Ability2Name, slot.Ability2Points), (slot.Ability3, slot.Ability3Name, slot.Ability3Points) })
        {
            if (ability == null)
                break;
            abilities.Add(new KingdomRaidDeckConfigSelectCard(ability.GameObject, abilityName) { Points = points });
        }

        HeroButton?.OnClick.AddListener(OnHeroButtonPressed);
        HealHeroButton?.OnClick.AddListener(HealHero);
    }

    public GameObject Root { get; }

    public Button? HeroButton { get; }

    public Button? HealHeroButton { get; }

    public HealthRegenerationBar RegenBar { get; }

    public Card? Hero { get; private set; }

    public bool IsSelection { get; private set; }

    public KingdomMapRaidDeck? KingdomMapRaidDeck { get; set; }

    public KingdomMapHelper.CardHealthRegenerationInfo? RegenerationInfo => RegenBar.RegenerationInfo;

    public IReadOnlyList<KingdomRaidDeckConfigSelectCard> AbilityCards => abilities;

    /// <summary>The heal price shown; null while the heal button is hidden.</summary>
    public int? HealCost { get; private set; }

    public bool HealShown => healRoot?.ActiveSelf ?? false;

    public bool Highlighted => highlight?.ActiveSelf ?? false;

    public string NameShown => name?.Text ?? string.Empty;

    /// <summary>The portrait sprite's name; empty while the plain colour shows.</summary>
    public string PortraitShown { get; private set; } = string.Empty;

    /// <summary>The category badge's sprite name; null while the badge is hidden.</summary>
    public string? CategoryShown => category is { GameObject.ActiveSelf: true } c ? c.SpriteName : null;

    /// <summary>The damage-type badge's sprite name; null while the badge is hidden.</summary>
    public string? DamageTypeShown => damageType is { GameObject.ActiveSelf: true } d ? d.SpriteName : null;

    /// <summary>The badge sprite of a card category; none for a category without a picture.</summary>
    public static string? CategorySprite(CardCategoryType type) => type switch
    {
        CardCategoryType.Damage => "ui/category_damage",
        CardCategoryType.Support => "ui/category_support",
        CardCategoryType.Tough => "ui/category_tough",
        CardCategoryType.Spawner => "ui/category_spawner",
        _ => null,
    };

    /// <summary>The category of a card from the rendering data; none when the rules do not know it.</summary>
    public static CardCategoryType? CategoryOf(int cardId)
    {
        int index = CardSimDataFacade.Instance.GetIndex(cardId);
        var rendering = CardRenderingDataFacade.Instance;
        return index < 0 || index >= rendering.Count ? null : rendering.GetCategoryType(index);
    }

    /// <summary>Shows <paramref name="data"/>'s hero (none: an empty place) as a party slot or a browse entry.</summary>
    public void SetData(HeroSummaryData? data, bool selection)
    {
        Hero = data?.Hero;
        IsSelection = selection;
        var hero = Hero;
        ShowPortrait(hero);
        ShowBadge(category, hero == null || CategoryOf(hero.CardId) is not { } kind ? null : CategorySprite(kind));
        ShowBadge(damageType, hero == null ? null : CardDamageTypes.GetTypeIcon(hero.CardId));

        if (level != null)
            level.Text = hero == null ? string.Empty : hero.Level.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (name != null)
            name.Text = hero == null ? string.Empty : CardTexts.Localize(BattleScreen.Face.NameKey(hero.CardId));
        RegenBar.SetData(hero);
        var cards = hero == null ? [] : AbilitiesOf(hero, profile());
        for (int i = 0; i < abilities.Count; i++)
        {
            abilities[i].KingdomMapRaidDeck = KingdomMapRaidDeck;
            abilities[i].SetData(i < cards.Count ? cards[i] : null);
            // A hero with fewer abilities than the row has places shows no blank face in the spare places.
            abilities[i].Root.SetActive(i < cards.Count);
        }

        SetHealButton();
    }

    /// <summary>
    /// The hero's party portrait: the card atlas's image name + "-Party" sprite, else the card's own picture, else
    /// the hero kind's plain colour; none for an empty place.
    /// </summary>
    void ShowPortrait(Card? hero)
    {
        PortraitShown = string.Empty;
        if (portrait == null)
            return;
        string image = hero == null ? string.Empty : ImageName(hero.CardId);
        var atlas = hero == null || portrait.GameObject.IsDestroyed ? null : CardArt.Atlas(portrait.GameObject.Scene.Engine);
        var sprite = image.Length == 0 ? null : atlas?.Find(image + HeroInPartySuffix) ?? atlas?.Find(image);
        if (sprite != null)
        {
            portrait.Sprite = sprite;
            portrait.Color = Color.White;
            PortraitShown = sprite.Name;
            return;
        }

        portrait.SpriteName = "ui/panel";
        portrait.Color = hero == null ? EmptyColor : CardFrames.KindColor(CardType.Hero);
    }

    static readonly Color EmptyColor = Color.TryParseHtml("#1A1F33", out var e) ? e : Color.Black;

    /// <summary>Shows a badge's picture, or hides the badge when there is none.</summary>
    static void ShowBadge(UiImage? badge, string? sprite)
    {
        if (badge == null)
            return;
        if (sprite != null)
            badge.SpriteName = sprite;
        badge.GameObject.SetActive(sprite != null);
    }

    /// <summary>The rendering data's image name of a card; empty when the rules do not know it.</summary>
    public static string ImageName(int cardId)
    {
        int index = CardSimDataFacade.Instance.GetIndex(cardId);
        var rendering = CardRenderingDataFacade.Instance;
        return index < 0 || index >= rendering.Count ? string.Empty : rendering.GetImageName(index) ?? string.Empty;
    }

    /// <summary>The hero's ability cards at the levels the player holds them (level 1 for abilities the player has no card of).</summary>
    internal static List<Card> AbilitiesOf(Card hero, PlayerProfile? profile) =>
        HeroAbilities.CardsOf(hero.CardId).Select(id => new Card { CardId = id, Level = HeroAbilities.LevelOf(profile, id), Count = 1 }).ToList();

    /// <summary>Prices the heal: hidden at full health or without a positive amount a crown; pressable only when affordable.</summary>
    public void SetHealButton()
    {
        var info = RegenerationInfo;
        float missing = info != null && !info.IsFull ? info.HealthPointsUntilFull : 0f;
        var cost = Hero == null || missing <= 0f ? null : KingdomRaidPartyRules.HealCost(missing, KingdomMapHelper.TuningOrDefault("healHealthAmountPer1Crown", -1));
        HealCost = cost;
        healRoot?.SetActive(cost != null && !IsSelection);
        bool affordable = KingdomRaidPartyRules.CanAfford(cost, profile()?.Crowns ?? 0);
        healPrice.SetData(cost ?? 0, affordable, 0);
    }

    /// <summary>The heal button's price and its colour.</summary>
    public UpgradeButton HealPrice => healPrice;

    public void OnHeroButtonPressed()
    {
        if (Hero == null)
            return;
        if (IsSelection)
            KingdomsBattleScreenGlobal.UpdateSelectedCard.SendMessage(Hero);
        else if (KingdomMapRaidDeck != null)
            KingdomMapRaidDeck.CardSelectedForEdit = Hero;
    }

    public void HealHero()
    {
        if (Hero != null)
            KingdomsBattleScreenGlobal.HealSelectedHero.SendMessage(Hero);
    }

    /// <summary>Highlights this entry exactly when the announced card is its hero; cards of other kinds leave it alone.</summary>
    public void OnNewCardSelected(Card card)
    {
        if (Hero != null && card != null && card.CardType == Hero.CardType)
            ToggleSelectionHighlight(card.CardId == Hero.CardId);
    }

    public void ToggleSelectionHighlight(bool on) => highlight?.SetActive(on);

    public void Press() => HeroButton?.OnClick.Invoke();
}
