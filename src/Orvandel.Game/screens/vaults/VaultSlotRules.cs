using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace ZorvClient.UI;

/// <summary>
/// The sums behind a vault slot and its information popup: the remaining lock time, the slot's four texts and its
/// animator state by the vault's state and type, the popup's buttons and description, and where the popup's window
/// and arrow stand beside the tapped slot. Everything here is computed from its arguments, so the tables are
/// tested as tables.
/// </summary>
public static class VaultSlotRules
{
    public const string DefaultImage = "UT_ICN_FreeVault";

    public const string LockedCrownsKey = "$VAULT_STATE_LOCKED_CROWNS";
    public const string LockedTimeKey = "$VAULT_STATE_LOCKED_TIME";
    public const string UnlockingKey = "$VAULT_STATE_UNLOCKING";
    public const string UnlockedKey = "$VAULT_STATE_UNLOCKED";
    public const string GuildVaultKey = "$VAULT_NAME_8";
    public const string CrownsPrefixKey = "$CROWNS_PREFIX";
    public const string FreeCountFormat = "{0}/2";

    public const string UnlockNowKey = "$VAULT_TEXT_UNLOCK_NOW";
    public const string UnlockNowFreeKey = "$VAULT_TEXT_UNLOCK_NOW_FREE";
    public const string StartUnlockKey = "$VAULT_TEXT_START_UNLOCK";
    public const string DescUnlockingKey = "$VAULT_DESC_UNLOCKING";
    public const string DescSpeedUpKey = "$VAULT_DESC_SPEED_UP";
    public const string DescStartUnlockKey = "$VAULT_DESC_START_UNLOCK";
    public const string DescWaitUnlockKey = "$VAULT_DESC_WAIT_UNLOCK";
    public const string DescSpeedUpFreeKey = "$VAULT_DESC_SPEED_UP_FREE";
    public const string DescUnlockOrSpeedUpKey = "$VAULT_DESC_UNLOCK_OR_SPEED_UP";

    /// <summary>The slot animator's states, by the names the slot plays.</summary>
    public static class States
    {
        public const string Empty = "Base Layer.UI_DisplayVaultEmpty";
        public const string LockedTime = "Base Layer.UI_DisplayVaultLockedTime";
        public const string LockedCrowns = "Base Layer.UI_DisplayVaultLockedCrowns";
        public const string Unlocked = "Base Layer.UI_DisplayVaultUnlocked";
        public const string SeasonReady = "Base Layer.UI_DisplayVaultSeasonReady";
        public const string UnlockingNonRaid = "Base Layer.UI_DisplayVaultUnlockingNonRaid";
        public const string UnlockingRaid = "Base Layer.UI_DisplayVaultUnlockingRaid";
        public const string FreeOpen = "Base Layer.UI_DisplayVaultUnlockedFlipped";
        public const string LockedGuild = "Base Layer.UI_DisplayVaultLockedGuild";
        public const string UnlockedGuild = "Base Layer.UI_DisplayVaultUnlockedGuild";

        public static readonly IReadOnlyList<string> All =
            [Empty, LockedTime, LockedCrowns, Unlocked, SeasonReady, UnlockingNonRaid, UnlockingRaid, FreeOpen, LockedGuild, UnlockedGuild];
    }

    /// <summary>A guild vault still locked: its timer runs to the guild vault's start.</summary>
    public static bool IsGuildVaultAwaitingStart(Vault? vault) => vault is { Type: (int)VaultType.Guild, State: (int)VaultState.Locked };

    /// <summary>Whether some vault of <paramref name="vaults"/> is a raid vault unlocking.</summary>
    public static bool HasUnlockingRaidVault(IReadOnlyList<Vault?>? vaults)
    {
        if (vaults == null)
            return false;
        for (var i = 0; i < vaults.Count; i++)
        {
            if (vaults[i] is { Type: (int)VaultType.Raid, State: (int)VaultState.Unlocking })
                return true;
        }

        return false;
    }

    /// <summary>
    /// The remaining lock time: a locked vault's unlock duration; an unlocking vault's (or an awaiting guild
    /// vault's) expiration less <paramref name="now"/>, zero without a backend; zero otherwise.
    /// </summary>
    public static TimeSpan RemainingLockTime(Vault? vault, DateTime now, bool hasBackend)
    {
        if (vault == null)
            return TimeSpan.Zero;
        var awaiting = IsGuildVaultAwaitingStart(vault);
        if (vault.State == (int)VaultState.Locked && !awaiting)
            return TimeSpan.FromSeconds(vault.UnlockDuration);
        if (vault.State == (int)VaultState.Unlocking || awaiting)
            return hasBackend ? BackendManager.ServerTimestampToDateTime(vault.ExpirationTimestamp) - now : TimeSpan.Zero;
        return TimeSpan.Zero;
    }

