using BrenkCommon.Client.FirstTimeUserExperience;
using ZorvClient.Kingdoms;
using ZorvCore.Backend.Model;
using Int2 = XnaGeometry.Int2;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// Holds while the loaded kingdom map shows a building of the searched kind: a fortress or kingdom card of the
/// right owner, or an outpost of the right encounter, within a level range around the player's level and destroyed
/// or not as asked. Calls back when enabled then, and whenever a matching building is made on the map.
/// </summary>
public sealed class FTUETriggerWhenKingdomBuildingInstanceExists : IFTUETutorialElementTrigger
{
    readonly Action<Int2, KingdomMapBuilding> onBuildingCreated;
    Action? onTriggeredCallback;
    Func<Int2, KingdomMapBuilding, bool>? meetsTriggeringCriteria;
    bool listening;

    public FTUETriggerWhenKingdomBuildingInstanceExists() =>
        onBuildingCreated = (hex, building) =>
        {
            if (meetsTriggeringCriteria?.Invoke(hex, building) == true)
                onTriggeredCallback?.Invoke();
        };

    public KingdomMapBuildingType BuildingType { get; set; }

    public OutpostEncounter OutpostType { get; set; }

    public int CardId { get; set; }

    public int LevelMinOffset { get; set; }

    public int LevelMaxOffset { get; set; }

    public bool OwnedByLocalPlayer { get; set; }

    public bool Destroyed { get; set; }

    public void Configure(Action onTriggered)
    {
        onTriggeredCallback = onTriggered;
        // A kind outside the three chooses no test: no building ever passes.
        meetsTriggeringCriteria = BuildingType switch
        {
            KingdomMapBuildingType.Fortress => MeetsTriggeringCriteriaFortress,
            KingdomMapBuildingType.Outpost => MeetsTriggeringCriteriaOutpost,
            KingdomMapBuildingType.Card => MeetsTriggeringCriteriaCard,
            _ => null,
        };
    }

    public void Init()
    {
        if (!listening)
        {
            KingdomMapBuildingInstanceCreated.AddListener(onBuildingCreated);
            listening = true;
        }
        if (IsTriggered())
            onTriggeredCallback?.Invoke();
    }

    public void Deinit()
    {
        if (!listening)
            return;
        listening = false;
        KingdomMapBuildingInstanceCreated.RemoveListener(onBuildingCreated);
    }

    /// <summary>Whether the loaded map holds a matching building; false while no kingdom map is loaded.</summary>
    public bool IsTriggered()
    {
        if (meetsTriggeringCriteria == null || FTUEHooks.KingdomBuildings.Value() is not { } buildings)
            return false;
        foreach (var (hex, building) in buildings)
            if (building != null && meetsTriggeringCriteria(hex, building))
                return true;
        return false;
    }

    bool MeetsTriggeringCriteriaFortress(Int2 hex, KingdomMapBuilding building) =>
        building.BuildingType == KingdomMapBuildingType.Fortress
        && building.ShowsDestroyed == Destroyed
        && FTUEHooks.KingdomHexData.Value(hex)?.Building is { Type: Building.PlayerFortressTypeKey } record
        && HasCorrectOwner(record.OwnerId)
        && WithinLevelRange(record.Level);

    bool MeetsTriggeringCriteriaOutpost(Int2 hex, KingdomMapBuilding building) =>
        building.BuildingType == KingdomMapBuildingType.Outpost
        && building.ShowsDestroyed == Destroyed
        && FTUEHooks.KingdomHexData.Value(hex)?.Outpost is { } outpost
        && outpost.EncounterType == OutpostType
        && WithinLevelRange(outpost.Level);

    bool MeetsTriggeringCriteriaCard(Int2 hex, KingdomMapBuilding building) =>
        building.BuildingType == KingdomMapBuildingType.Card
        && building.ShowsDestroyed == Destroyed
        && FTUEHooks.KingdomHexData.Value(hex)?.Building is { Type: Building.KingdomCardTypeKey } record
        && record.CardId == CardId
        && HasCorrectOwner(record.OwnerId)
        && WithinLevelRange(record.Level);

    bool HasCorrectOwner(string? ownerId)
    {
        var localId = FTUEHooks.Profile.Value()?.PlayerId;
        var owned = ownerId != null && string.Equals(ownerId, localId, StringComparison.Ordinal);
        return owned == OwnedByLocalPlayer;
    }

    bool WithinLevelRange(int level)
    {
        // Widened so that offsets near the ends of the range cannot wrap around.
        long playerLevel = FTUEHooks.Profile.Value()?.Level ?? 0;
        return playerLevel + LevelMinOffset <= level && level <= playerLevel + LevelMaxOffset;
    }
}

/// <summary>
/// The local player can make a kingdom raid deck: at least three heroes healthy enough and in no raid party, and at
/// least three spells in no raid party.
/// </summary>
public sealed class FTUEConditionalHasValidKingdomRaidDeck : IFTUETutorialElementConditional
{
    public const int RequiredHeroes = 3;
    public const int RequiredSpells = 3;

    public bool IsConditionMet()
    {
        var profile = FTUEHooks.Profile.Value();
        if (profile?.PlayerCards == null)
            return false;
        // A missing tuning value reads -1: every hero is healthy enough.
        var minimum = KingdomMapRaidDeck.MinimumHealthFraction(KingdomMapHelper.TuningOrDefault("cardHealthPercentMinimumOrDisabled", -1));
        var heroes = 0;
        var spells = 0;
        foreach (var card in profile.PlayerCards)
        {
            if (card == null)
                continue;
            if (card.CardType == CardType.Hero && CanHeroBeAddedToRaidParty(profile, card, minimum))
                heroes++;
            else if (card.CardType == CardType.Spell && !IsCardInExistingRaidParty(profile, card))
                spells++;
        }
        return heroes >= RequiredHeroes && spells >= RequiredSpells;
    }

    static bool CanHeroBeAddedToRaidParty(PlayerProfile profile, Card card, float minimum) =>
        KingdomHeroHealth.Of(profile, card).CurrentHealthPercentage >= minimum && !IsCardInExistingRaidParty(profile, card);

    static bool IsCardInExistingRaidParty(PlayerProfile profile, Card card)
    {
        var parties = profile.KingdomMap?.RaidParties;
        if (parties == null)
            return false;
        foreach (var party in parties)
            if (party?.Cards != null && party.Cards.Contains(card.CardId))
                return true;
        return false;
    }
}
