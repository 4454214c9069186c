using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace Orvandel.Service.Operations;

/// <summary>
/// The economy rules the service answers from: its own copies of the built-in rules sets (vaults and their
/// rewards and early-unlock prices, cards and their upgrades, harvesters, missions and re-roll prices, leagues,
/// guild donations, the tuning). They are read once from the built-in rules folder into facades of their own, so
/// the service never shares the game's loaded sets in the same process.
/// </summary>
public sealed class EconomyRules
{
    static readonly Lazy<EconomyRules> builtIn = new(() => new EconomyRules());

    /// <summary>The rules of the built-in rules folder, read once per process (they never change while it runs).</summary>
    public static EconomyRules BuiltIn => builtIn.Value;

    public EconomyRules(IRulesDataSource? source = null)
    {
        source ??= new FolderRulesDataSource(FolderRulesDataSource.DefaultRoot);
        Tuning = Load<GameTuningDataFacade>(source, "gameTuning");
        Vaults = Load<VaultSimDataFacade>(source, "vaultSimData");
        VaultRewards = Load<VaultRewardProgressionDataFacade>(source, "vaultRewardsProgressionData");
        EarlyUnlock = Load<VaultEarlyUnlockProgressionDataFacade>(source, "vaultEarlyUnlockProgressionData");
        Cards = Load<CardSimDataFacade>(source, "cardSimData");
        Characters = Load<CharacterSimDataFacade>(source, "characterSimData");
        CardProgression = Load<CardProgressionDataFacade>(source, "cardProgressionData");
        Harvesters = Load<HarvesterProgressionDataFacade>(source, "harvesterProgressionData");
        Missions = Load<MissionsPlusDataFacade>(source, "missionsPlusData");
        DailyMissions = Load<DailyMissionDataFacade>(source, "dailyMissionData");
        Reroll = Load<MissionReRollProgressionDataFacade>(source, "missionReRollProgressionData");
        Leagues = Load<LeagueLevelDataFacade>(source, "leagueLevelData");
        BattleRewards = Load<LeagueBattleRewardsDataFacade>(source, "leagueBattleRewardsData");
        Donations = Load<GuildVaultDonationRewardTableFacade>(source, "guildVaultDonationRewardTable");
        PlayerLevels = Load<PlayerLevelProgressionDataFacade>(source, "playerLevelProgressionData");
        Unlocks = Load<UnlocksTuningFacade>(source, "unlocksTuningData");
        CampaignStructure = Load<CampaignStructureSharedDataFacade>(source, "campaignStructureSharedData");
        CampaignRewards = Load<CampaignRewardsSharedDataFacade>(source, "campaignRewardsSharedData");
        AvatarRows = RawRows(source, "avatarData");
        ChallengeRows = RawRows(source, "challengeData");
        RegionRows = RawRows(source, "regionsData");
        TutorialRows = RawRows(source, "ftueData");
        KingdomMapTuning = new System.Text.Json.Nodes.JsonObject();
        foreach (var row in RawRows(source, "kingdomMapTuning"))
        {
            if (row["key"] is System.Text.Json.Nodes.JsonValue key && key.TryGetValue<string>(out var name) && row["value"] != null)
                KingdomMapTuning[name] = row["value"]!.DeepClone();
        }
    }

    /// <summary>The avatar rows ("avatarId", "textureName", "isGlobal").</summary>
    public IReadOnlyList<System.Text.Json.Nodes.JsonObject> AvatarRows { get; }

    /// <summary>The guild regions ("regionId", "regionName").</summary>
    public IReadOnlyList<System.Text.Json.Nodes.JsonObject> RegionRows { get; }

    /// <summary>The tutorials the game ships ("bundleId", "completionKey", "enabled").</summary>
    public IReadOnlyList<System.Text.Json.Nodes.JsonObject> TutorialRows { get; }

    /// <summary>The challenge rows ("challengeId", ...).</summary>
    public IReadOnlyList<System.Text.Json.Nodes.JsonObject> ChallengeRows { get; }

