namespace BrenkCommon.Client.RulesDataSets;

/// <summary>Status-effect behaviours ("status"): whether each shows its visual at the head, and its tuning value.</summary>
public sealed class StatusDataFacade
    : RulesDataFacade<StatusDataFacade, StatusDataFacade.MappedRows, MappedRootWithDataminer<StatusDataFacade.MappedRows>>
{
    public override bool Sim => true;

    public sealed class MappedRows
    {
        public int statusbehaviour;
        public int headvfx;
        public int tuningData;
    }

    public int GetTableIndex(StatusBehaviorID behaviour) => GetTableIndex((int)behaviour);

    public int GetTableIndex(int behaviour) => IndexOf(behaviour, static (r, v) => r.statusbehaviour == v);

    /// <summary>Whether the effect's visual is shown at the head (only the value 1 means so); false for a negative index.</summary>
    public bool IsHeadVFX(int index) => index >= 0 && Row(index).headvfx == 1;

    /// <summary>The behaviour's tuning value; 0 for a negative index.</summary>
    public int GetTuningData(int index) => index < 0 ? 0 : Row(index).tuningData;
}
