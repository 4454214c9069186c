using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;

namespace BrenkCommon.Client;

/// <summary>
/// The developer menu's tutorials: one entry per enabled row of the tutorial rules data ("ftueData"), named by its
/// bundle id and picked by its completion key. Resetting one forgets its completion on this device only (the local
/// profile and, offline, the saved completion keys), so the tutorial runtime offers it again at its trigger; the
/// service is not asked and keeps its own record.
/// </summary>
public static class DeveloperTutorials
{
    /// <summary>The shipped tutorials as (name, completion key), in the rows' order; rows without either are left out.</summary>
    public static IReadOnlyList<(string Name, string Key)> Entries(IReadOnlyList<FTUERow> rows)
    {
        var entries = new List<(string, string)>();
        foreach (var row in rows)
        {
            if (row.Enabled && !string.IsNullOrEmpty(row.BundleId) && !string.IsNullOrEmpty(row.CompletionKey))
                entries.Add((row.BundleId, row.CompletionKey));
        }
        return entries;
    }

    /// <summary>Fills the pick list with <see cref="Entries"/> of the loaded rules data.</summary>
    public static void Fill(GenericItemMenuComponent list)
    {
        foreach (var (name, key) in Entries(FTUEHooks.Rows.Value()))
            list.AddItem(name, key);
    }

    /// <summary>
    /// Forgets the completion of the tutorial with that key in the local profile (and the offline saved keys) and
    /// asks the running tutorial runtime to offer it again; whether the profile held it. Logs what it did.
    /// </summary>
    public static bool Reset(string key)
    {
        var profile = FTUEHooks.Profile.Value();
        if (profile == null)
        {
            Log.Warning($"developer menu: tutorial \"{key}\" not reset: no local profile");
            return false;
        }

        var removed = profile.CompletedTutorials?.RemoveAll(k => string.Equals(k, key, StringComparison.Ordinal)) > 0;
        if (removed && FTUEHooks.Communicator.Value() is NoBackendCommunicator)
            NoBackendCommunicatorUtilities.SaveTutorialCompletionKeys(profile.CompletedTutorials!.Distinct(StringComparer.Ordinal));

        var rows = FTUEHooks.Rows.Value();
        var index = -1;
        for (var i = 0; i < rows.Count && index < 0; i++)
        {
            if (string.Equals(rows[i].CompletionKey, key, StringComparison.Ordinal))
                index = i;
        }
        var offered = removed && index >= 0 && FTUEComponent.Instance?.OfferAgain(index) == true;
        if (!removed)
            Log.Info($"developer menu: tutorial \"{key}\" was not completed on this device; nothing to reset");
        else
            Log.Info(offered
                ? $"developer menu: tutorial \"{key}\" forgotten on this device; it is offered again at its trigger (the service keeps its record)"
                : $"developer menu: tutorial \"{key}\" forgotten on this device; the tutorial runtime offers it from the next start (the service keeps its record)");
        return removed;
    }
}
