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
/// not loaded), its name, its card and the ability cards it brings. Ability views past the hero's own count are
/// hidden, so nothing of an earlier hero stays. Only the first of several unlocked heroes is shown. The close
/// button (or the back key) returns to the screen below; its full pictures are unloaded when it has hidden.
/// </summary>
public sealed class PostVaultHeroUnlockScreen : GameScreen
{
    public const string TemplateName = "PostVaultHeroUnlockScreen";
    public const string FullCharacterImageSuffix = "-Full";

    FluidText? heroName, heroCard;
    FluidImage? picture;
    readonly List<(GameObject Row, FluidText? Name)> abilities = [];
    FluidButton? close;
    Action? closeClicked;
    List<int> heroes = [];

    public IReadOnlyList<int> Heroes => heroes;

    public string NameText => heroName?.InputText ?? "";

    public string PictureName => picture?.Image.SpriteName ?? "";

    public FluidButton? CloseButton => close;

    /// <summary>The ability views shown, top to bottom: each ability card's name key.</summary>
    public IReadOnlyList<string> AbilityNames => [.. abilities.Where(a => a.Row.ActiveSelf).Select(a => a.Name?.InputText ?? "")];

    protected override void GatherViews()
    {
        ZorvClient.UI.Cards.CardTexts.LocalizeTexts(GameObject);
        var layout = new PostVaultHeroUnlockScreenLayout(GameObject);
        heroName = Text(layout.HeroName?.GameObject);
        heroCard = Text(layout.HeroCard?.GameObject);
        picture = layout.HeroImage is { } p ? p.GameObject.GetComponent<FluidImage>() ?? p.GameObject.AddComponent<FluidImage>() : null;
        abilities.Clear();
        (UiImage? Row, UiText? Name)[] rows = [(layout.Ability0, layout.Ability0Name), (layout.Ability1, layout.Ability1Name), (layout.Ability2, layout.Ability2Name)];
        foreach (var (row, name) in rows)
        {
            if (row == null)
                break;
            abilities.Add((row.GameObject, Text(name?.GameObject)));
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

    protected override void OnHideEnd() => OnDemandAssetLoadOp.Instance?.UnloadCardUIFull();

    /// <summary>Shows the first hero of <paramref name="heroIndexes"/> (card rows).</summary>
    public void SetData(IEnumerable<int> heroIndexes)
    {
        heroes = [.. heroIndexes];
        if (heroes.Count == 0)
            return;
        var row = heroes[0];
        string token = "", image = "";
        var cardId = 0;
        if ((uint)row < (uint)CardSimDataFacade.Instance.Count)
        {
            cardId = CardSimDataFacade.Instance.GetCardID(row);
            var render = CardRenderingDataFacade.Instance;
            if (row < render.Count)
            {
                token = render.GetDisplayNameStringToken(row);
                image = render.GetImageName(row);
            }
        }

        Set(heroName, token);
        Set(heroCard, token);
        if (picture != null)
        {
            var full = image + FullCharacterImageSuffix;
            var registered = image.Length > 0 && BundleAssetRegister.Instance?.ContainsKey(full) == true;
            picture.Image.SpriteName = registered ? full : null;
            picture.GameObject.SetActive(registered);
        }

        SetAbilityCards(cardId);
    }

    /// <summary>Ability view i shows ability card i of the hero; views past the hero's count are hidden.</summary>
    public void SetAbilityCards(int heroCardId)
    {
        var cards = HeroAbilities.CardsOf(heroCardId);

        for (var i = 0; i < abilities.Count; i++)
        {
            var shown = i < cards.Count;
            abilities[i].Row.SetActive(shown);
            if (!shown)
                continue;
            var token = "";
            var row = CardSimDataFacade.Instance.GetIndex(cards[i]);
            if (row >= 0 && row < CardRenderingDataFacade.Instance.Count)
                token = CardRenderingDataFacade.Instance.GetDisplayNameStringToken(row);

            Set(abilities[i].Name, token);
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
    }
}
