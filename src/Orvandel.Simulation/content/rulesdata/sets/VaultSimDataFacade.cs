namespace BrenkCommon.Client.RulesDataSets;

/// <summary>
/// The vault tiers ("vaultSimData"): one row per tier with its internal name, whether it is a raid vault, its unlock
/// time per league level, whether it can be bought, and the names of its opening sequence and picture.
/// </summary>
public sealed class VaultSimDataFacade : RulesDataFacade<VaultSimDataFacade, VaultSimDataFacade.MappedRows>
{
    /// <summary>String-table key of a vault's title, formatted with its tier.</summary>
    public const string VaultNameKeyFormat = "$VAULT_NAME_{0}";

    public override bool Sim => true;

    public sealed class MappedRows
    {
        /// <summary>The tier the row describes.</summary>
        public int vaultId;
        public string? internalName;
        public int isRaidVault;

        /// <summary>Unlock seconds by league level (position 0 for league 0).</summary>
        public int[]? unlockTimes;
        public int purchasable;
        public string? unlockSequenceName;
        public string? imageName;
    }

    /// <summary>The first row of that tier; -1 when none.</summary>
    public int GetIndex(int vaultId) => IndexOf(vaultId, static (r, v) => r.vaultId == v);

    public int GetVaultID(int index) => Row(index).vaultId;

    public string? GetInternalName(int index) => Row(index).internalName;

    public bool IsRaidVault(int index) => Row(index).isRaidVault != 0;

    public bool IsPurchasable(int index) => Row(index).purchasable != 0;

    public string? UnlockSequenceName(int index) => Row(index).unlockSequenceName;

    public string? ImageName(int index) => Row(index).imageName;

    /// <summary>
    /// The unlock seconds at a league level: the position is lowered to the last one of the list and then raised to
    /// 0. A row without unlock times raises.
    /// </summary>
    public int GetUnlockTime(int index, int leagueLevel)
    {
        var times = Row(index).unlockTimes ?? [];
        if (times.Length == 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, $"vault row {index} has no unlock times");

        var at = Math.Max(Math.Min(leagueLevel, times.Length - 1), 0);
        return times[at];
    }
}
