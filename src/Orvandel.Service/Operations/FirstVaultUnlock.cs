using System.Text.Json.Nodes;
using static Orvandel.Service.Operations.OperationKit;

namespace Orvandel.Service.Operations;

/// <summary>
/// The new player's first vault: a locked raid vault under <see cref="VaultId"/>, which the vault tutorial opens, and
/// whose early unlock costs nothing, once per profile ("ftueFreeVaultUnlockUsed" records that it was taken). Every
/// other early unlock, and this one a second time, is paid as usual. The vault comes when the build-mode tutorial,
/// which the vault tutorial follows, is recorded complete (<see cref="GrantingTutorialKey"/>), so the raid slot it
/// takes stays free until the tutorial that opens it is due.
/// </summary>
public static class FirstVaultUnlock
{
    public const string VaultId = "ftue_first_vault";
    public const string UsedKey = "ftueFreeVaultUnlockUsed";
    public const int Tier = 1;
    public const int UnlockSeconds = 10;
    public const string GrantingTutorialKey = "FTUE_BUILD_MODE_COMPLETE";

    /// <summary>A tutorial recorded complete: the one before the vault tutorial brings the first vault.</summary>
    public static void OnTutorialComplete(JsonObject profile, string key, long nowMs)
    {
        if (string.Equals(key, GrantingTutorialKey, StringComparison.Ordinal))
            EnsureFirstVault(profile, nowMs);
    }

    /// <summary>Whether the early unlock of <paramref name="vaultId"/> is the free one; taking it marks the profile.</summary>
    public static bool TakeFree(JsonObject profile, string vaultId)
    {
        if (!string.Equals(vaultId, VaultId, StringComparison.Ordinal) || profile[UsedKey] is JsonValue used && used.TryGetValue<bool>(out var taken) && taken)
            return false;
        profile[UsedKey] = true;
        return true;
    }

    /// <summary>Adds the first vault to <paramref name="profile"/> when it has none under <see cref="VaultId"/> and never took the free unlock.</summary>
    public static void EnsureFirstVault(JsonObject profile, long nowMs)
    {
        if (profile[UsedKey] is JsonValue used && used.TryGetValue<bool>(out var taken) && taken)
            return;
        var vaults = Array(profile, "vaults");
        if (vaults.OfType<JsonObject>().Any(v => IdOf(v) == VaultId))
            return;
        var slots = vaults.OfType<JsonObject>().Where(v => Number(v, "type") == VaultGrants.TypeRaid).Select(v => Number(v, "slot")).ToHashSet();
        var slot = 0;
        while (slots.Contains(slot))
            slot++;
        vaults.Add(new JsonObject
        {
            ["_id"] = new JsonObject { ["$oid"] = VaultId },
            ["type"] = VaultGrants.TypeRaid,
            ["tier"] = Tier,
            ["state"] = AccountOperations.StateLocked,
            ["slot"] = slot,
            ["unlockDuration"] = UnlockSeconds,
            ["expirationTimestamp"] = 0,
            ["playerLeagueLevel"] = Number(profile, "leagueLevel"),
            ["contextualData"] = 0,
            ["createdTs"] = nowMs,
        });
    }
}
