/*
 * Renders a running battle as ordered text and finds the first place where two such texts part.
 * Write emits the tick line, the state line, the combatants in list order and then the card piles,
 * so order is part of what gets compared. FirstDifference pairs up the recorded dumps and hands
 * each pair to Compare, which uses Parse to cut the text back into subjects and fields and matches
 * them by position. Writer and parser share only the separators (newline, "; " and the first "="),
 * so a change to one must be made in the other.
 */
using System.Text;
using BrenkCommon.Client.RulesDataSets;
using XnaGeometry;

namespace ZorvCore;

/// <summary>
/// The whole state of a battle at a tick as readable text, one line per subject ("tick", "state", "combatant {id}",
/// "pile {name}"), each line "subject; field=value; field=value", so that two runs that disagree can be compared
/// field by field.
/// </summary>
public static class CombatStateDump
{
    public static string Write(CombatSim sim)
    {
        var text = new StringBuilder(8192);
        // Appends to the caller's builder without clearing it, so one builder can collect several
        // dumps.
        Write(sim, text);
        return text.ToString();
    }

    public static void Write(CombatSim sim, StringBuilder text)
    {
        var state = sim.CombatState;
        // A missing factory, ability manager or random source is written as 0, which reads the
        // same as one that has not counted anything yet.
        text.Append("tick; turn=").Append(sim.Turn).Append("; processing=").Append(sim.ProcessingTurn).Append("; finished=").Append(sim.GameFinished)
            .Append("; nextId=").Append(sim.CombatantFactory?.LastId ?? 0).Append("; abilityUses=").Append(sim.AbilityManager?.LastId ?? 0)
            .Append("; draws=").Append(sim.Random?.DrawCount ?? 0).Append('\n');
        // Without a combat state the dump is the tick line alone; a run that has a state then
        // differs by an extra "state" subject.
        if (state == null)
            return;

        text.Append("state; actionPoints=").Append(state.ActionPoints).Append("; combatants=").Append(state.Combatants.Count)
            .Append("; attackers=").Append(Ids(state.AttackerTargetable)).Append("; defenders=").Append(Ids(state.DefenderTargetable)).Append('\n');

        var list = state.Combatants;
        for (int i = 0; i < list.Count; i++)
            WriteCombatant(list[i], text);

        if (state.CombatDeck is { } deck)
        {
            // Covers pile values 0 to 3 in that order. Cards keep their pile order, so the same
            // cards shuffled differently count as a difference.
            for (int p = 0; p < 4; p++)
            {
                var pile = (CombatDeckPile)p;
                text.Append("pile ").Append(pile).Append("; cards=");
                var cards = deck.Pile(pile);
                for (int k = 0; k < cards.Count; k++)
                    text.Append(k == 0 ? "" : ",").Append(cards[k].CardId);
                text.Append('\n');
            }
        }
    }

    /// <summary>
    /// Keeps list order, giving for example "3,7,9"; an empty list gives an empty value, as in
    /// "attackers=".
    /// </summary>
    static string Ids(IReadOnlyList<Combatant> list)
    {
        var text = new StringBuilder();
        for (int i = 0; i < list.Count; i++)
            text.Append(i == 0 ? "" : ",").Append(list[i].Id);
        return text.ToString();
    }

    /// <summary>
    /// Uses ", " between coordinates, which the parser does not split on, so a position stays one
    /// field value.
    /// </summary>
    static string P(Int3 p) => $"({p.x}, {p.y}, {p.z})";

    static void WriteCombatant(Combatant c, StringBuilder text)
    {
        // Awareness and SpeedGear come from getters that already include status modifiers: a base
        // gear of 2 with a movement-speed amount of -4 is written as 1, because the shift is
        // clamped to one step.
        var s = c.CombatStats;
        text.Append("combatant ").Append(c.Id)
            .Append("; type=").Append(c.Type)
            .Append("; owner=").Append(c.OwnerId)
            .Append("; row=").Append(c.DataSetIndex)
            .Append("; team=").Append(c.TeamId)
            .Append("; level=").Append(c.Level)
            .Append("; position=").Append(P(c.Position))
            .Append("; room=(").Append(c.RoomGridPosition.x).Append(", ").Append(c.RoomGridPosition.y).Append(')')
            .Append("; flags=0x").Append(c.Flags.ToString("x", System.Globalization.CultureInfo.InvariantCulture))
            .Append("; health=").Append(s.Health)
            .Append("; maxHealth=").Append(s.MaxHealth)
            .Append("; awareness=").Append(s.Awareness)
            .Append("; speedGear=").Append(s.SpeedGear)
            .Append("; behavior=").Append(s.Status.BehaviorStatus)
            .Append("; effects=").Append(s.NumberOfStatusEffects)
            .Append("; target=").Append(c.TargetType).Append(':').Append(c.TargetCombatantId).Append('@').Append(P(c.TargetPosition))
            .Append("; engaged=").Append(c.EngagedTargetCount)
            .Append("; ability=").Append(c.CurrentAbility?.AbilityDataSetElementIndex ?? -1)
            .Append("; abilityTick=").Append(c.AbilityTickCount)
            .Append("; abilityDuration=").Append(c.AbilityDuration)
            .Append("; abilityTrigger=").Append(c.AbilityTriggerTime)
            .Append("; abilityLocation=").Append(P(c.AbilityLocation))
            .Append("; actionDelay=").Append(c.ActionDelay)
            .Append("; cooldowns=");
        // Entries read "ability:cooldown", with "L" added when locked, for example "12:3L,15:0". A
        // null list and an empty one both leave the value empty.
        if (c.Cooldowns is { } cooldowns)
        {
            for (int i = 0; i < cooldowns.Count; i++)
                text.Append(i == 0 ? "" : ",").Append(cooldowns[i].Ability.AbilityDataSetElementIndex).Append(':').Append(cooldowns[i].Cooldown)
                    .Append(cooldowns[i].CooldownLocked ? "L" : "");
        }

        if (c is CombatCharacter ch)
        {
            // A path of -1 means there is no path object, while 0 means a path without nodes.
            text.Append("; navigationTarget=").Append(P(ch.NavigationTargetPosition))
                .Append("; path=").Append(ch.Path?.path.Count ?? -1)
                .Append("; pathIndex=").Append(ch.CurrentPathIndex)
                .Append("; speedCounter=").Append(ch.SpeedCounter)
                .Append("; moves=").Append(ch.MovesRemainingThisTurn)
                .Append("; outOfCombat=").Append(ch.OutOfCombatCounter)
                .Append("; blockingCharacter=").Append(ch.BlockingCharacter)
                .Append("; blockingHatch=").Append(ch.BlockingHatch)
                .Append("; vertical=").Append(ch.VerticalMovementCounter)
                .Append("; blocked=").Append(ch.BlockedMovementCounter)
                .Append("; passingThrough=").Append(ch.PassingThrough)
                .Append("; requestPath=").Append(ch.RequestPathfindingPending);
        }
        else if (c is StationaryCombatant st)
        {
            text.Append("; obstacle=").Append(st.ObstacleType)
                .Append("; footprint=").Append(P(st.MinFootprint)).Append('-').Append(P(st.MaxFootprint));
        }

        // Ends the subject only after the type-specific fields, so they belong to the same
        // combatant line.
        text.Append('\n');
    }
}

