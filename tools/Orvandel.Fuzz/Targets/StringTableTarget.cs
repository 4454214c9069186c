using BrenkCommon.Client;

namespace Orvandel.Fuzz.Targets;

/// <summary>String tables (built in and from the language bundle): a table that cannot be read sets nothing.</summary>
public sealed class StringTableTarget : FuzzTarget
{
    public override string Name => "string-tables";

    public override IReadOnlyList<byte[]> Samples() => FuzzSamples.Files("resources/Localization", "*.json");

    public override void Run(byte[] input)
    {
        var table = new StringTableComponent();
        table.PopulateTable("""{"$KEPT":{"value":"kept"}}""", "fuzz base");
        var before = table.Count;

        if (!table.PopulateTable(FuzzInput.Text(input), "fuzz") && (table.Count != before || table.Localize("$KEPT") != "kept"))
            throw new FuzzFinding("a string table that failed left entries behind");
    }
}
