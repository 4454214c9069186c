using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>What a dependency list holds.</summary>
public enum CombatDependencyType
{
    All = -1,
    Character = 0,
    Stationary = 1,
    Ability = 2,
    Room = 3,
}

/// <summary>Why a dependency list was built.</summary>
public enum CombatDependencySource
{
    Update = 0,
    Fortress = 1,
    Raid = 2,
}

/// <summary>
/// What the on-demand loads read of the combat dependency builder: the character rows and room ids a fortress view
/// or a battle needs, in collection order. The builder implements it and installs itself in
/// <see cref="OnDemandLoadHooks.CombatDependencies"/>.
/// </summary>
public interface ICombatDependencies
{
    /// <summary>True once the fortress's dependencies have been built.</summary>
    bool FortressLoaded { get; }

    /// <summary>True once the raid party's dependencies have been built.</summary>
    bool RaidLoaded { get; }

    int CharacterCount { get; }

    /// <summary>A row of the character rendering set.</summary>
    int CharacterIndex(int position);

    int RoomCount { get; }

    /// <summary>A room type id.</summary>
    int RoomIndex(int position);

    /// <summary>Adds the dependencies of the local player's cards not yet covered; true when something was added.</summary>
    bool Refresh();
}

/// <summary>The builder announces a dependency list it has built (new items, their type, why).</summary>
public sealed class CombatDependenciesBuiltEvent : StaticBaseEvent<CombatDependenciesBuiltEvent, List<int>, CombatDependencyType, CombatDependencySource>
{
}

/// <summary>The builder announces items added to its lists.</summary>
public sealed class CombatDependenciesAddedEvent : StaticBaseEvent<CombatDependenciesAddedEvent, List<int>, CombatDependencyType, CombatDependencySource>
{
}

/// <summary>The builder has cleared its lists.</summary>
public sealed class CombatDependenciesClearedEvent : StaticBaseEvent<CombatDependenciesClearedEvent>
{
}
