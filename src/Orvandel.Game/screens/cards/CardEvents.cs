using BrenkCommon.Core;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI.Cards;

/// <summary>A card was picked in a card screen (a raid-deck card, a library card, a hero of a summary); none is a deselection every listener accepts.</summary>
public sealed class CardSelectedEvent : GameEvent
{
    public CardSelectedEvent(Card? card) => Card = card;

    public Card? Card { get; set; }
}

/// <summary>A card was unlocked (for analytics; nothing in the game raises it yet).</summary>
public sealed class CardUnlocked : StaticBaseEvent<CardUnlocked, Card>
{
}

/// <summary>
/// A card was upgraded through the card details: the card as the profile now holds it, the gold paid, the PEP paid
/// (0 unless an ability card) and the experience gained.
/// </summary>
public sealed class CardUpgraded : StaticBaseEvent<CardUpgraded, Card, int, int, int>
{
}

/// <summary>A raid deck changed: its index, the card taken out (none for an empty slot) and the card put in.</summary>
public sealed class DeckEdited : StaticBaseEvent<DeckEdited, int, Card?, Card>
{
}
