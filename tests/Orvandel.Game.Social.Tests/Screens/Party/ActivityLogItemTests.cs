/*
 * Checks the battle hub's activity log from the pending request to the dialogs its entries open.
 * Hub sets up a profile and the battle set-up, shows the screen and returns while the log is still
 * unanswered; the test then supplies the answer through the fixture's communicator and reads
 * LogEntries and LogStatusShown. LostDefence builds the battles, which tests adjust before
 * answering. The clock and the replay version check are replaced through static hooks on
 * ActivityLogItem, so shield times are measured against the fixed Now.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Player;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Player.PeripheryFixture;

namespace Orvandel.Game.Tests.Screens.Party;

/// <summary>
/// The battle hub's log: the service's activity log fetched when the hub shows (waiting, refused, empty, newest
/// first), each battle drawn as an entry, and the entry's revenge: the shielded dialog while the attacker's shield
/// lasts, the revenge dialog after.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ActivityLogItemTests : IDisposable
{
    const double Frame = 1.0 / 30;
    static readonly DateTime Now = new(2024, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    readonly PeripheryFixture player = new();
    readonly MenuScope menu = new();

    /// <summary>
    /// The hook set in the constructor reads this field on each call, so a test can change the
    /// verdict by assigning it before the log is answered.
    /// </summary>
    ReplayVersioningState version = ReplayVersioningState.Valid;

    public ActivityLogItemTests()
    {
        ActivityLogItem.ServerNow = () => Now;
        ActivityLogItem.VersionOf = _ => version;
    }

    public void Dispose()
    {
        // The components made for the hub are destroyed first, while the menu and the player
        // fixture they were used with still exist.
        GameComponentFactory.Instance.DestroyComponent<ZorvClient.GameModes.GameModeBattleSetupState>();
        GameComponentFactory.Instance.DestroyComponent<RaidDeckConfigComponent>();
        menu.Dispose();
        player.Dispose();
    }

    /// <summary>
    /// Converts to milliseconds since the Unix epoch, the unit of the battle's timestamps. The
    /// argument must be in UTC, as the subtraction ignores the kind of a DateTime.
    /// </summary>
    static long Ms(DateTime at) => (long)(at - DateTime.UnixEpoch).TotalMilliseconds;

    /// <summary>A battle the local player "me" lost as the defender to "them", with their three heroes, one fallen.</summary>
    static BattleSummary LostDefence(string id, long completed, DateTime shieldedUntil) => new()
    {
        Id = id,
        CompletedTs = completed,
        Victor = "them",
        AttackerStars = 2,
        DefenderStars = 0,
        Revengeable = true,
        ReplayAvail = true,
        MedalsWon = 12,
        AttackerShieldedUntilTs = Ms(shieldedUntil),
        HeroesKilled = [HeroB],
        Attacker = new ProfileSummary
        {
            PlayerId = "them", PlayerName = "Raider", Level = 4,
            RaidDeck = new RaidParty { Cards = [new Card { CardId = HeroA }, new Card { CardId = HeroB }, new Card { CardId = SpellA }] },
        },
        Defender = new ProfileSummary { PlayerId = "me", PlayerName = "Me", Level = 3 },
    };

    /// <summary>
    /// The profile and the battle set-up are in place before the hub is pushed, and one frame lets
    /// it show. The caller must still answer the log request.
    /// </summary>
    BattleHUBScreen Hub()
    {
        player.Use(Profile([HeroA, SpellA]));
        GameComponentFactory.Instance.CreateComponent<ZorvClient.GameModes.GameModeBattleSetupState>();
        var hub = menu.Menu.GetLayout<BattleHUBScreen>();
        menu.Menu.GetStack(GameMenuLayoutCollectionID.Screen).PopAllAndPushLayout(hub, true, true);
        menu.Scope.Engine.Advance(Frame, 1);
        return hub;
    }

    [Fact]
    public void TheHubListsTheNewestBattlesOfBothLogsOnceTheServiceAnswers()
    {
        var hub = Hub();
        Assert.Equal(BattleHUBScreen.LogLoadingKey, hub.LogStatusShown);
        var old = LostDefence("old", 1000, Now);
        var attack = LostDefence("attack", 3000, Now);
        // The copy is turned round into a battle the local player won as the attacker. Its
        // Revengeable flag stays true, so the missing revenge button checked below follows from
        // the player's role and not from the flag.
        attack.Attacker!.PlayerId = "me";
        attack.Defender!.PlayerId = "them";
        attack.Victor = "me";
        player.Communicator.AnswerActivityLog([old, LostDefence("new", 4000, Now), LostDefence("mid", 2000, Now)], [attack]);

        // The two logs are merged and sorted by completion time: 4000, 3000, 2000. The battle at
        // 1000 is left out, because three entries are listed.
        Assert.Equal(["new", "attack", "mid"], hub.LogEntries.Select(e => e.Battle!.Id));
        Assert.Equal(string.Empty, hub.LogStatusShown);
        var entry = hub.LogEntries[0];
        // For a defence the name shown here is the defender's, which is the local player's own,
        // and not the attacker's "Raider".
        Assert.Equal("Me", entry.OpponentShown);
        // Two stars of a won attack: the victory star and one more.
        Assert.Equal([true, false, true], entry.AttackerStarsShown);
        // The deck's spell gets no mark, so its three cards give two values: HeroA survived and
        // HeroB is in HeroesKilled.
        Assert.Equal([false, true], entry.FallenShown);
        Assert.True(entry.RevengeButton!.GameObject.ActiveSelf);
        Assert.True(entry.ReplayButton!.GameObject.ActiveSelf);
        // Without a guild there is no one to share with.
        Assert.False(entry.ShareButton!.GameObject.ActiveSelf);
        // The won attack offers no revenge.
        Assert.False(hub.LogEntries[1].RevengeButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// No bubble appears for a battle without an emoji, for the value 6, which has no face, or when
    /// the preference is 0, even though the emoji 2 is otherwise known.
    /// </summary>
    [Theory]
    // the emoji stored with the battle, the preference -> the face the entry's bubble shows ("" for none)
    [InlineData(2, 1, "ui/emoji_happy")]
    [InlineData(5, 1, "ui/emoji_thumbsup")]
    [InlineData(null, 1, "")]
    [InlineData(6, 1, "")]
    [InlineData(2, 0, "")]
    public void TheEmojiTheAttackerSentShowsInABubbleThatTurnsEveryFiveSeconds(int? emoji, int preference, string face)
    {
        Orvandel.Engine.Preferences.SetInt(EmojiWidget.EmojiEnabledKey, preference);
        try
        {
            var hub = Hub();
            var battle = LostDefence("b1", 1000, Now);
            battle.Emoji = emoji;
            player.Communicator.AnswerActivityLog([battle], []);
            var bubble = hub.LogEntries[0].Emoji;
            Assert.Equal(face, bubble.SpriteShown);
            Assert.Equal(face.Length > 0, bubble.FaceVisible);
            if (face.Length == 0)
                return;

            // Shown for five seconds, hidden for the next five, shown again.
            menu.Scope.Engine.Advance(Frame, (int)(4.8 / Frame));
            Assert.True(bubble.FaceVisible);
            // The checks sit about 0.2 s clear of each turn, at roughly 4.8 s, 5.2 s and 10.2 s,
            // so a frame lost to the int cast does not change the result.
            menu.Scope.Engine.Advance(Frame, (int)(0.4 / Frame));
            Assert.False(bubble.FaceVisible);
            menu.Scope.Engine.Advance(Frame, (int)(5.0 / Frame));
            Assert.True(bubble.FaceVisible);
        }
        finally
        {
            // The key is removed even when an assertion fails or the method returns early, so
            // later tests start without a stored preference.
            Orvandel.Engine.Preferences.DeleteKey(EmojiWidget.EmojiEnabledKey);
        }
    }

    [Fact]
    public void ABattleFoughtUnderOtherRulesOffersNoReplay()
    {
        version = ReplayVersioningState.MismatchedClientRulesData;
        var hub = Hub();
        player.Communicator.AnswerActivityLog([LostDefence("b1", 1000, Now)], []);
        Assert.False(hub.LogEntries[0].ReplayButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// An empty log without a refusal shows the no-battles key, while a refusal's own text is shown
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(null, BattleHUBScreen.NoBattlesKey)]
    [InlineData("the log is not available", "the log is not available")]
    public void AnEmptyOrRefusedLogSaysSo(string? refusal, string status)
    {
        var hub = Hub();
        player.Communicator.AnswerActivityLog([], [], refusal);
        Assert.Empty(hub.LogEntries);
        Assert.Equal(status, hub.LogStatusShown);
    }

    /// <summary>
    /// The shield must end strictly after the current time. With 0 seconds left it has ended, and
    /// the revenge dialog opens.
    /// </summary>
    [Theory]
    [InlineData(60, true)]
    [InlineData(0, false)]
    [InlineData(-60, false)]
    public void RevengeOnAShieldedAttackerShowsTheShieldedDialogInstead(int shieldSecondsLeft, bool shielded)
    {
        var hub = Hub();
        player.Communicator.AnswerActivityLog([LostDefence("b1", 1000, Now.AddSeconds(shieldSecondsLeft))], []);

        hub.LogEntries[0].RevengeButton!.OnClick.Invoke();

        var top = menu.Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout;
        if (shielded)
        {
            var dialog = Assert.IsType<MultiOptionDialog>(top);
            Assert.Equal(ActivityLogItem.ShieldedMessageKey, dialog.MessageText);
            Assert.Equal(ActivityLogItem.ShieldedTitleKey, dialog.TitleText);
        }
        else
        {
            var dialog = Assert.IsType<RevengeBattleDialog>(top);
            // The dialog must carry the battle it avenges and the attacker's name, both taken from
            // the entry that was clicked.
            Assert.Equal("b1", dialog.BattleId);
            Assert.Equal("Raider", dialog.OtherPlayerName);
        }
    }
}
