using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvClient;
using ZorvClient.Backend;
using ZorvClient.GameModes;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted developer in the running game, headless, against the embedded service, with the services installed
/// as the executable installs them and the developer tools on: an attack won with the starting heroes, its raid
/// vault unlocked for crowns and opened, the test error raised twice with F9, the attack's replay picked in the
/// developer menu (opened with Ctrl+2 then Ctrl+3) and watched to its end, the grid's cubes shown with F11, then
/// the game quits. The analytics log then holds the battle and vault events with the player's base parameters, the
/// service kept one crash report, and the quit logged the reminders it could not show.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class DeveloperWalkEndToEndTests : IDisposable
{
    static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    readonly RunningGame game;
    // The log's handlers are the process's: other threads (another test's service, a worker) may log at the same
    // time as the walk, so the lines are collected thread-safely.
    readonly System.Collections.Concurrent.ConcurrentQueue<string> log = new();
    readonly Action<LogEntry> onLog;

    public DeveloperWalkEndToEndTests()
    {
        game = new RunningGame(new()
        {
            WaitSeconds = 90,
            Clock = new FakeServiceClock(Start),
            BeforeEngine = service =>
            {
                var defender = new RawConnection(service.Service);
                Assert.Null(RawConnection.ErrorCode(defender.Authenticate("defender-device")));
            },
        });
        onLog = entry => log.Enqueue(entry.Message);
        Log.MessageLogged += onLog;
    }

    public void Dispose()
    {
        Log.MessageLogged -= onLog;
        game.Dispose();
    }

    /// <summary>
    /// The reports of the test error the service keeps. The crash capture takes every error the process logs, on any
    /// thread, so other errors logged meanwhile (by code outside the walk) may reach the service too; only the test
    /// error's are counted.
    /// </summary>
    int TestErrorReports()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={game.Embedded.Store.FilePath};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT document FROM client_logs";
        using var reader = command.ExecuteReader();
        var reports = 0;
        while (reader.Read())
            if (reader.GetString(0).Contains(DeveloperTools.TestErrorMessage, StringComparison.Ordinal))
                reports++;
        return reports;
    }

    bool AtHome() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true };

    void ChangeStoredProfile(Action<JsonObject> change)
    {
        var id = LocalPlayer.Instance!.Profile!.PlayerId!;
        game.Embedded.Store.Run(tx =>
        {
            var profile = JsonNode.Parse(tx.LoadProfile(id)!)!.AsObject();
            change(profile);
            tx.SaveProfile(id, profile.ToJsonString(), 0);
            return 0;
        });
        var synced = false;
        BackendManager.Instance!.Communicator!.SyncCompleteProfile(_ => synced = true);
        game.StepUntil(() => synced, "the profile synced");
    }

    /// <summary>Home, attack, the starting heroes played onto the objective one every 30 ticks, results, home.</summary>
    BackendCombatResults WinAnAttack()
    {
        var home = game.Home();
        game.Click(home.AttackButton, "the attack button");
        game.StepUntil(() => Current == typeof(States.GameModeBattleSetupState) && Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).FindOpponentButton, "the find-opponent button");
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "planning with its start button");
        game.Click(((AttackPlanningScreen)Top!).StartButton, "planning's start button");
        game.StepUntil(() => Current == typeof(States.GameModeAttackState) && CombatSimDriver.Current?.CombatState != null, "the attack");

        var objective = CombatSimDriver.Current!.CombatState!.DefenderTargetable.First(c => c.IsObjective);
        var target = new XnaGeometry.Int3(objective.Position.x, objective.Position.y, 8);
        var deck = AttackTermsFlow.Current!.ToSetup().Cards;

        Assert.Equal(0, HeldCardPlays.Play(deck, target, (done, what) => game.StepUntil(done, what)));
        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen", step: 0.25);
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards, "the service's rewards");
        for (var taps = 0; !AtHome(); taps++)
        {
            Assert.True(taps < 20, "the results screen's taps did not bring the player home");
            game.StepUntil(() => AtHome() || Top is CombatResultsScreen { TapButton: { } tap } && Clickable(tap), "the results screen's tap");
            if (Top is CombatResultsScreen { TapButton: { } button })
                game.Click(button, "the results screen's tap");
        }

        return results.Results!;
    }

    /// <summary>The raid vault of the tray unlocked for crowns, its rewards revealed and left for home.</summary>
    void OpenTheRaidVaultForCrowns()
    {
        var home = game.Home();
        var slot = home.DisplayVaults.Single(v => v.Vault is { Type: (int)VaultType.Raid });
        game.Click(slot.Button, "the raid vault slot");
        game.StepUntil(() => TopDialog is VaultQueryWidget { IsWindowShown: true }, "the vault's popup");
        game.Click(((VaultQueryWidget)TopDialog!).CrownButton, "unlock now");
        game.StepUntil(() => Top is VaultRewardsScreen { CurrentState: VaultRewardsScreen.State.RevealRewards }, "the first reward");
        var screen = (VaultRewardsScreen)Top!;
        for (var taps = 0; screen.CurrentState == VaultRewardsScreen.State.RevealRewards; taps++)
        {
            Assert.True(taps < 60, "the taps did not reveal every reward");
            game.Click(screen.TapButton, "the rewards screen's tap area");
        }

        if (screen.CurrentState == VaultRewardsScreen.State.ShowJuicingOption)
            game.Click(screen.SkipButton, "skip juicing");
        game.StepUntil(() => Top != screen || screen.CurrentState == VaultRewardsScreen.State.ShowFinalResults && !screen.RequestInFlight, "the final results");
        if (Top == screen)
            game.Click(screen.TapButton, "the results' tap");
        game.StepUntil(() => Top is YourFortressScreen or PostVaultHeroUnlockScreen { IsInShownState: true }, "the screen after the vault");
        if (Top is PostVaultHeroUnlockScreen hero)
            game.Click(hero.CloseButton, "the hero unlock screen's close button");
        game.Home();
    }

    void TapKey(Key key)
    {
        game.Input.TapKeyAt(game.Engine.Time.FrameCount + 1, key);
        game.Steps(3);
    }

    /// <summary>Ctrl held, 2 then 3 tapped: the developer menu's chord.</summary>
    void PressTheMenuChord()
    {
        var at = game.Engine.Time.FrameCount + 1;
        game.Input.KeyDownAt(at, Key.LeftControl).TapKeyAt(at + 1, Key.Digit2).TapKeyAt(at + 3, Key.Digit3).KeyUpAt(at + 5, Key.LeftControl);
        game.Steps(7);
    }

    /// <summary>A click of the pointer on the immediate-mode button showing <paramref name="text"/> (its rectangle has the origin top left).</summary>
    void ClickGuiButton(string text)
    {
        game.StepUntil(() => game.Engine.Gui.Commands.Any(c => c.Kind == GuiCommandKind.Button && c.Text == text), $"the menu's \"{text}\" row");
        var rect = game.Engine.Gui.Commands.First(c => c.Kind == GuiCommandKind.Button && c.Text == text).Rect;
        var at = new Vector2(rect.Center.X, game.Engine.Device.ScreenHeight - rect.Center.Y);
        var frame = game.Engine.Time.FrameCount + 1;
        game.Input.PressAt(frame, at).ReleaseAt(frame + 1, at);
        game.Steps(3);
    }

    [Fact]
    public void ADeveloperAttacksOpensAVaultRaisesTheTestErrorWatchesAPickedReplayShowsTheCubesAndQuits()
    {
        ServicesInstall.Install(game.UserData, null);
        // The player allowed notifications in an earlier session.
        Preferences.SetInt(NotificationManager.EnabledPreference, 1);
        GameEntry.Install(game.Engine);
        var tools = DeveloperTools.Install(game.Engine, [DeveloperTools.Option])!;
        game.Home();
        StartingDeck.SaveForThisDevice(game.Embedded.Service);
        ChangeStoredProfile(p =>
        {
            p["level"] = 5;
            p["crowns"] = 500;
        });

        var fought = WinAnAttack();
        Assert.True(fought.AttackerStars > fought.DefenderStars, $"the attack was not won: {fought.AttackerStars} to {fought.DefenderStars} in {fought.TurnCount} turns");
        var replayFile = Path.Combine(game.UserData, "replays", fought.BattleId + DeveloperReplays.Suffix);
        Assert.True(File.Exists(replayFile), "the attack left no replay file for the developer menu");

        OpenTheRaidVaultForCrowns();

        TapKey(Key.F9);
        TapKey(Key.F9);
        Assert.Equal(2, tools.TestErrors);
        game.StepUntil(() => TestErrorReports() >= 1, "the test error's crash report at the service");

        PressTheMenuChord();
        Assert.True(tools.MenuOpen, "the chord did not open the developer menu");
        Assert.Equal(1, tools.Replays.FilenameCount);
        ClickGuiButton(fought.BattleId + ".battle");
        Assert.False(tools.MenuOpen, "the menu stayed open over the replay");
        game.StepUntil(() => Current == typeof(States.GameModeReplayState) && Top is AttackModeScreen { IsInShownState: true }, "the picked replay on the battle screen");
        game.Input.TapKeyAt(game.Engine.Time.FrameCount + 1, Key.Digit4);
        var finished = false;
        game.StepUntil(AtHome, "home after the replay", eachFrame: () => finished |= CombatSimDriver.Current?.GameFinished == true);
        Assert.True(finished, "the picked replay did not reach its outcome");
        Assert.Equal(0, CombatReplaySerialization.FirstDivergentTick);

        TapKey(Key.F11);
        game.Steps(2);
        Assert.True(game.Engine.GizmosEnabled);
        Assert.NotEmpty(game.Engine.GizmoList.Boxes);

        game.Engine.Quit();

        // One report for the two equal errors, at the service.
        Assert.Equal(1, TestErrorReports());
        Assert.Contains(log, line => line.StartsWith("notifications: reminder ", StringComparison.Ordinal));
        var lines = Directory.GetFiles(Path.Combine(game.UserData, AnalyticsEventLog.FolderName)).SelectMany(File.ReadAllLines).Select(l => JsonNode.Parse(l)!.AsObject()).ToList();
        JsonObject Event(string name) =>
            lines.FirstOrDefault(e => e["eventName"]!.GetValue<string>() == name) ?? throw new Xunit.Sdk.XunitException(
                $"no \"{name}\" event in the analytics log; it holds {string.Join(", ", lines.Select(e => e["eventName"]))}");
        string[] Parameters(JsonObject e) => e["eventParams"]!.AsArray().Select(p => p![0]!.GetValue<string>()).ToArray();
        foreach (var name in new[] { "battleStarted", "battleWon", "vaultOpened" })
        {
            var recorded = Event(name);
            Assert.Equal(["userXP", "userLevel", "leagueLevel", "userMedals", "userScore"], Parameters(recorded).Take(5));
            Assert.Equal(LocalPlayer.Instance?.Profile?.PlayerId ?? recorded["userID"]!.GetValue<string>(), recorded["userID"]!.GetValue<string>());
        }

        Assert.Contains("vault_Id", Parameters(Event("vaultOpened")));
        Assert.Contains(lines, e => e["eventName"]!.GetValue<string>() == "transaction" && e.ToJsonString().Contains("\"VaultSpeedUp\"", StringComparison.Ordinal));
        Assert.Equal(fought.TurnCount, Event("battleWon")["eventParams"]!.AsArray().First(p => p![0]!.GetValue<string>() == "battleTime")![2]!.GetValue<int>());
    }
}
