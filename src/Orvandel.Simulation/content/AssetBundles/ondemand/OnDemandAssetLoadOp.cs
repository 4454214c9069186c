using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Core;
using Orvandel.Engine;
using LoadCategory = BrenkCommon.Client.AssetBundles.AssetBundleCategoryContainer.AssetBundleLoadCategory;

namespace ZorvCore;

/// <summary>
/// Owns the bundle categories loaded when a screen or a battle needs them: full-size card pictures, campaign
/// characters, campaign and kingdom maps, the characters and rooms of a fortress or raid party. Builds each
/// category's bundle list, has the loader load it, keeps it for the unload, and waits for the combat dependency
/// builder when a battle's needs are not known yet.
/// </summary>
/// <remarks>
/// Loads asked for while another one runs are queued by the loader, so each completion arrives. Requests waiting for
/// the dependency builder are kept in order, each with its own continuation, so a second request leaves the first
/// one's waiting. A new battle's entry drops the requests still waiting (<see cref="CancelPendingRequests"/>).
/// </remarks>
public sealed class OnDemandAssetLoadOp : IGameComponent
{
    public const string BundleCategoryOnDemandCharacter = "ondemandcharacter";
    public const string BundleCategoryUICardFull = "uicardfull";
    public const string BundleCategoryUICharacterCampaign = "uicharactercampaign";
    public const string BundleCategoryOnDemandRoom = "ondemandroom";
    public const string BundleCategoryKingdomMap = "kingdommap";
    public const string BundleCategoryOnDemandCampaign = "ondemandcampaign";

    public const string GameModeCombatToFortressTransition = "ZorvCore.GameModes.GameModeCombatToFortressTransition";
    public const string GameModeBuildStateEntering = "ZorvCore.GameModes.GameModeBuildStateEntering";

    /// <summary>The characters of the kingdom map, loaded as the fortress category.</summary>
    public static readonly string[] KingdomMapTroopBundles =
    [
        "characters_t01_koking", "characters_t02_gruntling", "characters_t03_swordsman", "characters_t15_snowsorcerer",
        "characters_t03_swordsman_gold", "characters_t05_hulker", "characters_t09_shadowlingrider", "characters_t12_elfarcher",
        "characters_t12_elfarcher_gold", "characters_t17_healertroop", "characters_t21_reliccrusher", "characters_t07_giantskeleton",
        "characters_t04_jollydwarf",
    ];

    LoadCategory? manifestsBundleLoadCategory;
    LoadCategory? preLoadBundleLoadCategory;
    LoadCategory? fortressAssetBundleLoadCategory;
    LoadCategory? raidPartyAssetBundleLoadCategory;
    LoadCategory? roomAssetBundleLoadCategory;
    LoadCategory? cardUIFullAssetBundleLoadCategory;
    LoadCategory? uiCharacterCampaignAssetBundleLoadCategory;
    LoadCategory? kingdomMapBundleLoadCategory;
    LoadCategory? campaignMapBundleLoadCategory;
    readonly List<Action<List<int>>> fortressDependenciesComplete = [];
    readonly List<Action<List<int>>> raidDependenciesComplete = [];

    public static OnDemandAssetLoadOp? Instance => LiveInstance<OnDemandAssetLoadOp>.Current;

    public bool IsLoadedCardUIFull => cardUIFullAssetBundleLoadCategory != null;

    public LoadCategory? ManifestsCategory => manifestsBundleLoadCategory;
    public LoadCategory? PreloadCategory => preLoadBundleLoadCategory;
    public LoadCategory? FortressCategory => fortressAssetBundleLoadCategory;
    public LoadCategory? RaidPartyCategory => raidPartyAssetBundleLoadCategory;
    public LoadCategory? RoomCategory => roomAssetBundleLoadCategory;
    public LoadCategory? CardUIFullCategory => cardUIFullAssetBundleLoadCategory;
    public LoadCategory? UICharacterCampaignCategory => uiCharacterCampaignAssetBundleLoadCategory;
    public LoadCategory? KingdomMapCategory => kingdomMapBundleLoadCategory;
    public LoadCategory? CampaignMapCategory => campaignMapBundleLoadCategory;

    /// <summary>Requests waiting for the dependency builder's fortress and raid lists.</summary>
    public int PendingDependencyRequests => fortressDependenciesComplete.Count + raidDependenciesComplete.Count;

    static AssetBundleCategoryContainer? Container => AssetBundleCategoryContainer.Instance;

