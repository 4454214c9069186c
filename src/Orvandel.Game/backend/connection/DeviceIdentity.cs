using System.Text.RegularExpressions;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace ZorvClient.Backend;

/// <summary>Where this start-up found the device's id.</summary>
public enum DeviceIdentitySource
{
    /// <summary>In the preferences, as every start after the first.</summary>
    Preferences,

    /// <summary>In the identity file beside the preferences (the preferences were lost or unreadable).</summary>
    IdentityFile,

    /// <summary>Read out of the kept-aside copy of a corrupt preferences file.</summary>
    CorruptPreferences,

    /// <summary>Nowhere, and nothing says there was one before: a first start.</summary>
    New,

    /// <summary>Nowhere, though a preferences or identity file was there and could not be read: an account may be lost.</summary>
    Lost,
}

/// <summary>
/// The id this installation signs in with: made once, kept in the device preferences and in a file of its own beside
/// them ("device-id"), so a later start gets the same account back even when the preferences are corrupt or
/// deleted. It is a random id, not derived from the machine or the user. An id that cannot be found anywhere while
/// there are signs of an earlier one is <see cref="DeviceIdentitySource.Lost"/>: start-up asks the player before
/// a new one is kept (and so a new account made); until then a new id lives in memory only.
/// </summary>
public static partial class DeviceIdentity
{
    public const string PreferenceKey = "BackendDeviceId";
    public const string FileName = "device-id";

    // What the last look found, for the store it looked in: tests and tools swap the preference store between
    // players, and each store has its own id.
    static IPreferenceStore? lookedIn;
    static string? resolved;
    static DeviceIdentitySource source;

    static DeviceIdentity() => ProcessState.Register(() =>
    {
        lookedIn = null;
        resolved = null;
        source = DeviceIdentitySource.New;
    });

    /// <summary>The id, found (<see cref="Resolve"/>) on first use; a new one is kept unless the old one is lost.</summary>
    public static string DeviceId
    {
        get
        {
            EnsureResolved();
            return resolved!;
        }
    }

    /// <summary>Where the id of this start-up came from.</summary>
    public static DeviceIdentitySource Source
    {
        get
        {
            EnsureResolved();
            return source;
        }
    }

    /// <summary>True when the earlier id is lost and the player has not yet agreed to a new one.</summary>
    public static bool AwaitsConsent => Source == DeviceIdentitySource.Lost;

    /// <summary>Keeps the new id of a start-up whose earlier id is lost: the player agreed to a new account.</summary>
    public static void AcceptNew()
    {
        EnsureResolved();
        if (source != DeviceIdentitySource.Lost)
            return;
        source = DeviceIdentitySource.New;
        Keep(resolved!, IdentityFolder());
    }

    static void EnsureResolved()
    {
        var preferences = Preferences.Store;
        // A store whose id was changed or removed since the last look is looked at again.
        if (ReferenceEquals(lookedIn, preferences) && resolved != null
            && (source == DeviceIdentitySource.Lost || preferences.GetString(PreferenceKey) == resolved))
            return;

        var store = preferences as FilePreferenceStore;
        var (id, from) = Resolve(preferences, IdentityFolder(), store?.LoadFailed == true, store?.CorruptCopyPath);
        lookedIn = preferences;
        resolved = id;
        source = from;
        if (from == DeviceIdentitySource.Lost)
            Log.Error($"the device id is in neither the preferences nor \"{FileName}\"; a new account waits for the player's consent");
        else if (from is DeviceIdentitySource.IdentityFile or DeviceIdentitySource.CorruptPreferences)
            Log.Warning($"the device id was missing from the preferences and was recovered from {(from == DeviceIdentitySource.IdentityFile ? $"\"{FileName}\"" : "the corrupt preferences' copy")}");

        if (from != DeviceIdentitySource.Lost)
            Keep(id, IdentityFolder());
    }

    // The identity file lives beside a file-backed preferences store; an in-memory store (tests, galleries) has none.
    static string? IdentityFolder() =>
        Preferences.Store is FilePreferenceStore file ? Path.GetDirectoryName(file.FilePath) : null;

    /// <summary>
    /// Finds the id: the preferences first, then the identity file in <paramref name="folder"/>, then the kept-aside
    /// copy of a corrupt preferences file; else a new id, <see cref="DeviceIdentitySource.Lost"/> when the
    /// preferences failed to load or the identity file is there but unreadable. Writes nothing.
    /// </summary>
    public static (string Id, DeviceIdentitySource Source) Resolve(IPreferenceStore preferences, string? folder, bool preferencesLoadFailed, string? corruptCopyPath)
    {
        var id = preferences.GetString(PreferenceKey);
        if (IsId(id))
            return (id, DeviceIdentitySource.Preferences);

        var fileDamaged = false;
        if (folder != null)
        {
            var path = Path.Combine(folder, FileName);
            if (File.Exists(path))
            {
                var text = TryRead(path)?.Trim();
                if (text != null && IsMadeId(text))
                    return (text, DeviceIdentitySource.IdentityFile);
                fileDamaged = true;
            }
        }

        if (corruptCopyPath != null && File.Exists(corruptCopyPath) && TryRead(corruptCopyPath) is { } corrupt
            && KeptIdPattern().Match(corrupt) is { Success: true } match)
            return (match.Groups[1].Value, DeviceIdentitySource.CorruptPreferences);

        var fresh = Guid.NewGuid().ToString("N");
        return (fresh, preferencesLoadFailed || fileDamaged ? DeviceIdentitySource.Lost : DeviceIdentitySource.New);
    }

    /// <summary>An id as this class makes them (32 lower-case hexadecimal digits): the form the identity file holds.</summary>
    public static bool IsMadeId(string? text) => text != null && MadeIdPattern().IsMatch(text);

    /// <summary>A usable id: 1 to 128 characters with no spaces or control characters (made ones are 32 hexadecimal digits).</summary>
    public static bool IsId(string? text) => text != null && IdPattern().IsMatch(text);

    static void Keep(string id, string? folder)
    {
        if (Preferences.GetString(PreferenceKey) != id)
        {
            Preferences.SetString(PreferenceKey, id);
            Preferences.Save();
        }

        if (folder == null || !IsMadeId(id))
            return;
        var path = Path.Combine(folder, FileName);
        if (TryRead(path)?.Trim() == id)
            return;
        var temp = path + ".tmp";
        try
        {
            Directory.CreateDirectory(folder);
            File.WriteAllText(temp, id);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"the device id could not be written to \"{path}\": {e.Message}");
        }
    }

    static string? TryRead(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"\"{path}\" could not be read: {e.Message}");
            return null;
        }
    }

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex MadeIdPattern();

    [GeneratedRegex(@"^[\x21-\x7E]{1,128}$")]
    private static partial Regex IdPattern();

    // The preferences file writes each entry as {"key": ..., "type": ..., "value": ...}; a damaged file may still
    // hold the id's entry whole.
    [GeneratedRegex(@"""key""\s*:\s*""BackendDeviceId""\s*,\s*""type""\s*:\s*""string""\s*,\s*""value""\s*:\s*""([0-9a-f]{32})""")]
    private static partial Regex KeptIdPattern();
}
