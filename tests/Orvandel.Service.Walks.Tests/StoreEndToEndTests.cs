using System.Text.Json.Nodes;
using Orvandel.Engine;
using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// A scripted player in the running game, headless, against the embedded service: the home screen's store button
/// opens the store behind the clouds with its three categories; a real-money tile says it is not available and the
/// service is asked nothing; a vault too dear in gold leads to the gold category; a vault bought with crystals opens
/// on the vault rewards screen, and the service's profile holds it and the crystals less the price the tile showed.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class StoreEndToEndTests : IDisposable
{
    readonly RunningGame game;

    public StoreEndToEndTests()
    {
        game = new RunningGame(new() { WaitSeconds = 60, ForgetServiceHost = true });
        GameEntry.Install(game.Engine);
    }

    public void Dispose() => game.Dispose();

    StoreScreen OpenStore()
    {
        game.Click(game.Home().StoreButton, "the store button");
        game.StepUntil(() => Current == typeof(States.GameModeStoreState) && Top is StoreScreen { IsInShownState: true, IsWaiting: false } s && s.Tiles.Count > 0,
            "the store with its tiles");
        return (StoreScreen)Top!;
    }

    static StoreScreen.Tile TileOf(StoreScreen store, string productId) =>
        store.Tiles.FirstOrDefault(t => t.Product?.BrenkProductId == productId) ?? throw new Xunit.Sdk.XunitException($"no tile of {productId}: {string.Join(", ", store.Tiles.Select(t => t.Product?.BrenkProductId))}");

    void ShowCategory(StoreScreen store, string id)
    {
        var index = store.ShownCategories.ToList().FindIndex(c => c.CategoryId == id);
        Assert.True(index >= 0, $"no category {id}");
        game.Click(store.Tabs[index].Button, $"the {id} tab");
        Assert.Equal(index, store.SelectedCategory);
    }

    [Fact]
    public void APlayerBuysAVaultWithCrystalsAndIsToldWhatCannotBeBought()
    {
        game.Home();
        game.ChangeStoredProfile(p =>
        {
            p["crystals"] = 1000;
            p["gold"] = 50;
        });
        var store = OpenStore();
        Assert.Equal(["vaults", "resources", "crystals"], store.ShownCategories.Select(c => c.CategoryId));
        Assert.Equal("1000", store.CrystalsText);

        // A real-money tile: its price greyed with the note; a click says so and nothing reaches the service.
        ShowCategory(store, "crystals");
        var pouch = TileOf(store, "hard_crystal_pouch");
        Assert.Equal("$4.99", pouch.PriceText);
        // The crystal pouch shows the crystals' picture, and a real-money price no currency picture.
        Assert.Equal(("ui/currency_crystals", ""), (pouch.IconSprite, pouch.PriceIconSprite));
        Assert.True(pouch.PriceGreyed);
        Assert.False(string.IsNullOrEmpty(pouch.NoteText));
        var before = game.StoredProfile().ToJsonString();
        game.Click(pouch.Button, "the crystal pouch");
        Assert.NotNull(store.OpenDialog);
        Assert.Contains(Localized(StoreManager.NotAvailableKey), store.OpenDialog!.MessageText);
        game.Click(store.OpenDialog.GetButton(0), "the message's button");
        Assert.Null(TopDialog);

        // Too dear: 300 gold for the wooden vault with 50 held.
        ShowCategory(store, "vaults");
        Assert.Equal(["vault_wooden", "vault_iron"], store.Tiles.Select(t => t.IconName));
        // Each price beside its currency's picture: gold for the wooden vault, crystals for the iron one.
        Assert.Equal(["ui/currency_gold", "ui/currency_crystals"], store.Tiles.Select(t => t.PriceIconSprite));
        game.Click(TileOf(store, "soft_vault_wooden").Button, "the wooden vault");
        var funds = store.OpenDialog!;
        Assert.Contains("250", funds.MessageText);
        game.Click(funds.GetButton(0), "the get-more button");
        Assert.Null(TopDialog);
        Assert.Equal("resources", store.ShownCategories[store.SelectedCategory].CategoryId);
        Assert.Equal(before, game.StoredProfile().ToJsonString());

        // Bought with crystals: the confirmation carries the price, the vault opens, the service holds it.
        ShowCategory(store, "vaults");
        var iron = TileOf(store, "soft_vault_iron");
        var price = int.Parse(iron.PriceText.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
        game.Click(iron.Button, "the iron vault");
        var confirm = store.OpenDialog!;
        Assert.Equal(iron.PriceText, confirm.GetButton(0)!.GameObject.GetComponentInChildren<FluidText>(includeInactive: true)?.Text);
        game.Click(confirm.GetButton(0), "the confirmation's price button");
        game.StepUntil(() => Top is VaultRewardsScreen, "the vault rewards screen");

        var stored = game.StoredProfile();
        Assert.Equal(1000 - price, stored["crystals"]!.GetValue<int>());
        Assert.Contains(stored["vaults"]!.AsArray().OfType<JsonObject>(), v => v["type"]!.GetValue<int>() == GameMenu.StoreVaultType && v["tier"]!.GetValue<int>() == 2);
        Assert.Equal(1000 - price, LocalPlayer.Instance!.Profile!.Crystals);
    }

    [Fact]
    public void AVaultBoughtWithGoldOpensAtOnceIntoItsRewardsAndTheStoreStaysUsable()
    {
        game.Home();
        game.ChangeStoredProfile(p => p["gold"] = 1000);
        var before = game.StoredProfile();
        var store = OpenStore();

        var wooden = TileOf(store, "soft_vault_wooden");
        Assert.Equal("300", wooden.PriceText.Split(' ')[0]);
        game.Click(wooden.Button, "the wooden vault");
        game.Click(store.OpenDialog!.GetButton(0), "the confirmation's price button");

        // The bought vault opens on the rewards screen: the service answers the opening, the rewards come out.
        game.StepUntil(() => Top is VaultRewardsScreen { CurrentState: VaultRewardsScreen.State.RevealRewards } || Top is VaultRewardsScreen { Failed: true },
            "the bought vault's first reward");
        var screen = (VaultRewardsScreen)Top!;
        Assert.False(screen.Failed, "the bought vault could not be opened");
        Assert.Null(TopDialog);
        Assert.Equal((int)VaultType.Store, screen.Vault!.Type);
        Assert.NotEmpty(screen.Rewards);
        for (var taps = 0; screen.CurrentState == VaultRewardsScreen.State.RevealRewards; taps++)
        {
            Assert.True(taps < 60, "the taps did not reveal every reward");
            game.Click(screen.TapButton, "the rewards screen's tap area");
        }

        if (screen.CurrentState == VaultRewardsScreen.State.ShowJuicingOption)
            game.Click(screen.SkipButton, "skip juicing");
        game.StepUntil(() => Top != screen || screen.CurrentState == VaultRewardsScreen.State.ShowFinalResults && !screen.RequestInFlight, "the final results");
        Assert.False(screen.Failed);
        if (Top == screen)
            game.Click(screen.TapButton, "the results' tap");
        game.StepUntil(() => Top is StoreScreen { IsInShownState: true } || Top is PostVaultHeroUnlockScreen { IsInShownState: true }, "the screen after the vault");
        if (Top is PostVaultHeroUnlockScreen hero)
            game.Click(hero.CloseButton, "the hero unlock screen's close button");
        game.StepUntil(() => Top is StoreScreen { IsInShownState: true }, "the store again");

        // The service took the price once and granted the vault's rewards once; the vault is gone.
        var after = game.StoredProfile();
        static int Sum(IEnumerable<Reward> rewards, int type) => rewards.Where(r => r.Type == type).Sum(r => r.Count);
        Assert.Equal(screen.Rewards.Select(r => (r.Type, r.TypeId, r.Count)), screen.FinalRewards.Select(r => (r.Type, r.TypeId, r.Count)));
        Assert.Equal(before["gold"]!.GetValue<int>() - 300 + Sum(screen.FinalRewards, 3), after["gold"]!.GetValue<int>());
        Assert.Equal(before["crowns"]!.GetValue<int>() + Sum(screen.FinalRewards, 2), after["crowns"]!.GetValue<int>());
        foreach (var card in screen.FinalRewards.Where(r => r.Type == 1).GroupBy(r => r.TypeId))
        {
            var owned = (JsonArray a) => a.OfType<JsonObject>().FirstOrDefault(c => c["cardId"]!.GetValue<int>() == card.Key)?["count"]!.GetValue<int>() ?? 0;
            Assert.Equal(owned(before["playerCards"]!.AsArray()) + card.Sum(r => r.Count), owned(after["playerCards"]!.AsArray()));
        }

        Assert.Empty(after["vaults"]!.AsArray());
        Assert.Equal(after["gold"]!.GetValue<int>(), LocalPlayer.Instance!.Profile!.Gold);

        // The store still answers: a tile opens its dialog, cancel closes it, and Back leads home.
        Assert.Null(TopDialog);
        game.Click(TileOf(store, "soft_vault_wooden").Button, "the wooden vault again");
        Assert.NotNull(store.OpenDialog);
        game.Click(store.OpenDialog!.GetButton(1), "cancel");
        Assert.Null(TopDialog);
        game.Click(store.BackButton, "the store's back button");
        game.Home();
    }

    /// <summary>
    /// A player past the juicing level buys two vaults in a row and only taps the middle of the screen on the
    /// rewards: each opening goes on to its end (the juicing offer taken as declined) and back to the store, and the
    /// service took both prices and holds neither vault.
    /// </summary>
    [Fact]
    public void TwoVaultsBoughtInARowEndWithTapsInTheMiddleAtLevelEight()
    {
        game.Home();
        game.ChangeStoredProfile(p =>
        {
            p["level"] = 8;
            p["gold"] = 5000;
            p["crystals"] = 1000;
        });
        var store = OpenStore();
        // The wooden vault is paid in gold, the iron one in crystals.
        var paid = new Dictionary<int, int> { [3] = 0, [4] = 0 };
        var granted = new Dictionary<int, int> { [3] = 0, [4] = 0 };
        foreach (var (product, currency) in new[] { ("soft_vault_wooden", 3), ("soft_vault_iron", 4) })
        {
            var tile = TileOf(store, product);
            paid[currency] += int.Parse(tile.PriceText.Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);
            game.Click(tile.Button, product);
            game.Click(store.OpenDialog!.GetButton(0), "the confirmation's price button");
            game.StepUntil(() => Top is VaultRewardsScreen, "the rewards screen of " + product);
            var screen = (VaultRewardsScreen)Top!;
            var juicingOffered = false;
            for (var taps = 0; !(Top is StoreScreen { IsInShownState: true } && TopDialog == null); taps++)
            {
                Assert.True(taps < 60, $"{product}: 60 taps in the middle did not lead back to the store ({screen.CurrentState}); {game.Whereabouts()}");
                juicingOffered |= screen.CurrentState == VaultRewardsScreen.State.ShowJuicingOption;
                if (Top == screen && Clickable(screen.TapButton!))
                    game.Click(screen.TapButton, "the middle of the screen");
                else if (Top is PostVaultHeroUnlockScreen { IsInShownState: true } hero)
                    game.Click(hero.CloseButton, "the hero unlock screen's close button");
                else
                    game.Steps(10);
            }

            Assert.False(screen.Failed, product + " could not be opened");
            Assert.True(juicingOffered, product + ": the juicing offer was never shown at level 8");
            foreach (var type in granted.Keys)
                granted[type] += screen.FinalRewards.Where(r => r.Type == type).Sum(r => r.Count);
        }

        var stored = game.StoredProfile();
        Assert.Empty(stored["vaults"]!.AsArray());
        Assert.Equal(5000 - paid[3] + granted[3], stored["gold"]!.GetValue<int>());
        Assert.Equal(1000 - paid[4] + granted[4], stored["crystals"]!.GetValue<int>());
        Assert.Equal(stored["gold"]!.GetValue<int>().ToString(System.Globalization.CultureInfo.InvariantCulture), store.GoldText);
    }

    [Fact]
    public void GoldBoughtWithCrystalsFliesToItsCounterAndASidewaysDragTurnsTheCategory()
    {
        game.Home();
        game.ChangeStoredProfile(p =>
        {
            p["crystals"] = 200;
            p["gold"] = 100;
        });
        var store = OpenStore();
        Assert.Equal(0, store.SelectedCategory);

        // A short drag springs back; one past the threshold to the left brings the next category; a press on a
        // tile that turns into a drag buys nothing.
        game.StepUntil(() => Clickable(store.Tiles[0].Button!), "the first tile laid out");
        var page = store.Tiles[0].Root.GetComponent<RectTransform>()!.ScreenRect.Center;
        var at = game.Engine.Time.FrameCount;
        game.Input.DragAt(at + 1, page, page + new Vector2(-40f, 0f), 6);
        game.Steps(10);
        Assert.Equal(0, store.SelectedCategory);
        Assert.Null(store.OpenDialog);
        at = game.Engine.Time.FrameCount;
        game.Input.DragAt(at + 1, page, page + new Vector2(-500f, 0f), 8);
        game.Steps(12);
        Assert.Equal("resources", store.ShownCategories[store.SelectedCategory].CategoryId);
        Assert.Null(store.OpenDialog);
        Assert.False(store.Swipe!.Dragging);

        // The gold pile shows the gold picture; its price in crystals the crystals' one.
        Assert.Equal(("ui/currency_gold", "ui/currency_crystals"), (TileOf(store, "soft_gold_pile").IconSprite, TileOf(store, "soft_gold_pile").PriceIconSprite));

        // Gold for crystals: the gold flies from the tile to its counter, then the icons go.
        game.Click(TileOf(store, "soft_gold_pile").Button, "the gold pile");
        game.Click(store.OpenDialog!.GetButton(0), "the confirmation's price button");
        game.StepUntil(() => store.RewardFlyIn!.Running, "the gold's fly-in");
        Assert.Equal(StoreRewardFlyIn.Count, store.RewardFlyIn!.Flying);
        Assert.Equal("1100", store.GoldText);
        Assert.Equal(150, game.StoredProfile()["crystals"]!.GetValue<int>());
        game.StepUntil(() => !store.RewardFlyIn.Running, "the fly-in's end");
        Assert.Equal(0, store.RewardFlyIn.Flying);
        Assert.True(store.IsInShownState);

        // The next confirmation (the same dialog, used again) draws its labels at their size, each inside its button.
        game.Click(TileOf(store, "soft_gold_pile").Button, "the gold pile again");
        game.Steps(3);
        AssertLabelsInsideTheirButtons(store.OpenDialog!);
        game.Click(store.OpenDialog!.GetButton(1), "cancel");
        Assert.Null(TopDialog);
    }

    /// <summary>Each shown button's label is drawn within its button, no larger than its layout made it.</summary>
    static void AssertLabelsInsideTheirButtons(MultiOptionDialog dialog)
    {
        for (var i = 0; i < dialog.ButtonCount; i++)
        {
            if (!dialog.IsButtonShown(i))
                continue;
            var button = dialog.GetButton(i)!;
            var rect = button.GameObject.GetComponent<RectTransform>()!.ScreenRect;
            var label = button.GameObject.GetComponentInChildren<FluidText>(includeInactive: true)!.Renderer;
            Assert.True(label.FontSize <= 24f, $"button {i}'s label \"{label.Text}\" grew to {label.FontSize} from its layout's 24");
            foreach (var piece in label.Pieces)
                Assert.True(piece.X >= rect.XMin - 1 && piece.X + piece.Width <= rect.XMax + 1 && piece.Size <= rect.Height + 1,
                    $"button {i}'s label \"{label.Text}\" at {label.ResolvedFontSize} (size {label.FontSize}) takes x {piece.X}+{piece.Width}, height {piece.Size}, outside its button {rect}");
        }
    }

    /// <summary>
    /// A vault the tray still shows but the service no longer has: its opening is refused with a message, and
    /// however the player dismisses the message (its button or the back key) the failed rewards screen is gone and
    /// the store afterwards still answers its buy buttons and its Back.
    /// </summary>
    [Theory]
    [InlineData("button")]
    [InlineData("back")]
    public void AfterARefusedOpeningTheRewardsScreenLeavesAndTheStoreStaysUsable(string dismissal)
    {
        const string id = "00000000000000000000dead";
        var home = game.Home();
        game.ChangeStoredProfile(p =>
        {
            p["gold"] = 1000;
            p["vaults"]!.AsArray().Add(new JsonObject
            {
                ["_id"] = new JsonObject { ["$oid"] = id },
                ["type"] = (int)VaultType.Raid, ["tier"] = 1, ["state"] = (int)VaultState.Unlocked, ["slot"] = 0, ["unlockDuration"] = 0,
                ["expirationTimestamp"] = 0, ["playerLeagueLevel"] = 1,
            });
        });
        // The service loses the vault (opened elsewhere, say); the game is not told.
        game.ChangeStoredProfileUntold(p => p["vaults"] = new JsonArray());

        game.StepUntil(() => home.DisplayVaults.Any(v => v.Vault?.Id == id), "the vault in the tray");
        game.Click(home.DisplayVaults.Single(v => v.Vault?.Id == id).Button, "the vault the service lost");
        game.StepUntil(() => TopDialog is ErrorDialog { IsInShownState: true }, "the refusal's message");
        var screen = GameMenu.Instance!.GetLayout<VaultRewardsScreen>();
        Assert.True(screen.Failed);
        var message = (ErrorDialog)TopDialog!;
        Assert.Contains(Localized(VaultRewardsScreen.OpenFailedKey), message.MessageText);
        if (dismissal == "back")
            game.PressEscape();
        else
            game.Click(message.GameObject.FindDescendant("Button0")!.GetComponent<Button>(), "the message's button");

        game.StepUntil(() => Top is YourFortressScreen { IsInShownState: true } && TopDialog == null, "home without the message");
        Assert.False(GameMenu.Instance.GetStack(GameMenuLayoutCollectionID.Screen).IsLayoutOnStack(screen), "the failed rewards screen stayed");
        Assert.Empty(game.StoredProfile()["vaults"]!.AsArray());

        var store = OpenStore();
        game.Click(TileOf(store, "soft_vault_wooden").Button, "the wooden vault");
        Assert.NotNull(store.OpenDialog);
        game.Click(store.OpenDialog!.GetButton(1), "cancel");
        Assert.Null(TopDialog);
        game.Click(store.BackButton, "the store's back button");
        game.Home();
    }

    /// <summary>
    /// The store after the service said no, as a player meets it: a buy the service refuses (it holds less gold than
    /// the game shows) says so and takes nothing; a bought vault whose opening the service refuses half-way (the vault
    /// gone from the service before its rewards were granted) shows its message and its screen leaves. Either way the
    /// store is back with no dialog, its buy buttons open their dialog again, its Back leads home, and home shows
    /// the fortress with no message left over.
    /// </summary>
    [Theory]
    [InlineData("refused buy")]
    [InlineData("failed opening")]
    public void AfterTheServiceSaysNoTheStoreStaysUsable(string failure)
    {
        game.Home();
        game.ChangeStoredProfile(p =>
        {
            p["gold"] = 1000;
            // A raid vault of the player's that stays where it is whatever happens to the bought one.
            p["vaults"]!.AsArray().Add(new JsonObject
            {
                ["_id"] = new JsonObject { ["$oid"] = "00000000000000000000beef" },
                ["type"] = (int)VaultType.Raid, ["tier"] = 1, ["state"] = (int)VaultState.Locked, ["slot"] = 0, ["unlockDuration"] = 3600000,
                ["expirationTimestamp"] = 0, ["playerLeagueLevel"] = 1,
            });
        });
        var store = OpenStore();
        if (failure == "refused buy")
            game.ChangeStoredProfileUntold(p => p["gold"] = 50);

        game.Click(TileOf(store, "soft_vault_wooden").Button, "the wooden vault");
        game.Click(store.OpenDialog!.GetButton(0), "the confirmation's price button");
        if (failure == "refused buy")
        {
            game.StepUntil(() => store.OpenDialog != null && !store.IsWaiting, "the refusal's message");
            Assert.Contains(Localized(StoreManager.RefusalKey(ZorvCore.Backend.ErrorCode.CannotAffordCost)), store.OpenDialog!.MessageText);
            // The dialog lays its one button out anew on the frames after it is filled.
            game.Steps(3);
            game.Click(store.OpenDialog.GetButton(0), "the message's button");
            Assert.Equal(50, game.StoredProfile()["gold"]!.GetValue<int>());
            Assert.Single(game.StoredProfile()["vaults"]!.AsArray());
        }
        else
        {
            game.StepUntil(() => Top is VaultRewardsScreen { CurrentState: VaultRewardsScreen.State.RevealRewards }, "the bought vault's first reward");
            var screen = (VaultRewardsScreen)Top!;
            var bought = screen.Vault!.Id;
            game.ChangeStoredProfileUntold(p =>
            {
                var vaults = p["vaults"]!.AsArray();
                vaults.Remove(vaults.Single(v => v!["_id"]!["$oid"]!.GetValue<string>() == bought));
            });
            for (var taps = 0; TopDialog is not ErrorDialog; taps++)
            {
                Assert.True(taps < 60, "the refused opening showed no message");
                if (screen.CurrentState == VaultRewardsScreen.State.ShowJuicingOption)
                    game.Click(screen.SkipButton, "skip juicing");
                else
                    game.Click(screen.TapButton, "the rewards screen's tap area");
            }

            var message = (ErrorDialog)TopDialog!;
            Assert.Contains(Localized(VaultRewardsScreen.OpenFailedKey), message.MessageText);
            game.Click(message.GameObject.FindDescendant("Button0")!.GetComponent<Button>(), "the message's button");
            game.StepUntil(() => Top is StoreScreen { IsInShownState: true }, "the store again");
        }

        Assert.Null(TopDialog);
        Assert.False(store.IsWaiting);
        game.Click(TileOf(store, "soft_vault_wooden").Button, "the wooden vault again");
        Assert.NotNull(store.OpenDialog);
        game.Click(store.OpenDialog!.GetButton(1), "cancel");
        Assert.Null(TopDialog);
        game.Click(store.BackButton, "the store's back button");
        game.Home();
        game.Steps(30);
        Assert.True(Top is YourFortressScreen && TopDialog == null, $"home did not stay clear: {game.Whereabouts()}");
    }

    /// <summary>
    /// A bought vault the player has not opened (its opening failed or the game closed during it) is still theirs:
    /// the tray shows it after the raid slots, a tap opens it into its rewards, and once opened it is gone from the
    /// service and from the tray.
    /// </summary>
    [Fact]
    public void ABoughtVaultLeftUnopenedShowsInTheTrayAndOpensFromThere()
    {
        const string id = "00000000000000000000cafe";
        var home = game.Home();
        var views = home.DisplayVaults.Count;
        game.ChangeStoredProfile(p => p["vaults"]!.AsArray().Add(new JsonObject
        {
            ["_id"] = new JsonObject { ["$oid"] = id },
            ["type"] = (int)VaultType.Store, ["tier"] = 1, ["state"] = (int)VaultState.Unlocked, ["slot"] = 0, ["unlockDuration"] = 0,
            ["expirationTimestamp"] = 0, ["playerLeagueLevel"] = 1,
        }));

        game.StepUntil(() => home.DisplayVaults.Any(v => v.Vault?.Id == id), "the bought vault in the tray");
        Assert.Equal(views + 1, home.DisplayVaults.Count);
        var view = home.DisplayVaults[^1];
        Assert.Equal(id, view.Vault!.Id);
        Assert.Equal(VaultSlotRules.States.Unlocked, view.AnimatorState);
        // The tray grows to hold the extra view: it lies inside the tray's panel, clear of the raid slots.
        game.Steps(2);
        var tray = home.GameObject.FindDescendant("VaultTray")!.GetComponent<RectTransform>()!.ScreenRect;
        var shown = view.GameObject.GetComponent<RectTransform>()!.ScreenRect;
        Assert.True(shown.X >= tray.X && shown.X + shown.Width <= tray.X + tray.Width + 0.5f, $"the bought vault at {shown} leaves the tray {tray}");
        Assert.All(home.DisplayVaults.Take(views), v => { var r = v.GameObject.GetComponent<RectTransform>()!.ScreenRect; Assert.True(r.XMax <= shown.XMin + 0.5f || r.XMin >= shown.XMax - 0.5f, $"a raid slot at {r} under the bought vault at {shown}"); });
        game.Click(view.Button?.Button, "the bought vault");

        game.StepUntil(() => Top is VaultRewardsScreen { CurrentState: VaultRewardsScreen.State.RevealRewards } || Top is VaultRewardsScreen { Failed: true },
            "the bought vault's first reward");
        var screen = (VaultRewardsScreen)Top!;
        Assert.False(screen.Failed, "the bought vault could not be opened");
        for (var taps = 0; Top == screen; taps++)
        {
            Assert.True(taps < 80, $"the vault's rewards did not end: {game.Whereabouts()}");
            if (screen.CurrentState == VaultRewardsScreen.State.ShowJuicingOption)
                game.Click(screen.SkipButton, "skip juicing");
            else if (!screen.RequestInFlight)
                game.Click(screen.TapButton, "the rewards screen's tap area");
            else
                game.Steps(1);
        }

        game.StepUntil(() => Top is PostVaultHeroUnlockScreen { IsInShownState: true } || Top is YourFortressScreen { IsInShownState: true }, "the screen after the vault");
        if (Top is PostVaultHeroUnlockScreen unlocked)
            game.Click(unlocked.CloseButton, "the hero unlock screen's close button");
        home = game.Home();
        Assert.False(screen.Failed);
        Assert.DoesNotContain(game.StoredProfile()["vaults"]!.AsArray(), v => v!["_id"]!["$oid"]!.GetValue<string>() == id);
        game.StepUntil(() => home.DisplayVaults.All(v => v.Vault?.Id != id), "the opened vault gone from the tray");
        Assert.Equal(views, home.DisplayVaults.Count);
    }

    [Fact]
    public void EscapeLeavesTheStoreForHome()
    {
        OpenStore();
        game.PressEscape();
        game.Home();
    }

    static string Localized(string key) => StringTableComponent.Instance?.Localize(key) ?? key;
}
