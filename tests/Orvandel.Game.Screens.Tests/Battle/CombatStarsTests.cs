/*
 * Drives a CombatStars by sending star messages and stepping a one-second animator by hand, then
 * reads back its counters, texts and fill values. The constructor resets the process state, pushes
 * the display and shows it, so each test begins visible and with nothing announced. A message
 * takes effect during the send when no announcement is running; otherwise it waits until Frame
 * steps bring the animator back to readiness. Hiding and pushing again stand for one battle ending
 * and the next beginning.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using ZorvClient.UI;
using ZorvCore;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>
/// The star display: a star is announced once, as it becomes full; updates that arrive during an announcement wait
/// for the animator's looping state and are announced in order, one per frame; while hidden, updates are cached.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CombatStarsTests : IDisposable
{
    readonly TimedStarAnimator animator = new() { Seconds = 1f };
    readonly CombatStars stars;
    /// <summary>
    /// Read when the defender's text is built, not when the display is constructed, so a test can
    /// change it after the constructor has run.
    /// </summary>
    string lastHero = "Hero";

    public CombatStarsTests()
    {
        ProcessState.Reset();
        stars = new CombatStars(animator, n => "star " + n, () => "throne", () => "fallen " + lastHero);
        stars.OnPush();
        stars.OnShowBegin();
    }

    public void Dispose()
    {
        stars.Deinit();
        ProcessState.Reset();
    }

    void Frame(float dt = 1f / 30)
    {
        // The animator moves first, so the display sees the state reached in this same frame.
        animator.Update(dt);
        stars.Update();
    }

    void FramesUntilLooping()
    {
        // The cap of 200 frames, over six seconds, prevents a hang; reaching it raises no failure
        // here, so the caller's own assertions must catch it.
        for (int i = 0; i < 200 && !stars.StarActionReady; i++)
            Frame();
    }

    /// <summary>Frames until the announcement count reaches <paramref name="count"/>; how many frames that took.</summary>
    int FramesUntilAnnounced(int count)
    {
        int frames = 0;
        while (stars.Announcements < count && frames < 200)
        {
            Frame();
            frames++;
        }

        return frames;
    }

    [Fact]
    public void RisingFillsWithoutAFullStarMakeNoAnnouncement()
    {
        AttackerStarsUpdated.SendMessage(0.4f, 0f, 0f);
        AttackerStarsUpdated.SendMessage(0.99f, 0f, 0f);

        Assert.Equal(0, stars.Announcements);
        Assert.Equal(0.99f, stars.Attacker[0]);
    }

    [Fact]
    public void AStarFilledDuringAnAnnouncementIsAnnouncedOnceTheAnimatorLoopsAgain()
    {
        AttackerStarsUpdated.SendMessage(1f, 0f, 0f);
        Assert.Equal(1, stars.Announcements);
        Assert.Equal("star 1", stars.EarnedText);

        // One frame of the first second is spent here, so about 29 of its 30 remain when the wait
        // is measured.
        Frame();
        AttackerStarsUpdated.SendMessage(1f, 1f, 0f);
        AttackerStarsUpdated.SendMessage(1f, 1f, 1f);
        Assert.Equal(2, stars.Waiting);
        Assert.Equal(1, stars.Announcements);
        Assert.Equal(0f, stars.Attacker[1]);

        // The second waits out the first announcement (1 s at 30 frames a second), the third the second.
        Assert.InRange(FramesUntilAnnounced(2), 29, 32);
        Assert.Equal("star 2", stars.EarnedText);
        Assert.Equal(1, stars.Waiting);
        Assert.Equal(1f, stars.Attacker[1]);

        Assert.InRange(FramesUntilAnnounced(3), 29, 32);
        Assert.Equal(3, stars.Announcements);
        Assert.Equal("throne", stars.EarnedText);
        Assert.Equal([true, true, true], stars.AttackerComplete);
    }

    [Fact]
    public void ARepeatedFullStarIsNotAnnouncedAgain()
    {
        AttackerStarsUpdated.SendMessage(1f, 0.5f, 0f);
        FramesUntilLooping();
        // Star 1 is full in both messages; the 0.7 read back below proves the second update was
        // applied and not just dropped.
        AttackerStarsUpdated.SendMessage(1f, 0.7f, 0f);
        FramesUntilLooping();

        Assert.Equal(1, stars.Announcements);
        Assert.Equal(0.7f, stars.Attacker[1]);
    }

    [Fact]
    public void TwoStarsFilledInOneUpdateLeaveTheLaterStarsText()
    {
        AttackerStarsUpdated.SendMessage(1f, 1f, 0f);

        // Each star fires its own trigger, so "star 1" is written and then replaced within the
        // same send.
        Assert.Equal(2, animator.Triggers);
        Assert.Equal("star 2", stars.EarnedText);
    }

    [Fact]
    public void TheDefenderMakesOneAnnouncementPerUpdateNamingTheLastHeroKilled()
    {
        lastHero = "Brannoc";
        DefenderStarsUpdated.SendMessage(1f, 1f, 0f);

        Assert.Equal(1, stars.Announcements);
        Assert.Equal("Defender", animator.LastTrigger);
        Assert.Equal("fallen Brannoc", stars.EarnedText);
    }

    [Fact]
    public void TheNextBattleStartsWithEmptyStarsAndAnnouncesItsOwn()
    {
        AttackerStarsUpdated.SendMessage(1f, 1f, 1f);
        DefenderStarsUpdated.SendMessage(1f, 0f, 0f);
        // The three attacker stars announce at once and the defender's waits behind them, making 3
        // + 1 = 4.
        FramesUntilAnnounced(4);
        Assert.Equal("fallen Hero", stars.EarnedText);
        stars.OnHideEnd();

        // A replay watched after the attack pushes the screen again: the attack's last line is not shown over it.
        stars.OnPush();
        stars.OnShowBegin();
        Assert.Equal([0f, 0f, 0f], stars.Attacker);
        Assert.Equal([0f, 0f, 0f], stars.Defender);
        Assert.Equal(4, stars.Announcements);
        Assert.Equal("", stars.EarnedText);

        // No frame has run since the last battle's line began, so the animator may still be
        // playing it; without this wait the new star would be queued and the count would stay at
        // 4.
        FramesUntilLooping();
        AttackerStarsUpdated.SendMessage(1f, 0f, 0f);
        Assert.Equal(5, stars.Announcements);
        Assert.Equal("star 1", stars.EarnedText);
    }

    [Fact]
    public void WhileHiddenUpdatesAreCachedAndTheNextShowAnnouncesThem()
    {
        AttackerStarsUpdated.SendMessage(0.5f, 0f, 0f);
        stars.OnHideEnd();
        AttackerStarsUpdated.SendMessage(1f, 0f, 0f);
        Assert.Equal(0, stars.Announcements);
        Assert.Equal(0.5f, stars.Attacker[0]);

        // No push comes first, so this is the same battle shown again: the cached update is
        // applied inside the call, with no frame needed.
        stars.OnShowBegin();

        Assert.Equal(1, stars.Announcements);
        Assert.Equal(1f, stars.Attacker[0]);
    }

    [Fact]
    public void ANewBattleEmptiesTheStarsWithoutAnAnnouncement()
    {
        AttackerStarsUpdated.SendMessage(1f, 1f, 1f);
        FramesUntilLooping();
        stars.OnHideEnd();
        var before = stars.Announcements;

        stars.OnPush();
        stars.OnShowBegin();

        Assert.Equal(before, stars.Announcements);
        Assert.Equal([0f, 0f, 0f], stars.Attacker);
        Assert.Equal([false, false, false], stars.AttackerComplete);
    }
}
