using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;
using Int3 = XnaGeometry.Int3;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// What the battle-steering commands share: the running battle, the combatants a document names by character id, the
/// status effects they set up, and the mark that the battle's replay no longer matches its record. Each command
/// completes at once; a battle, combatant or card the document names that is not there is logged and skipped.
/// </summary>
public static class FTUECombatSteering
{
    /// <summary>The longest a status can last, and the user data of one that lasts that long.</summary>
    public const int Forever = int.MaxValue;

    /// <summary>The running battle's simulation; none outside a battle.</summary>
    public static readonly Hook<Func<CombatSim?>> Sim = new(static () => SimBase.Current as CombatSim);

    /// <summary>The row of a character id in the character rules; -1 for an unknown id.</summary>
    public static int CharacterRow(int characterId) => CharacterSimDataFacade.Instance.IndexFromID(characterId);

    /// <summary>The attacking party's character of <paramref name="characterId"/>; none (logged) when the battle has none.</summary>
    public static Combatant? AttackingPartyMember(int characterId, string command)
    {
        var found = CombatUtilities.GetAttackingPartyMember(CharacterRow(characterId));
        if (found == null)
            Log.Error($"tutorial {command}: no attacking character {characterId} in the battle; the step goes on without it");
        return found;
    }

    /// <summary>The first character combatant of <paramref name="characterId"/>; none (logged) when the battle has none.</summary>
    public static Combatant? FirstCharacter(int characterId, string command)
    {
        var found = CombatUtilities.GetFirstCombatantForIndex(CharacterRow(characterId), CombatantType.Character);
        if (found == null)
            Log.Error($"tutorial {command}: no character {characterId} in the battle; the step goes on without it");
        return found;
    }

    /// <summary>Gives <paramref name="combatant"/> a status of <paramref name="id"/> that lasts for ever, made by itself.</summary>
    public static StatusEffect? AddLastingStatus(Combatant combatant, StatusBehaviorID id)
    {
        var manager = combatant.Sim?.StatusEffectManager;
        var data = manager?.TakeData();
        if (manager == null || data == null)
            return null;
        data.BehaviorID = id;
        data.CreatorId = combatant.Id;
        data.CreatorTeamId = combatant.TeamId;
        data.UserData = Forever;
        data.InitialDuration = Forever;
        data.RemainingDuration = Forever;
        data.AbilityIndex = -1;
        var effect = CombatEvents.CreateStatusEffect(combatant, data);
        manager.ReleaseData(data);
        return effect;
    }

    /// <summary>The effect of <paramref name="id"/> the combatant carries; none when it has none.</summary>
    public static StatusEffect? StatusOf(Combatant combatant, StatusBehaviorID id)
    {
        var index = combatant.CombatStats.IndexOfID(id);
        return index >= 0 ? combatant.CombatStats.EffectFromIndex(index) : null;
    }

    /// <summary><paramref name="a"/> plus <paramref name="b"/> per component, held to the 16-bit range node positions use.</summary>
    public static Int3 AddNodes(Int3 a, Int3 b) => new(Clamp16(a.x + b.x), Clamp16(a.y + b.y), Clamp16(a.z + b.z));

    static int Clamp16(int value) => Math.Clamp(value, short.MinValue, short.MaxValue);
}

/// <summary>Gives the attacking player exactly <see cref="Points"/> action points, past the limit if need be.</summary>
public sealed class FTUECommandSetActionPoints : FTUECommandBase
{
    public int Points { get; set; }

    protected override void OnRun()
    {
        if (FTUECombatSteering.Sim.Value()?.CombatState is { } state)
            state.ModifyActionPoints(Points - state.ActionPoints);
        else
            Log.Error("tutorial action points: no battle runs; the step goes on without it");
        MarkInvalidReplay.SendMessage();
        Finish();
    }
}

/// <summary>Holds an attacking character back for ever, or ends its start delay now.</summary>
public sealed class FTUECommandSetCombatantStartDelay : FTUECommandBase
{
    public int Id { get; set; }

