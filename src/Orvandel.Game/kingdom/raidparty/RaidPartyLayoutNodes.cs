using Orvandel.Engine;

namespace ZorvClient.UI.Layouts;

/// <summary>
/// The named nodes of a kingdom card face (a party spell, a library card, a browse-list spell), which both raid-party
/// layouts repeat under the same names; each template's generated part has them all.
/// </summary>
public interface IKingdomCardFaceNodes
{
    GameObject Root { get; }

    UiImage? Highlight { get; }

    UiImage? Art { get; }

    UiText? Name { get; }

    UiText? Level { get; }

    UiImage? Check { get; }

    /// <summary>The place the card face is drawn in, over the plain art of an empty place.</summary>
    GameObject? CardSlot { get; }
}

/// <summary>
/// The named nodes of a kingdom hero slot (the party row's places, the browse list's entries), which both raid-party
/// layouts repeat under the same names: the hit area with portrait, category and damage-type badges, name, level and
/// health bar, three ability buttons each with its action-point cost, and the heal button with its price.
/// </summary>
public interface IKingdomHeroSlotNodes
{
    GameObject Root { get; }

    UiImage? Highlight { get; }

    Button? Hit { get; }

    UiImage? Portrait { get; }

    UiImage? Category { get; }

    UiImage? DamageType { get; }

    UiText? HitName { get; }

    UiText? Level { get; }

    UiImage? HealthFill { get; }

    UiText? HealthTime { get; }

    Button? Ability1 { get; }

    UiText? Ability1Name { get; }

    UiText? Ability1Points { get; }

    Button? Ability2 { get; }

    UiText? Ability2Name { get; }

    UiText? Ability2Points { get; }

    Button? Ability3 { get; }

    UiText? Ability3Name { get; }

    UiText? Ability3Points { get; }

    Button? Heal { get; }

    UiText? Cost { get; }
}

public sealed partial class KingdomsBattleScreenLayout
{
    public sealed partial class HeroSummaryTemplatePart : IKingdomHeroSlotNodes;

    public sealed partial class SpellCardTemplatePart : IKingdomCardFaceNodes;

    public sealed partial class LibraryCardTemplatePart : IKingdomCardFaceNodes;

    public sealed partial class SpellDetailCardPart : IKingdomCardFaceNodes;
}

public sealed partial class KingdomsBattleScreenGlobalLayout
{
    public sealed partial class HeroSlot1Part : IKingdomHeroSlotNodes;

    public sealed partial class HeroSlot2Part : IKingdomHeroSlotNodes;

    public sealed partial class HeroSlot3Part : IKingdomHeroSlotNodes;

    public sealed partial class HeroEntryTemplatePart : IKingdomHeroSlotNodes;

    public sealed partial class SpellCard1Part : IKingdomCardFaceNodes;

    public sealed partial class SpellCard2Part : IKingdomCardFaceNodes;

    public sealed partial class SpellCard3Part : IKingdomCardFaceNodes;

    public sealed partial class SpellEntryTemplatePart : IKingdomCardFaceNodes;
}
