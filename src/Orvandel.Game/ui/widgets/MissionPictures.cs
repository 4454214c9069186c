using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The one look-up of the pictures of missions, challenges and the kingdom's buildings: a mission by what it asks
/// for (stars, battles, rooms destroyed, replays watched, or the thing it is about: cards, the fortress, a harvester's
/// gold, a vault, medals), a challenge by its portal
/// picture, a kingdom building by its rules row's header image. A sprite the interface atlas does not hold falls
/// back as <see cref="RewardPictures.Resolve"/> does, logged once per name.
/// </summary>
public static class MissionPictures
{
    public const string MissionFallback = "ui/mission_stars";
    public const string Challenge = "ui/challenge_portal";
    public const string BuildingFallback = "ui/kingdom_header_fortress";

    /// <summary>Each mission requirement and its sprite; a requirement not listed shows <see cref="MissionFallback"/>.</summary>
    public static readonly IReadOnlyDictionary<MissionRequirementType, string> Missions = new Dictionary<MissionRequirementType, string>
    {
        [MissionRequirementType.Stars] = "ui/mission_stars",
        [MissionRequirementType.CollectBattleStars] = "ui/mission_stars",
        [MissionRequirementType.Raids] = "ui/mission_raids",
        [MissionRequirementType.UseHeroWithRange] = "ui/mission_raids",
        [MissionRequirementType.UseHeroWithCategory] = "ui/mission_raids",
        [MissionRequirementType.KillTroopsInAttack] = "ui/mission_raids",
        [MissionRequirementType.DefeatMinions] = "ui/mission_raids",
        [MissionRequirementType.Destroy] = "ui/mission_destroy",
        [MissionRequirementType.DestroyWithCategory] = "ui/mission_destroy",
        [MissionRequirementType.WatchReplay] = "ui/mission_replay",
        // Missions about a thing that has its own picture show that thing.
        [MissionRequirementType.UpgradeCard] = "ui/icon_cards",
        [MissionRequirementType.ChangeFortress] = "ui/icon_fortress",
        [MissionRequirementType.SaveFortressWithDoubleRoom] = "ui/icon_fortress",
        [MissionRequirementType.CollectFromHarvester] = "ui/currency_gold",
        [MissionRequirementType.OpenVault] = "ui/vault_wooden",
        [MissionRequirementType.AdvanceRankInSeason] = "ui/icon_medal",
        [MissionRequirementType.CollectMedals] = "ui/currency_medals",
    };

    public static string MissionSprite(MissionRequirementType type) => Missions.TryGetValue(type, out var sprite) ? sprite : MissionFallback;

    /// <summary>The sprite of a kingdom building kind ("fortress", "camp", ...): its rules row's header image.</summary>
    public static string BuildingSprite(string? encounterType, KingdomMapBuildingDataFacade? rules = null)
    {
        rules ??= KingdomMapBuildingDataFacade.Instance;
        var name = string.IsNullOrEmpty(encounterType) ? null : rules.GetHeaderImage(encounterType);
        return string.IsNullOrEmpty(name) ? BuildingFallback : "ui/" + name;
    }

    /// <summary>Shows a mission's picture on <paramref name="image"/> in its own colours; nothing without an image.</summary>
    public static void ShowMission(UiImage? image, MissionRequirementType type) => Show(image, MissionSprite(type), MissionFallback);

    /// <summary>Shows the challenges' picture on <paramref name="image"/>.</summary>
    public static void ShowChallenge(UiImage? image) => Show(image, Challenge, Challenge);

    /// <summary>Shows a kingdom building's picture on <paramref name="image"/>.</summary>
    public static void ShowBuilding(UiImage? image, string? encounterType) => Show(image, BuildingSprite(encounterType), BuildingFallback);

    static void Show(UiImage? image, string sprite, string fallback)
    {
        if (image == null)
            return;
        image.SpriteName = RewardPictures.Resolve(image.GameObject.Scene?.Engine ?? GameEngine.Current, sprite, fallback);
        image.Color = Color.White;
    }
}
