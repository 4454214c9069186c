/*
 * Drives the profile screen on the menu's screen stack and reads back its texts, bars, pictures
 * and tabs. Show gives the screen its player, pushes it and runs two frames; Edit goes on from
 * there, opening the edit window and typing a name. The send hooks only store each request and its
 * callback, so a test decides when the service answers and with what. OwnCards and FortressOf
 * supply the cards and rooms for the raid party and deck tests. The rule sets are shared by the
 * process, so the constructor loads them anew and Dispose empties the card sets.
 */
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Social;

/// <summary>
/// The profile screen on its template over small level and league sets: the tabs' sub-screen stack, the profile's
/// bars and statistics, another player's read-only profile, and the edit window's checks, sends and refusals.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PlayerProfileScreenTests : IDisposable
{
    readonly MenuScope fixture = new();
    /// <summary>
    /// The local player. Tests change this object before Show, and a successful save writes the new
    /// name and avatar into it.
    /// </summary>
    readonly PlayerProfile profile = new()
    {
        PlayerId = "p1", PlayerName = "Anna", Tag = "#ABC", Level = 2, NextLevelXp = 30, Medals = 750, LeagueLevel = 1,
        Avatar = "avatar_knight",
        Stats = [new() { Name = "raidsWon", Value = 7 }, new() { Name = "defenseWon", Value = 3 }, new() { Name = "highestMedals", Value = 900 }],
    };

    readonly List<(string What, string Value)> sent = [];
    /// <summary>
    /// Both hooks add to the two lists together, so replies[n] answers sent[n]. Calling one with
    /// null plays a missing response.
    /// </summary>
    readonly List<Action<BackendResponse?>> replies = [];

    public PlayerProfileScreenTests()
    {
        // A level's xpToNextLevel is the full length of its bar, and the 0 at level 3 marks the
        // top. For leagues the goal is the next row's startingMedals, so league 2, the last row,
        // has none.
        PlayerLevelProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { level = 1, xpToNextLevel = 50 }, new { level = 2, xpToNextLevel = 120 }, new { level = 3, xpToNextLevel = 0 }));
        LeagueLevelDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { level = 1, startingMedals = 0 }, new { level = 2, startingMedals = 1000 }));
        // The goddess is not global, so she is offered only to a player who has unlocked avatar 3.
        AvatarDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { avatarId = 1, textureName = "avatar_knight", isGlobal = 1, displayName = "$AVATAR_NAME_KNIGHT" },
            new { avatarId = 2, textureName = "avatar_rogue", isGlobal = 1, displayName = "$AVATAR_NAME_ROGUE" },
            new { avatarId = 3, textureName = "avatar_goddess", isGlobal = 0, displayName = "$AVATAR_NAME_GODDESS" }));
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        PlayerProfileScreen.SendName = (name, reply) =>
        {
            sent.Add(("name", name));
            replies.Add(reply);
        };
        PlayerProfileScreen.SendAvatar = (avatar, reply) =>
        {
            sent.Add(("avatar", avatar));
            replies.Add(reply);
        };
    }

    public void Dispose()
    {
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        fixture.Dispose();
    }

    /// <summary>
    /// OwnCards takes each id from Barracks upwards for a room, so a new hero or spell needs an id
    /// below 10.
    /// </summary>
    const int Knight = 1, Rogue = 2, Spell = 3, Barracks = 10, Bridge = 11, FirstRoom = 100;

    /// <summary>
    /// Two heroes, a spell without a picture, two rooms (the second without a picture) and twenty more rooms with
    /// the build's own pictures; a room card's target is 500 past its id. The player owns every one.
    /// </summary>
    void OwnCards()
    {
        // Five named cards and the rooms 100 to 119 make 25 ids. One array feeds the rules, the
        // pictures and the player's cards, which keeps all three in the same order.
        var ids = new[] { Knight, Rogue, Spell, Barracks, Bridge }.Concat(Enumerable.Range(FirstRoom, 20)).ToArray();
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows([.. ids.Select(id => (object)new
        {
            cardid = id, targetid = id >= Barracks ? 500 + id : id, targettype = (int)(id switch { Knight or Rogue => CardType.Hero, Spell => CardType.Spell, _ => CardType.Room }),
            status = 0, rarity = (int)(id == Rogue ? CardRarity.Epic : CardRarity.Common), leaguelevel = 1,
        })]));
        // The rendering rows go in the same order as the rules rows: a card's name and picture are read at its index.
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows([.. ids.Select(id => (object)new
        {
            // The spell and the bridge name a picture that does not exist, which brings out how a
            // cell is drawn without one.
            cardid = id, displayname = id switch { Knight => "Knight", Rogue => "Rogue", Spell => "Zap", Barracks => "Barracks", Bridge => "Bridge", _ => "Room" },
            imagename = id switch { Knight => "Knight", Rogue => "Rogue", Spell or Bridge => "NoSuchPicture", _ => "Barracks" },
        })]));
        profile.PlayerCards = [.. ids.Select(id => new Card { CardId = id, Count = 1, Level = 1 })];
    }

    /// <summary>
    /// Takes card ids, but writes what the fortress data holds: the room's target, 500 past the id.
    /// Barracks, card 10, becomes typeHashId 510, and the screen has to find its way back to the
    /// card.
    /// </summary>
    static ZorvCore.Backend.Model.Fortress FortressOf(params int[] rooms) =>
        new() { RawData = "{\"Rooms\": [" + string.Join(", ", rooms.Select(id => "{\"typeHashId\": " + (500 + id) + "}")) + "]}" };

    /// <summary>
    /// Throws when the cell has no object of that name or the object has no text, so a renamed part
    /// of the template fails the test at once.
    /// </summary>
    static string TextOf(Orvandel.Engine.GameObject cell, string name) => cell.FindDescendant(name)!.GetComponent<Orvandel.Engine.UiText>()!.Text;

    static Orvandel.Engine.UiImage ImageOf(Orvandel.Engine.GameObject cell, string name) => cell.FindDescendant(name)!.GetComponent<Orvandel.Engine.UiImage>()!;

    FluidLayoutStack Screens => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    FluidLayoutStack Dialogs => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog);

    /// <summary>
    /// Two frames let a change of the stack take effect before the screen is read.
    /// </summary>
    void Step() => fixture.Scope.Engine.Advance(1.0 / 30, 2);

    PlayerProfileScreen Show(PlayerProfile? other = null)
    {
        var screen = fixture.Menu.GetLayout<PlayerProfileScreen>();
        // The player is set before the push, so the screen already knows whom to show when it
        // appears; null means the local player. The push clears the stack first, which leaves the
        // profile alone on it.
        screen.SetData(other);
        Screens.PopAllAndPushLayout(screen, true, true);
        Step();
        return screen;
    }

    static BackendResponse Ok() => new(BackendResponse.BaseResponseData.FakeBaseResponseData);

    static BackendResponse Refused(string code) =>
        new(new BackendResponse.BaseResponseData(true, new ErrorContainer { Code = code, Level = ErrorContainer.LevelError }));

    [Fact]
    public void ChoosingAnotherTabPopsTheShownSubScreenAndPushesTheChosen()
    {
        var screen = Show();
        Assert.Equal(ProfileTab.Profile, screen.ShownTab);
        // Opening the screen pushes one sub-screen and pops none. The log then adds one of each,
        // and choosing the shown tab again must add neither, so its content is not built twice.
        Assert.Equal((1, 0), (screen.ContentPushes, screen.ContentPops));

        screen.GetTab(ProfileTab.Log)!.OnClick.Invoke();
        Assert.Equal(ProfileTab.Log, screen.ShownTab);
        Assert.Equal((2, 1), (screen.ContentPushes, screen.ContentPops));

        screen.GetTab(ProfileTab.Log)!.OnClick.Invoke();
        Assert.Equal((2, 1), (screen.ContentPushes, screen.ContentPops));
    }

    [Fact]
    public void ATabAskedForWhileAnotherScreenCoversTheProfileShowsWhenItIsUncovered()
    {
        var screen = Show();
        // Unlike Show, this push leaves the profile on the stack underneath, so popping the guild
        // screen uncovers it.
        Screens.PushLayout(fixture.Menu.GetLayout<GuildScreen>(), true, true);
        Step();

        // Uncovered without a request, the tab that was on stays.
        Screens.PopLayout(true, true);
        Step();
        Assert.Equal(ProfileTab.Profile, screen.ShownTab);

        Screens.PushLayout(fixture.Menu.GetLayout<GuildScreen>(), true, true);
        Step();
        // While the profile is covered this is only a request; the tab changes when the pop brings
        // the screen back.
        screen.NextTab = ProfileTab.Log;
        Screens.PopLayout(true, true);
        Step();
        Assert.Equal(ProfileTab.Log, screen.ShownTab);

        // The request was used: the next uncovering keeps the log.
        Screens.PushLayout(fixture.Menu.GetLayout<GuildScreen>(), true, true);
        Step();
        Screens.PopLayout(true, true);
        Step();
        Assert.Equal(ProfileTab.Log, screen.ShownTab);
    }

    [Fact]
    public void TheProfileShowsTheBarsTheStatisticsAndTheBadge()
    {
        var screen = Show();

        Assert.Equal("Anna", screen.NameText);
        Assert.Contains("#ABC", screen.TagText);
        // Level 2 needs 120 points, so 30 fill 0.25 of the bar. League 2 starts at 1000 medals, so
        // 750 fill 0.75.
        Assert.Equal("30/120", screen.XpText);
        Assert.Equal(0.25f, screen.XpFill, 4);
        Assert.Equal("750/1000", screen.MedalText);
        Assert.Equal(0.75f, screen.LeagueFill, 4);
        Assert.Equal(LeagueArt.BadgeName(1), screen.BadgeName);
        // The profile holds three statistics for four places. The third has no entry and reads as
        // 0 instead of staying blank.
        Assert.Equal(["7", "3", "0", "900"], Enumerable.Range(0, 4).Select(screen.StatText));
        Assert.Equal("avatar_knight", screen.AvatarSprite);
        // Without a raid party there is nothing to average, and the result is a plain 0.0. Only
        // the end is compared, as a label may stand before it.
        Assert.EndsWith("0.0", screen.AverageApText);
        Assert.True(screen.EditButton!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The goddess is drawn although this player has not unlocked her: unlocking limits what can be
    /// chosen, not what is shown. A missing avatar and a name without a row both fall back to the
    /// default.
    /// </summary>
    [Theory]
    [InlineData("avatar_goddess", "avatar_goddess")]
    [InlineData(null, ProfileRules.DefaultAvatar)]
    [InlineData("avatar_nobody", ProfileRules.DefaultAvatar)]
    public void TheAvatarShowsTheHerosPortraitFromTheCardAtlasAndAnUnknownOneTheDefaultPortrait(string? avatar, string expected)
    {
        profile.Avatar = avatar;
        var screen = Show();

        var image = screen.GameObject.FindDescendant("Avatar")!.GetComponent<Orvandel.Engine.UiImage>()!;
        var portraits = ZorvClient.UI.Cards.CardArt.Atlas(fixture.Scope.Engine);
        Assert.NotNull(portraits);
        Assert.Same(portraits!.Find(expected), image.Sprite);
        // Needed beside the check above, which would also pass if the atlas lacked the portrait
        // and both sides were null.
        Assert.NotNull(image.Sprite);
    }

    [Fact]
    public void TheRaidPartyAndTheFortressDeckShowEachCardsPictureInItsRaritysFrame()
    {
        OwnCards();
        var owned = profile.PlayerCards;
        profile.RaidParties = [new RaidParty { Cards = [owned[0], null, owned[1], owned[2]] }];
        profile.ActiveRaidPartyIndex = 0;
        // Barracks stands in the fortress twice, with the bridge between, so copies are gathered
        // even when they are not neighbours.
        profile.Fortress = FortressOf(Barracks, Bridge, Barracks);
        var screen = Show();
        var engine = fixture.Scope.Engine;

        // The empty entry takes no place; the spell without a picture shows its kind's colour and its initial.
        var party = screen.RaidPartyCards.ToList();
        Assert.Equal(["Knight", "Rogue", "Zap"], party.Select(c => TextOf(c, "Name")));
        // Guards the next comparison: without the knight's picture both sides could be null and
        // still be equal.
        Assert.NotNull(ZorvClient.UI.Cards.CardArt.SpriteOf(engine, Knight));
        Assert.Equal([ZorvClient.UI.Cards.CardArt.SpriteOf(engine, Knight), ZorvClient.UI.Cards.CardArt.SpriteOf(engine, Rogue)], party.Take(2).Select(c => ImageOf(c, "CardArt").Sprite));
        Assert.Equal([ZorvClient.UI.Cards.CardFrames.RarityColor(engine, BrenkCommon.Client.RulesDataSets.CardRarity.Common), ZorvClient.UI.Cards.CardFrames.RarityColor(engine, BrenkCommon.Client.RulesDataSets.CardRarity.Epic)], party.Take(2).Select(c => ImageOf(c, "DisplayCard").Color));
        Assert.Equal((ZorvClient.UI.Cards.CardFrames.KindColor(CardType.Spell), "Z"), (ImageOf(party[2], "CardArt").Color, TextOf(party[2], "CardGlyph")));
        Assert.All(party, c => Assert.False(c.FindDescendant("Count")!.ActiveSelf));
        Assert.Equal(string.Empty, screen.RaidPartyEmptyText);

        // The deck counts the copies of one card on its one picture.
        var deck = screen.DeckCards.ToList();
        Assert.Equal(["Barracks", "Bridge"], deck.Select(c => TextOf(c, "Name")));
        Assert.Same(ZorvClient.UI.Cards.CardArt.SpriteOf(engine, Barracks), ImageOf(deck[0], "CardArt").Sprite);
        // The count mark appears only from two copies on: "x2" for the barracks, hidden for the
        // single bridge.
        Assert.Equal((true, "x2", false), (deck[0].FindDescendant("Count")!.ActiveSelf, TextOf(deck[0], "Label"), deck[1].FindDescendant("Count")!.ActiveSelf));
    }

    [Fact]
    public void ADeckLongerThanItsRowCountsTheCardsLeftOutAndAShorterOneAfterItHidesTheRest()
    {
        OwnCards();
        profile.RaidParties = [];
        // Twenty different rooms, so no copies are merged and the row has to run out of places.
        profile.Fortress = FortressOf([.. Enumerable.Range(FirstRoom, 20)]);
        var screen = Show();

        Assert.Equal(SocialViews.Localize(PlayerProfileScreen.NoRaidPartyKey), screen.RaidPartyEmptyText);
        Assert.Empty(screen.RaidPartyCards);
        var deck = screen.DeckCards.ToList();
        // How many cells fit is up to the layout, so only the bounds are fixed: at least one card
        // and the counting cell, and fewer cells than the twenty rooms.
        Assert.InRange(deck.Count, 2, 19);
        Assert.All(deck.SkipLast(1), c => Assert.Equal("Room", TextOf(c, "Name")));
        // The last cell gives its place to the number left out. With 8 cells, for example, 7 show
        // cards and the last reads "+13". It hides its frame, as it is no card.
        Assert.Equal(("+" + (20 - (deck.Count - 1)), false), (TextOf(deck[^1], "Name"), deck[^1].FindDescendant("Frame")!.ActiveSelf));

        // Another player's shorter deck reuses the row: one picture, with its frame back.
        Screens.PopLayout(true, true);
        Step();
        var other = new PlayerProfile { PlayerId = "p2", PlayerName = "Bob", PlayerCards = profile.PlayerCards, Fortress = FortressOf(Barracks) };
        var shown = Assert.Single(Show(other).DeckCards);
        Assert.Equal(("Barracks", true), (TextOf(shown, "Name"), shown.FindDescendant("Frame")!.ActiveSelf));
    }

    [Fact]
    public void AtTheTopLevelAndLeagueTheBarsAreFull()
    {
        // Neither the top level nor the last league has a goal to divide by, so both bars are full
        // and their texts say that the maximum is reached.
        profile.Level = 3;
        profile.LeagueLevel = 2;
        profile.Avatar = null;
        var screen = Show();

        Assert.Equal(ProfileRules.MaxLevelKey, screen.XpText);
        Assert.Equal(ProfileRules.MaxLeagueKey, screen.MedalText);
        Assert.Equal((1f, 1f), (screen.XpFill, screen.LeagueFill));
        Assert.Equal(ProfileRules.DefaultAvatar, screen.AvatarSprite);
    }

    [Fact]
    public void AnotherPlayersProfileShowsOnlyItsProfileAndCannotBeEdited()
    {
        // The name looks like markup and like a text key, yet must appear letter for letter. Level
        // 9 has no row in the level set, and the screen must open all the same.
        var other = new PlayerProfile { PlayerId = "p2", PlayerName = "<b>$PROFILE_TITLE</b>", Level = 9 };
        var screen = Show(other);

        Assert.Equal("<b>$PROFILE_TITLE</b>", screen.NameText);
        Assert.False(screen.EditButton!.GameObject.ActiveSelf);
        Assert.False(screen.GetTab(ProfileTab.Log)!.GameObject.ActiveSelf);
        // Hiding the log's button is not enough: a direct call for that tab must be turned down
        // too.
        screen.ShowTab(ProfileTab.Log);
        Assert.Equal(ProfileTab.Profile, screen.ShownTab);

        // Closed and opened again, it shows the local player.
        Screens.PopLayout(true, true);
        Step();
        Assert.Equal("Anna", Show().NameText);
    }

    PlayerProfileScreen Edit(string typed)
    {
        // Shows the local player, the one profile that can be edited, and puts the text straight
        // into the field. Nothing is sent until the test clicks save.
        var screen = Show();
        screen.EditButton!.OnClick.Invoke();
        Assert.True(screen.EditWindowOpen);
        screen.NameField!.Text = typed;
        return screen;
    }

    [Fact]
    public void TheNameIsSentWithoutBlanksAndTheAvatarAfterIt()
    {
        var screen = Edit("  Bob  the Great ");
        // One step on from the knight is the rogue, the only other avatar on offer.
        screen.NextAvatarButton!.OnClick.Invoke();
        Assert.Equal("avatar_rogue", screen.ChosenAvatar);
        screen.SaveButton!.OnClick.Invoke();

        Assert.True(screen.Waiting);
        // While a reply is awaited the button is off, so a second click cannot send the name
        // again.
        Assert.False(screen.SaveButton.Interactable);
        Assert.Equal([("name", "BobtheGreat")], sent);
        // The avatar goes out only after the name has been accepted; until this call the list
        // holds the name alone.
        replies[0](Ok());
        Assert.Equal([("name", "BobtheGreat"), ("avatar", "avatar_rogue")], sent);
        replies[1](Ok());

        Assert.False(screen.Waiting);
        Assert.False(screen.EditWindowOpen);
        // After both good replies the local profile has the new values, and the open screen shows
        // the new name without being opened again.
        Assert.Equal(("BobtheGreat", "avatar_rogue"), (profile.PlayerName, profile.Avatar));
        Assert.Equal("BobtheGreat", screen.NameText);
    }

    [Fact]
    public void ANameOutOfBoundsOpensTheLengthDialogAndSendsNothing()
    {
        // The typed text has five characters, as many as the accepted "Bobby", but only "Bo" is
        // left without its blanks. The length is therefore judged after they are removed.
        var screen = Edit(" B o ");
        screen.SaveButton!.OnClick.Invoke();

        Assert.Empty(sent);
        Assert.IsType<MultiOptionDialog>(Dialogs.TopLayout);
        Assert.True(screen.EditWindowOpen);
        Assert.False(screen.Waiting);
    }

    /// <summary>
    /// The message depends on the request as well as on the code: "Profane" has its own text for a
    /// name but is a general failure for an avatar, and "BadData" is the other way round. A null
    /// code stands for no response at all.
    /// </summary>
    [Theory]
    [InlineData("BadLength", false, PlayerProfileScreen.BadLengthKey)]
    [InlineData("Profane", false, PlayerProfileScreen.ProfaneKey)]
    [InlineData("BadData", false, PlayerProfileScreen.FailedKey)]
    [InlineData(null, false, PlayerProfileScreen.FailedKey)]
    [InlineData("BadData", true, PlayerProfileScreen.AvatarBadDataKey)]
    [InlineData("BadLength", true, PlayerProfileScreen.AvatarBadLengthKey)]
    [InlineData("PermissionDenied", true, PlayerProfileScreen.AvatarDeniedKey)]
    [InlineData("Profane", true, PlayerProfileScreen.FailedKey)]
    public void ARefusedSaveShowsWhyAndKeepsTheWindowUsable(string? code, bool avatar, string expected)
    {
        // An avatar change alone sends only the avatar; a name change sends the name first.
        var screen = Edit(avatar ? "Anna" : "Bobby");
        if (avatar)
            screen.NextAvatarButton!.OnClick.Invoke();
        screen.SaveButton!.OnClick.Invoke();
        Assert.Equal(avatar ? "avatar" : "name", sent[^1].What);
        // Either way a single request is out, so the first reply is the one to answer, and a
        // refusal must not lead to a second request.
        replies[0](code == null ? null : Refused(code));

        Assert.False(screen.Waiting);
        Assert.True(screen.EditWindowOpen);
        Assert.True(screen.SaveButton.Interactable);
        Assert.StartsWith(expected, screen.StatusText);
        Assert.Equal("Anna", profile.PlayerName);

        // Escape closes the window first, then the screen.
        fixture.Menu.OfferBackKey();
        Assert.False(screen.EditWindowOpen);
    }

    [Fact]
    public void OnlyGlobalOrUnlockedAvatarsAreOffered()
    {
        // The knight and the rogue are global and need no unlocking; the goddess joins them once
        // her id is in the player's list.
        Assert.Equal(["avatar_knight", "avatar_rogue"], PlayerProfileScreen.AvatarChoices(profile));
        profile.UnlockedAvatars = [3];
        Assert.Equal(["avatar_knight", "avatar_rogue", "avatar_goddess"], PlayerProfileScreen.AvatarChoices(profile));
    }

    [Theory]
    [InlineData("PlayerProfileScreen")]
    [InlineData("GuildScreen")]
    [InlineData("SeasonsScreen")]
    [InlineData("LeagueBadgeContainer")]
    [InlineData("LeagueBanners")]
    [InlineData("LeaguePromotionWidget")]
    [InlineData("YourFortressScreen")]
    public void TheSocialLayoutsBuildWithoutAProblem(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs to the folder that holds the layouts. Without one, dir is null and the next use
        // of it throws, so the test cannot pass unread.
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "gamedata", "ui", "layouts")))
            dir = dir.Parent;
        var file = Path.Combine(dir!.FullName, "gamedata", "ui", "layouts", name + ".layout.json");
        // The source layouts name the source theme's colours and styles.
        Assert.True(fixture.Scope.Engine.Ui.LoadTheme(Path.Combine(dir.FullName, "gamedata", "ui", Orvandel.Engine.UiTheme.FileName)));
        var problems = new List<Orvandel.Engine.UiLayoutSource.Problem>();
        // Build gathers faults in the list and may still return an object, so both the result and
        // the empty list are checked. The theme has to be loaded first, or the names of its
        // colours and styles could not be resolved.
        var built = Orvandel.Engine.UiLayoutSource.Build(File.ReadAllText(file), name, fixture.Scope.Engine.TemplateScene, null, problems);
        Assert.NotNull(built);
        Assert.Empty(problems);
    }
}
