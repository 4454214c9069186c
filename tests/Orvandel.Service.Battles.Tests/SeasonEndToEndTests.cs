/*
 * Two scripted play-throughs drive the real client against the embedded service: one opts into
 * seasons and visits its screens, the other lets the season run out and collects the prize. Each
 * test class owns one RunningGame, built in the constructor with a defender signed in first. A
 * step follows one pattern: click a control, step the game until a predicate on the current state
 * or top screen holds, then cast that screen and assert on it. Stored-profile edits set up the
 * conditions, and checks read both the service's stored profile and the client's local one, which
 * may catch up later.
 */
using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvClient.UI.Social;
using ZorvClient.UI.Social.Seasons;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service, with the pointer and keys through
/// the engine's input. Given 100 medals through the service, it presses the home screen's seasons button, enters
/// seasons on the opt-in screen and lands on the seasons screen; it fights an attack to its end and comes back: it
/// has joined the season, and the bracket lists it beside the reward column. It opens all rewards and leaves them
/// with Escape, opens a prize group's query and closes it with Escape, goes to the top board, opens a player's
/// profile from a row's name and comes back to the top board with Escape. Home again, a card upgrade that crosses a
/// level plays the level-up widget, which it continues, and it is home.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class SeasonEndToEndTests : IDisposable
{
    readonly RunningGame game;
    /// <summary>
    /// Assigned inside the BeforeEngine callback, not by an initialiser, hence the null-forgiving
    /// null.
    /// </summary>
    RawConnection defender = null!;

    public SeasonEndToEndTests()
    {
        // The defender signs in before the game starts, so the search has someone to find.
        game = new RunningGame(new()
        {
            WaitSeconds = 60,
            BeforeEngine = service =>
            {
                defender = RawConnection.SignedIn(service.Service, "season-defender-device");
            },
        });
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A missing object and a missing property both read as 0, so "Number(...) &gt; 0" fails
    /// cleanly for a player who has no bracket. A value that is present but cannot be read as a
    /// long throws instead.
    /// </summary>
    static long Number(JsonNode? o, string name) => o?[name]?.GetValue<long>() ?? 0;

    /// <summary>
    /// Expects the fortress screen to be up and returns once it is up again, with the attack's
    /// rewards received. The waits must keep this order, because each click needs the screen that
    /// the wait before it has confirmed.
    /// </summary>
    void FightAnAttack(YourFortressScreen home)
    {
        game.Click(home.AttackButton, "the attack button");
        game.StepUntil(() => Current == typeof(States.GameModeBattleSetupState) && Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).FindOpponentButton, "the find-opponent button");
        // The planning screen can be on top while its start button is still inactive, so both are
        // awaited before the click.
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "planning with its start button");
        game.Click(((AttackPlanningScreen)Top!).StartButton, "planning's start button");
        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen");
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        // The results screen can appear before the service has answered. Waiting here means the
        // caller's later read of the stored profile sees the attack's outcome.
        game.StepUntil(() => results.HasReceivedRewards, "the service's rewards");
        bool atHome() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true };
        // Null covers two cases alike: another screen is on top, or the results screen is there
        // but its tap button cannot be clicked yet.
        CombatResultsScreen? tappable() => Top is CombatResultsScreen { TapButton: { } tap } screen && Clickable(tap) ? screen : null;
        // The number of taps is not fixed, so the loop runs until home is reached. Passes 0 to 19
        // may tap; a pass numbered 20 fails with the route taken instead of looping forever.
        for (var taps = 0; !atHome(); taps++)
        {
            Assert.True(taps < 20, $"the results screen's taps did not bring the player home; went {string.Join(" > ", game.Route)}");
            game.StepUntil(() => atHome() || tappable() != null, "the results screen's tap to be clickable");
            // The wait above also ends when home is reached, in which case there is nothing to tap
            // and the loop condition finishes the loop.
            if (tappable() is { } screen)
                game.Click(screen.TapButton, "the results screen's tap");
        }
    }

    SeasonsScreen Board(LeaderboardType type) => StepToBoard(type, () => true);

    /// <summary>
    /// Waits until the seasons screen is shown, has stopped waiting and has the wanted board
    /// active. The extra condition is evaluated last, only once those hold. The cast on return
    /// relies on the predicate having just been true. On a timeout, the screen's status text goes
    /// into the failure detail.
    /// </summary>
    SeasonsScreen StepToBoard(LeaderboardType type, Func<bool> also)
    {
        game.StepUntil(() => Top is SeasonsScreen { IsInShownState: true, Waiting: false } s && s.ActiveContent == type && also(), $"the seasons screen's {type} board",
            detail: () => (Top as SeasonsScreen)?.StatusText ?? string.Empty);
        return (SeasonsScreen)Top!;
    }

    [Fact]
    public void APlayerOptsIntoSeasonsJoinsItsBracketByFightingAndVisitsTheBoards()
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 3;
            profile["medals"] = 100;
        });
        home = game.Home();
        // The rule is checked directly on the local profile before the click, so a failure here
        // points to the profile or the rule, while a failure after the click points to the button.
        Assert.Equal(SeasonsButtonAction.OptIn, SeasonRules.ButtonAction(SeasonRules.BestMedals(LocalPlayer.Instance!.Profile), false, true));

        game.Click(home.SeasonsHud!.SeasonsButton, "the seasons button");
        Assert.Equal(SeasonsButtonAction.OptIn, home.SeasonsHud.LastAction);
        game.StepUntil(() => Top is SeasonsOptInScreen { IsInShownState: true }, "the opt-in screen");
        game.Click(((SeasonsOptInScreen)Top!).EnterButton, "the enter-seasons button");
        var seasons = Board(LeaderboardType.Bracket);
        // The client's copy of the profile may lag behind the screen, so it is awaited before the
        // stored one is asserted.
        game.StepUntil(() => SeasonRules.FeatureOn(LocalPlayer.Instance!.Profile), "the seasons feature on the local profile");
        Assert.True(game.StoredProfile()["playerFeatures"]?["seasons"]?.GetValue<bool>());
        Assert.NotEqual(string.Empty, seasons.SeasonNameText);
        Assert.StartsWith("UT_Season_", seasons.PictureName);
        Assert.True(seasons.BattleMarkShown, "the battle button's mark is off before the season is joined");
        // Opting in alone gives no bracket; the rows come only after the attack below.
        Assert.Empty(seasons.Rows);

        game.PressEscape();
        home = game.Home();
        FightAnAttack(home);
        // A snapshot taken after the rewards arrived. The local profile is then stepped until it
        // carries the same season id.
        var bracket = game.StoredProfile()["seasonLeagueBracket"];
        Assert.True(Number(bracket, "seasonId") > 0, "the attack did not put the player in a bracket");
        game.StepUntil(() => LocalPlayer.Instance!.Profile!.SeasonLeagueBracket.SeasonId == Number(bracket, "seasonId"), "the bracket on the local profile");

        home = game.Home();
        Assert.False(home.SeasonsHud!.Animated, "the button pulses though the season is joined");
        game.Click(home.SeasonsHud.SeasonsButton, "the seasons button");
        Assert.Equal(SeasonsButtonAction.Screen, home.SeasonsHud.LastAction);
        // A board that has finished waiting can still be empty, as seen before the attack, so rows
        // are part of the condition before the player's row is read.
        seasons = StepToBoard(LeaderboardType.Bracket, () => Top is SeasonsScreen { Rows.Count: > 0 });
        Assert.NotNull(seasons.PlayerRow);
        Assert.Equal(LocalPlayer.Instance!.Profile!.PlayerId, seasons.PlayerRow!.Entry!.PlayerId);
        // The player's own row plus at least nine others makes ten.
        Assert.True(seasons.Rows.Count >= 1 + 9, "the bracket lacks its bots");
        Assert.Contains(seasons.RewardItems, i => i.Shown && i.IsPlayerEntry);
        // The reward items divide the board between them: with ten rows, items covering 1, 2 and 7
        // rows would add up, while a gap or an overlap would not.
        Assert.Equal(seasons.Rows.Count, seasons.RewardItems.Sum(i => i.Rows));
        Assert.False(seasons.BattleMarkShown);
        Assert.NotEqual(string.Empty, seasons.RankText);

        game.Click(seasons.AllRewardsButton, "the all-rewards button");
        game.StepUntil(() => Top is SeasonRewardsModalWindow { IsInShownState: true }, "the reward tables");
        Assert.Contains(SeasonRules.RankText(2, 10), ((SeasonRewardsModalWindow)Top!).TablesText);
        game.PressEscape();
        seasons = Board(LeaderboardType.Bracket);

        var item = seasons.RewardItems.First(i => i.Shown);
        game.Click(item.QueryButton, "a reward item");
        Assert.True(seasons.QueryOpen);
        // The group's gold and random cards show as pictures with their counts.
        Assert.Contains(seasons.QueryCommonRewards, r => r.Root.ActiveSelf && r.CountText.Length > 0);
        // This Escape must close only the query. The same screen instance has to remain on top,
        // which the next two asserts check.
        game.PressEscape();
        Assert.False(seasons.QueryOpen);
        Assert.Same(seasons, Top);

        game.Click(seasons.GetTab(LeaderboardType.Top), "the top tab");
        // More than one row is needed because the next step picks someone other than the local
        // player; a board holding only the player would make First throw.
        seasons = StepToBoard(LeaderboardType.Top, () => Top is SeasonsScreen { Rows.Count: > 1 });
        Assert.Empty(seasons.RewardItems);
        var row = seasons.Rows.First(r => r.Entry!.PlayerId != LocalPlayer.Instance!.Profile!.PlayerId);
        var name = row.NameText;
        game.Click(row.NameButton, "a player's name");
        game.StepUntil(() => Top is PlayerProfileScreen { IsInShownState: true }, "that player's profile",
            detail: () => (Top as SeasonsScreen)?.StatusText ?? string.Empty);
        var theirs = (PlayerProfileScreen)Top!;
        Assert.False(theirs.IsLocal);
        Assert.Equal(name, theirs.NameText);
        game.PressEscape();
        // Called for its wait alone: the next Escape must reach the seasons screen, not the
        // profile that is closing.
        Board(LeaderboardType.Top);
        game.PressEscape();
        home = game.Home();

        // A card upgrade worth the experience the level still lacks raises the level and plays the level-up.
        var local = LocalPlayer.Instance!.Profile!;
        var levels = PlayerLevelProgressionDataFacade.Instance;
        // Storing one less than this price leaves the level a single point short. With a price of
        // 100 the profile would hold 99, and an upgrade worth 1 or more crosses it.
        var price = levels.GetXpToNextLevel(levels.GetIndex(local.Level));
        var hero = local.PlayerCards.First(c => c.CardType == CardType.Hero && c.Level >= 1);
        game.ChangeStoredProfile(profile =>
        {
            // Ample gold and 500 copies of the hero's card keep the upgrade from being refused for
            // want of either.
            profile["gold"] = 1_000_000;
            profile["nextLevelXp"] = price - 1;
            ((JsonArray)profile["playerCards"]!).OfType<JsonObject>().Single(c => Number(c, "cardId") == hero.CardId)["count"] = 500;
        });
        // Read after the profile change and before the upgrade, so it is the level the widget must
        // show as old.
        int levelBefore = LocalPlayer.Instance!.Profile!.Level;
        home = game.Home();
        game.Click(home.CollectionsButton!, "the collections button");
        game.StepUntil(() => Current == typeof(States.GameModeCollectionsState) && Top is CollectionsScreen { IsInShownState: true }, "the collections screen");
        var view = ((CollectionsScreen)Top!).Cards.Single(c => c.Entry!.Value.CardId == hero.CardId);
        game.Click(view.Button!, "the hero's card");
        game.StepUntil(() => Top is CardDetailsScreen { IsInShownState: true }, "the hero's details");
        var details = (CardDetailsScreen)Top!;
        game.Click(details.UpgradeButton!, "the upgrade button");
        game.StepUntil(() => TopDialog is LevelUpWidget { IsShowing: true }, "the level-up widget");
        var levelUp = (LevelUpWidget)TopDialog!;
        Assert.Equal(levelBefore.ToString(System.Globalization.CultureInfo.InvariantCulture), levelUp.OldLevelText);
        Assert.Equal((levelBefore + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), levelUp.NewLevelText);
        game.Click(levelUp.ContinueButton, "the level-up's continue button");
        // The widget is no longer the top dialog after this, so the reference kept above is what
        // lets the completion count be checked as exactly one.
        game.StepUntil(() => TopDialog is not LevelUpWidget, "the level-up closed");
        Assert.Equal(1, levelUp.Completions);
        game.PressEscape();
        game.StepUntil(() => Top is CollectionsScreen { IsInShownState: true }, "the collections screen again");
        game.PressEscape();
        home = game.Home();
        // The expected text is built from the same key as the profile screen's, so the check
        // concerns the level and not the wording.
        Assert.Equal(SocialViews.Format(PlayerProfileScreen.LevelKey, levelBefore + 1), home.ProfileHud!.LevelText);
    }
}

