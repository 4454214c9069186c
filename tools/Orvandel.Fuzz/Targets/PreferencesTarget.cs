/*
 * Checks that preferences survive a round trip through a file in a temporary folder. Run writes
 * the input there, loads it, describes three known keys, saves, and loads the same path into a
 * second store to compare. Setup has to create the folder before Run can write, and Teardown
 * removes it.
 */
using Orvandel.Engine;

namespace Orvandel.Fuzz.Targets;

/// <summary>
/// The preferences file: loaded from disk; a file that loads is saved and loaded again, and must give the same
/// values (nothing read that cannot be written back).
/// </summary>
public sealed class PreferencesTarget : FuzzTarget
{
    /// <summary>
    /// The process id in the name keeps runs going on at the same time out of each other's files.
    /// </summary>
    readonly string folder = Path.Combine(Path.GetTempPath(), "orvandel-fuzz-prefs-" + Environment.ProcessId);

    public override string Name => "preferences";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        FuzzSamples.Text("""{"version":1,"entries":[{"key":"volume","type":"float","value":0.5},{"key":"lang","type":"string","value":"en-us"},{"key":"runs","type":"int","value":3}]}"""),
    ];

    public override void Setup() => Directory.CreateDirectory(folder);

    public override void Teardown()
    {
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    public override void Run(byte[] input)
    {
        var path = Path.Combine(folder, "prefs.json");
        File.WriteAllBytes(path, input);
        var store = new FilePreferenceStore(path);
        if (store.LoadFailed)
            return;

        var keys = new[] { "volume", "lang", "runs" };
        var before = keys.Select(k => Describe(store, k)).ToArray();
        // This key is not among the compared ones, so writing it cannot itself cause a difference.
        store.SetInt("fuzz", 1);
        store.Save();
        var again = new FilePreferenceStore(path);
        if (again.LoadFailed)
            throw new FuzzFinding("a preferences file that loaded was saved unreadable");
        var after = keys.Select(k => Describe(again, k)).ToArray();
        if (!before.SequenceEqual(after))
            throw new FuzzFinding("a preference changed on its way through a save");
    }

    /// <summary>
    /// Reads a present key as all three types, so a change that shows through only one getter still
    /// alters the string; a missing key gives "-".
    /// </summary>
    static string Describe(IPreferenceStore store, string key) =>
        store.HasKey(key) ? $"{store.GetString(key, "?")}|{store.GetInt(key, -7)}|{store.GetFloat(key, -7f)}" : "-";
}
