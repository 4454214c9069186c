/*
 * Runs ChallengeWidget against a clock and a backend that the tests control. The constructor
 * prepares the rules, clock, communicator, flag store and profile before it attaches the widget. A
 * test then changes the profile, calls OnShow or Refresh, and moves time with Steps, which
 * advances the clock and the widget together. Status requests pile up in StatusReplies until a
 * test answers one by invoking its callback. Much of this state is process-wide, so Dispose has to
 * undo it.
 */
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Backend;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Challenges;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static ZorvCore.Backend.BackendResponse;

namespace Orvandel.Game.Tests.Progression;

/// <summary>
/// The home screen's challenge button on its template, with the service's status calls held: the once-a-second
/// check and its retry delay, the tooltips and the start, and the two challenge flags of the call-to-action store.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ChallengeWidgetTests : IDisposable
{
    /// <summary>
    /// Marked as UTC because Ms passes it to DateTimeOffset, which would read an unspecified kind
    /// as local time and shift the timestamps.
    /// </summary>
    static readonly DateTime Now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    readonly MenuScope fixture = new();
    readonly StatusCommunicator communicator = new();
    readonly CTAComponent cta = new();
    readonly PlayerProfile profile;
    readonly ChallengeWidget widget;
    readonly Action<int, int> onStart;
    readonly List<(int Challenge, int Portal)> starts = [];
    /// <summary>
    /// The clock reads this field through a lambda, so changing it moves the game's time at once
    /// without installing a new clock.
    /// </summary>
    DateTime now = Now;

    public ChallengeWidgetTests()
    {
        ShippedRules.Load();
        GameClock.Time.Value = new FollowingClock(() => now);
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<BackendManager>().OverrideCommunicator(communicator);
        LiveInstance<CTAComponent>.Publish(cta);
        profile = new PlayerProfile
        {
            PlayerId = "me",
            Level = ChallengeWidget.UnlockLevel,
            ActiveChallenge = 9101,
            ChallengeRefreshTs = Ms(Now.AddHours(3)),
        };
        factory.CreateComponent<LocalPlayer>().Profile = profile;
        // Kept in a field because removing a listener needs the same delegate that was added;
        // writing the lambda again would make another one.
        onStart = (challenge, portal) => starts.Add((challenge, portal));
        CombatEntryEventStartDefensiveBattle.AddListener(onStart);
        // Attached last, when the profile, communicator and flag store it works with are in place.
        widget = ChallengeWidget.AttachTo(new GameObject("ChallengeHost"))!;
        Assert.NotNull(widget);
    }

    public void Dispose()
    {
        // The listener, store and clock outlive this object, so they are withdrawn here; left in
        // place they would reach the next test.
        CombatEntryEventStartDefensiveBattle.RemoveListener(onStart);
        LiveInstance<CTAComponent>.Withdraw(cta);
        GameClock.Time.Reset();
        fixture.Dispose();
        ShippedRules.Load();
    }

    static long Ms(DateTime utc) => new DateTimeOffset(utc).ToUnixTimeMilliseconds();

    /// <summary>
    /// Names the interface again so that calls made through IBackendCommunicator reach the new
    /// method below. Hiding the base method alone would leave such calls on the base version.
    /// </summary>
    sealed class StatusCommunicator : FakeCommunicator, IBackendCommunicator
    {
        public List<Action<BaseResponseData>> StatusReplies { get; } = [];

        public new void GetChallengeStatus(Action<BaseResponseData> callback) => StatusReplies.Add(callback);
    }

    /// <summary>
    /// Each flag type's number is a bit position: type n is tested with the mask 1 &lt;&lt; n.
    /// </summary>
    static bool Flag(CTAComponent store, CTATypeChallenge type) =>
        store.Check(CTAKey.Create(CTACategory.ChallengeRootButton, 0), 1 << (int)type);

    /// <summary>
    /// Moves the clock before the widget, so each check sees the new time. It goes second by second
    /// to give the once-a-second check its turn in every step.
    /// </summary>
    void Steps(int seconds)
    {
        for (var i = 0; i < seconds; i++)
        {
            now = now.AddSeconds(1);
            widget.Step(1f);
        }
    }

    [Fact]
    public void APassedRefreshAsksOnceThenAgainOnlyAfterTheRetryDelayAndASecond()
    {
        profile.ChallengeRefreshTs = Ms(Now.AddSeconds(-5));
        widget.OnShow();

        // With a retry delay of R seconds the asks fall at second 1, at R + 2 and at 2R + 3: a
        // whole delay passes, then the next one-second check sends the request.
        Steps(1);
        Assert.Single(communicator.StatusReplies);
        Steps((int)ChallengeWidget.RetryDelay);
        Assert.Single(communicator.StatusReplies);
        Steps(1);
        Assert.Equal(2, communicator.StatusReplies.Count);

        // A failed reply leaves the profile as it was: the next ask still waits the whole delay.
        communicator.StatusReplies[1](new BaseResponseData(true, new ErrorContainer { Code = "SERVER_ERROR" }));
        Steps((int)ChallengeWidget.RetryDelay);
        Assert.Equal(2, communicator.StatusReplies.Count);
        Steps(1);
        Assert.Equal(3, communicator.StatusReplies.Count);
    }

    [Fact]
    public void AReplyThatMovedTheRefreshRedrawsTheCountdownAtOnceAndStopsTheAsking()
    {
        profile.ChallengeRefreshTs = Ms(Now.AddSeconds(-5));
        widget.OnShow();
        Steps(1);
        Assert.Equal(YourFortressScreen.FormatTimer(TimeSpan.Zero), widget.TimerText);
        Assert.Equal(ChallengeWidget.ShortTimeColor, widget.TimerColor);

        // Measured from the moved clock, not the fixed start. The profile is changed before the
        // callback runs, so the widget finds the new refresh time when the reply arrives.
        profile.ChallengeRefreshTs = Ms(now.AddHours(2));
        communicator.StatusReplies[0](new BaseResponseData(false, new ErrorContainer()));

        // No step lies between the reply and these asserts, so the redraw comes from the reply
        // itself and not from the next check.
        Assert.NotEqual(YourFortressScreen.FormatTimer(TimeSpan.Zero), widget.TimerText);
        Assert.Equal(ChallengeWidget.NormalTimeColor, widget.TimerColor);
        // Twice the delay would be enough for another ask if the refresh time still counted as
        // passed.
        Steps(2 * (int)ChallengeWidget.RetryDelay);
        Assert.Single(communicator.StatusReplies);
    }

    [Theory]
    // level below the unlock, the challenge on offer → the tip shown (none: the defence starts)
    [InlineData(-1, 9101, ChallengeWidget.LockedKey)]
    [InlineData(0, 0, ChallengeWidget.WaitingTipKey)]
    [InlineData(0, 9101, null)]
    public void APressExplainsWhyTheChallengeCannotStartOrStartsItWithNoPortalChosen(int levelOffset, int challenge, string? tip)
    {
        // An offset of -1 is one level short of the unlock, and 0 is exactly the level that
        // unlocks it.
        profile.Level = ChallengeWidget.UnlockLevel + levelOffset;
        profile.ActiveChallenge = challenge;
        widget.OnShow();

        widget.Button!.OnClick.Invoke();

        Assert.Equal(tip, widget.LastTip);
        // The event carries the challenge's row index in the rules, not its id 9101, and -1 for no
        // portal chosen.
        if (tip == null)
            Assert.Equal([(BrenkCommon.Client.RulesDataSets.ChallengeDataFacade.Instance.GetIndexFromId(9101), -1)], starts);
        else
            Assert.Empty(starts);
        // Below the unlock level caption and countdown stay empty.
        Assert.Equal(levelOffset < 0, widget.TimerTitleText.Length == 0 && widget.TimerText.Length == 0);
    }

    /// <summary>
    /// The two flags are independent. A campaign vault with data 1 has the wrong type, and a bonus
    /// vault with data 0 has the wrong data, so neither sets the vault flag.
    /// </summary>
    [Theory]
    // the challenge on offer, the profile's vaults → ChallengeAvailable, UnopenedChallengeVault
    [InlineData(9101, VaultType.Bonus, 1, true, true)]
    [InlineData(9101, VaultType.Campaign, 1, true, false)]
    [InlineData(0, VaultType.Bonus, 0, false, false)]
    public void TheFlagsFollowTheChallengeOnOfferAndOnlyItsOwnBonusVault(int challenge, VaultType type, int contextualData, bool available, bool vault)
    {
        profile.ActiveChallenge = challenge;
        profile.Vaults = [new Vault { Type = (int)type, ContextualData = contextualData, State = (int)VaultState.Locked }];

        // Refresh alone writes the flags; the widget does not have to be shown first.
        widget.Refresh(null);

        Assert.Equal(available, Flag(cta, CTATypeChallenge.ChallengeAvailable));
        Assert.Equal(vault, Flag(cta, CTATypeChallenge.UnopenedChallengeVault));
    }

    [Fact]
    public void TheBadgeLightsForAChallengeOnOfferOrItsVaultWaitingAndFollowsTheFlagsWhileShown()
    {
        profile.ActiveChallenge = 0;
        profile.Vaults = [new Vault { Type = (int)VaultType.Bonus, ContextualData = 1, State = (int)VaultState.Locked }];

        widget.OnShow();
        Assert.True(widget.BadgeShown, "a won challenge's vault waiting lights the badge");

        // With no challenge on offer and no vault waiting, neither flag is left to light the
        // badge.
        profile.Vaults = [];
        widget.Refresh(null);
        Assert.False(widget.BadgeShown);

        profile.ActiveChallenge = 9101;
        widget.Refresh(null);
        Assert.True(widget.BadgeShown);

        // Hidden, the badge no longer follows the store; shown again it catches up.
        widget.OnHide();
        // Clears the flags behind the hidden widget's back: the badge keeps its old lit state
        // until OnShow works it out again from the profile, which by then offers nothing.
        cta.ClearAll(CTAKey.Create(CTACategory.ChallengeRootButton, 0));
        Assert.True(widget.BadgeShown);
        profile.ActiveChallenge = 0;
        widget.OnShow();
        Assert.False(widget.BadgeShown);
    }
}
