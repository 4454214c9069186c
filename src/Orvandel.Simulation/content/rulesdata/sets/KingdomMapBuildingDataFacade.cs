namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The look and name of each kind of building on the kingdom map ("kingdomBuildingData"): "fortress" for a
/// player's fortress, otherwise an outpost encounter's name.
/// </summary>
public sealed class KingdomMapBuildingDataFacade : RulesDataFacade<KingdomMapBuildingDataFacade, KingdomMapBuildingDataFacade.MappedRows>
{
    public const string FortressEncounter = "fortress";

    /// <summary>The outpost encounters by their backend value (camp 0 .. citadel 6).</summary>
    public static readonly string[] OutpostEncounters =
        ["camp", "crystalCave", "gateKeeper", "citadelRook", "citadelQuarry", "citadelBastion", "citadel"];

    public override bool Sim => true;

    public sealed class MappedRows
    {
        public string? encounterType;
        public string? headerImage;

        /// <summary>String-table key of the building's name.</summary>
        public string? locString;
        public string? buildingPrefab;
    }

    /// <summary>The header picture of the first row of that kind; "" when none.</summary>
    public string GetHeaderImage(string encounterType) => Find(encounterType)?.headerImage ?? "";

    /// <summary>The name key of the first row of that kind; "" when none.</summary>
    public string GetLocString(string encounterType) => Find(encounterType)?.locString ?? "";

    /// <summary>The map asset of the first row of that kind; "" when none.</summary>
    public string GetBuildingPrefab(string encounterType) => Find(encounterType)?.buildingPrefab ?? "";

    MappedRows? Find(string encounterType)
    {
        var index = IndexOf(encounterType, static (r, v) => string.Equals(r.encounterType, v, StringComparison.Ordinal));
        return index < 0 ? null : Rows[index];
    }
}