    public void Create()
    {
        LiveInstance<OnDemandAssetLoadOp>.Publish(this);
        CombatDependenciesBuiltEvent.AddListener(DependenciesSet);
        CombatDependenciesAddedEvent.AddListener(DependenciesSet);
        CombatDependenciesClearedEvent.AddListener(DependenciesCleared);
    }

    public void Destroy()
    {
        LiveInstance<OnDemandAssetLoadOp>.Withdraw(this);
        StopListeningForDependencies();
    }

    public void StopListeningForDependencies()
    {
        CombatDependenciesBuiltEvent.RemoveListener(DependenciesSet);
        CombatDependenciesAddedEvent.RemoveListener(DependenciesSet);
        CombatDependenciesClearedEvent.RemoveListener(DependenciesCleared);
        fortressDependenciesComplete.Clear();
        raidDependenciesComplete.Clear();
    }

    /// <summary>
    /// Drops the requests still waiting for the dependency builder, uncalled: a new battle or replay is starting, and
    /// a continuation left by the way out of an earlier one (its fortress return, say) must not run when the new
    /// battle's dependencies arrive. Returns how many were dropped.
    /// </summary>
    public int CancelPendingRequests()
    {
        int dropped = PendingDependencyRequests;
        fortressDependenciesComplete.Clear();
        raidDependenciesComplete.Clear();
        if (dropped > 0)
            Log.Warning($"OnDemandAssetLoadOp: {dropped} load(s) still waiting for dependencies were dropped; another battle is starting.");
        return dropped;
    }

    /// <summary>The start-up loads: "manifests", then "preload".</summary>
    public void PreLoad(Action? onManifestLoadComplete, Action? onComplete)
    {
        var loader = Loader("PreLoad");
        if (loader == null || Container == null)
            return;

        manifestsBundleLoadCategory = Container.CreateAssetBundleLoadCategory(AssetBundleBuildConfigUtils.BundleCategoryManifests, null);
        loader.LoadManifestsCategory(_ =>
        {
            onManifestLoadComplete?.Invoke();
            preLoadBundleLoadCategory = Container?.CreateAssetBundleLoadCategory(AssetBundleBuildConfigUtils.BundleCategoryPreload, null);
            loader.LoadPreloadCategory(_ => onComplete?.Invoke());
        });
    }

    /// <summary>The full-size pictures of the cards ("{name}-full_sprite"), kept until <see cref="UnloadCardUIFull"/>.</summary>
    public void LoadCardUIFull(IEnumerable<string> cardNames, Action? onComplete) =>
        cardUIFullAssetBundleLoadCategory = Load(BundleCategoryUICardFull, CardBundles(cardNames, "-full", "_sprite"), "LoadCardUIFullbyCardName",
            () => { SendCompleted(); onComplete?.Invoke(); });

    /// <summary>The same pictures, the category handed to the caller (who unloads it with <see cref="Unload"/>).</summary>
    public void LoadCardUIFull(out LoadCategory? category, IEnumerable<string> cardNames, Action? onComplete) =>
        category = Load(BundleCategoryUICardFull, CardBundles(cardNames, "-full", "_sprite"), "LoadCardUIFull",
            () => { SendCompleted(); onComplete?.Invoke(); });

    /// <summary>The campaign pictures of the cards ("{name}_sprite").</summary>
    public void LoadUICharacterCampaign(IEnumerable<string> cardNames, Action? onComplete) =>
        uiCharacterCampaignAssetBundleLoadCategory = Load(BundleCategoryUICharacterCampaign, CardBundles(cardNames, "", "_sprite"),
            "LoadUICharacterCampaign", () => { SendCompleted(); onComplete?.Invoke(); });

    /// <summary>The whole kingdom map category (no completion event).</summary>
    public void LoadKingdomMapBundle(Action? onComplete) =>
        kingdomMapBundleLoadCategory = Load(BundleCategoryKingdomMap, null, "LoadKingdomMapBundle", () => onComplete?.Invoke());

    /// <summary>The 13 kingdom-map characters, as the fortress category.</summary>
    public void LoadKingdomMapTroops(Action? onComplete)
    {
        CreateFortressAssetBundleLoadCategory(KingdomMapTroopBundles);
        CategoryLoad("LoadKingdomMapTroops", () => { SendCompleted(); onComplete?.Invoke(); });
    }

    /// <summary>One campaign map; the previous one is unloaded first.</summary>
    public void LoadCampaignMap(string mapName, Action? onComplete)
    {
        UnloadCampaignMap();
        campaignMapBundleLoadCategory = Load(BundleCategoryOnDemandCampaign, [mapName], "LoadCampaignMap",
            () => { onComplete?.Invoke(); SendCompleted(); });
    }

