/*
 * Plays the support conversation through simulated clicks and checks it from several sides: the
 * text on screen, the client's support service and the rows in the embedded service's store. xUnit
 * builds a new instance, and so a new running game, for each test case and disposes it afterwards.
 * The constructor only creates the game, so a test calls GameEntry.Install first and then Home
 * before it touches any screen. Clicks take effect over later frames, which is why StepUntil
 * stands between an action and the checks that depend on it.
 */
using BrenkCommon.Client;
using Orvandel.Service.Operations;
using Orvandel.Service.Store;
using System.Text.Json.Nodes;
using ZorvClient;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service: from the home screen through its
/// profile's log tab to the support inbox, it writes to support (the service keeps the message); the operator's
/// reply goes only through an administrative service over the same store (the game's own service refuses it); the
/// game then counts the reply unread and sets the inbox reminder, and opening the inbox again shows the reply and
/// marks it read in the service.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class SupportInboxEndToEndTests : IDisposable
{
    /// <summary>
    /// Shared by the game's service and the administrative one built in the first test, so both
    /// work from the same time.
    /// </summary>
    readonly FakeServiceClock clock = new(DateTime.UtcNow);
    readonly RunningGame game;

    public SupportInboxEndToEndTests() => game = new RunningGame(new() { Clock = clock, ForgetServiceHost = true });

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Expects the home screen to be showing. The profile screen stays beneath the inbox, so
    /// closing the inbox leads back to the profile and not home.
    /// </summary>
    SupportInboxScreen OpenInbox(YourFortressScreen home)
    {
        game.Click(home.ProfileHud!.Button!, "the profile widget");
        game.StepUntil(() => Top is PlayerProfileScreen { IsInShownState: true }, "the profile screen");
        var profile = (PlayerProfileScreen)Top!;
        game.Click(profile.GetTab(ProfileTab.Log), "the log tab");
        ActivityLogView? log = null;
        // The view is searched for again on each step until the tab has produced it; the
        // assignment inside the condition keeps the found view for the next click.
        game.StepUntil(() => (log = profile.GameObject.GetComponentsInChildren<ActivityLogView>().FirstOrDefault()) != null, "the activity log");
        game.Click(log!.InboxButton, "the inbox tab");
        game.StepUntil(() => Top is SupportInboxScreen { IsInShownState: true }, "the support inbox");
        return (SupportInboxScreen)Top!;
    }

    [Fact]
    public void APlayerWritesToSupportAndReadsTheOperatorsReplyWhichTheServiceThenCountsRead()
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();
        var playerId = LocalPlayer.Instance!.Profile!.PlayerId!;
        var support = CustomerSupportService.Instance!;
        game.StepUntil(() => support.Loaded, "the inbox fetched at sign-in");

        var inbox = OpenInbox(home);
        game.StepUntil(() => inbox.ConversationText!.Text == Localized(SupportInboxScreen.EmptyKey), "the empty inbox");
        Assert.Equal(Localized(SupportInboxScreen.TitleKey), inbox.TitleText!.Text);
        game.Click(inbox.MessageField, "the message field");
        inbox.MessageField!.Text = "My vault did not open";
        game.Click(inbox.SendButton, "the send button");
        game.StepUntil(() => inbox.MessageField.Text.Length == 0, "the sent message's answer");
        Assert.Contains("My vault did not open", inbox.ConversationText!.Text);
        // Single also fails if one send stored the message twice.
        var kept = Assert.Single(Messages(playerId));
        Assert.Equal((false, "My vault did not open"), (kept.FromSupport, kept.Text));

        // The refused call carries the same body as the accepted one below, so only the rights
        // differ. Had it stored anything, the unread count would be 2 and the final list would
        // hold a second true.
        var own = RawConnection.SignedIn(game.Embedded.Service, "device-operator-without-rights");
        Assert.Equal("PERMISSION_DENIED", RawConnection.ErrorCode(own.Event(SupportOperations.AdminReplyKey, Reply(playerId))));
        // Built over the game's own store, so a reply accepted here lands among the rows the
        // game's service reads.
        var admin = new GameService(game.Embedded.Store, clock, new GameServiceOptions { AdminEnabled = true });
        var operatorSession = RawConnection.SignedIn(admin, "device-operator");
        Assert.Null(RawConnection.ErrorCode(operatorSession.Event(SupportOperations.AdminReplyKey, Reply(playerId))));

        game.Click(inbox.CloseButton, "the close button");
        game.StepUntil(() => Top is PlayerProfileScreen, "the profile screen again");
        // The reply came in through another service object, so the test asks for a fetch and waits
        // for its callback before it reads the count.
        var refreshed = false;
        support.Refresh(_ => refreshed = true);
        game.StepUntil(() => refreshed, "the refreshed inbox");
        Assert.Equal(1, support.UnreadMessageCount);
        Assert.True(CTAComponent.Instance!.Check(CTAKey.Create(CTACategory.Inbox, 0), 1));

        game.PressEscape();
        home = game.Home();
        inbox = OpenInbox(home);
        // Waits for both conditions, since the text may appear before the reply is marked read;
        // the store is checked only after that.
        game.StepUntil(() => inbox.ConversationText!.Text.Contains("It is open now") && support.UnreadMessageCount == 0, "the reply shown and read");
        Assert.Equal(Localized(SupportInboxScreen.NoUnreadKey), inbox.UnreadText!.Text);
        Assert.Equal(0, game.Embedded.Store.Read(tx => ISupportTables.Of(tx).UnreadSupportReplies(playerId)));
        // The same check was true with one reply unread, so reading it must have cleared the
        // reminder.
        Assert.False(CTAComponent.Instance!.Check(CTAKey.Create(CTACategory.Inbox, 0), 1));
        // The player's message comes first (false), then the one accepted reply (true).
        Assert.Equal([false, true], Messages(playerId).Select(m => m.FromSupport));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ContactUsInTheOptionsOpensTheSupportInboxOnTop(bool fromProfile)
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();
        OptionsScreen? options = null;
        if (fromProfile)
        {
            game.Click(home.ProfileHud!.Button!, "the profile widget");
            game.StepUntil(() => Top is PlayerProfileScreen { IsInShownState: true }, "the profile screen");
            var profile = (PlayerProfileScreen)Top!;
            game.Click(profile.GetTab(ProfileTab.Options), "the options tab");
            game.Click(new ZorvClient.UI.Layouts.PlayerProfileScreenLayout(profile.GameObject).OpenOptions, "the open-options button");
            game.StepUntil(() => (options = profile.GameObject.GetComponentsInChildren<OptionsScreen>().FirstOrDefault()) != null, "the options");
        }
        else
        {
            // The button must exist and also be active in the hierarchy before it can be clicked.
            game.StepUntil(() => OptionsEntry.Button is { } b && b.GameObject.ActiveInHierarchy, "the options corner button");
            game.Click(OptionsEntry.Button, "the options corner button");
            game.StepUntil(() => (options = OptionsEntry.Screen) != null, "the options");
        }

        Assert.Equal(Localized("$BTN_CONTACT_US"), options!.ContactUsButton!.GameObject.GetComponentInChildren<Orvandel.Engine.UiText>()!.Text);
        game.Click(options.ContactUsButton, "the contact-us button");
        game.StepUntil(() => Top is SupportInboxScreen { IsInShownState: true }, "the support inbox");
        Assert.Equal(Localized(SupportInboxScreen.TitleKey), ((SupportInboxScreen)Top!).TitleText!.Text);
        // Under the profile the options stay beneath the inbox; over the fortress view their canvas would cover it.
        Assert.Equal(fromProfile, !options.IsDestroyed);
        // Holds on both routes: under the profile the options were found among its children, and
        // from the corner button the entry must have let go of the screen it opened.
        Assert.Null(OptionsEntry.Screen);
    }

    static JsonObject Reply(string playerId) => new() { ["playerId"] = playerId, ["text"] = "It is open now" };

    /// <summary>
    /// Needs the string table to exist, so call it only once the game is installed and running.
    /// </summary>
    static string Localized(string key) => StringTableComponent.Instance!.Localize(key);

    IReadOnlyList<SupportMessageRow> Messages(string playerId) =>
        game.Embedded.Store.Read(tx => ISupportTables.Of(tx).SupportMessages(playerId, 50));
}
