namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The rows the day's three daily missions are drawn from ("dailyMissionData"): each row belongs to one slot and
/// names its requirement (Stars 0, Raids 1, Destroy 2), its count, the card a Destroy mission is fought with (0 for
/// any), the vault tier a completed mission gives and the player level and league it needs.
/// </summary>
public sealed class DailyMissionDataFacade : RulesDataFacade<DailyMissionDataFacade, DailyMissionDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int missionId;
        public int slot;
        public int requirementType;
        public int requirementCount;
        public int usingCardId;
        public int vaultTier;
        public int playerLevel;
        public int leagueLevel;
    }

    public int GetMissionId(int index) => Row(index).missionId;

    public int GetSlot(int index) => Row(index).slot;

    public int GetRequirementType(int index) => Row(index).requirementType;

    public int GetRequirementCount(int index) => Row(index).requirementCount;

    public int GetUsingCardId(int index) => Row(index).usingCardId;

    public int GetVaultTier(int index) => Row(index).vaultTier;

    public int GetPlayerLevel(int index) => Row(index).playerLevel;

    public int GetLeagueLevel(int index) => Row(index).leagueLevel;
}
