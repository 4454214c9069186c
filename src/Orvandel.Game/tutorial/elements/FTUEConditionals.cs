using BrenkCommon.Client.FirstTimeUserExperience;
using Orvandel.Engine;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>The local player holds a card of every listed id.</summary>
public sealed class FTUEConditionalHasCards : IFTUETutorialElementConditional
{
    public int[] CardIds { get; set; } = [];

    public bool IsConditionMet()
    {
        var cards = FTUEHooks.Profile.Value()?.PlayerCards;
        foreach (var id in CardIds)
            if (cards == null || !cards.Exists(c => c != null && c.CardId == id))
                return false;
        return true;
    }
}

/// <summary>The fortress deck of the local player, the attacker or the defender holds every listed card.</summary>
public sealed class FTUEConditionalHasFortressDeck : IFTUETutorialElementConditional
{
    public enum SelectionMode
    {
        Local = 0,
        Attacker = 1,
        Defender = 2,
    }

    public int[] CardIds { get; set; } = [];

    public SelectionMode Mode { get; set; }

    public bool IsConditionMet()
    {
        var profile = ToProfile(Mode);
        if (profile == null)
            return false;
        var deck = profile.FortressDeck;
        foreach (var id in CardIds)
            if (deck == null || !deck.Exists(c => c != null && c.CardId == id))
                return false;
        return true;
    }

    static PlayerProfile? ToProfile(SelectionMode mode)
    {
        switch (mode)
        {
            case SelectionMode.Local:
                return FTUEHooks.Profile.Value();
            case SelectionMode.Attacker:
                return AttackingPlayer.Instance?.Profile;
            case SelectionMode.Defender:
                return DefendingPlayer.Instance?.Profile;
            default:
                Log.Warning($"tutorial: fortress-deck condition with mode {(int)mode}, which chooses no player; it is not met");
                return null;
        }
    }
}

/// <summary>Some mission of the local player is complete with no rewards left to collect.</summary>
public sealed class FTUEConditionalHasMissionCompleted : IFTUETutorialElementConditional
{
    public bool IsConditionMet() =>
        FTUEHooks.Profile.Value()?.Missions?.Exists(m => m != null && m.Complete && (m.Rewards == null || m.Rewards.Count == 0)) == true;
}

/// <summary>Every present comparison of the local player's profile values holds.</summary>
public sealed class FTUEConditionalHasProfileState : IFTUETutorialElementConditional
{
    public enum Condition
    {
        AnyValue = 0,
        NotEqual = 1,
        Equal = 2,
        LessThan = 3,
        GreaterThan = 4,
    }

    public sealed class Conditional
    {
        public Condition Condition { get; set; }

        public int Reference { get; set; }
    }

    public Conditional? PlayerLevel { get; set; }

    public Conditional? LeagueLevel { get; set; }

    public Conditional? MedalCount { get; set; }

    public Conditional? CrownCount { get; set; }

    public Conditional? GoldCount { get; set; }

    public Conditional? CrystalCount { get; set; }

    public Conditional? StoneCount { get; set; }

    public Conditional? ProvingGroundsProgress { get; set; }

    public Conditional? PEPCount { get; set; }

    public bool IsConditionMet()
    {
        var p = FTUEHooks.Profile.Value();
        if (p == null)
            return false;
        return Check(PlayerLevel, p.Level)
            && Check(LeagueLevel, p.LeagueLevel)
            && Check(MedalCount, p.Medals)
            && Check(CrownCount, p.Crowns)
            && Check(GoldCount, p.Gold)
            && Check(CrystalCount, p.Crystals)
            && Check(StoneCount, p.Stone)
            && Check(ProvingGroundsProgress, p.ProvingGroundsProgress)
            && Check(PEPCount, p.PEP);
    }

    /// <summary>An absent record passes; a condition outside the five fails.</summary>
    public static bool Check(Conditional? record, int value) => record == null || record.Condition switch
    {
        Condition.AnyValue => true,
        Condition.NotEqual => value != record.Reference,
        Condition.Equal => value == record.Reference,
        Condition.LessThan => value < record.Reference,
        Condition.GreaterThan => value > record.Reference,
        _ => false,
    };
}

/// <summary>A campaign battle of that chapter and level is set up.</summary>
public sealed class FTUEConditionalIsCampaign : IFTUETutorialElementConditional
{
    public int ChapterId { get; set; }