    /// <summary>
    /// The fortress's characters, then its rooms; then the path-finding scan, the completion and the completion
    /// event. Waits for the dependency builder when the fortress's dependencies are not built yet.
    /// </summary>
    public void LoadFortressDependencies(Action? onComplete)
    {
        if (OnDemandLoadHooks.CombatDependencies?.FortressLoaded == true)
            LoadFortressDependencies(onComplete, AssetsLoadListBuilder.TroopBundleListFromDependencies());
        else
            fortressDependenciesComplete.Add(indexes => LoadFortressDependencies(onComplete, AssetsLoadListBuilder.TroopBundleListFrom(indexes)));
    }

    public void LoadFortressDependencies(Action? onComplete, List<string> troops)
    {
        CreateFortressAssetBundleLoadCategory(troops);
        CategoryLoad("LoadFortressDependencies", () => LoadRoomDependencies(() =>
        {
            OnDemandLoadHooks.StartPathfindingScan.Value();
            onComplete?.Invoke();
            SendCompleted();
        }));
    }

    /// <summary>The raid party's characters not already in the fortress category.</summary>
    public void LoadRaidDependancies(Action? onComplete)
    {
        if (OnDemandLoadHooks.CombatDependencies?.RaidLoaded == true)
            LoadRaidDependencies(onComplete, AssetsLoadListBuilder.TroopBundleListFromDependencies());
        else
            raidDependenciesComplete.Add(indexes => LoadRaidDependencies(onComplete, AssetsLoadListBuilder.TroopBundleListFrom(indexes)));
    }

    public void LoadRaidDependencies(Action? onComplete, List<string> troops)
    {
        CreateRaidPartyAssetBundleLoadCategory(troops);
        CategoryLoad("LoadRaidDependencies", () => { onComplete?.Invoke(); SendCompleted(); });
    }

    /// <summary>Fortress dependencies, then raid dependencies.</summary>
    public void TransitionToCombatReplay(Action? onFortressComplete, Action? onRaidComplete) =>
        LoadFortressDependencies(() =>
        {
            onFortressComplete?.Invoke();
            LoadRaidDependancies(onRaidComplete);
        });

    /// <summary>Back from a battle: the local fortress is rebuilt from memory and its dependencies loaded.</summary>
    public void CombatToFortressTransition(Action? onComplete)
    {
        OnDemandLoadHooks.RequestGameModeState.Value(GameModeCombatToFortressTransition);
        OnDemandLoadHooks.DeserializeFortressFromMemory.Value(serializerComplete => LoadFortressDependencies(() =>
        {
            serializerComplete();
            onComplete?.Invoke();
        }));
    }

    public void TransitionFromKingdomsToFortress(Action? onComplete)
    {
        Unload(ref kingdomMapBundleLoadCategory);
        CombatToFortressTransition(onComplete);
    }

    /// <summary>Into build mode: only the dependencies the player's cards add, when there are any.</summary>
    public void TransitionFromFortressEnvToBuildMode(Action? onComplete)
    {
        OnDemandLoadHooks.RequestGameModeState.Value(GameModeBuildStateEntering);
        if (OnDemandLoadHooks.CombatDependencies?.Refresh() != true)
        {
            onComplete?.Invoke();
            return;
        }

        UpdateFortressDependencies(onComplete);
    }

    /// <summary>
    /// Loads what the fortress and room categories lack, then sets their lists back to the full lists. A category
    /// not held yet (no fortress was shown before) starts empty, so everything in the full list is loaded.
    /// </summary>
    public void UpdateFortressDependencies(Action? onComplete)
    {
        var container = Container;
        if (container == null)
        {
            onComplete?.Invoke();
            return;
        }

        fortressAssetBundleLoadCategory ??= container.CreateAssetBundleLoadCategory(BundleCategoryOnDemandCharacter, []);
        roomAssetBundleLoadCategory ??= container.CreateAssetBundleLoadCategory(BundleCategoryOnDemandRoom, []);
        var fortress = fortressAssetBundleLoadCategory;
        var rooms = roomAssetBundleLoadCategory;

        var fullCharacters = AssetsLoadListBuilder.TroopBundleListFromDependencies();
        fortress.BundleNamesLoadCategory = Without(fullCharacters, fortress.BundleNamesLoadCategory);
        var fullRooms = new List<string>();
        AssetsLoadListBuilder.RoomsBundleListFromDependencies(fullRooms, BundleCategoryOnDemandRoom);
        rooms.BundleNamesLoadCategory = Without(fullRooms, rooms.BundleNamesLoadCategory);

        container.SetCategoryAsCurrent(fortress);
        CategoryLoad("UpdateFortressDependenciesPt1", () =>
        {
            fortress.BundleNamesLoadCategory = fullCharacters;
            Container?.SetCategoryAsCurrent(rooms);
            CategoryLoad("UpdateFortressDependenciesPt2", () =>
            {
                rooms.BundleNamesLoadCategory = fullRooms;
                onComplete?.Invoke();
                SendCompleted();
            });
        });
    }

