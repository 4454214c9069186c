namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// Lists of ability ids under a group id ("abilityGroupSimData"). A group belongs to the ability whose id equals the
/// group id: the random-ability behaviour picks one member of its own group.
/// </summary>
public sealed class AbilityGroupSimDataFacade : RulesDataFacade<AbilityGroupSimDataFacade, AbilityGroupSimDataFacade.MappedRows>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int abilitygroupid;
        public int[]? abilityids;
    }

    public int GetIndexFromId(int id) => IndexOf(id, static (r, v) => r.abilitygroupid == v);

    public int GetId(int index) => Row(index).abilitygroupid;

    /// <summary>The members' ability ids; empty when the row lists none.</summary>
    public int[] GetAbilities(int index) => Row(index).abilityids ?? [];
}