/// <summary>
/// The season's end as a player meets it, on the service's test clock: opted in and joined by an attack, the player
/// comes back after the season has ended; the next sync pays its place's prize as one season vault, which takes the
/// seasons button's place and heads the seasons screen, whose header opens it; a second sync pays nothing more.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class SeasonEndEndToEndTests : IDisposable
{
    /// <summary>
    /// Starts at the present and stands in for the service's time, so moving it forward ends the
    /// season without waiting.
    /// </summary>
    readonly FakeServiceClock clock = new(DateTime.UtcNow);
    readonly RunningGame game;
    RawConnection defender = null!;

    public SeasonEndEndToEndTests()
    {
        game = new RunningGame(new()
        {
            Clock = clock,
            WaitSeconds = 60,
            BeforeEngine = service =>
            {
                defender = RawConnection.SignedIn(service.Service, "season-end-defender-device");
            },
        });
    }

    public void Dispose() => game.Dispose();

    /// <summary>
    /// A profile without a vaults array counts as 0, and an entry without a type is not counted.
    /// </summary>
    static int LeagueVaults(JsonObject profile) =>
        ((JsonArray?)profile["vaults"])?.OfType<JsonObject>().Count(v => v["type"]?.GetValue<int>() == (int)VaultType.League) ?? 0;

    [Fact]
    public void AfterTheSeasonsEndTheNextSyncPaysOneSeasonVaultThatTheSeasonsButtonAndScreenShow()
    {
        GameEntry.Install(game.Engine);
        var home = game.Home();
        // Writes the seasons flag straight into the profile, so this test does not pass through
        // the opt-in screen.
        game.ChangeStoredProfile(profile =>
        {
            profile["level"] = 3;
            profile["medals"] = 100;
            profile["playerFeatures"] = new JsonObject { ["seasons"] = true };
        });
        home = game.Home();

        game.Click(home.AttackButton, "the attack button");
        game.StepUntil(() => Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).FindOpponentButton, "the find-opponent button");
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "planning with its start button");
        game.Click(((AttackPlanningScreen)Top!).StartButton, "planning's start button");
        // The attack pauses at its results screen. The taps home come after the clock has moved
        // and the prize is paid, so the vault is already there when home is next shown.
        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen");
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards, "the service's rewards");
        Assert.True((game.StoredProfile()["seasonLeagueBracket"]?["seasonId"]?.GetValue<int>() ?? 0) > 0, "the attack did not put the player in a bracket");
        // A baseline of zero, so the one vault found later can only come from the season's end.
        Assert.Equal(0, LeagueVaults(game.StoredProfile()));

        // The season ends while the player is away; its next sync pays the prize.
        clock.UtcNow = clock.UtcNow.AddDays(15);
        // The edit is empty; the call is made for the sync it brings. The 15 days added to the
        // clock must pass the season's end for the count to go from 0 to 1.
        game.ChangeStoredProfile(_ => { });
        Assert.Equal(1, LeagueVaults(game.StoredProfile()));
        // A repeat at the same clock time shows that the prize is not paid twice.
        game.ChangeStoredProfile(_ => { });
        Assert.Equal(1, LeagueVaults(game.StoredProfile()));

        bool atHome() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true };
        CombatResultsScreen? tappable() => Top is CombatResultsScreen { TapButton: { } tap } screen && Clickable(tap) ? screen : null;
        for (var taps = 0; !atHome(); taps++)
        {
            Assert.True(taps < 20, $"the results screen's taps did not bring the player home; went {string.Join(" > ", game.Route)}");
            game.StepUntil(() => atHome() || tappable() != null, "the results screen's tap to be clickable");
            if (tappable() is { } screen)
                game.Click(screen.TapButton, "the results screen's tap");
        }

        home = game.Home();
        Assert.True(home.SeasonsHud!.VaultShown, "the season vault does not stand in the seasons button's place");
        // The vault is shown in the button's place, yet the same button is clicked and still leads
        // to the seasons screen.
        game.Click(home.SeasonsHud.SeasonsButton, "the seasons button");
        game.StepUntil(() => Top is SeasonsScreen { IsInShownState: true }, "the seasons screen");
        var seasons = (SeasonsScreen)Top!;
        Assert.True(seasons.VaultHeaderShown);
        game.Click(seasons.OpenVaultButton, "the season vault's open button");
        game.StepUntil(() => Top is VaultRewardsScreen { IsInShownState: true }, "the vault's screen");
    }
}
