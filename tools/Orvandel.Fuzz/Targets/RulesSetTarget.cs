using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;

namespace Orvandel.Fuzz.Targets;

/// <summary>
/// Rules-data sets: each input goes to the facade of the shipped set it was mutated from (the one sharing the
/// longest start with it), through the loader the game uses.
/// </summary>
public sealed class RulesSetTarget : FuzzTarget
{
    readonly List<(KeyBase Key, byte[] Sample)> sets = [];

    public override string Name => "rules-sets";

    public override IReadOnlyList<byte[]> Samples()
    {
        if (sets.Count == 0)
        {
            foreach (var key in ZorvRulesDataKeysRegistry.BuildKeys())
            {
                var path = Path.Combine(FuzzSamples.DataFolder, "rules", key.Id + ".json");
                if (File.Exists(path))
                    sets.Add((key, File.ReadAllBytes(path)));
            }
        }

        return sets.Select(s => s.Sample).ToList();
    }

    public override void Setup() => EventManager.Instance.Init();

    public override void Run(byte[] input)
    {
        if (sets.Count == 0)
            Samples();
        if (sets.Count == 0)
            return;

        var key = sets.MaxBy(s => CommonStart(s.Sample, input)).Key;
        Loader.Instance.MapToFacade(key, FuzzInput.Text(input));
    }

    static int CommonStart(byte[] a, byte[] b)
    {
        var length = Math.Min(Math.Min(a.Length, b.Length), 256);
        var i = 0;
        while (i < length && a[i] == b[i])
            i++;
        return i;
    }
}