    /// <summary>
    /// An unlocked free vault's count once the profile's first unlocking free vault has run out of time: the unlocked
    /// free vaults and that one, whose record stays Unlocking until the service's next profile; none while that
    /// vault still runs, without one, or without a backend.
    /// </summary>
    public static string? FreeCountOnOtherUnlocked(IReadOnlyList<Vault?>? vaults, DateTime now, bool hasBackend)
    {
        if (vaults == null || !hasBackend)
            return null;
        Vault? other = null;
        var unlocked = 0;
        foreach (var v in vaults)
        {
            if (v is not { Type: (int)VaultType.Free })
                continue;
            if (v.State == (int)VaultState.Unlocked)
                unlocked++;
            else if (v.State == (int)VaultState.Unlocking)
                other ??= v;
        }

        if (other == null || BackendManager.ServerTimestampToDateTime(other.ExpirationTimestamp) - now > TimeSpan.Zero)
            return null;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, FreeCountFormat, unlocked + 1);
    }

    /// <summary>The whole seconds of a remaining time, cut toward zero and never below zero.</summary>
    public static int WholeSeconds(TimeSpan remaining) => remaining <= TimeSpan.Zero ? 0 : (int)Math.Min(remaining.TotalSeconds, int.MaxValue);

    /// <summary>The four texts of a slot: state, price or duration, free-vault count, timer.</summary>
    public readonly record struct SlotTexts(string Primary, string Secondary, string Count, string Timer);

    /// <summary>
    /// The slot's texts by the first matching row of the table. <paramref name="timer"/> formats the remaining
    /// time (animating while unlocking), <paramref name="crowns"/> gives the crown price text of whole seconds,
    /// <paramref name="freeUnlocked"/> is the number of the profile's unlocked free vaults.
    /// </summary>
    public static SlotTexts Texts(Vault? vault, TimeSpan remaining, bool hasUnlockingRaidVault, int freeUnlocked,
        Func<TimeSpan, bool, string> timer, Func<int, string> crowns)
    {
        if (vault == null)
            return new("", "", "", "");
        var unlocking = vault.State == (int)VaultState.Unlocking;
        var t = remaining < TimeSpan.Zero ? string.Empty : timer(remaining, unlocking);
        string C() => crowns(WholeSeconds(remaining));
        return (VaultState)vault.State switch
        {
            VaultState.Locked when hasUnlockingRaidVault => new(LockedCrownsKey, C(), "", t),
            VaultState.Locked when IsGuildVaultAwaitingStart(vault) => new(GuildVaultKey, "", "", t),
            VaultState.Locked => new(LockedTimeKey, t, "", ""),
            VaultState.Unlocking when vault.Type == (int)VaultType.Raid => new(UnlockingKey, C(), "", t),
            VaultState.Unlocking => new("", "", "", t),
            VaultState.Unlocked or VaultState.Opened when vault.Type == (int)VaultType.Free =>
                new(UnlockedKey, "", freeUnlocked > 0 ? string.Format(System.Globalization.CultureInfo.InvariantCulture, FreeCountFormat, freeUnlocked) : "", t),
            VaultState.Unlocked or VaultState.Opened => new(UnlockedKey, "", "", t),
            _ => new("", "", "", t),
        };
    }

    /// <summary>The slot animator's state and whether the vault picture takes the disabled material.</summary>
    public static (string State, bool Disabled) AnimatorState(int state, int type, bool hasUnlockingRaidVault) => ((VaultState)state, (VaultType)type) switch
    {
        (VaultState.Locked, VaultType.Guild) => (States.LockedGuild, true),
        (VaultState.Locked, _) when hasUnlockingRaidVault => (States.LockedCrowns, false),
        (VaultState.Locked, _) => (States.LockedTime, false),
        (VaultState.Unlocking, VaultType.Raid) => (States.UnlockingRaid, false),
        (VaultState.Unlocking, _) => (States.UnlockingNonRaid, false),
        (VaultState.Unlocked, VaultType.Free) => (States.FreeOpen, false),
        (VaultState.Unlocked, VaultType.Guild or VaultType.Bonus) => (States.UnlockedGuild, false),
        (VaultState.Unlocked, VaultType.League) => (States.SeasonReady, false),
        (VaultState.Unlocked, _) => (States.Unlocked, false),
        (VaultState.Opened, VaultType.League) => (States.SeasonReady, false),
        (VaultState.Opened, VaultType.Free) => (States.FreeOpen, false),
        (VaultState.Opened, _) => (States.Unlocked, false),
        _ => (States.Empty, false),
    };

    /// <summary>The picture of a tier: its row's image name, else <see cref="DefaultImage"/>.</summary>
    public static string ImageName(VaultSimDataFacade? rules, int tier)
    {
        var index = rules?.GetIndex(tier) ?? -1;
        var name = index >= 0 ? rules!.ImageName(index) : null;
        return string.IsNullOrEmpty(name) ? DefaultImage : name;
    }

    /// <summary>The crown price of whole seconds left, from the early-unlock rows; 0 without them.</summary>
    public static int CrownPrice(int wholeSeconds) =>
        VaultEarlyUnlockProgressionDataFacade.Instance.GetCrownCosts(wholeSeconds);

    /// <summary>What the popup shows for a vault: which buttons, the texts of the crown button and the description.</summary>
    public readonly record struct PopupDisplay(bool CrownButton, bool UnlockButton, bool Or, string CrownText, string Description, object? DescriptionArgument);

    /// <summary>
    /// The popup's buttons and description for a vault and its crown price: the crown button only for a raid vault
    /// locked or unlocking; the start-unlock button only for a locked vault while no raid vault unlocks and the price
    /// is at least 1; "or" only between two buttons. An unlocked vault shows the crown button, which then opens it.
    /// A locked vault of another type offers no crowns, so its description names no price: it asks to start
    /// unlocking, or to wait while the button is hidden.
    /// </summary>
    public static PopupDisplay Popup(Vault vault, int price, bool hasUnlockingRaidVault)
    {
        var raid = vault.Type == (int)VaultType.Raid;
        var crownText = price == 0 ? UnlockNowFreeKey : UnlockNowKey;
        switch ((VaultState)vault.State)
        {
            case VaultState.Unlocking:
                if (!raid)
                    return new(false, false, false, crownText, DescUnlockingKey, null);
                return price == 0 ? new(true, false, false, crownText, DescSpeedUpFreeKey, null) : new(true, false, false, crownText, DescSpeedUpKey, price);
            case VaultState.Locked:
                if (hasUnlockingRaidVault || price < 1)
                    return raid ? new(true, false, false, crownText, DescSpeedUpKey, price) : new(false, false, false, crownText, DescWaitUnlockKey, null);
                return raid ? new(true, true, true, crownText, DescUnlockOrSpeedUpKey, price) : new(false, true, false, crownText, DescStartUnlockKey, null);
            case VaultState.Unlocked:
                return new(true, false, false, UnlockedKey, "", null);
            default:
                return new(false, false, false, crownText, "", null);
        }
    }

    /// <summary>
    /// Where the popup's window goes beside a slot. All rectangles are in the same canvas units with y growing
    /// upward and each given by its lower-left corner and its size: <paramref name="target"/> the slot,
    /// <paramref name="bounds"/> where the window must stay, <paramref name="window"/> the window's own size. The
    /// window goes left of the slot when the slot's centre is right of the bounds' centre, else right of it; it is
    /// centred on the slot's centre line, made no taller than the bounds, and kept inside them. Returns the window's
    /// lower-left corner and its height.
    /// </summary>
    public static (Vector2 Corner, float Height) WindowPlacement(Rect target, Rect bounds, Vector2 window)
    {
        // NOTE: the side is chosen by comparing the slot's centre with the bounds' centre, both in canvas units.
        var left = target.Center.X > bounds.Center.X;
        var x = Math.Clamp(left ? target.XMin : target.XMax, bounds.XMin, bounds.XMax);
        var y = Math.Clamp(target.Center.Y, bounds.YMin, bounds.YMax);
        var height = Math.Min(Math.Abs(window.Y), Math.Abs(bounds.Height));
        if (left)
            x -= window.X;
        var cornerY = y - height / 2f;
        x = Math.Clamp(x, bounds.XMin, Math.Max(bounds.XMin, bounds.XMax - window.X));
        cornerY = Math.Clamp(cornerY, bounds.YMin, Math.Max(bounds.YMin, bounds.YMax - height));
        return (new Vector2(x, cornerY), height);
    }

    /// <summary>
    /// Where the popup's arrow stands and how far it turns: at the slot's centre held inside
    /// <paramref name="pointerBounds"/>; turned 180° when that pushed it left of the slot's centre, else 90° when it
    /// pushed it above, else as drawn.
    /// </summary>
    public static (Vector2 Position, float Degrees) ArrowPlacement(Rect target, Rect pointerBounds)
    {
        var c = target.Center;
        var x = Math.Clamp(c.X, pointerBounds.XMin, pointerBounds.XMax);
        var y = Math.Clamp(c.Y, pointerBounds.YMin, pointerBounds.YMax);
        var degrees = x < c.X ? 180f : y > c.Y ? 90f : 0f;
        return (new Vector2(x, y), degrees);
    }

    /// <summary>
    /// The anchors of the four darkening overlays around a highlighted rectangle (in screen pixels, lower-left
    /// origin) on a screen of <paramref name="width"/> × <paramref name="height"/>: left, right, top and bottom, as
    /// (min, max) anchor pairs, so that together they cover the screen but the rectangle.
    /// </summary>
    public static (Vector2 Min, Vector2 Max)[] OverlayAnchors(Rect hole, float width, float height)
    {
        float x0 = hole.XMin / width, x1 = hole.XMax / width, y0 = hole.YMin / height, y1 = hole.YMax / height;
        return
        [
            (new Vector2(0f, 0f), new Vector2(x0, 1f)),
            (new Vector2(x1, 0f), new Vector2(1f, 1f)),
            (new Vector2(x0, y1), new Vector2(x1, 1f)),
            (new Vector2(x0, 0f), new Vector2(x1, y0)),
        ];
    }
}