    public void LoadRoomDependencies(Action? onComplete)
    {
        CreateRoomAssetBundleLoadCategory();
        CategoryLoad("LoadRoomDependencies", () => onComplete?.Invoke());
    }

    public void CreateFortressAssetBundleLoadCategory(IEnumerable<string> bundleNames) =>
        fortressAssetBundleLoadCategory = Container?.CreateAssetBundleLoadCategory(BundleCategoryOnDemandCharacter, bundleNames);

    public void CreateRaidPartyAssetBundleLoadCategory(IEnumerable<string> bundleNames)
    {
        var names = bundleNames.ToList();
        foreach (var name in fortressAssetBundleLoadCategory?.BundleNamesLoadCategory ?? [])
            names.RemoveAll(n => n == name);
        raidPartyAssetBundleLoadCategory = Container?.CreateAssetBundleLoadCategory(BundleCategoryOnDemandCharacter, names);
    }

    public void CreateRoomAssetBundleLoadCategory()
    {
        var names = new List<string>();
        AssetsLoadListBuilder.RoomsBundleListFromDependencies(names, BundleCategoryOnDemandRoom);
        roomAssetBundleLoadCategory = Container?.CreateAssetBundleLoadCategory(BundleCategoryOnDemandRoom, names);
    }

    /// <summary>Unloads a held category at once and clears the reference; nothing for none.</summary>
    public void Unload(ref LoadCategory? category)
    {
        if (category == null)
            return;
        AssetBundleLoader.Instance?.CategoryUnloadImmediate(category);
        category = null;
    }

    public void UnloadCardUIFull() => Unload(ref cardUIFullAssetBundleLoadCategory);

    public void UnloadUICharacterCampaign() => Unload(ref uiCharacterCampaignAssetBundleLoadCategory);

    public void UnloadCampaignMap() => Unload(ref campaignMapBundleLoadCategory);

    public void UnloadFortressTroops() => Unload(ref fortressAssetBundleLoadCategory);

    public void UnloadFortressRooms() => Unload(ref roomAssetBundleLoadCategory);

    public void UnloadRaidPartyCharacters() => Unload(ref raidPartyAssetBundleLoadCategory);

    /// <summary>Runs the requests waiting for character dependencies of the fortress or the raid; other lists are ignored.</summary>
    public void DependenciesSet(List<int> newItems, CombatDependencyType type, CombatDependencySource source)
    {
        if (type != CombatDependencyType.Character)
            return;

        var waiting = source switch
        {
            CombatDependencySource.Fortress => fortressDependenciesComplete,
            CombatDependencySource.Raid => raidDependenciesComplete,
            _ => null,
        };
        if (waiting == null || waiting.Count == 0)
            return;

        var continuations = waiting.ToArray();
        waiting.Clear();
        foreach (var continuation in continuations)
            continuation(newItems);
    }

    public void DependenciesCleared()
    {
        UnloadRaidPartyCharacters();
        UnloadFortressTroops();
        UnloadFortressRooms();
    }

    static IEnumerable<string> CardBundles(IEnumerable<string> cardNames, string middle, string suffix) =>
        cardNames.Select(name => name.ToLowerInvariant() + middle + suffix);

    static List<string> Without(List<string> full, List<string>? held)
    {
        var result = new List<string>(full);
        foreach (var name in held ?? [])
            result.Remove(name);
        return result;
    }

    static AssetBundleLoader? Loader(string operation)
    {
        var loader = AssetBundleLoader.Instance;
        if (loader == null)
            Log.Error($"OnDemandAssetLoadOp.{operation}: no bundle loader");
        return loader;
    }

    static LoadCategory? Load(string categoryName, IEnumerable<string>? bundleNames, string context, Action onLoaded)
    {
        var category = Container?.CreateAssetBundleLoadCategory(categoryName, bundleNames);
        CategoryLoad(context, onLoaded);
        return category;
    }

    static void CategoryLoad(string context, Action onLoaded)
    {
        var loader = Loader(context);
        loader?.CategoryLoader(context, _ => onLoaded());
    }

    static void SendCompleted() => EventManager.Instance.SendEvent(new OnDemandAssetOpCompleted());
}
