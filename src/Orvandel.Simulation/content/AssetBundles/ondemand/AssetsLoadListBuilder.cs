using ZorvCore.Backend.Model;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;

namespace ZorvCore;

/// <summary>
/// The bundles a battle or a fortress view needs: the bundles holding the models of the characters and rooms the
/// combat dependency builder collected, and the room bundles of the fortress on show. Only reads the build
/// configuration's patterns and the character, room and card rules. A model no pattern matches is skipped.
/// </summary>
public static class AssetsLoadListBuilder
{
    public const string BundleCategoryOnDemandRoom = "ondemandroom";

    /// <summary>The hero shown in each throne room, whose character bundle the room needs as well.</summary>
    public static readonly IReadOnlyDictionary<string, string> ThroneRoomHeroBundles = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["room_wr_throneroom_intro"] = "characters_t03_swordsman",
        ["room_wr_throneroom_01"] = "characters_t03_swordsman",
        ["room_wr_throneroom_runemaster"] = "characters_h15_runemaster",
        ["room_wr_throneroom_barbarian"] = "characters_h03_barbarian",
        ["room_wr_throneroom_paladin"] = "characters_h04_paladin",
        ["room_wr_throneroom_healer"] = "characters_h09_healer",
        ["room_wr_throneroom_engineer"] = "characters_h16_engineer",
        ["room_wr_throneroom_rogue"] = "characters_h02_rogue",
    };

    public static List<string> TroopBundleListFromDependencies()
    {
        var list = new List<string>();
        TroopBundleListFromDependencies(list);
        return list;
    }

    /// <summary>
    /// Adds the character bundles of the collected characters, then the hero bundles of collected throne rooms
    /// (the room bundles themselves are not added here).
    /// </summary>
    public static void TroopBundleListFromDependencies(ICollection<string> troopBundles)
    {
        var dependencies = OnDemandLoadHooks.CombatDependencies;
        if (dependencies == null)
            return;

        for (var i = 0; i < dependencies.CharacterCount; i++)
            AddOnce(troopBundles, CharacterBundle(dependencies.CharacterIndex(i)));

        for (var i = 0; i < dependencies.RoomCount; i++)
        {
            var bundle = RoomBundle(dependencies.RoomIndex(i));
            if (bundle != null && ThroneRoomHeroBundles.TryGetValue(bundle, out var hero))
                AddOnce(troopBundles, hero);
        }
    }

    /// <summary>
    /// Adds the room bundles of every placed room, in register order, and, for the local player's own fortress, of
    /// every room card of the profile (rooms not yet placed that build mode can place).
    /// </summary>
    public static void RoomsBundleListFromDependencies(List<string> onDemandBundleLoads, string bundleCategoryOnDemandRoom)
    {
        foreach (var typeId in OnDemandLoadHooks.PlacedRoomTypeIds.Value())
            AddRoomDependencyToList(onDemandBundleLoads, typeId, bundleCategoryOnDemandRoom);

        if (!OnDemandLoadHooks.IsLocalPlayerFortress.Value())
            return;

        var cards = CardSimDataFacade.Instance;
        foreach (var cardId in OnDemandLoadHooks.LocalPlayerCardIds.Value())
        {
            var index = cards.GetIndex(cardId);
            if (index >= 0 && cards.GetCardType(index) == CardType.Room)
                AddRoomDependencyToList(onDemandBundleLoads, cards.GetTargetID(index), bundleCategoryOnDemandRoom);
        }
    }

    /// <summary>Adds the room's bundle when the configuration names it with the given category and it is not listed yet.</summary>
    public static void AddRoomDependencyToList(List<string> onDemandBundleLoads, int roomTypeId, string bundleCategoryOnDemandRoom)
    {
        var bundle = RoomBundle(roomTypeId);
        var config = AssetBundleBuildConfig.Instance;
        if (bundle == null || config == null || onDemandBundleLoads.Contains(bundle) || !config.Contains(bundle) ||
            config.Category(bundle) != bundleCategoryOnDemandRoom)
            return;

        onDemandBundleLoads.Add(bundle);
    }

    /// <summary>The bundles holding the models of the given character rows, without repeats.</summary>
    public static List<string> TroopBundleListFrom(IEnumerable<int> troopIndexes)
    {
        var list = new List<string>();
        foreach (var index in troopIndexes)
            AddOnce(list, CharacterBundle(index));
        return list;
    }

    static string? CharacterBundle(int characterIndex)
    {
        var characters = CharacterRenderingDataFacade.Instance;
        if (characterIndex < 0 || characterIndex >= characters.Count)
            return null;
        return AssetBundleBuildConfig.Instance?.FindContainingBundle(characters.GetModel(characterIndex));
    }

    static string? RoomBundle(int roomTypeId)
    {
        var rooms = RoomRulesDataFacade.Instance;
        var row = rooms.GetTableIndex(roomTypeId);
        return row < 0 ? null : AssetBundleBuildConfig.Instance?.FindContainingBundle(rooms.GetPrefabFileName(row));
    }

    static void AddOnce(ICollection<string> list, string? bundle)
    {
        if (bundle != null && !list.Contains(bundle))
            list.Add(bundle);
    }
}
