/*
 * Checks the summary of what happened while the player was offline, first its rules on plain data
 * and then the widget over the menu. Pending activity lives in a RecentActivityComponent: a test
 * creates it, adds events, and asks the widget to show. Closing the widget removes that component,
 * which is how a batch ends and why it can't be shown again.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Offline;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Social;

/// <summary>The offline summary: its sums, its new-missions test and the widget over the home screen, shown once per batch.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class OfflineSummaryTests : IDisposable
{
    static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    readonly MenuScope fixture = new();
    readonly PlayerProfile profile = new() { PlayerId = "me", Level = 3 };

    /// <summary>
    /// The widget finds the player and the time through process-wide state, so both are set before
    /// each test; the fixed clock keeps mission ages exact.
    /// </summary>
    public OfflineSummaryTests()
    {
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        OfflineActivityWidget.ServerNow = () => Now;
    }

    public void Dispose() => fixture.Dispose();

    static BattleSummary Attack(string id, int gold, int medals, int defenderStars = 0) => new()
    {
        Id = id, GoldWon = gold, MedalsWon = medals, DefenderStars = defenderStars,
        Attacker = new ProfileSummary { PlayerId = "them", PlayerName = "<i>Raider</i>" },
        Defender = new ProfileSummary { PlayerId = "me", PlayerName = "Me" },
    };

    /// <summary>
    /// The dates passed in derive from Now and are of UTC kind, so the offset is zero; an
    /// unspecified kind would be read as local time and shift the result.
    /// </summary>
    static long Ms(DateTime at) => new DateTimeOffset(at).ToUnixTimeMilliseconds();

    [Fact]
    public void TotalsAddUpAndALossShowsItsSizeInTheLostFormat()
    {
        // The null entry is skipped. Gold is -300 + 100 = -200, medals are -20 + 5 = -15, and the
        // two defender stars count as knock-outs.
        var totals = OfflineSummaryRules.Sum([Attack("a", -300, -20, 2), null, Attack("b", 100, 5)]);

        Assert.Equal((-200, -15, 2, true), (totals.Gold, totals.Medals, totals.KnockedOut, totals.AnyKnockOut));
        Assert.Equal(("$LOST", 200), OfflineSummaryRules.Delta(totals.Gold, "$GAINED", "$LOST"));
        Assert.Equal(("$GAINED", 7), OfflineSummaryRules.Delta(7, "$GAINED", "$LOST"));
        // No change gives null instead of a zero amount, so there is no line to show.
        Assert.Null(OfflineSummaryRules.Delta(0, "$GAINED", "$LOST"));
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(6, false)]
    public void AMissionMadeUnderFiveMinutesAgoIsNew(int minutesOld, bool isNew)
    {
        profile.Missions = [new Mission { CreationTs = Ms(Now.AddMinutes(-minutesOld)) }];
        Assert.Equal(isNew, OfflineSummaryRules.HasNewMissions(profile, Now));
    }

    [Fact]
    public void WithOnlyWhileAwayChangesTheSummaryClosesAtOnceAndEndsTheBatch()
    {
        var activity = GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>();
        activity.AddWYWAEvent(new WYWASummary());

        // The call reports true although the widget then closes by itself, for without attacks it
        // has nothing to list.
        Assert.True(OfflineActivityWidget.ShowIfPending());
        var widget = fixture.Menu.GetLayout<OfflineActivityWidget>();
        fixture.Scope.Engine.Advance(1.0 / 30, 20);

        Assert.Null(GameComponentFactory.Instance.GetComponent<RecentActivityComponent>());
        Assert.NotSame(widget, fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).TopLayout);
        Assert.False(OfflineActivityWidget.ShowIfPending());
    }

    [Fact]
    public void AttacksShowTheirRowsTotalsAndNewMissionsAndCloseEndsTheBatch()
    {
        profile.Missions = [new Mission { CreationTs = Ms(Now.AddMinutes(-1)) }];
        var activity = GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>();
        activity.AddAttack(Attack("a", -300, -20, 1));
        activity.AddAttack(Attack("b", 100, 0));

        Assert.True(OfflineActivityWidget.ShowIfPending());
        // The second call is refused while the component still exists, as checked below, so being
        // on show already is enough to stop it.
        Assert.False(OfflineActivityWidget.ShowIfPending());
        fixture.Scope.Engine.Advance(1.0 / 30, 20);
        var widget = fixture.Menu.GetLayout<OfflineActivityWidget>();

        Assert.Equal(["a", "b"], widget.Rows.Select(r => r.Battle!.Id));
        // The amount is shown by its size: -300 + 100 gives 200, and the medals -20 + 0 give 20.
        Assert.Contains("200", widget.GoldText);
        Assert.Contains("20", widget.MedalsText);
        Assert.Equal(string.Empty, widget.CrystalsText);
        Assert.True(widget.MissionsShown);
        Assert.False(widget.VaultsShown);
        Assert.False(widget.ClosingAtOnce);
        Assert.NotNull(GameComponentFactory.Instance.GetComponent<RecentActivityComponent>());

        widget.CloseButton!.OnClick.Invoke();
        // No frame is run after the click, so the batch must end within the click itself.
        Assert.Null(GameComponentFactory.Instance.GetComponent<RecentActivityComponent>());
    }
}
