using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Ui;

/// <summary>
/// A badge store published as the live one, over preferences of its own, and a card helper over it whose first
/// judging of every card has run; disposing takes both down and gives the preferences back.
/// </summary>
public sealed class SettledCardBadges : IDisposable
{
    readonly IPreferenceStore previousPreferences = Preferences.Store;

    public SettledCardBadges(Func<PlayerProfile?> profile)
    {
        Preferences.Store = new MemoryPreferenceStore();
        Helper = new CTAHelperCards { Profile = profile };
        LiveInstance<CTAComponent>.Publish(Store);
        Helper.Create();
        Helper.RebuildCache();
        while (Helper.PendingCount > 0)
            Helper.EvaluateFrame();
    }

    public CTAComponent Store { get; } = new();

    public CTAHelperCards Helper { get; }

    public void Dispose()
    {
        Helper.Destroy();
        LiveInstance<CTAComponent>.Withdraw(Store);
        Preferences.Store = previousPreferences;
    }
}
