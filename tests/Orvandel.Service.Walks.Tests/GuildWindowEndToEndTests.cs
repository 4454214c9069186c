/*
 * Plays one player's guild life from start to finish in a single test, checking both what the
 * screens show and what the service has stored. Two helpers carry the repeated steps: one goes
 * from the home screen to a settled guild screen, the other answers a dialog with its first
 * button. The clock handed to the game is moved by hand, which is how the vault comes to open
 * without a real wait. The stages build on each other and must stay in order: leaving the first
 * guild makes room for founding, and the founded guild owns the vault donated to. After each
 * change of screen, the screen object is read again from the top of the menu.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service, with the pointer through the
/// engine's input. From home it opens the guild screen, takes the join button to the guild window's search, opens a
/// built-in guild's info, asks to join (the open guild takes it), joins and leaves again. Grown to the founding level
/// with gold, it founds a guild of its own with a random banner it then edits (the service stores that banner and
/// takes the gold). A week on, the guild's vault is open: from the guild screen's vault widget it donates every copy
/// of one card, and the service stores the points, the gold and the experience.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class GuildWindowEndToEndTests : IDisposable
{
    /// <summary>
    /// Starts at the real time of the run, so the weekday differs from run to run; the test may
    /// only rely on how far it moves the clock. The field initialiser runs before the constructor
    /// body, so the clock exists when the game is built with it.
    /// </summary>
    readonly FakeServiceClock clock = new(DateTime.UtcNow);
    readonly RunningGame game;

    public GuildWindowEndToEndTests() => game = new RunningGame(new() { Clock = clock, ForgetServiceHost = true });

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Needs the home screen to be showing. It returns only once the game state has changed, the
    /// screen is fully shown and its request has finished, so callers can read or click it at once.
    /// </summary>
    GuildScreen OpenGuildScreen(YourFortressScreen home)
    {
        game.Click(home.GuildButton!, "the guild button");
        game.StepUntil(() => Current == typeof(States.GameModeGuildState) && Top is GuildScreen { IsInShownState: true, Waiting: false }, "the guild screen");
        return (GuildScreen)Top!;
    }

    /// <summary>
    /// Dialogs are tracked apart from the screens, hence TopDialog and not Top. It returns straight
    /// after the click, so the caller has to wait for whatever the answer sets off.
    /// </summary>
    void Confirm(string what)
    {
        game.StepUntil(() => TopDialog is MultiOptionDialog { IsInShownState: true }, what);
        game.Click(((MultiOptionDialog)TopDialog!).GetButton(0), what + "'s first button");
    }

    [Fact]
    public void APlayerJoinsAndLeavesABuiltInGuildThenFoundsOneAndDonatesToItsVault()
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();

        var guildScreen = OpenGuildScreen(home);
        Assert.True(guildScreen.Guildless);
        game.Click(guildScreen.JoinButton!, "the join button");
        game.StepUntil(() => Top is GuildWindow { IsInShownState: true, Waiting: false } w && w.Rows.Count > 0, "the search results");
        var window = (GuildWindow)Top!;
        // Nothing has been typed yet, so this is the query the window sent by itself on opening.
        Assert.Equal("$GUILD_SEARCH_OPTION_ME", window.LastQuery!.MatchType);
        var wardens = window.Rows.First(r => r.NameText == "Iron Wardens");

        game.Click(wardens.Button!, "the Iron Wardens row");
        game.StepUntil(() => window.Shown == GuildWindow.Panel.Info && !window.Waiting, "the guild's info");
        Assert.Equal("Iron Wardens", window.InfoName);
        // The guild's id is the service's, not a word for players: the details never show it.
        Assert.DoesNotContain(wardens.Hash!, window.InfoDetails, StringComparison.Ordinal);
        Assert.DoesNotContain("#", window.InfoDetails, StringComparison.Ordinal);
        Assert.NotEmpty(window.InfoMembers);
        Assert.Equal(GuildInfoRole.Request, window.InfoRole);
        game.Click(window.ActionButton!, "ask to join");
        Confirm("the request dialog");
        // The same button first asks and then joins, depending on the role. Without this wait the
        // next click could land while the role is still Request.
        game.StepUntil(() => window.InfoRole == GuildInfoRole.Join && !window.Waiting, "the approved request", detail: () => window.StatusText);
        game.Click(window.ActionButton!, "join");
        game.StepUntil(() => Top is GuildScreen { IsInShownState: true, Waiting: false, Guildless: false }, "the guild screen of the new guild");
        guildScreen = (GuildScreen)Top!;
        Assert.Equal("Iron Wardens", guildScreen.GuildName);
        Assert.Equal("bot-guild-iron-wardens", LocalPlayer.Instance!.Profile!.Guild!.Hash);

        game.Click(guildScreen.LeaveButton!, "the leave button");
        Confirm("the leave dialog");
        home = game.Home();
        // Passes both when the profile has no guild and when it has a guild object without a hash.
        Assert.Null(LocalPlayer.Instance.Profile.Guild?.Hash);

        int cost = BrenkCommon.Client.RulesDataSets.GameTuningDataFacade.Instance.GetIntValue("guildCreateCost");
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 5;
            // Leaves exactly 1000 once the price is paid, whatever the tuning says: a cost of 500
            // gives 1500 before founding and 1000 after. The stored gold is checked against that
            // below.
            profile["gold"] = cost + 1000;
        });
        guildScreen = OpenGuildScreen(home);
        Assert.True(guildScreen.CreateButton!.Interactable);
        game.Click(guildScreen.CreateButton, "the create button");
        game.StepUntil(() => Top is GuildWindow { IsInShownState: true, Shown: GuildWindow.Panel.Create }, "the creation form");
        window = (GuildWindow)Top!;
        // Kept as the baseline: the edit must differ from it, or the stored banner could not show
        // that the edit was saved.
        var random = window.FormBanner;
        Assert.False(string.IsNullOrEmpty(random.Icon));

        game.Click(window.EditBannerButton!, "the edit banner button");
        Assert.Equal(GuildWindow.Panel.Banner, window.Shown);
        var editor = window.BannerEditor;
        game.Click(editor.Button("IconTab"), "the icon tab");
        game.Click(editor.ElementsOf(GuildBannerEditor.Tab.Icon).First(e => e.ElementString != random.Icon).Button, "another icon");
        game.Click(editor.Button("PrimaryColour"), "the icon colour");
        // Compares only the first six characters of the current colour's hex with the palette,
        // ignoring what follows. With no colour set, the comparison is with null and index 0 is
        // taken. The index is then used on the palette buttons, which relies on both being in the
        // same order.
        var tint = Enumerable.Range(0, GuildWindowRules.IconPalette.Count).First(i => GuildWindowRules.IconPalette[i] != editor.Working.IconColor?.ToHex()[..6]);
        game.Click(editor.PaletteButtons.ElementAt(tint), "another icon colour");
        var edited = editor.Working;
        Assert.NotEqual(random.IconColor, edited.IconColor);
        Assert.NotEqual(random.Icon, edited.Icon);
        game.Click(window.BannerEditor.Button("AcceptBanner"), "accept the banner");
        Assert.Equal(GuildWindow.Panel.Create, window.Shown);
        Assert.Equal(edited.Icon, window.FormBanner.Icon);

        game.Click(window.NameField!, "the name field");
        // The text is assigned to the field directly and not sent as key presses.
        window.NameField!.Text = "Dusk Lanterns";
        game.Click(window.CreateButton!, "the create button");
        game.StepUntil(() => Top is GuildScreen { IsInShownState: true, Waiting: false, Guildless: false }, "the founded guild", detail: () => window.StatusText);
        guildScreen = (GuildScreen)Top!;
        Assert.Equal("Dusk Lanterns", guildScreen.GuildName);
        Assert.Equal(1000, game.StoredProfile()["gold"]!.GetValue<int>());
        var hash = LocalPlayer.Instance.Profile.Guild!.Hash!;
        // Reads and parses the stored document afresh on each call, so the same helper sees the
        // banner now and the donated points later.
        JsonObject StoredGuild() => JsonNode.Parse(game.Embedded.Store.Run(tx => tx.Social.FindGuild(hash))!.Document)!.AsObject();
        Assert.Equal(edited.Icon, StoredGuild()["banner"]!["icon"]!.GetValue<string>());
        Assert.Equal(edited.IconColor!.Value.ToHex(), StoredGuild()["banner"]!["iconColor"]!.GetValue<string>());

        // A week on, the guild's first vault is open; the player holds five copies of every card.
        game.PressEscape();
        home = game.Home();
        // Moved while on the home screen, before the guild screen is opened again. Eight days take
        // in every weekday at least once, so the vault's start day is passed whichever day the run
        // began on.
        clock.UtcNow += TimeSpan.FromDays(8);
        game.ChangeStoredProfile(profile =>
        {
            foreach (var card in profile["playerCards"]!.AsArray().OfType<JsonObject>())
                card["count"] = 5;
        });
        guildScreen = OpenGuildScreen(home);
        game.StepUntil(() => GuildUtilities.LocalPlayerGuildVault != null && guildScreen.VaultWidget == GuildVaultWidgetState.Filling, "the open vault");
        // Taken after the card counts were set and before the donation, so the differences checked
        // at the end come from donating.
        var before = game.StoredProfile();
        game.Click(guildScreen.VaultButton!, "the vault widget");
        game.StepUntil(() => Top is GuildVaultScreen { IsInShownState: true } v && v.Cards.Count > 0, "the vault screen's cards");
        var vault = (GuildVaultScreen)Top!;
        Assert.Equal(GuildWindowRules.PageText(0, vault.Pages), vault.PageText);

        game.Click(vault.Slot(0), "the first card");
        Assert.True(vault.PopupOpen);
        var card = vault.Selected!;
        // Read before the click, because the amounts offered are what the stored results are
        // compared with afterwards.
        var offer = vault.Offer;
        Assert.True(offer.CanDonate, $"the first card cannot be donated ({offer})");
        game.Click(vault.DonateAllButton!, "donate all");
        game.StepUntil(() => !vault.Waiting, "the donation's answer");
        Assert.Equal(string.Empty, vault.StatusText);
        Assert.StartsWith("+", vault.GainText);

        var after = game.StoredProfile();
        // Finds the card by its id and not by position. If the offer were 4 copies, the 5 stored
        // would have to become 1.
        int Count(JsonObject profile) => profile["playerCards"]!.AsArray().OfType<JsonObject>().First(c => c["cardId"]!.GetValue<int>() == card.CardId)["count"]!.GetValue<int>();
        Assert.Equal(Count(before) - offer.AllCount, Count(after));
        Assert.True(after["gold"]!.GetValue<int>() > before["gold"]!.GetValue<int>());
        // An exact match works because the guild is newly founded and this is its only donation;
        // gold and experience are only required to grow.
        Assert.Equal(offer.AllPoints, StoredGuild()["guildVault"]!["donatedPoints"]!.GetValue<int>());
        Assert.True(after["xp"]!.GetValue<int>() > before["xp"]!.GetValue<int>());
    }
}
