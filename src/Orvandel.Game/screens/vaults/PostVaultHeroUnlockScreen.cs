using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Layouts;
using ZorvCore;

namespace ZorvClient.UI;

/// <summary>
/// A hero won for the first time, after its vault: the hero's full picture (its image name with "-Full", none when
/// not loaded), its name, its card face and the ability cards it brings, each an <see cref="AnimatedAbilityCard"/>
/// that pops in when the player owns that ability and fades in locked when not. The ability cards come from the
/// <see cref="HeroAbilityMap"/> (created when absent and left in place) and play once the screen has shown, so the
/// pop-in is seen; ability views past the hero's own count are hidden, so nothing of an earlier hero stays. Only the
/// first of several unlocked heroes is shown. The close button (or the back key) returns to the screen below; its
/// full pictures are unloaded when it has hidden.
/// </summary>
public sealed class PostVaultHeroUnlockScreen : GameScreen
{
    public const string TemplateName = "PostVaultHeroUnlockScreen";
    public const string FullCharacterImageSuffix = "-Full";

    FluidText? heroName;
    FluidImage? picture;
    GameObject? heroCardSlot;
    DisplayCard? heroCard;
    readonly List<GameObject> abilitySlots = [];
    readonly List<AnimatedAbilityCard?> abilityCards = [];
    FluidButton? close;
    Action? closeClicked;
    List<int> heroes = [];
    int heroCardId;

    public IReadOnlyList<int> Heroes => heroes;

    public string NameText => heroName?.InputText ?? "";

    public string PictureName => picture?.Image.SpriteName ?? "";

    public FluidButton? CloseButton => close;

    /// <summary>The hero's card face.</summary>
    public DisplayCard? HeroCard => heroCard;

    /// <summary>The ability views shown, left to right.</summary>
    public IReadOnlyList<AnimatedAbilityCard> AbilityCards =>
        [.. abilitySlots.Select((slot, i) => slot.ActiveSelf ? abilityCards[i] : null).OfType<AnimatedAbilityCard>()];

    protected override void GatherViews()
    {
        ZorvClient.UI.Cards.CardTexts.LocalizeTexts(GameObject);
        var layout = new PostVaultHeroUnlockScreenLayout(GameObject);
        heroName = Text(layout.HeroName?.GameObject);
        heroCardSlot = layout.Card;
        picture = layout.HeroImage is { } p ? p.GameObject.GetComponent<FluidImage>() ?? p.GameObject.AddComponent<FluidImage>() : null;
        abilitySlots.Clear();
        abilityCards.Clear();
        foreach (var slot in new[] { layout.Ability0, layout.Ability1, layout.Ability2 })
        {
            if (slot == null)
                break;
            abilitySlots.Add(slot);
            abilityCards.Add(null);
        }

        if (layout.CloseButton is { } node)
        {
            if (layout.Label is { } label && label.GameObject.GetComponent<FluidText>() == null)
                label.GameObject.AddComponent<FluidText>();
            close = node.GameObject.GetComponent<FluidButton>() ?? node.GameObject.AddComponent<FluidButton>();
        }
    }

    static FluidText? Text(GameObject? node) => node != null ? node.GetComponent<FluidText>() ?? node.AddComponent<FluidText>() : null;

    protected override void InitViews()
    {
        closeClicked ??= OnExitScreenButtonClicked;
        close?.Button.OnClick.AddListener(closeClicked);
    }

    protected override void DeinitViews()
    {
        if (closeClicked != null)
            close?.Button.OnClick.RemoveListener(closeClicked);
    }

    protected override void OnShowEnd()
    {
        base.OnShowEnd();
        if (heroes.Count > 0)
            SetAbilityCards();
    }

    protected override void OnHideEnd() => OnDemandAssetLoadOp.Instance?.UnloadCardUIFull();

    /// <summary>
    /// Shows the first hero of <paramref name="heroIndexes"/> (card rows): name, full picture and card face; its
    /// ability cards follow once the screen has shown (at once when it already has).
    /// </summary>
    public void SetData(IEnumerable<int> heroIndexes)
    {
        heroes = [.. heroIndexes];
        if (heroes.Count == 0)
            return;
        var row = heroes[0];
        string token = "", image = "";
        heroCardId = 0;
        if ((uint)row < (uint)CardSimDataFacade.Instance.Count)
        {
            heroCardId = CardSimDataFacade.Instance.GetCardID(row);
            var render = CardRenderingDataFacade.Instance;
            if (row < render.Count)
            {
                token = render.GetDisplayNameStringToken(row);
                image = render.GetImageName(row);
            }
        }

        Set(heroName, token);
        if (picture != null)
        {
            var full = image + FullCharacterImageSuffix;
            var registered = image.Length > 0 && BundleAssetRegister.Instance?.ContainsKey(full) == true;
            picture.Image.SpriteName = registered ? full : null;
            picture.GameObject.SetActive(registered);
        }

        if (heroCardSlot != null)
            heroCard ??= DisplayCard.In(heroCardSlot);
        if (heroCard != null)
        {
            // The hero was just won, so it shows at the level the profile holds (at least 1), not locked.
            var level = Math.Max(1, LocalPlayer.Instance?.Profile?.GetPlayerCard(heroCardId)?.Level ?? 1);
            heroCard.SetData(heroCardId, level);
            heroCard.ShowLevel(false);
            heroCard.ShowRulesCost(false);
            heroCard.ShowUpgrade(CardUpgradeStatus.Hidden);
        }

        foreach (var slot in abilitySlots)
            slot.SetActive(false);
        if (IsInShownState)
            SetAbilityCards();
    }

    /// <summary>
    /// Ability view i shows ability card i of the first hero, from the <see cref="HeroAbilityMap"/> (created when
    /// absent and left in place), and plays its animation from the start; views past the hero's count are hidden.
    /// </summary>
    public void SetAbilityCards()
    {
        var factory = GameComponentFactory.Instance;
        var map = factory.GetComponent<HeroAbilityMap>() ?? factory.CreateComponent<HeroAbilityMap>();
        map.TryGetAbilityCards(heroCardId, out var cards);
        for (var i = 0; i < abilitySlots.Count; i++)
        {
            var shown = i < cards.Count;
            abilitySlots[i].SetActive(shown);
            if (!shown)
                continue;
            abilityCards[i] ??= AnimatedAbilityCard.Create(GameObject.Scene.Engine, abilitySlots[i].Transform);
            abilityCards[i]?.SetData(cards[i]);
        }
    }

    static void Set(FluidText? text, string value)
    {
        if (text != null && text.InputText != value)
            text.Text = value;
    }

    public void OnExitScreenButtonClicked()
    {
        var stack = GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Screen);
        if (stack?.TopLayout == this)
            stack.PopLayout(true, true);
    }

    protected override bool OnBackButtonPressed()
    {
        if (!IsInShownState)
            return false;
        OnExitScreenButtonClicked();
        return true;
    }

    protected override void OnCloned(Component source)
    {
        base.OnCloned(source);
        closeClicked = null;
        heroes = [];
        heroCard = null;
        heroCardSlot = null;
        abilitySlots.Clear();
        abilityCards.Clear();
    }
}