    public bool InfiniteDelay { get; set; }

    protected override void OnRun()
    {
        if (FTUECombatSteering.AttackingPartyMember(Id, "start delay") is { } combatant)
        {
            var effect = FTUECombatSteering.StatusOf(combatant, StatusBehaviorID.StartDelay);
            if (effect != null && InfiniteDelay)
            {
                effect.RemainingDuration = FTUECombatSteering.Forever;
                effect.UserData = FTUECombatSteering.Forever;
            }
            else if (effect != null)
            {
                effect.RemainingDuration = 0;
            }
            else if (InfiniteDelay)
            {
                FTUECombatSteering.AddLastingStatus(combatant, StatusBehaviorID.StartDelay);
            }
        }

        MarkInvalidReplay.SendMessage();
        Finish();
    }
}

/// <summary>Makes an attacking character unkillable, or killable again; never gives it the status twice.</summary>
public sealed class FTUECommandSetCombatantUnkillable : FTUECommandBase
{
    public int Id { get; set; }

    public bool Unkillable { get; set; }

    protected override void OnRun()
    {
        if (FTUECombatSteering.AttackingPartyMember(Id, "unkillable") is { } combatant)
        {
            var index = combatant.CombatStats.IndexOfID(StatusBehaviorID.Unkillable);
            if (index < 0 && Unkillable)
                FTUECombatSteering.AddLastingStatus(combatant, StatusBehaviorID.Unkillable);
            else if (index >= 0 && !Unkillable)
                CombatEvents.RemoveStatusEffect(combatant, index);
        }

        MarkInvalidReplay.SendMessage();
        Finish();
    }
}

/// <summary>
/// Replaces the battle's draw pile, from the raid party (its spells and abilities, then each hero's abilities) or
/// from the listed cards the player owns, and deals a fresh hand from it; the old hand is discarded.
/// </summary>
public sealed class FTUECommandSetCombatDeck : FTUECommandBase
{
    public bool ResetToRaidParty { get; set; }

    public int[] CardIds { get; set; } = [];

    /// <summary>The cards of the new draw pile, in order, for <paramref name="profile"/>.</summary>
    public List<Card> DeckCards(PlayerProfile? profile)
    {
        var cards = new List<Card>();
        if (profile == null)
            return cards;
        if (ResetToRaidParty)
        {
            var party = profile.CurrentRaidParty?.Cards ?? [];
            foreach (var card in party)
            {
                if (card != null && CardUtilities.GetCardType(card) is CardType.Ability or CardType.Spell)
                    cards.Add(card);
            }

            foreach (var card in party)
            {
                if (card != null && CardUtilities.GetCardType(card) == CardType.Hero)
                    CombatDependencyBuilder.AddAbilityCardsForHero(profile, CardUtilities.GetTargetId(card), cards, 1);
            }

            return cards;
        }

        foreach (var id in CardIds ?? [])
        {
            var owned = profile.PlayerCards.FirstOrDefault(c => c?.CardId == id);
            if (owned != null)
                cards.Add(owned);
            else
                Log.Warning($"tutorial combat deck: the player owns no card {id}; it is left out");
        }

        return cards;
    }

    protected override void OnRun()
    {
        if (FTUECombatSteering.Sim.Value()?.DeckManager is { } deck)
        {
            var cards = DeckCards(FTUEHooks.Profile.Value());
            deck.DiscardPlayerHand();
            deck.SetCardsInDeck(cards.Select(c => new CombatDeckCard(c.CardId)).ToList());
            deck.Draw(deck.MaxPlayerHandSize, false);
        }
        else
        {
            Log.Error("tutorial combat deck: no battle runs; the step goes on without it");
        }

        MarkInvalidReplay.SendMessage();
        Finish();
    }
}

/// <summary>Stuns a character for <see cref="TurnCount"/> turns.</summary>
public sealed class FTUECommandStunCharacter : FTUECommandBase
{
    public int Id { get; set; }

