using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;
using ZorvClient.UI.Layouts;

namespace ZorvClient.UI.Cards;

/// <summary>
/// One ability card of a hero on the card details, bound to an ability row of the template: its card face in the
/// row's "Art" slot (<see cref="DisplayCard"/>, grey while the ability is at level 0), the upgrade mark ("Mark") of an ability card, bought with gold and PEP rather
/// than earned by copies, and a selection the details move between the rows with a tap. A selection that changes
/// draws a new random "Blend" (0 to 1), so selected cards do not pulse in step; selecting the selected card again
/// changes nothing.
/// </summary>
public sealed class DetailedViewCard
{
    public static readonly Color SelectedColor = new(0.15f, 0.78f, 0.85f, 0.45f);
    public static readonly Color RowColor = new(0.1f, 0.12f, 0.2f, 0.8f);
    public static readonly Color AffordableMark = new(0.2f, 0.8f, 0.3f, 1f), UnaffordableMark = new(0.55f, 0.55f, 0.6f, 1f);

    readonly UiImage? mark, background;
    readonly DisplayCard? face;
    readonly Button? button;
    readonly Action onClick;
    readonly Random random;
    bool selected;

    public DetailedViewCard(GameObject row, Random? random = null)
    {
        Root = row;
        var parts = new AbilityRowPart(row);
        face = parts.Art is { } slot ? DisplayCard.In(slot) : null;
        mark = parts.Mark;
        background = row.GetComponent<UiImage>();
        button = row.GetComponent<Button>();
        this.random = random ?? Random.Shared;
        onClick = () => OnClicked?.Invoke(this);
    }

    public GameObject Root { get; }

    public Card? Card { get; private set; }

    /// <summary>Raised with this card when its row is tapped.</summary>
    public event Action<DetailedViewCard>? OnClicked;

    public bool HasPicture { get; private set; }

    /// <summary>The card face of the row.</summary>
    public DisplayCard? Face => face;

    public bool MarkShown => mark?.GameObject.ActiveSelf ?? false;

    public bool MarkAffordable { get; private set; }

    public float Blend { get; private set; }

    public bool Selected
    {
        get => selected;
        set
        {
            if (selected == value)
                return;
            selected = value;
            Blend = (float)random.NextDouble();
            if (background != null)
                background.Color = value ? SelectedColor : RowColor;
        }
    }

    public void Listen() => button?.OnClick.AddListener(onClick);

    public void StopListening() => button?.OnClick.RemoveListener(onClick);

    /// <summary>Shows a card: its picture, grey at level 0.</summary>
    public void SetData(Card card)
    {
        Card = card;
        HasPicture = false;
        if (face == null)
            return;
        face.SetData(card.CardId, card.Level);
        // The row is too small for the padlock band: a locked ability is its grey picture, the row says the rest.
        bool locked = face.Locked;
        face.SetLocked(false);
        face.ShowName = false;
        face.ShowCost(null);
        face.ShowLevel(false);
        face.ShowUpgrade(CardUpgradeStatus.Hidden);
        face.SetTint(Color.White, grey: locked);
        HasPicture = face.HasPicture;
    }

    /// <summary>Shows the upgrade mark of an ability card below its hero's level, coloured by whether the profile can pay for it.</summary>
    public void SetAbilityUpgrade(int heroLevel, PlayerProfile? profile)
    {
        var (shown, affordable) = Card is { } card ? UpgradeMark(card, heroLevel, profile?.Gold ?? 0, profile?.PEP ?? 0) : (false, false);
        MarkAffordable = affordable;
        mark?.GameObject.SetActive(shown);
        if (mark != null)
            mark.Color = affordable ? AffordableMark : UnaffordableMark;
    }

    /// <summary>
    /// Whether an ability card's upgrade mark shows (level at least 1, below the hero's level, a next level in the
    /// progression rules: the row the upgrade button reads) and whether the player can pay its gold and PEP. Other
    /// cards show no mark.
    /// </summary>
    public static (bool Shown, bool Affordable) UpgradeMark(Card card, int heroLevel, int gold, int pep)
    {
        var cards = CardSimDataFacade.Instance;
        int index = cards.GetIndex(card.CardId);
        if (index < 0 || cards.GetCardType(index) != CardType.Ability || card.Level < 1 || card.Level >= heroLevel)
            return (false, false);
        if (CardTexts.NextLevel(card.CardId, card.Level) is not { } next)
            return (false, false);
        return (true, gold >= next.Gold && pep >= next.Pep);
    }
}
