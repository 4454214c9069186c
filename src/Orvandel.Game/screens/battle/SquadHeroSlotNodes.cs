using Orvandel.Engine;

namespace ZorvClient.UI.Layouts;

/// <summary>
/// The named nodes of one slot of the attacking squad's row ("Hero0" to "Hero3"), which the battle screen and the
/// attack planning screen repeat under the same names: the hero's portrait and name and the health frame's two fills.
/// </summary>
public interface ISquadHeroSlotNodes
{
    GameObject Root { get; }

    UiImage? Portrait { get; }

    UiText? Name { get; }

    UiImage? Health { get; }

    UiImage? Delta { get; }
}

public sealed partial class AttackModeScreenLayout
{
    public sealed partial class Hero0Part : ISquadHeroSlotNodes;

    public sealed partial class Hero1Part : ISquadHeroSlotNodes;

    public sealed partial class Hero2Part : ISquadHeroSlotNodes;

    public sealed partial class Hero3Part : ISquadHeroSlotNodes;
}

public sealed partial class AttackPlanningScreenLayout
{
    public sealed partial class Hero0Part : ISquadHeroSlotNodes;

    public sealed partial class Hero1Part : ISquadHeroSlotNodes;

    public sealed partial class Hero2Part : ISquadHeroSlotNodes;

    public sealed partial class Hero3Part : ISquadHeroSlotNodes;
}
