namespace BrenkCommon.Client.RulesDataSets;

/// <summary>One fault found in the rules content: the set, the row (-1 for the set as a whole), the field and what is wrong.</summary>
public sealed record ContentProblem(string Set, int Row, string Field, string Message)
{
    public override string ToString() =>
        Row < 0 ? $"{Set}: {Field}: {Message}" : $"{Set} row {Row}: {Field}: {Message}";
}