/// <summary>Where two runs first disagree.</summary>
public sealed record StateDifference(int Tick, string Subject, string Field, string Left, string Right)
{
    public override string ToString() => $"tick {Tick}, {Subject}, {Field}: {Left} vs {Right}";
}

/// <summary>Compares the per-tick dumps of two runs and names the first differing tick, subject and field.</summary>
public static class CombatStateComparer
{
    /// <summary>Null when both runs have the same ticks with the same text.</summary>
    public static StateDifference? FirstDifference(IReadOnlyList<(int Tick, string Dump)> left, IReadOnlyList<(int Tick, string Dump)> right)
    {
        // Dumps are paired by list position and the left run's tick is reported, so both runs
        // should be recorded from the same starting tick.
        int n = Math.Min(left.Count, right.Count);
        for (int i = 0; i < n; i++)
        {
            var diff = Compare(left[i].Tick, left[i].Dump, right[i].Dump);
            if (diff != null)
                return diff;
        }

        if (left.Count != right.Count)
        {
            // Reached only when the shared dumps all match. With 10 dumps against 8, n is 8 and
            // the tick is that of left[8], the first one the shorter run lacks.
            int tick = n < left.Count ? left[n].Tick : right[n].Tick;
            return new StateDifference(tick, "run", "ticks", left.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                right.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        return null;
    }

    /// <summary>The first difference between two dumps of one tick, or null.</summary>
    public static StateDifference? Compare(int tick, string left, string right)
    {
        // Equal text skips the parsing, which keeps long matching runs cheap.
        if (left == right)
            return null;

        var a = Parse(left);
        var b = Parse(right);
        int n = Math.Min(a.Count, b.Count);
        for (int i = 0; i < n; i++)
        {
            // Lines are matched by position, so a combatant missing from one side shows up here as
            // the next subject, for example "combatant 5" vs "combatant 6".
            if (a[i].Subject != b[i].Subject)
                return new StateDifference(tick, a[i].Subject, "subject", a[i].Subject, b[i].Subject);

            var fa = a[i].Fields;
            var fb = b[i].Fields;
            int m = Math.Min(fa.Count, fb.Count);
            for (int k = 0; k < m; k++)
            {
                if (fa[k].Name != fb[k].Name || fa[k].Value != fb[k].Value)
                    return new StateDifference(tick, a[i].Subject, fa[k].Name, fa[k].Value, fb[k].Value);
            }

            // Checked after the shared fields, so a differing value is reported before a differing
            // field count.
            if (fa.Count != fb.Count)
                return new StateDifference(tick, a[i].Subject, "fields", fa.Count.ToString(System.Globalization.CultureInfo.InvariantCulture),
                    fb.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }

        // Every shared line matched, so the first surplus line is named: with 5 lines against 4, n
        // is 4 and a[4] is reported as "yes" vs "no".
        var extra = a.Count > n ? a[n].Subject : b.Count > n ? b[n].Subject : "";
        return new StateDifference(tick, extra, "present", a.Count > n ? "yes" : "no", b.Count > n ? "yes" : "no");
    }

    sealed record Line(string Subject, List<(string Name, string Value)> Fields);

    static List<Line> Parse(string dump)
    {
        var lines = new List<Line>();
        // Dropping empty entries discards the piece after the final newline, which would otherwise
        // become a subject with no name.
        foreach (var raw in dump.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var parts = raw.Split("; ");
            var fields = new List<(string, string)>(parts.Length);
            // Starts at 1 because part 0 is the subject.
            for (int i = 1; i < parts.Length; i++)
            {
                // Only the first "=" separates name from value, so later ones stay in the value; a
                // part without one becomes a name with an empty value.
                int eq = parts[i].IndexOf('=');
                fields.Add(eq < 0 ? (parts[i], "") : (parts[i][..eq], parts[i][(eq + 1)..]));
            }

            lines.Add(new Line(parts[0], fields));
        }

        return lines;
    }
}
