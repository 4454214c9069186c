using System.Globalization;
using System.Reflection;
using System.Text.Json;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The rules-data sets the client knows, each bound to its facade, in a fixed order; and the simulation versions
/// record built over the sets the combat simulation depends on.
/// </summary>
public sealed class ZorvRulesDataKeysRegistry : Singleton<ZorvRulesDataKeysRegistry>
{
    const int initial_capacity = 32;

    KeysRegistry? keysRegister;

    // Title → version in first-seen order; a title met again keeps its place and takes the later version.
    List<KeyValuePair<string, string?>>? simVersionsSet;
    bool loadsCompleted;
    int versionsHash;

    /// <summary>The registry built by the last <see cref="Init"/>; absent before.</summary>
    public KeysRegistry? KeysRegistry => keysRegister;

    /// <summary>True once a loading pass has ended; only <see cref="Depopulate"/> clears it.</summary>
    public bool LoadsCompleted => loadsCompleted;

    /// <summary>The hash written by the last <see cref="GenerateSimVersions"/>.</summary>
    public int VersionsHash => versionsHash;

    public void Init() => Init(BuildKeys());

    /// <summary>A new registry holding the client's keys in their order.</summary>
    public static KeysRegistry BuildKeys()
    {
        var registry = new KeysRegistry(initial_capacity);

        registry.Add(new Key<ConfigIniDataFacade>("configini"));
        registry.Add(new Key<GameTuningDataFacade>("gameTuning"));
        registry.Add(new Key<RoomRulesDataFacade>("rooms"));
        registry.Add(new Key<StationaryCombatantSimDataFacade>("stationaryCombatantSimData"));
        registry.Add(new Key<StationaryCombatantRenderingDataFacade>("stationaryCombatantRenderingData"));
        registry.Add(new Key<CharacterSimDataFacade>("characterSimData"));
        registry.Add(new Key<CharacterRenderingDataFacade>("characterRenderingData"));
        registry.Add(new Key<ProjectileSimDataFacade>("projectileSimData"));
        registry.Add(new Key<ProjectileRenderingDataFacade>("projectileRenderingData"));
        registry.Add(new Key<AbilitySimDataFacade>("abilitySimData"));
        registry.Add(new Key<AbilityRenderingDataFacade>("abilityRenderingData"));
        registry.Add(new Key<AbilityGroupSimDataFacade>("abilityGroupSimData"));
        registry.Add(new Key<CardSimDataFacade>("cardSimData"));
        registry.Add(new Key<CardRenderingDataFacade>("cardRenderingData"));
        registry.Add(new Key<VFXDataFacade>("vfx"));
        registry.Add(new Key<VaultSimDataFacade>("vaultSimData"));
        registry.Add(new Key<CardProgressionDataFacade>("cardProgressionData"));
        registry.Add(new Key<PlayerLevelProgressionDataFacade>("playerLevelProgressionData"));
        registry.Add(new Key<SpellDataFacade>("spells"));
        registry.Add(new Key<VaultRewardProgressionDataFacade>("vaultRewardsProgressionData"));
        registry.Add(new Key<VaultRewardScriptedProgressionDataFacade>("vaultRewardsScriptedProgressionData"));
        registry.Add(new Key<VaultEarlyUnlockProgressionDataFacade>("vaultEarlyUnlockProgressionData"));
        registry.Add(new Key<MissionReRollProgressionDataFacade>("missionReRollProgressionData"));
        registry.Add(new Key<StatusDataFacade>("status"));
        registry.Add(new Key<HarvesterProgressionDataFacade>("harvesterProgressionData"));
        registry.Add(new Key<StorageProgressionDataFacade>("storageProgressionData"));
        registry.Add(new Key<LeagueLevelDataFacade>("leagueLevelData"));
        registry.Add(new Key<FortressRenderingProgressionDataFacade>("fortressRenderingProgressionData"));
        registry.Add(new Key<ProvingGroundsProgressionDataFacade>("provingGroundsProgressionData"));
        registry.Add(new Key<AvatarDataFacade>("avatarData"));
        registry.Add(new Key<SeasonPrizeDefaultDataFacade>("seasonPrizeDefaultData"));
        registry.Add(new Key<LeagueBattleRewardsDataFacade>("leagueBattleRewardsData"));
        registry.Add(new Key<RegionsDataFacade>("regionsData"));
        registry.Add(new Key<BannerDataFacade>("bannerData"));
        registry.Add(new Key<GuildVaultDonationRewardTableFacade>("guildVaultDonationRewardTable"));
        registry.Add(new Key<MissionsPlusDataFacade>("missionsPlusData"));
        registry.Add(new Key<DailyMissionDataFacade>("dailyMissionData"));
        registry.Add(new Key<ChallengeDataFacade>("challengeData"));
        registry.Add(new Key<FTUEDataFacade>("ftueData"));
        registry.Add(new Key<CampaignRewardsSharedDataFacade>("campaignRewardsSharedData"));
        registry.Add(new Key<CampaignStructureClientDataFacade>("campaignStructureClientData"));
        registry.Add(new Key<CampaignStructureSharedDataFacade>("campaignStructureSharedData"));
        registry.Add(new Key<KingdomMapBorderGrowthDataFacade>("kingdomMapBorderGrowth"));
        registry.Add(new Key<KingdomMapFortressHealthDataFacade>("kingdomMapFortressHealth"));
        registry.Add(new Key<KingdomMapTuningDataFacade>("kingdomMapTuning"));
        registry.Add(new Key<KingdomMapBuildingDataFacade>("kingdomBuildingData"));
        registry.Add(new Key<KingdomSeasonPrizeDataFacade>("kingdomGameSeasonPrizeData"));
        registry.Add(new Key<KingdomCardSimDataFacade>("kingdomCardSimData"));
        registry.Add(new Key<KingdomOutpostRewardDataFacade>("kingdomOutpostRewardData"));
        registry.Add(new Key<UnlocksTuningFacade>("unlocksTuningData"));
        return registry;
    }

