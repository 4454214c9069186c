using ZorvClient.GameModes;

namespace ZorvClient.UI;

/// <summary>
/// The fortress view's two reminders on the call-to-action badges: the inbox's (flag 1 of (Inbox, 0) while the
/// customer-support inbox holds unread messages) and the kingdom raid party's arrival (the
/// <see cref="CTATypeKingdom.RaidPartyAtDestination"/> flag of (KingdomRootButton, 0), set when the first travelling
/// party arrives and cleared when a kingdom battle brings the player back to the map). Neither is kept across
/// launches. <see cref="Install"/> puts them into the fortress view's hooks.
/// </summary>
public static class CallToActionReminders
{
    public static readonly CTAKey InboxKey = CTAKey.Create(CTACategory.Inbox, 0);
    public const int InboxFlag = 1;

    public static readonly CTAKey KingdomKey = CTAKey.Create(CTACategory.KingdomRootButton, 0);
    public static readonly int ArrivalFlag = CTAEnumHelper.ToFlags(CTATypeKingdom.RaidPartyAtDestination);

    public static void Install()
    {
        NonCombatStateHooks.UnreadInboxMessageCount.Value = () => CustomerSupportService.Instance?.UnreadMessageCount ?? 0;
        NonCombatStateHooks.ToggleInboxReminder.Value = on => CTAComponent.Instance?.Toggle(InboxKey, InboxFlag, on, sessionOnly: true);
        NonCombatStateHooks.SetRaidPartyAtDestinationReminder.Value = SetArrival;
    }

    /// <summary>Badges the kingdom button when the first party arrives, <paramref name="seconds"/> from now (at once when not positive).</summary>
    static void SetArrival(float seconds)
    {
        if (CTAComponent.Instance is not { } badges)
            return;
        badges.Clear(KingdomKey, ArrivalFlag);
        if (seconds <= 0f)
            badges.Set(KingdomKey, ArrivalFlag, sessionOnly: true);
        else
            badges.Set(KingdomKey, ArrivalFlag, seconds, sessionOnly: true);
    }

    /// <summary>Takes the arrival badge off the kingdom button (the player is back on the map).</summary>
    public static void ClearRaidPartyAtDestination() => CTAComponent.Instance?.Clear(KingdomKey, ArrivalFlag);
}