    /// <summary>The kingdom map's tuning as one object of its keys and values ("mapWidth", "mapHeight", ...).</summary>
    public System.Text.Json.Nodes.JsonObject KingdomMapTuning { get; }

    public GameTuningDataFacade Tuning { get; }

    public VaultSimDataFacade Vaults { get; }

    public VaultRewardProgressionDataFacade VaultRewards { get; }

    public VaultEarlyUnlockProgressionDataFacade EarlyUnlock { get; }

    public CardSimDataFacade Cards { get; }

    /// <summary>The characters, read for the abilities each hero triggers.</summary>
    public CharacterSimDataFacade Characters { get; }

    /// <summary>The hero card row whose character triggers the ability <paramref name="abilityId"/>; -1 when none.</summary>
    public int HeroCardOfAbility(int abilityId)
    {
        for (int i = 0; i < Characters.Count; i++)
        {
            for (int a = 0; a < Characters.TriggeredAbilityCount(i); a++)
            {
                if (Characters.TriggeredAbility(i, a) == abilityId)
                    return Cards.GetIndex(Characters.IDFromIndex(i), CardType.Hero);
            }
        }

        return -1;
    }

    public CardProgressionDataFacade CardProgression { get; }

    public HarvesterProgressionDataFacade Harvesters { get; }

    public MissionsPlusDataFacade Missions { get; }

    /// <summary>The rows the day's daily missions are drawn from, by slot.</summary>
    public DailyMissionDataFacade DailyMissions { get; }

    public MissionReRollProgressionDataFacade Reroll { get; }

    public LeagueLevelDataFacade Leagues { get; }

    /// <summary>The medals a battle gives, per league.</summary>
    public LeagueBattleRewardsDataFacade BattleRewards { get; }

    public GuildVaultDonationRewardTableFacade Donations { get; }

    /// <summary>
    /// The player levels: the experience each needs to reach the next one, and its limits, among them the daily caps
    /// of battle loot (<see cref="DailyBattleLoot"/>).
    /// </summary>
    public PlayerLevelProgressionDataFacade PlayerLevels { get; }

    /// <summary>The player levels that open features ("guildCreateMinLevel", ...).</summary>
    public UnlocksTuningFacade Unlocks { get; }

    /// <summary>The campaign's chapters and levels with their unlock conditions.</summary>
    public CampaignStructureSharedDataFacade CampaignStructure { get; }

    /// <summary>The campaign's rewards: per level, per stars in a chapter, per total stars.</summary>
    public CampaignRewardsSharedDataFacade CampaignRewards { get; }

    /// <summary>A tuning value, or <paramref name="fallback"/> when the tuning lacks it or holds a negative value.</summary>
    public int TuningOr(string key, int fallback)
    {
        if (!Tuning.HasKey(key))
            return fallback;
        var value = Tuning.GetIntValue(key);
        return value < 0 ? fallback : value;
    }

    static List<System.Text.Json.Nodes.JsonObject> RawRows(IRulesDataSource source, string key)
    {
        try
        {
            if (source.TryGetText(key, out var text, out _) && text != null
                && System.Text.Json.Nodes.JsonNode.Parse(text)?["data"]?["rows"] is System.Text.Json.Nodes.JsonArray rows)
                return rows.OfType<System.Text.Json.Nodes.JsonObject>().ToList();
        }
        catch (System.Text.Json.JsonException e)
        {
            Log.Error($"service: the rules set \"{key}\" cannot be read ({e.Message}); it is empty here");
        }

        return [];
    }

    static T Load<T>(IRulesDataSource source, string key) where T : IRulesData, new()
    {
        var facade = new T();
        if (source.TryGetText(key, out var text, out var problem) && text != null)
        {
            try
            {
                facade.OnLoadSet(text);
            }
            catch (Exception e) when (e is RulesDataMappingException or System.Text.Json.JsonException)
            {
                Log.Error($"service: the rules set \"{key}\" cannot be read ({e.Message}); it is empty here");
            }
        }
        else
        {
            Log.Error($"service: the rules set \"{key}\" is missing{(problem == null ? "" : $" ({problem})")}; it is empty here");
        }

        return facade;
    }
}
