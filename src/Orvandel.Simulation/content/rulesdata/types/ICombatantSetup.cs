namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// What the combatant providers write onto a new battle participant. The simulation's combatant implements it; each
/// flag sets or clears one bit of the combatant's flag word.
/// </summary>
public interface ICombatantSetup
{
    /// <summary>The combatant's team; 0 is the attacking team.</summary>
    int TeamId { get; }

    bool IsObjective { set; }
    bool OccupiesNavigationNode { set; }
    bool IsFlying { set; }
    bool DoNotPath { set; }
    bool IsObstacle { set; }
    bool NotTargetable { set; }
    bool IsRoomHeart { set; }
    bool CountsTowardsStars { set; }
    bool IsHero { set; }
    bool NoHealing { set; }
    bool IsBoss { set; }
    bool CreatesStairs { set; }

    /// <summary>Kept by stationary combatants; other kinds ignore it.</summary>
    ObstacleType ObstacleType { set; }

    /// <summary>
    /// Hands a stationary combatant its navigation footprint, which recomputes its bounds and its navigation-node
    /// occupation; other kinds ignore it.
    /// </summary>
    void SetFootprint(int[] footprint);
}
