/*
 * Looks up missions by row position. A caller turns a mission id into an index with
 * GetIndexFromId, then passes that index to the getters, which each read one field of the row.
 * They return the stored terms, so the caller has to add up the reward itself.
 */
using ZorvCore.Backend.Model;

namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The missions ("missionsPlusData"): texts, requirement, rewards and category. A mission's reward is its base plus
/// the player's level times its multiplier.
/// </summary>
public sealed class MissionsPlusDataFacade : RulesDataFacade<MissionsPlusDataFacade, MissionsPlusDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int id;
        public string? title;

        /// <summary>String-table key of the description, formatted with the requirement count.</summary>
        public string? description;
        public int targetId;

        /// <summary>A <see cref="MissionRequirementType"/>.</summary>
        public int requirementType;
        public int requirementCount;
        public int goldReward;
        public int crownReward;
        public int goldRewardLevelMultiplier;
        public int crownRewardLevelMultiplier;
        public int contextualData;
        public int missionStatus;
        public int leagueLevel;
        public int playerLevel;

        /// <summary>A <see cref="MissionCategory"/>.</summary>
        public int category;
    }

    /// <summary>
    /// Gives the first row with that id, or -1 when none has it, so test the result before using it
    /// as an index.
    /// </summary>
    public int GetIndexFromId(int id) => IndexOf(id, static (r, v) => r.id == v);

    public int GetId(int index) => Row(index).id;

    public string? GetTitle(int index) => Row(index).title;

    /// <summary>
    /// Null passes through when the row has no description, unlike getters elsewhere that turn it
    /// into "".
    /// </summary>
    public string? GetDescription(int index) => Row(index).description;

    public int GetTargetId(int index) => Row(index).targetId;

    /// <summary>
    /// The cast does not check the number: a value without a named member comes through unchanged.
    /// </summary>
    public MissionRequirementType GetMissionRequirement(int index) => (MissionRequirementType)Row(index).requirementType;

    public int GetRequirementCount(int index) => Row(index).requirementCount;

    public int GetGoldReward(int index) => Row(index).goldReward;

    public int GetCrownReward(int index) => Row(index).crownReward;

    /// <summary>
    /// With a base of 100, a multiplier of 10 and player level 5, the gold is 100 + 5 * 10 = 150.
    /// </summary>
    public int GetGoldMutliplier(int index) => Row(index).goldRewardLevelMultiplier;

    public int GetCrownMutliplier(int index) => Row(index).crownRewardLevelMultiplier;

    public int GetLeagueLevel(int index) => Row(index).leagueLevel;

    public int GetPlayerLevel(int index) => Row(index).playerLevel;

    public MissionCategory GetCategory(int index) => (MissionCategory)Row(index).category;
}
