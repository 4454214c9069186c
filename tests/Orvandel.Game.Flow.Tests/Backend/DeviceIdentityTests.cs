/*
 * Checks where DeviceIdentity.Resolve finds the device id and which source it reports. Each case
 * fills a memory preference store and, in a temporary folder of its own, an identity file and a
 * corrupt preferences copy as its data asks. The first usable id wins; when there is none, a new
 * one is made and reported as New if nothing was there before, or as Lost if something unusable
 * was.
 */
using Orvandel.Engine;
using ZorvClient.Backend;

namespace Orvandel.Game.Tests.Backend;

public sealed class DeviceIdentityTests : IDisposable
{
    /// <summary>
    /// Has the 32-digit hex form an id needs to be taken from the identity file; "garbage" is
    /// passed over there, while the preferences may hold any text, such as "custom-id".
    /// </summary>
    const string Kept = "0123456789abcdef0123456789abcdef";
    readonly string folder = Directory.CreateTempSubdirectory("orvandel-identity-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string Corrupt => Path.Combine(folder, "preferences.json.corrupt");

    /// <summary>
    /// The corrupt copies are cut off in mid-JSON and still yield the id, and a line break after
    /// the id in the identity file is tolerated. An empty identity file counts as Lost, not New.
    /// </summary>
    [Theory]
    // preferences id, identity file (null: none), corrupt copy (null: none), preferences load failed, expected source
    [InlineData(Kept, null, null, false, DeviceIdentitySource.Preferences)]
    [InlineData("custom-id", "ffffffffffffffffffffffffffffffff", null, false, DeviceIdentitySource.Preferences)]
    [InlineData("", Kept, null, true, DeviceIdentitySource.IdentityFile)]
    [InlineData("", Kept + "\n", null, false, DeviceIdentitySource.IdentityFile)]
    [InlineData("", null, "{\"entries\":[{\"key\": \"BackendDeviceId\", \"type\": \"string\", \"value\": \"" + Kept + "\"}, {\"ke", true, DeviceIdentitySource.CorruptPreferences)]
    [InlineData("", "garbage", "{\"entries\":[{\"key\":\"BackendDeviceId\",\"type\":\"string\",\"value\":\"" + Kept + "\"}", true, DeviceIdentitySource.CorruptPreferences)]
    [InlineData("", null, null, false, DeviceIdentitySource.New)]
    [InlineData("", null, "not json", true, DeviceIdentitySource.Lost)]
    [InlineData("", "garbage", null, false, DeviceIdentitySource.Lost)]
    [InlineData("", "", null, false, DeviceIdentitySource.Lost)]
    public void The_id_is_looked_for_in_the_preferences_the_identity_file_and_the_corrupt_copy_in_that_order(
        string preferenceId, string? identityFile, string? corruptCopy, bool loadFailed, DeviceIdentitySource expected)
    {
        var preferences = new MemoryPreferenceStore();
        // An empty id in the data means that the key is not set at all.
        if (preferenceId.Length > 0)
            preferences.SetString(DeviceIdentity.PreferenceKey, preferenceId);
        if (identityFile != null)
            File.WriteAllText(Path.Combine(folder, DeviceIdentity.FileName), identityFile);
        if (corruptCopy != null)
            File.WriteAllText(Corrupt, corruptCopy);

        var (id, source) = DeviceIdentity.Resolve(preferences, folder, loadFailed, Corrupt);

        Assert.Equal(expected, source);
        switch (source)
        {
            case DeviceIdentitySource.Preferences:
                Assert.Equal(preferenceId, id);
                break;
            case DeviceIdentitySource.IdentityFile or DeviceIdentitySource.CorruptPreferences:
                Assert.Equal(Kept, id);
                break;
            default:
                // New and Lost both give a freshly made id, so only its form can be checked.
                Assert.True(DeviceIdentity.IsMadeId(id));
                Assert.NotEqual(Kept, id);
                break;
        }

        // Looking writes nothing: a lost id is only kept once the player agrees.
        Assert.Equal(identityFile != null, File.Exists(Path.Combine(folder, DeviceIdentity.FileName)));
    }
}