    /// <summary>Starts with the given keys instead of the client's own (tests build small registries).</summary>
    internal void Init(KeysRegistry registry)
    {
        keysRegister = registry;

        // NOTE: removed first so that a second Init without DeInit does not listen twice.
        EventManager.Instance.RemoveListener<RulesDataSetsLoaded>(RulesDataSetsLoadedHandler);
        EventManager.Instance.AddListener<RulesDataSetsLoaded>(RulesDataSetsLoadedHandler);
    }

    public void DeInit()
    {
        keysRegister?.Flush();
        EventManager.Instance.RemoveListener<RulesDataSetsLoaded>(RulesDataSetsLoadedHandler);
    }

    /// <summary>The first registered key bound exactly to <typeparamref name="T"/>; null when none is.</summary>
    public Key<T>? GetKey<T>() where T : Singleton<T>, IRulesData, new()
    {
        if (keysRegister == null)
            return null;

        foreach (var key in keysRegister)
        {
            if (key.GetType() == typeof(Key<T>))
                return (Key<T>)key;
        }

        return null;
    }

    /// <summary>Whether a registered key is exactly of the key class <typeparamref name="TKey"/>.</summary>
    public bool HasKeyType<TKey>() where TKey : KeyBase
    {
        if (keysRegister == null)
            return false;

        foreach (var key in keysRegister)
        {
            if (key.GetType() == typeof(TKey))
                return true;
        }

        return false;
    }

    /// <summary>
    /// Builds the simulation versions record, <c>{"rulesDataVersions":{title:version,...},"rulesDataVersionsHash":h}</c>,
    /// where h is the hash of the text up to and including the colon after "rulesDataVersionsHash".
    /// </summary>
    /// <remarks>
    /// A simulation set that was never loaded has no title and cannot be named; it is left out of the record with a
    /// warning, so the backend sees a record that does not match instead of a broken one.
    /// </remarks>
    public string GenerateSimVersions()
    {
        var versions = new List<KeyValuePair<string, string?>>();
        if (keysRegister != null)
        {
            foreach (var key in keysRegister)
            {
                var facade = key.Facade;
                if (!facade.Sim)
                    continue;

                var title = facade.Title;
                if (title == null)
                {
                    Log.Warning($"rules data: simulation set \"{key.Id}\" is not loaded and is left out of the versions record");
                    continue;
                }

                var at = versions.FindIndex(kv => kv.Key == title);
                if (at >= 0)
                    versions[at] = new KeyValuePair<string, string?>(title, facade.Version);
                else
                    versions.Add(new KeyValuePair<string, string?>(title, facade.Version));
            }
        }

        simVersionsSet = versions;

        var writer = new CompactJsonWriter();
        writer.WriteObjectStart();
        writer.WritePropertyName("rulesDataVersions");
        writer.WriteObjectStart();
        foreach (var (title, version) in versions)
        {
            writer.WritePropertyName(title);
            writer.Write(version);
        }

        writer.WriteObjectEnd();
        writer.WritePropertyName("rulesDataVersionsHash");

        versionsHash = SimVersionsHash.Of(writer.ToString());

        writer.Write(versionsHash);
        writer.WriteObjectEnd();
        return writer.ToString();
    }

    /// <summary>
    /// True when <paramref name="set"/> (the versions map received with a battle or replay) holds exactly the local
    /// simulation versions: the same number of entries and, for every local title, a value whose text equals the
    /// local version ordinally. False for every irregular input, and before any record was generated.
    /// </summary>
    public bool CompareSimVersions(IReadOnlyDictionary<string, object?>? set)
    {
        if (set == null || simVersionsSet == null || set.Count != simVersionsSet.Count)
            return false;

        foreach (var (title, version) in simVersionsSet)
        {
            if (!set.TryGetValue(title, out var value))
                return false;

            if (!string.Equals(TextForm(value), version, StringComparison.Ordinal))
                return false;
        }

        return true;
    }

    /// <summary>
    /// Clears <see cref="LoadsCompleted"/>, then calls a static parameterless "Depopulate" on each facade class that
    /// declares one.
    /// </summary>
    public void Depopulate()
    {
        loadsCompleted = false;
        if (keysRegister == null)
            return;

        foreach (var key in keysRegister)
        {
            var method = key.FacadeType.GetMethod("Depopulate",
                BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            method?.Invoke(null, null);
        }
    }

    public void RulesDataSetsLoadedHandler(object? sender, EventArgs args) => loadsCompleted = true;

    static string? TextForm(object? value) => value switch
    {
        null => null,
        string s => s,
        JsonElement { ValueKind: JsonValueKind.String } e => e.GetString(),
        JsonElement { ValueKind: JsonValueKind.Null } => null,
        JsonElement e => e.GetRawText(),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };
}
