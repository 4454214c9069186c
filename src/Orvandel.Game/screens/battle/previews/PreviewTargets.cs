using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;
using ZorvCore;

namespace ZorvClient.UI.BattleHand;

/// <summary>What the preview reads of the ability rules to pick the row whose reach it shows.</summary>
public interface IAbilityPreviewRows
{
    int Behaviour(int row);

    int SpawnId(int row);

    AbilitySpawnType SpawnType(int row);

    /// <summary>The row of an ability id; -1 when unknown.</summary>
    int IndexOfAbilityId(int abilityId);

    /// <summary>The primary basic ability id of a stationary combatant or a character, by its id; -1 when unknown.</summary>
    int BasicAbilityOf(AbilitySpawnType type, int spawnId);

    int SpawnTuning3(int row);
}

/// <summary>
/// Which ability row a preview shows, and the bookkeeping of the targets it highlights: one search per simulation
/// turn and cast cell, targets that left the reach unhighlighted, those still in it highlighted again with their
/// current bonus, and nothing left highlighted at the end.
/// </summary>
public static class PreviewRows
{
    public const int ChainMovementBehaviour = RoutePreviewRules.ChainMovementBehaviour;

    /// <summary>
    /// The row shown for <paramref name="abilityIndex"/>: a chain movement shows the ability it moves along; a room
    /// preview (<paramref name="roomPreviewIndex"/> not -1) stops there; a summoning shows the reach of what it
    /// summons (the summoned combatant's primary basic ability); anything unknown keeps the row it had.
    /// </summary>
    public static int GetAbilityIndex(int abilityIndex, int roomPreviewIndex, IAbilityPreviewRows rows)
    {
        int row = abilityIndex;
        if (row >= 0 && rows.Behaviour(row) == ChainMovementBehaviour)
        {
            int moved = rows.IndexOfAbilityId(rows.SpawnId(row));
            if (moved >= 0)
                row = moved;
        }

        if (roomPreviewIndex != -1 || row < 0)
            return row;
        var type = rows.SpawnType(row);
        if (type is not (AbilitySpawnType.Stationary or AbilitySpawnType.Character))
            return row;
        int basic = rows.BasicAbilityOf(type, rows.SpawnId(row));
        int summoned = basic < 0 ? -1 : rows.IndexOfAbilityId(basic);
        return summoned >= 0 ? summoned : row;
    }

    /// <summary>The level a summoning's preview searches at: the card level raised by the ability's spawn tuning.</summary>
    public static int SummonLevel(int cardLevel, int firstRow, IAbilityPreviewRows rows) => cardLevel + rows.SpawnTuning3(firstRow);
}

/// <summary>The targets a preview highlights, kept between frames; <typeparamref name="T"/> is the rendered target.</summary>
public sealed class PreviewTargetTracker<T>
    where T : class
{
    readonly List<T> current = [];
    readonly List<bool> currentBonus = [];
    bool searched;
    int lastTurn;
    Int3 lastLocation;

    public IReadOnlyList<T> Current => current;

    /// <summary>How many searches ran.</summary>
    public int Searches { get; private set; }

    /// <summary>Whether a search is due: not when one ran for this turn and cast cell already. Recording happens when it is.</summary>
    public bool BeginSearch(int turn, Int3 location)
    {
        if (searched && turn == lastTurn && location == lastLocation)
            return false;
        searched = true;
        lastTurn = turn;
        lastLocation = location;
        Searches++;
        return true;
    }

    /// <summary>
    /// Takes a search's result: every current target not found again is unhighlighted, then every target found is
    /// highlighted with its bonus flag (kept ones too, as their bonus may have changed).
    /// </summary>
    public void Apply(IReadOnlyList<(T Target, bool Bonus)> found, Action<T> unhighlight, Action<T, bool> highlight)
    {
        foreach (var old in current)
        {
            bool kept = false;
            foreach (var (target, _) in found)
            {
                if (ReferenceEquals(target, old))
                {
                    kept = true;
                    break;
                }
            }

            if (!kept)
                unhighlight(old);
        }

        current.Clear();
        currentBonus.Clear();
        foreach (var (target, bonus) in found)
        {
            current.Add(target);
            currentBonus.Add(bonus);
            highlight(target, bonus);
        }
    }

    /// <summary>The preview goes: nothing stays highlighted and the next preview searches afresh.</summary>
    public void Clear(Action<T> unhighlight)
    {
        foreach (var old in current)
            unhighlight(old);
        current.Clear();
        currentBonus.Clear();
        searched = false;
    }
}