    public int TurnCount { get; set; }

    protected override void OnRun()
    {
        if (FTUECombatSteering.FirstCharacter(Id, "stun") is { } combatant)
            combatant.Sim?.StatusEffectManager?.CreateSimpleStatusEffect(Id, combatant, StatusBehaviorID.Stun, TurnCount, 0);
        MarkInvalidReplay.SendMessage();
        Finish();
    }
}

/// <summary>Moves an attacking character to the free node nearest a point, found by mode, and clears what it was doing.</summary>
public sealed class FTUECommandTeleportCharacter : FTUECommandBase
{
    public enum TeleportMode
    {
        NodePosition = 0,
        SelfOffset = 1,
        AttackerOffset = 2,
        CombatantOffset = 3,
        RoomOffset = 4,
    }

    public int Id { get; set; }

    public int Mode { get; set; }

    public int TargetId { get; set; }

    public FTUEInt3 TargetOffset { get; set; } = new();

    /// <summary>The node the mover is sent toward before the search for a free one; none when the mode's reference is missing.</summary>
    public Int3? WantedNode(Combatant mover)
    {
        var offset = new Int3(TargetOffset.x, TargetOffset.y, TargetOffset.z);
        switch ((TeleportMode)Mode)
        {
            case TeleportMode.NodePosition:
                return FTUECombatSteering.AddNodes(new Int3(0, 0, 0), offset);
            case TeleportMode.SelfOffset:
                return FTUECombatSteering.AddNodes(mover.Position, offset);
            case TeleportMode.AttackerOffset:
                return FTUECombatSteering.AttackingPartyMember(TargetId, "teleport") is { } attacker ? FTUECombatSteering.AddNodes(attacker.Position, offset) : null;
            case TeleportMode.CombatantOffset:
                return FTUECombatSteering.FirstCharacter(TargetId, "teleport") is { } other ? FTUECombatSteering.AddNodes(other.Position, offset) : null;
            case TeleportMode.RoomOffset:
                if (RoomPlacementRegister.Instance?.Find(TargetId) is not { } room)
                {
                    Log.Error($"tutorial teleport: no room {TargetId}; the step goes on without it");
                    return null;
                }

                var nav = ZorvCore.FortressMap.GridSpaceConvertor.ToNavNodeSpace(room.GridPos);
                return FTUECombatSteering.AddNodes(new Int3(nav.x, nav.y, 0), offset);
            default:
                return new Int3(0, 0, 0);
        }
    }

    protected override void OnRun()
    {
        if (FTUECombatSteering.AttackingPartyMember(Id, "teleport") is { } mover && WantedNode(mover) is { } wanted)
        {
            var node = mover.IsFlying ? AStarInterface.GetClosestFlyingUnoccipiedNode(wanted) : AStarInterface.GetClosestGroundUnoccipiedNode(wanted);
            var from = mover.Position;
            CombatEvents.Move(mover, new Int3(node.x - from.x, node.y - from.y, node.z - from.z), teleport: true, forceMovement: true);
            mover.ResetTarget(true);
            mover.Reset();
        }

        MarkInvalidReplay.SendMessage();
        Finish();
    }
}

/// <summary>Shows or hides the combatants' health bars and the floating damage numbers; the battle itself is untouched.</summary>
public sealed class FTUECommandSetHealthBarAndDamageVisiblility : FTUECommandBase
{
    public bool BarsVisible { get; set; }

    public bool DamageVisible { get; set; }

    protected override void OnRun()
    {
        CombatRendererSetHealthBarVisibility.SendMessage(BarsVisible);
        CombatRendererSetDamageTextVisibility.SendMessage(DamageVisible);
        Finish();
    }
}

/// <summary>A 3D integer vector of a document: members "x", "y" and "z".</summary>
public sealed class FTUEInt3
{
    public int x { get; set; }

    public int y { get; set; }

    public int z { get; set; }
}
