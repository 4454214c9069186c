using BrenkCommon.Core;
using Orvandel.Engine;
using BrenkCommon.Client.UI;
using ZorvClient.UI;

namespace ZorvClient;

/// <summary>
/// Customer support: this build has none. Asking for it shows a dialog that says so, and there are never unread
/// messages. The support service's keys are settings of a build that has one and are never read here.
/// </summary>
public sealed class CustomerSupportService : IGameComponent
{
    public const string TitleKey = "$SUPPORT_UNAVAILABLE_TITLE";
    public const string MessageKey = "$SUPPORT_UNAVAILABLE_MSG";
    public const string CloseKey = "$SUPPORT_UNAVAILABLE_CLOSE";

    public static CustomerSupportService? Instance => LiveInstance<CustomerSupportService>.Current;

    public int UnreadMessageCount => 0;

    public void Create() => LiveInstance<CustomerSupportService>.Publish(this);

    public void Destroy() => LiveInstance<CustomerSupportService>.Withdraw(this);

    /// <summary>Shows the "not in this build" dialog on the menu's dialog stack; logs it when there is no menu.</summary>
    public MultiOptionDialog? ShowSupport()
    {
        if (GameMenu.Instance is not { } menu)
        {
            Log.Info("support: customer support is not in this build");
            return null;
        }

        var dialog = menu.GetFreeDialogue<MultiOptionDialog>(d => !d.IsActive);
        var dialogs = menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        void Close() => dialogs.PopLayout(true, true);
        dialog.SetData(TitleKey, MessageKey, CloseKey, Close);
        dialogs.PushLayout(dialog, true, true);
        return dialog;
    }
}

/// <summary>Network acceleration: this build sends everything directly; starting it only says so in the log.</summary>
public sealed class PacketZoomManager : IGameComponent
{
    public void Create() => Log.Info("network acceleration: not in this build; requests go directly");

    public void Destroy()
    {
    }
}
