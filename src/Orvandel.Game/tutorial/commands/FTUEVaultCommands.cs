using System.Globalization;
using BrenkCommon.Client;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace ZorvClient.FirstTimeUserExperience;

/// <summary>
/// Offers the early unlock of one of the player's vaults for free: the speed-up dialog shows the time left, and its
/// "OK!" asks the service for the unlock (which the service grants free for the new player's first vault), then shows
/// the vault's rewards. A negative unlock time or cost asks at once, without the dialog. The vault changes only
/// through the service's answer; the command completes once the dialog is up (or the request is sent), and the
/// dialog and the request go on by themselves.
/// </summary>
public sealed class FTUECommandTriggerVaultOpenWithSpeedup : FTUECommandBase
{
    public const string TitleKey = "$FTUE_VAULT_SPEEDUP_TITLE";
    public const string MessageKey = "$FTUE_VAULT_SPEEDUP_MESSAGE";
    public const string ButtonKey = "$FTUE_VAULT_SPEEDUP_OK";
    public const string WaitKey = "$DLG_WAIT_MSG_SERVER_CALL";

    public string? VaultId { get; set; }

    public int VaultUnlockTime { get; set; }

    public int VaultSpeedUpCost { get; set; }

    static MultiOptionDialog? shownDialog;

    static FTUECommandTriggerVaultOpenWithSpeedup() => ProcessState.Register(static () => shownDialog = null);

    /// <summary>
    /// Shows the speed-up dialog with its text, its one button and a close button that only closes it; false
    /// without a menu.
    /// </summary>
    public static readonly Hook<Func<string, string, string, Action, bool>> ShowDialog = new(static (title, message, button, onOk) =>
    {
        if (GameMenu.Instance is not { } menu)
            return false;
        var dialog = menu.GetFreeDialogue<MultiOptionDialog>(static d => !d.IsActive);
        dialog.SetData(title, message, button, onOk, static () => CloseDialog!.Value());
        shownDialog = dialog;
        menu.GetStack(GameMenuLayoutCollectionID.Dialog).PushLayout(dialog, true, true);
        return true;
    });

    /// <summary>
    /// Closes the speed-up dialog itself, wherever it stands on the Dialog stack (a wait message or a popup may
    /// have come over it); nothing when it is not shown.
    /// </summary>
    public static readonly Hook<Action> CloseDialog = new(static () =>
    {
        var dialog = shownDialog;
        shownDialog = null;
        if (dialog == null || GameMenu.Instance?.GetStack(GameMenuLayoutCollectionID.Dialog) is not { } dialogs || !dialogs.IsLayoutOnStack(dialog))
            return;
        if (dialogs.PopLayoutsUntil(dialog, false, true))
            dialogs.PopLayout(true, true);
    });

    /// <summary>Shows the rewards screen for a vault.</summary>
    public static readonly Hook<Action<Vault>> ShowRewards = new(static vault =>
    {
        if (GameMenu.Instance is not { } menu)
            return;
        var screen = menu.GetLayout<VaultRewardsScreen>();
        screen.SetData(vault);
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
    });

    /// <summary>The message for <paramref name="seconds"/> left: hours, minutes and seconds as two digits each (whole days dropped).</summary>
    public static string Message(string format, int seconds)
    {
        var left = TimeSpan.FromSeconds(Math.Max(0, seconds));
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, left.Hours, left.Minutes, left.Seconds);
        }
        catch (FormatException)
        {
            return format;
        }
    }

    static string Localized(string key) =>
        StringTableComponent.Instance?.Localize(key) is { Length: > 0 } text ? text : key;

    protected override void OnRun()
    {
        var vault = Find(VaultId);
        if (vault == null)
        {
            Log.Error($"tutorial vault speed-up: the player has no vault \"{VaultId}\"; the step goes on without it");
            Finish();
            return;
        }

        var id = vault.Id!;
        if (VaultUnlockTime < 0 || VaultSpeedUpCost < 0)
        {
            Unlock(id, closeDialog: false);
            Finish();
            return;
        }

        var shown = ShowDialog.Value(Localized(TitleKey), Message(Localized(MessageKey), VaultUnlockTime), Localized(ButtonKey),
            () => Unlock(id, closeDialog: true));
        if (!shown)
            Log.Warning("tutorial vault speed-up: no menu for the dialog; the step goes on without it");
        Finish();
    }

    static Vault? Find(string? id)
    {
        if (string.IsNullOrEmpty(id))
            return null;
        foreach (var vault in FTUEHooks.Profile.Value()?.Vaults ?? [])
        {
            if (vault?.Id == id)
                return vault;
        }

        return null;
    }

    /// <summary>Asks the service for the early unlock; on success shows the vault as the updated profile has it.</summary>
    static void Unlock(string id, bool closeDialog)
    {
        if (FTUEHooks.Communicator.Value() is not { } communicator)
        {
            Log.Error("tutorial vault speed-up: no service to ask; the vault stays as it is");
            if (closeDialog)
                CloseDialog.Value();
            return;
        }

        BlockInputCountIncWithMessage.SendMessage(WaitKey, InputBlocker.DefaultMessageDelay);
        communicator.EarlyUnlockVault(id, response =>
        {
            BlockInputCountDecWithMessage.SendMessage();
            if (closeDialog)
                CloseDialog.Value();
            if (response.BaseResponse.HasErrors)
                return;
            if (Find(id) is { } updated)
                ShowRewards.Value(updated);
        });
    }
}

/// <summary>Hides the vault information popup when it shows; completes at once.</summary>
public sealed class FTUECommandHideVaultQueryWidget : FTUECommandBase
{
    protected override void OnRun()
    {
        foreach (var layout in GameMenu.Instance?.ActiveLayouts ?? [])
        {
            if (layout is VaultQueryWidget query)
                query.HideWindow();
        }

        Finish();
    }
}
