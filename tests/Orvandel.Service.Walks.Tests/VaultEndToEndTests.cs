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
/// A scripted player in the running game, headless, against the embedded service, on one clock shared by both: an
/// attack won with the starting heroes puts a raid vault in the home screen's tray; a click on it shows the
/// information popup, whose "start unlocking" the service takes; the clock passes the unlock time, the slot turns
/// unlocked, and a click opens the rewards screen, where taps reveal every reward, juicing is bought and the results
/// left for home (through the hero unlock screen when a hero was new). The service then holds the cards, no vault,
/// and the crystals less the juice. A second vault is opened at once for the crowns the popup showed.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class VaultEndToEndTests : IDisposable
{
    static readonly DateTime Start = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    readonly RunningGame game;

    public VaultEndToEndTests()
    {
        game = new RunningGame(new()
        {
            WaitSeconds = 90,
            Clock = new FakeServiceClock(Start),
            BeforeEngine = service =>
            {
                var defender = RawConnection.SignedIn(service.Service, "defender-device");
            },
        });
    }

    public void Dispose() => game.Dispose();

    /// <summary>Changes the player's stored profile, then lets the game sync it.</summary>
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

    static int Whole(JsonObject profile, string member) => profile[member]?.GetValue<int>() ?? 0;

    static int Owned(JsonObject profile, int cardId) =>
        profile["playerCards"]!.AsArray().OfType<JsonObject>().FirstOrDefault(c => c["cardId"]!.GetValue<int>() == cardId)?["count"]!.GetValue<int>() ?? 0;

    /// <summary>Home, attack, the starting heroes played onto the objective one every 30 ticks, results, home.</summary>
    void WinAnAttack()
    {
        var home = game.Home();
        game.Click(home.AttackButton, "the attack button");
        game.StepUntil(() => Current == typeof(States.GameModeBattleSetupState) && Top is BattleHUBScreen { IsInShownState: true }, "the battle hub");
        game.Click(((BattleHUBScreen)Top!).FindOpponentButton, "the find-opponent button");
        game.StepUntil(() => Top is AttackPlanningScreen { IsInShownState: true } p && p.StartButton?.GameObject.ActiveInHierarchy == true, "planning with its start button");
        game.Click(((AttackPlanningScreen)Top!).StartButton, "planning's start button");
        game.StepUntil(() => Current == typeof(States.GameModeAttackState) && CombatSimDriver.Current?.CombatState != null, "the attack");

        var sim = CombatSimDriver.Current!;
        var objective = sim.CombatState!.DefenderTargetable.First(c => c.IsObjective);
        var target = new XnaGeometry.Int3(objective.Position.x, objective.Position.y, 8);
        var deck = AttackTermsFlow.Current!.ToSetup().Cards;
        Assert.Equal(0, HeldCardPlays.Play(deck, target, (done, what) => game.StepUntil(done, what)));
        game.StepUntil(() => Top is CombatResultsScreen { IsInShownState: true }, "the results screen", step: 0.25);
        var results = GameComponentFactory.Instance.GetComponent<GameModeAttackResultsState>()!;
        game.StepUntil(() => results.HasReceivedRewards, "the service's rewards");
        Assert.True(results.Results!.AttackerStars > results.Results.DefenderStars, $"the attack was not won: {results.Results.AttackerStars} stars to {results.Results.DefenderStars}");
        Assert.Contains(results.Rewards!, r => r.Type == 5);

        bool atHome() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen;
        for (var taps = 0; !atHome(); taps++)
        {
            Assert.True(taps < 20, "the results screen's taps did not bring the player home");
            game.StepUntil(() => atHome() || Top is CombatResultsScreen { TapButton: { } tap } && Clickable(tap), "the results screen's tap");
            if (Top is CombatResultsScreen { TapButton: { } button })
                game.Click(button, "the results screen's tap");
        }
    }

    /// <summary>Taps the rewards screen through its reveal to its juicing offer or its results.</summary>
    VaultRewardsScreen RevealAll()
    {
        game.StepUntil(() => Top is VaultRewardsScreen { CurrentState: VaultRewardsScreen.State.RevealRewards }, "the first reward");
        var screen = (VaultRewardsScreen)Top!;
        Assert.Equal((1, screen.Rewards.Count), screen.CounterValues);
        for (var taps = 0; screen.CurrentState == VaultRewardsScreen.State.RevealRewards; taps++)
        {
            Assert.True(taps < 60, "the taps did not reveal every reward");
            game.Click(screen.TapButton, "the rewards screen's tap area");
        }

        return screen;
    }

    /// <summary>Leaves the results (and the hero unlock screen) for home.</summary>
    void LeaveForHome(VaultRewardsScreen screen)
    {
        game.StepUntil(() => Top != screen || screen.CurrentState == VaultRewardsScreen.State.ShowFinalResults && !screen.RequestInFlight, "the final results");
        if (Top == screen)
            game.Click(screen.TapButton, "the results' tap");
        game.StepUntil(() => Top is YourFortressScreen or PostVaultHeroUnlockScreen { IsInShownState: true }, "the screen after the vault");
        if (Top is PostVaultHeroUnlockScreen hero)
        {
            Assert.NotEmpty(VaultRewardsScreen.HeroIndexes);
            Assert.False(string.IsNullOrEmpty(hero.NameText));
            game.Click(hero.CloseButton, "the hero unlock screen's close button");
        }

        game.Home();
    }

    [Fact]
    public void AWonAttacksVaultIsUnlockedOpenedAndJuicedFromTheTrayAndASecondIsOpenedForCrowns()
    {
        GameEntry.Install(game.Engine);
        game.Home();
        StartingDeck.SaveForThisDevice(game.Embedded.Service);
        // Juicing is offered from level 4; the player has crystals for it.
        ChangeStoredProfile(p =>
        {
            p["level"] = 5;
            p["crystals"] = 500;
        });

        WinAnAttack();

        // The tray's first raid slot holds the won vault, locked, with its unlock time.
        var home = game.Home();
        var slot = home.DisplayVaults.Single(v => v.Vault is { Type: (int)VaultType.Raid });
        var vault = slot.Vault!;
        Assert.Equal((0, (int)VaultState.Locked), (vault.Slot, vault.State));
        Assert.Equal(VaultSlotRules.LockedTimeKey, slot.Texts.Primary);
        Assert.Equal($"ui/{VaultSlotRules.ImageName(BrenkCommon.Client.RulesDataSets.VaultSimDataFacade.Instance, vault.Tier)}", slot.PictureName);

        // The popup beside it offers both ways; "start unlocking" goes to the service.
        game.Click(slot.Button, "the raid vault slot");
        game.StepUntil(() => TopDialog is VaultQueryWidget { IsWindowShown: true }, "the vault's popup");
        var popup = (VaultQueryWidget)TopDialog!;
        Assert.True(popup.UnlockButtonShown && popup.CrownButtonShown && popup.OrShown);
        Assert.False(string.IsNullOrEmpty(popup.DescriptionText));
        game.Click(popup.UnlockButton, "start unlocking");
        game.StepUntil(() => home.DisplayVaults.Any(v => v.Vault is { Type: (int)VaultType.Raid, State: (int)VaultState.Unlocking }) && !popup.IsWindowShown, "the vault unlocking");
        var stored = game.StoredProfile()["vaults"]!.AsArray().OfType<JsonObject>().Single(v => v["_id"]!["$oid"]!.GetValue<string>() == vault.Id);
        var seconds = stored["unlockDuration"]!.GetValue<int>();
        Assert.Equal((int)VaultState.Unlocking, stored["state"]!.GetValue<int>());

        // Past its time on the shared clock the slot turns unlocked by itself, and a click opens it.
        game.Clock!.UtcNow = game.Clock.UtcNow.AddSeconds(seconds + 1);
        slot = home.DisplayVaults.Single(v => v.Vault is { Type: (int)VaultType.Raid });
        game.StepUntil(() => slot.Vault is { State: (int)VaultState.Unlocked }, "the slot unlocked");
        var before = game.StoredProfile();
        game.Click(slot.Button, "the unlocked vault");
        var screen = RevealAll();

        Assert.Equal(VaultRewardsScreen.State.ShowJuicingOption, screen.CurrentState);
        Assert.True(screen.CanJuice);
        var (cost, extra) = screen.JuiceOffer;
        game.Click(screen.JuiceButton, "the juice button");
        game.StepUntil(() => screen.CurrentState == VaultRewardsScreen.State.ShowFinalResults, "the juiced results");
        Assert.Equal(screen.Rewards.Where(r => r.Type == 1).Sum(r => r.Count) + extra, screen.FinalRewards.Where(r => r.Type == 1).Sum(r => r.Count));
        LeaveForHome(screen);

        // The service holds the juiced cards and the crystals less the juice, and no vault.
        var after = game.StoredProfile();
        Assert.Equal(Whole(before, "crystals") - cost, Whole(after, "crystals"));
        foreach (var card in screen.FinalRewards.Where(r => r.Type == 1).GroupBy(r => r.TypeId))
            Assert.Equal(Owned(before, card.Key) + card.Sum(r => r.Count), Owned(after, card.Key));
        Assert.DoesNotContain(after["vaults"]!.AsArray().OfType<JsonObject>(), v => v["_id"]!["$oid"]!.GetValue<string>() == vault.Id);
        Assert.DoesNotContain(home.DisplayVaults, v => v.Vault?.Id == vault.Id);

        // A second raid vault: "unlock now" costs the crowns the popup shows and opens it at once.
        ChangeStoredProfile(p =>
        {
            p["crowns"] = 300;
            p["vaults"]!.AsArray().Add(new JsonObject
            {
                ["_id"] = new JsonObject { ["$oid"] = "00000000000000000000beef" },
                ["type"] = 1, ["tier"] = 2, ["state"] = 1, ["slot"] = 1, ["unlockDuration"] = 3600, ["expirationTimestamp"] = 0,
                ["playerLeagueLevel"] = Whole(p, "leagueLevel"),
            });
        });
        slot = home.DisplayVaults.Single(v => v.Vault?.Id == "00000000000000000000beef");
        game.Click(slot.Button, "the second vault");
        game.StepUntil(() => TopDialog is VaultQueryWidget { IsWindowShown: true }, "the second vault's popup");
        popup = (VaultQueryWidget)TopDialog!;
        var price = popup.CrownCost;
        Assert.Equal(BrenkCommon.Client.RulesDataSets.VaultEarlyUnlockProgressionDataFacade.Instance.GetCrownCosts(3600), price);
        game.Click(popup.CrownButton, "unlock now");
        screen = RevealAll();
        if (screen.CurrentState == VaultRewardsScreen.State.ShowJuicingOption)
            game.Click(screen.SkipButton, "skip juicing");
        LeaveForHome(screen);
        Assert.Equal(300 - price + screen.FinalRewards.Where(r => r.Type == 2).Sum(r => r.Count), Whole(game.StoredProfile(), "crowns"));
        Assert.Empty(game.StoredProfile()["vaults"]!.AsArray());
    }
}
