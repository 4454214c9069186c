/*
 * Checks the vault rules as plain functions: each test passes in a vault, card, rectangle or
 * reward list and compares the returned texts, states, positions or sums, with no screen opened
 * and no frames stepped. The larger tables live in static TheoryData properties that feed the
 * theory below them, and the short ones in inline data. Timer and Crowns replace the real
 * formatters so that expected texts stay readable, and Progression builds a small rules table for
 * the card progress tests. Rules facades are created per test, so no shared state has to be
 * cleaned up.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Engine;
using ZorvClient.UI;
using ZorvCore.Backend.Model;
using S = ZorvClient.UI.VaultSlotRules.States;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The vault screens' tables and sums: slot texts and animator states, the popup, card layout, juicing, card progress.</summary>
public sealed class VaultRulesTests
{
    /// <summary>
    /// The "~" makes the animating flag visible in the text: 90 seconds gives "90" at rest and
    /// "90~" while running.
    /// </summary>
    static string Timer(TimeSpan span, bool animating) => $"{(int)span.TotalSeconds}{(animating ? "~" : "")}";

    /// <summary>
    /// The prefix tells a crown price from a time, so a row shows which formatter was given the
    /// seconds.
    /// </summary>
    static string Crowns(int seconds) => $"C{seconds}";

    /// <summary>
    /// A locked raid vault offers crowns (C90) and a timer if another raid vault is unlocking;
    /// otherwise its time moves to the secondary text and the timer is empty. The free count shows
    /// for state 3 and type 2, and is left out when it is zero.
    /// </summary>
    public static TheoryData<int, int, bool, int, string, string, string, string> SlotTexts => new()
    {
        // state, type, a raid vault unlocking, free vaults unlocked => primary, secondary, count, timer (remaining 90 s)
        { 1, 1, true, 0, VaultSlotRules.LockedCrownsKey, "C90", "", "90" },
        { 1, 3, false, 0, VaultSlotRules.GuildVaultKey, "", "", "90" },
        { 1, 1, false, 0, VaultSlotRules.LockedTimeKey, "90", "", "" },
        { 2, 1, true, 0, VaultSlotRules.UnlockingKey, "C90", "", "90~" },
        { 2, 4, false, 0, "", "", "", "90~" },
        { 3, 2, false, 2, VaultSlotRules.UnlockedKey, "", "2/2", "90" },
        { 3, 2, false, 0, VaultSlotRules.UnlockedKey, "", "", "90" },
        { 4, 6, false, 1, VaultSlotRules.UnlockedKey, "", "", "90" },
        { 5, 1, false, 0, "", "", "", "90" },
    };

    [Theory]
    [MemberData(nameof(SlotTexts))]
    public void ASlotsTextsFollowItsVaultsStateAndType(int state, int type, bool unlockingRaid, int freeUnlocked, string primary, string secondary, string count, string timer)
    {
        var vault = new Vault { State = state, Type = type };

        var texts = VaultSlotRules.Texts(vault, TimeSpan.FromSeconds(90), unlockingRaid, freeUnlocked, Timer, Crowns);

        // The four texts are compared as one value, so a text in the wrong place fails as well as
        // a wrong text.
        Assert.Equal(new VaultSlotRules.SlotTexts(primary, secondary, count, timer), texts);
    }

    [Fact]
    public void AnEmptySlotShowsNoTextAndANegativeTimeNoTimer()
    {
        // No vault means no text, even though the other arguments, an unlocking raid and two free
        // vaults, would each add some.
        Assert.Equal(new VaultSlotRules.SlotTexts("", "", "", ""), VaultSlotRules.Texts(null, TimeSpan.FromSeconds(5), true, 2, Timer, Crowns));
        // An overdue time gives an empty timer rather than "-3~".
        Assert.Equal("", VaultSlotRules.Texts(new Vault { State = 2, Type = 1 }, TimeSpan.FromSeconds(-3), false, 0, Timer, Crowns).Timer);
    }

    /// <summary>
    /// Type decides the state within states 1 to 3, and state 4 looks like state 3 in the rows
    /// given. States 0 and 5 show the empty slot whatever the other values, and only a locked guild
    /// vault has the disabled picture.
    /// </summary>
    public static TheoryData<int, int, bool, string, bool> AnimatorStates => new()
    {
        // state, type, a raid vault unlocking => animator state, disabled picture
        { 1, 3, false, S.LockedGuild, true },
        { 1, 1, true, S.LockedCrowns, false },
        { 1, 1, false, S.LockedTime, false },
        { 2, 1, false, S.UnlockingRaid, false },
        { 2, 4, false, S.UnlockingNonRaid, false },
        { 3, 2, false, S.FreeOpen, false },
        { 3, 3, false, S.UnlockedGuild, false },
        { 3, 8, false, S.UnlockedGuild, false },
        { 3, 5, false, S.SeasonReady, false },
        { 3, 1, false, S.Unlocked, false },
        { 4, 5, false, S.SeasonReady, false },
        { 4, 2, false, S.FreeOpen, false },
        { 4, 1, false, S.Unlocked, false },
        { 0, 0, false, S.Empty, false },
        { 5, 1, true, S.Empty, false },
    };

    [Theory]
    [MemberData(nameof(AnimatorStates))]
    public void ASlotsAnimatorStateFollowsTheTable(int state, int type, bool unlockingRaid, string expected, bool disabled) =>
        Assert.Equal((expected, disabled), VaultSlotRules.AnimatorState(state, type, unlockingRaid));

    /// <summary>
    /// The "or" appears only where both buttons do. A raid vault with price 0 keeps just the crown
    /// button, with the free text. A locked guild vault has no crown button, and loses its unlock
    /// button if a raid vault is unlocking or the price is 0.
    /// </summary>
    public static TheoryData<int, int, int, bool, bool, bool, bool, string, string> Popups => new()
    {
        // state, type, price, a raid vault unlocking => crown button, unlock button, "or", crown text, description
        { 1, 1, 20, true, true, false, false, VaultSlotRules.UnlockNowKey, VaultSlotRules.DescSpeedUpKey },
        { 1, 1, 20, false, true, true, true, VaultSlotRules.UnlockNowKey, VaultSlotRules.DescUnlockOrSpeedUpKey },
        { 1, 1, 0, false, true, false, false, VaultSlotRules.UnlockNowFreeKey, VaultSlotRules.DescSpeedUpKey },
        { 2, 1, 7, false, true, false, false, VaultSlotRules.UnlockNowKey, VaultSlotRules.DescSpeedUpKey },
        { 2, 1, 0, false, true, false, false, VaultSlotRules.UnlockNowFreeKey, VaultSlotRules.DescSpeedUpFreeKey },
        { 2, 4, 7, false, false, false, false, VaultSlotRules.UnlockNowKey, VaultSlotRules.DescUnlockingKey },
        // A locked guild vault: no crowns, so no price in its description.
        { 1, 3, 20, false, false, true, false, VaultSlotRules.UnlockNowKey, VaultSlotRules.DescStartUnlockKey },
        { 1, 3, 20, true, false, false, false, VaultSlotRules.UnlockNowKey, VaultSlotRules.DescWaitUnlockKey },
        { 1, 3, 0, false, false, false, false, VaultSlotRules.UnlockNowFreeKey, VaultSlotRules.DescWaitUnlockKey },
        { 3, 1, 0, false, true, false, false, VaultSlotRules.UnlockedKey, "" },
    };

    [Theory]
    [MemberData(nameof(Popups))]
    public void ThePopupsButtonsAndDescriptionFollowTheVaultAndItsPrice(int state, int type, int price, bool unlockingRaid,
        bool crown, bool unlock, bool or, string crownText, string description)
    {
        var shown = VaultSlotRules.Popup(new Vault { State = state, Type = type }, price, unlockingRaid);

        Assert.Equal((crown, unlock, or, crownText, description), (shown.CrownButton, shown.UnlockButton, shown.Or, shown.CrownText, shown.Description));
    }

    /// <summary>
    /// First row: the slot's right edge is 100 + 100 = 200 and its middle is at 300, so a window
    /// 200 high starts at 200. Third row: 950 - 300 = 650 across, and 40 - 100 = -60 up, which is
    /// raised to 0. Fourth row: 580 - 100 = 480 is lowered to 600 - 200 = 400.
    /// </summary>
    [Theory]
    // slot (x, y, w, h) in bounds (0, 0, 1000, 600), window 300 x 200 => corner, height
    [InlineData(100, 250, 100, 100, 200, 200, 200)] // left half: to the right of the slot, centred on it
    [InlineData(800, 250, 100, 100, 500, 200, 200)] // right half: to the left of the slot
    [InlineData(950, 20, 50, 40, 650, 0, 200)]      // low in the corner: held inside the bounds
    [InlineData(900, 560, 50, 40, 600, 400, 200)]   // high: held under the top
    public void ThePopupWindowStandsBesideTheSlotInsideTheBounds(float x, float y, float w, float h, float cornerX, float cornerY, float height)
    {
        var (corner, windowHeight) = VaultSlotRules.WindowPlacement(new Rect(x, y, w, h), new Rect(0, 0, 1000, 600), new Vector2(300, 200));

        Assert.Equal((cornerX, cornerY, height), (corner.X, corner.Y, windowHeight));
    }

    [Fact]
    public void AWindowTallerThanTheBoundsIsMadeAsTallAsThem()
    {
        // The window is 700 high in bounds of 400, so the height has to be cut first; otherwise no
        // corner could keep it inside.
        var (corner, height) = VaultSlotRules.WindowPlacement(new Rect(100, 100, 50, 50), new Rect(0, 0, 1000, 400), new Vector2(300, 700));

        Assert.Equal(400f, height);
        Assert.Equal(0f, corner.Y);
    }

    /// <summary>
    /// The bounds reach from 100 to 900 across and from 100 to 500 up. A centre at x 950 is held at
    /// 900 and turns the arrow by 180 degrees; one at y 50 is held at 100 and turns it by 90. A
    /// centre inside the bounds is left alone with no turn.
    /// </summary>
    [Theory]
    // slot centre held in pointer bounds (100, 100, 800, 400) => arrow position, turn
    [InlineData(500, 300, 500, 300, 0)]
    [InlineData(950, 300, 900, 300, 180)] // pushed left of the slot's centre
    [InlineData(500, 50, 500, 100, 90)]   // pushed above it
    public void TheArrowPointsAtTheSlotAndTurnsWhenClampingPushedIt(float cx, float cy, float x, float y, float degrees)
    {
        // The slot is built as a 20 by 20 square around the given centre, so the table can list
        // centres.
        var (position, turn) = VaultSlotRules.ArrowPlacement(new Rect(cx - 10, cy - 10, 20, 20), new Rect(100, 100, 800, 400));

        Assert.Equal((x, y, degrees), (position.X, position.Y, turn));
    }

    [Fact]
    public void TheFourOverlaysCoverTheScreenButTheHighlightedRectangle()
    {
        // Anchors are fractions of the screen: x from 400/1000 to 600/1000, y from 300/500 to
        // 400/500. The left and right overlays take the full height, so the top and bottom ones
        // span just the rectangle's width and none overlap.
        var anchors = VaultSlotRules.OverlayAnchors(new Rect(400, 300, 200, 100), 1000, 500);

        Assert.Equal(
            [(new Vector2(0, 0), new Vector2(0.4f, 1)), (new Vector2(0.6f, 0), new Vector2(1, 1)), (new Vector2(0.4f, 0.8f), new Vector2(0.6f, 1)), (new Vector2(0.4f, 0), new Vector2(0.6f, 0.6f))],
            anchors);
    }

    /// <summary>
    /// More cards than the limit make two rows. With five, three go on top and two below;
    /// neighbours stand 2 * 1.6 = 3.2 apart, each row is centred on 0, and the rows lie half of 4
    /// above and below the height: 1 + 2 = 3 and 1 - 2 = -1. A limit of 4 keeps three cards in one
    /// row.
    /// </summary>
    public static TheoryData<int, int, float[]> Layouts => new()
    {
        // cards, stack after => x, y pairs (spacing (1.6, 4), height 1)
        { 1, 2, [0, 1] },
        { 2, 2, [-1.6f, 1, 1.6f, 1] },
        { 3, 2, [-1.6f, 3, 1.6f, 3, 0, -1] },
        { 5, 2, [-3.2f, 3, 0, 3, 3.2f, 3, -1.6f, -1, 1.6f, -1] },
        { 3, 4, [-3.2f, 1, 0, 1, 3.2f, 1] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void WonCardsLineUpInOneRowOrTwoWithTheLargerHalfOnTop(int n, int stackAfter, float[] expected)
    {
        var offsets = VaultRewardRules.CardOffsets(n, new Vector2(1.6f, 4f), 1f, stackAfter);

        // The offsets are flattened to x, y pairs to match the table, and compared with a small
        // tolerance because sums of 1.6 are not exact in floats.
        Assert.Equal(expected, offsets.SelectMany(o => new[] { o.X, o.Y }), (a, b) => MathF.Abs(a - b) < 1e-5f);
    }

    [Fact]
    public void ATargetTakesItsShareOfTheFreeSlotsInSlotOrder()
    {
        var slots = Enumerable.Repeat(VaultJuicingVfx.NoTarget, 200).ToArray();
        // Slot 3 already belongs to another target, so it must be passed over and keep its value.
        slots[3] = 7;

        Assert.Equal(50, VaultRewardRules.AssignTarget(slots, 0.25f, 0));
        // Fifty slots are taken, but the run ends at index 50 instead of 49 because slot 3 was
        // skipped.
        Assert.Equal(Enumerable.Range(0, 51).Where(i => i != 3), Enumerable.Range(0, 200).Where(i => slots[i] == 0));

        // Share 1 takes every slot still free; a share past 1 is held at 1.
        Assert.Equal(149, VaultRewardRules.AssignTarget(slots, 1.5f, 1));
        Assert.DoesNotContain(VaultJuicingVfx.NoTarget, slots);
        // With no free slot a full share takes nothing and reports 0.
        Assert.Equal(0, VaultRewardRules.AssignTarget(slots, 1f, 2));
    }

    static Reward Card(int id, int count) => new() { Type = VaultRewardRules.RewardCard, TypeId = id, Count = count };

    [Fact]
    public void JuicedExtrasCountFromEachCardsCounterpartAndSkipCardsWithNone()
    {
        Reward[] shown = [new Reward { Type = 3, Count = 100 }, Card(10, 3), Card(11, 1)];
        // At the same place the same card; 11 moved ahead of its place; 12 was never shown; 10 again takes the first 10.
        Reward[] finals = [new Reward { Type = 3, Count = 100 }, Card(11, 2), Card(10, 5), Card(12, 4), Card(10, 3)];

        var (extras, total) = VaultRewardRules.JuicedExtras(shown, finals);

        // Card 11 went from 1 to 2 and card 10 from 3 to 5. The second entry for 10 has 3 against
        // 3, a gain of zero, so it is not listed, and 12 has nothing to be compared with. The
        // order is that of the final list.
        Assert.Equal([(11, 1), (10, 2)], extras);
        Assert.Equal(3, total);
    }

    /// <summary>
    /// The rows are mixed on purpose: rarities alternate, and rarity 2 has level 3 before level 2,
    /// so a lookup that trusts row order instead of matching both values gives a wrong count.
    /// </summary>
    static CardProgressionDataFacade Progression()
    {
        var facade = new CardProgressionDataFacade();
        facade.OnLoadSet("""
            {"title":"_CardProgressionData","version":"1","data":{"rows":[
              {"rarity":1,"level":2,"cardsToThisLevel":10},
              {"rarity":2,"level":3,"cardsToThisLevel":8},
              {"rarity":1,"level":3,"cardsToThisLevel":20},
              {"rarity":2,"level":2,"cardsToThisLevel":4}]}}
            """);
        return facade;
    }

    /// <summary>
    /// Fills are copies over need, held at 1: 3 of 10 plus 4 won goes from 0.3 to 0.7, and 5 of 20
    /// plus 30 won from 0.25 to 1. Reaching exactly ten already shows the banner. Level 3 has no
    /// row for a next level, so the need is -1 and the bar is full with no banner.
    /// </summary>
    public static TheoryData<int, int, int, int, float, float, bool, bool> Progresses => new()
    {
        // owned level (0: new), held, won => copies needed, start and end fill, banner, at the highest level
        { 1, 3, 4, 10, 0.3f, 0.7f, false, false },
        { 1, 3, 7, 10, 0.3f, 1f, true, false },
        { 0, 0, 4, 10, 0f, 0.4f, false, false },
        { 2, 5, 30, 20, 0.25f, 1f, true, false },
        { 3, 9, 2, -1, 1f, 1f, false, true },
    };

    [Theory]
    [MemberData(nameof(Progresses))]
    public void AWonCardsCopiesCountTowardsItsOwnRaritysNextLevel(int level, int held, int won, int need, float start, float end, bool banner, bool max)
    {
        // A new card is passed as null, not as a card of level 0.
        var owned = level == 0 ? null : new Card { Level = level, Count = held };

        var progress = VaultRewardRules.Progress(Progression(), CardRarity.Common, owned, won);

        Assert.Equal((need, banner, max), (progress.CardsToLevel, progress.Banner, progress.MaxLevel));
        Assert.Equal(start, progress.StartFill, 4);
        Assert.Equal(end, progress.EndFill, 4);
        // A full bar at the highest level doesn't count as filling, because nothing was reached by
        // this win.
        Assert.Equal(end >= 1f && !max, progress.Fills);
    }

    [Fact]
    public void ANewCardsNextLevelIsItsOwnRaritysLevelTwoWhateverTheTablesOrder()
    {
        // The rare level-2 row comes after another rarity's rows: it is still the one read.
        var progress = VaultRewardRules.Progress(Progression(), CardRarity.Rare, null, 2);

        // Two won of the four that rarity 2 needs for level 2 give 0.5; the level 3 row, which
        // comes first, would give 0.25.
        Assert.Equal((4, 0.5f), (progress.CardsToLevel, progress.EndFill));
        Assert.True(VaultRewardRules.Progress(null, CardRarity.Rare, null, 2).MaxLevel, "no rows means no fill");
    }

    [Theory]
    // level, least level (-1: key missing), a row for the tier => offered
    [InlineData(1, -1, true, true)]
    [InlineData(3, 4, true, false)]
    [InlineData(4, 4, true, true)]
    [InlineData(9, 4, false, false)]
    public void JuicingIsOfferedFromItsLevelForAVaultWithARewardRow(int level, int hideBelow, bool row, bool offered)
    {
        var rows = new VaultRewardProgressionDataFacade();
        rows.OnLoadSet("""{"title":"_VaultRewardsProgressionData","version":"1","data":{"rows":[{"tier":2,"league":3,"weight":1,"juiceCost":30,"juicedCardAmt":5}]}}""");

        // Tier 7 has no row, so the last case is refused on the missing row although level 9 is
        // high enough. A threshold of -1 lets even level 1 through.
        var offer = VaultRewardRules.JuicingOffer(rows, row ? 2 : 7, 3, level, hideBelow);

        Assert.Equal(offered ? (true, 30, 5) : (false, 0, 0), offer);
    }

    [Fact]
    public void TheSlotsRemainingTimeIsTheDurationWhileLockedAndTheClockWhileUnlocking()
    {
        var now = new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);
        // Expiry times are milliseconds since the Unix epoch in UTC, 75 seconds ahead of the fixed
        // clock.
        var expires = (long)(now.AddSeconds(75) - DateTime.UnixEpoch).TotalMilliseconds;

        // A locked vault returns its duration in seconds, whatever the clock says.
        Assert.Equal(TimeSpan.FromSeconds(900), VaultSlotRules.RemainingLockTime(new Vault { State = 1, Type = 1, UnlockDuration = 900 }, now, true));
        Assert.Equal(TimeSpan.FromSeconds(75), VaultSlotRules.RemainingLockTime(new Vault { State = 2, Type = 1, ExpirationTimestamp = expires }, now, true));
        // A vault of type 3 counts down to its expiry even while locked, unlike the type 1 vault
        // above.
        Assert.Equal(TimeSpan.FromSeconds(75), VaultSlotRules.RemainingLockTime(new Vault { State = 1, Type = 3, ExpirationTimestamp = expires }, now, true));
        // The same running vault gives zero when the last argument is false.
        Assert.Equal(TimeSpan.Zero, VaultSlotRules.RemainingLockTime(new Vault { State = 2, Type = 1, ExpirationTimestamp = expires }, now, false));
        // Once unlocked, a leftover duration is ignored.
        Assert.Equal(TimeSpan.Zero, VaultSlotRules.RemainingLockTime(new Vault { State = 3, Type = 1, UnlockDuration = 900 }, now, true));
        // Without a name to look up, the default picture is used.
        Assert.Equal(VaultSlotRules.DefaultImage, VaultSlotRules.ImageName(null, 4));
    }
}