    public int LevelId { get; set; }

    public bool IsConditionMet() => FTUEHooks.CurrentCampaignLevel.Value() is { } level && level.Chapter == ChapterId && level.Level == LevelId;
}

/// <summary>A defense battle is set up (the ids are not used).</summary>
public sealed class FTUEConditionalIsDefensiveBattle : IFTUETutorialElementConditional
{
    public int ChapterId { get; set; }

    public int LevelId { get; set; }

    public bool IsConditionMet() => CombatMetadataComponent.Instance is { IsDefenseMode: true };
}

/// <summary>An attack battle is set up (the ids are not used).</summary>
public sealed class FTUEConditionalIsOffensiveBattle : IFTUETutorialElementConditional
{
    public int ChapterId { get; set; }

    public int LevelId { get; set; }

    public bool IsConditionMet() => CombatMetadataComponent.Instance is { IsAttackMode: true };
}

/// <summary>A replay is set up (the ids are not used).</summary>
public sealed class FTUEConditionalIsReplayBattle : IFTUETutorialElementConditional
{
    public int ChapterId { get; set; }

    public int LevelId { get; set; }

    public bool IsConditionMet() => CombatMetadataComponent.Instance is { IsReplay: true };
}

/// <summary>A revenge battle is set up (the ids are not used).</summary>
public sealed class FTUEConditionalIsRevengeBattle : IFTUETutorialElementConditional
{
    public int ChapterId { get; set; }

    public int LevelId { get; set; }

    public bool IsConditionMet() => !string.IsNullOrEmpty(CombatMetadataComponent.Instance?.RevengeBattleId);
}

/// <summary>The current raid party holds a card of every listed id; an empty list is met.</summary>
public sealed class FTUETriggerHasRaidDeck : IFTUETutorialElementConditional
{
    public int[] CardIds { get; set; } = [];

    public bool IsConditionMet()
    {
        if (CardIds.Length == 0)
            return true;
        var cards = FTUEHooks.Profile.Value()?.CurrentRaidParty?.Cards;
        foreach (var id in CardIds)
            if (cards == null || !cards.Exists(c => c != null && c.CardId == id))
                return false;
        return true;
    }
}

/// <summary>Being in the kingdoms part of the game equals <see cref="IsInKingdoms"/>.</summary>
public sealed class FTUEConditionalHasGlobalState : IFTUETutorialElementConditional
{
    public bool IsInKingdoms { get; set; }

    public bool IsConditionMet() => IsInKingdoms == (KingdomsStateContainer.Instance?.IsInKingdoms == true);
}

/// <summary>At least that many portals are enabled (0 holds even with no portal register).</summary>
public sealed class FTUEConditionalHasNumPortalsEnabled : IFTUETutorialElementConditional
{
    public int NumPortals { get; set; }

    public bool IsConditionMet()
    {
        var enabled = 0;
        if (PortalPlacementRegister.Instance is { } register)
            foreach (var portal in register.Enumerator)
                if (portal != null && portal.Enabled)
                    enabled++;
        return enabled >= NumPortals;
    }
}

/// <summary>Every listed placed card has a room of its type in the fortress, and no listed unplaced card has one.</summary>
public sealed class FTUEConditionalHasRoomPlacements : IFTUETutorialElementConditional
{
    public int[] PlacedCardIds { get; set; } = [];

    public int[] UnplacedCardIds { get; set; } = [];

    public bool IsConditionMet()
    {
        var rooms = RoomPlacementRegister.Instance;
        if (rooms == null)
            return false;
        foreach (var id in PlacedCardIds)
            if (!(TargetOf(id) is { } target && rooms.Exists(r => r.TypeId == target)))
                return false;
        foreach (var id in UnplacedCardIds)
        {
            if (TargetOf(id) is not { } target)
                return false;
            if (rooms.Exists(r => r.TypeId == target))
                return false;
        }
        return true;
    }

    static int? TargetOf(int cardId)
    {
        var cards = BrenkCommon.Client.RulesDataSets.CardSimDataFacade.Instance;
        var index = cards.GetIndex(cardId);
        if (index < 0)
        {
            Log.Warning($"tutorial: room-placement condition names card {cardId}, which has no rules row; it is not met");
            return null;
        }
        return cards.GetTargetID(index);
    }
}
