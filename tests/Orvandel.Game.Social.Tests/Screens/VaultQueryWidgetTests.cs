/*
 * Drives the vault popup the way a player does: a test fills the profile's vaults, TapSlot opens
 * the home screen and clicks a tray slot, and the popup on top of the dialog stack is then
 * inspected. Prices come from a two-row rules table set in the constructor, and the local player's
 * crowns decide whether they can be paid. The tests go on to cover the guild variants of the popup
 * and the speed-up dialog's hooks. Layouts need a few engine frames after a push or a click before
 * their state is checked.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Flow;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Screens;

/// <summary>The vault popup on its built template, opened by a tap on a tray slot of the home screen.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class VaultQueryWidgetTests : IDisposable
{
    readonly MenuScope scope = new();
    /// <summary>
    /// Ten crowns is exactly the price of an 1800-second vault under the constructor's table, so
    /// tests sit on the edge of what can be paid.
    /// </summary>
    readonly PlayerProfile profile = new() { Level = 3, VaultSlotCount = 3, Crowns = 10 };

    /// <summary>
    /// The field initialisers have already run, so the menu scope exists before the components are
    /// created. The scripted communicator takes the place of a real backend connection.
    /// </summary>
    public VaultQueryWidgetTests()
    {
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<BackendManager>().OverrideCommunicator(new ScriptedCommunicator());
        factory.CreateComponent<LocalPlayer>().Profile = profile;
        // The price is interpolated between the rows: 0 seconds cost 0 crowns and 3600 cost 20, so
        // 1800 seconds cost 10.
        VaultEarlyUnlockProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { secondsRemaining = 0, crownsCost = 0 }, new { secondsRemaining = 3600, crownsCost = 20 }));
    }

    public void Dispose()
    {
        // The rules facade is a shared instance that outlives the test, so its rows are emptied
        // here.
        VaultEarlyUnlockProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        scope.Dispose();
    }

    GameMenu Menu => scope.Menu;

    /// <summary>
    /// Set the profile's vaults before calling: the tray is bound to them when the home screen is
    /// shown, and First throws if no raid vault sits in the slot. The type check matters because a
    /// test may have put a guild vault on a tray slot itself.
    /// </summary>
    VaultQueryWidget TapSlot(int slot)
    {
        var home = Menu.GetLayout<YourFortressScreen>();
        Menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(home, true, true);
        scope.Scope.Engine.Advance(1.0 / 30, 3);
        home.DisplayVaults.First(v => v.Vault?.Slot == slot && v.Vault.Type == (int)VaultType.Raid).OnClicked();
        scope.Scope.Engine.Advance(1.0 / 30, 3);
        return Assert.IsType<VaultQueryWidget>(Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
    }

    [Fact]
    public void ALockedRaidVaultOffersBothWaysPricedByItsTimeAndTheBackKeyHidesThePopup()
    {
        // UnlockDuration is in seconds; 1800 is halfway through the price table, which gives the
        // 10 crowns expected below.
        profile.Vaults = [new Vault { Id = "a", Type = (int)VaultType.Raid, Slot = 1, Tier = 2, State = (int)VaultState.Locked, UnlockDuration = 1800 }];

        var popup = TapSlot(1);

        Assert.True(popup.IsWindowShown);
        Assert.True(popup.UnlockButtonShown && popup.CrownButtonShown && popup.OrShown);
        Assert.Equal(10, popup.CrownCost);
        Assert.Equal(VaultSlotRules.UnlockNowKey, popup.CrownText);
        Assert.Equal("$VAULT_NAME_2", popup.TitleText);
        // The crowns cover the price, so the crown button takes clicks; the window stays on the screen.
        Assert.True(popup.CrownButton!.Button.Interactable);
        var window = popup.Window!.ScreenRect;
        Assert.True(window.XMin >= 0 && window.YMin >= 0 && window.XMax <= 1920 && window.YMax <= 1080, $"the window {window} left the screen");

        Assert.True(Menu.OfferBackKey());
        Assert.False(popup.IsWindowShown);
        // Hiding the window is not enough: the popup must also leave the dialog stack, or it would
        // still be the top layout there.
        Assert.Null(Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
    }

    /// <summary>
    /// The price is 10, so 10 crowns just cover it and 9 fall one short.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void TheCrownPriceReadsUnpayableAndTheCrownButtonTakesNoTapWhileTheCrownsFallShort(int crowns, bool payable)
    {
        // The theme is loaded first because the warning colour is looked up in it by name.
        Assert.True(scope.Scope.Engine.Ui.LoadTheme(Path.Combine(AppContext.BaseDirectory, "data", "ui", Orvandel.Engine.UiTheme.FileName)));
        profile.Crowns = crowns;
        profile.Vaults = [new Vault { Id = "a", Type = (int)VaultType.Raid, Slot = 1, Tier = 2, State = (int)VaultState.Locked, UnlockDuration = 1800 }];

        var popup = TapSlot(1);

        Assert.Equal(10, popup.CrownCost);
        var danger = scope.Scope.Engine.Ui.Theme.Colors[ZorvClient.UI.Cards.UpgradeButton.UnavailableColorName];
        // The price has the warning colour exactly when it cannot be paid, so both cases are
        // checked by one comparison.
        Assert.Equal(!payable, popup.CrownPriceColor == danger);
        Assert.Equal(payable, popup.CrownButton!.Button.Interactable);
    }

    [Fact]
    public void TheRevealClosesThePopupAndTheSpeedUpDialogEvenUnderAnotherDialogAndTheDialogsCloseButtonOnlyClosesIt()
    {
        profile.Vaults = [new Vault { Id = "a", Type = (int)VaultType.Raid, Slot = 0, Tier = 1, State = (int)VaultState.Locked, UnlockDuration = 10 }];
        var dialogs = Menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        var screens = Menu.GetStack(GameMenuLayoutCollectionID.Screen);

        // The speed-up dialog's close button closes it and does nothing else.
        Assert.True(ZorvClient.FirstTimeUserExperience.FTUECommandTriggerVaultOpenWithSpeedup.ShowDialog.Value("t", "m", "OK", () => Assert.Fail("the close button ran the dialog's OK")));
        var speedUp = Assert.IsType<MultiOptionDialog>(dialogs.TopLayout);
        Assert.True(speedUp.CancelButton!.GameObject.ActiveSelf);
        // Remembered so that, after the cancel, the screen stack can be shown to be untouched; the
        // OK callback above fails the test if it runs.
        var top = screens.TopLayout;
        speedUp.OnCancelButtonClicked();
        scope.Scope.Engine.Advance(1.0 / 30, 3);
        Assert.False(dialogs.IsLayoutOnStack(speedUp));
        Assert.Same(top, screens.TopLayout);

        // A popup with the speed-up dialog over it, and another dialog over that: the reveal takes them all away
        // (the rewards screen's own requests are not under test here).
        VaultRewardsScreen.Communicator = static () => null;
        var popup = TapSlot(0);
        Assert.True(ZorvClient.FirstTimeUserExperience.FTUECommandTriggerVaultOpenWithSpeedup.ShowDialog.Value("t", "m", "OK", static () => { }));
        speedUp = Assert.IsType<MultiOptionDialog>(dialogs.TopLayout);
        // The filter asks for a dialog that is not active, so the speed-up dialog already on the
        // stack is not handed out again.
        var other = Menu.GetFreeDialogue<MultiOptionDialog>(d => !d.IsActive);
        other.SetData("x", "y");
        dialogs.PushLayout(other, true, true);
        scope.Scope.Engine.Advance(1.0 / 30, 3);

        // Closing comes before the rewards, and with another dialog on top. The speed-up dialog is
        // therefore not the top layout when it is told to close, which is the case this test is
        // after.
        ZorvClient.FirstTimeUserExperience.FTUECommandTriggerVaultOpenWithSpeedup.CloseDialog.Value();
        ZorvClient.FirstTimeUserExperience.FTUECommandTriggerVaultOpenWithSpeedup.ShowRewards.Value(profile.Vaults[0]);
        scope.Scope.Engine.Advance(1.0 / 30, 3);

        Assert.IsType<VaultRewardsScreen>(screens.TopLayout);
        // Looks through the whole stack, since checking only the top layout would miss a dialog
        // left further down.
        Assert.False(dialogs.IsLayoutOnStack(speedUp), "the speed-up dialog stays over the reveal");
        Assert.False(dialogs.IsLayoutOnStack(popup), "the vault popup stays over the reveal");
        Assert.False(popup.IsWindowShown);
    }

    [Fact]
    public void AGuildVaultOpensTheGuildPopupWithoutCrownsAndATapOnARaidVaultSwapsItForTheDefaultOne()
    {
        profile.Vaults =
        [
            new Vault { Id = "r", Type = (int)VaultType.Raid, Slot = 0, Tier = 1, State = (int)VaultState.Locked, UnlockDuration = 1800 },
            new Vault { Id = "s", Type = (int)VaultType.Raid, Slot = 1, Tier = 1, State = (int)VaultState.Locked, UnlockDuration = 1800 },
        ];
        // Opens and hides the default popup first, which also brings up the home screen and binds
        // its tray, so the slot looked up next exists.
        TapSlot(1).HideWindow();
        // A slot showing a guild reward vault (the home screen's tray binds raid vaults; the slot itself takes any).
        var slot = Menu.GetLayout<YourFortressScreen>().DisplayVaults.First(v => v.Vault?.Slot == 1);
        // A locked guild vault counts down to its own time.
        var guildVault = new Vault { Id = "g", Type = (int)VaultType.Guild, Slot = 1, Tier = 8, State = (int)VaultState.Locked, ExpirationTimestamp = BackendManager.UtcNowServerAdjustedTs + 3_600_000 };
        slot.SetData(guildVault, 1f);
        slot.OnClicked();
        scope.Scope.Engine.Advance(1.0 / 30, 3);
        var guild = Assert.IsType<VaultQueryWidget>(Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);

        // An instance carries its template's name plus "(Clone)", so the name tells which of the
        // popup templates was used.
        Assert.Equal(VaultQueryWidget.GuildClosedVaultTemplateName + "(Clone)", guild.GameObject.Name);
        Assert.True(guild.IsWindowShown);
        Assert.Equal("$VAULT_NAME_8", guild.TitleText);
        // No crowns for a locked guild vault, so neither the price nor "or": only the start-unlock button.
        Assert.Equal((false, true, false), (guild.CrownButtonShown, guild.UnlockButtonShown, guild.OrShown));
        Assert.Equal(VaultSlotRules.DescStartUnlockKey, guild.DescriptionText);

        // The guild popup is still open here, so the tap has to replace it rather than stack a
        // second window over it.
        var raid = TapSlot(0);

        Assert.Equal(VaultQueryWidget.TemplateName + "(Clone)", raid.GameObject.Name);
        Assert.False(guild.IsWindowShown);
        Assert.True(raid.IsWindowShown && raid.CrownButtonShown);
        Assert.Same(raid, Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);

        // The information-only guild popup (guild vault progress, bonus-vault bar) has no buttons but the close one
        // and keeps its own description.
        slot.SetData(guildVault, 1f);
        // The template is named explicitly here, whereas the tap above left the choice to the
        // slot's vault.
        var info = VaultQueryWidget.ShowFor(slot, TimeSpan.Zero, null, VaultQueryWidget.GuildTemplateName)!;
        Assert.Equal(VaultQueryWidget.GuildTemplateName + "(Clone)", info.GameObject.Name);
        Assert.False(raid.IsWindowShown);
        // The tuples compare the buttons together, so a failure prints the state of each one.
        Assert.Equal((false, false, false, true), (info.CrownButtonShown, info.UnlockButtonShown, info.OrShown, info.ExitButton != null));
        Assert.Equal("$VAULT_NAME_8", info.TitleText);
        Assert.Equal("$VAULT_DESC_GUILD_REWARD", info.DescriptionText);
        info.ExitButton!.Button.OnClick.Invoke();
        Assert.False(info.IsWindowShown);
    }

    [Fact]
    public void WhileAnotherRaidVaultUnlocksOnlyTheCrownButtonIsOfferedAndAnAlmostOpenVaultIsFree()
    {
        // Timestamps are in milliseconds on the server-adjusted clock, unlike UnlockDuration,
        // which is in seconds. Vault "a" thus has half a second left, while "b" needs a full hour.
        var now = BackendManager.UtcNowServerAdjustedTs;
        profile.Vaults =
        [
            new Vault { Id = "a", Type = (int)VaultType.Raid, Slot = 0, Tier = 1, State = (int)VaultState.Unlocking, ExpirationTimestamp = now + 500 },
            new Vault { Id = "b", Type = (int)VaultType.Raid, Slot = 1, Tier = 2, State = (int)VaultState.Locked, UnlockDuration = 3600 },
        ];

        var popup = TapSlot(1);
        // Slot 0 is already unlocking, so slot 1 cannot start its own timer; with one way left
        // there is no "or" either.
        Assert.False(popup.UnlockButtonShown || popup.OrShown);
        Assert.True(popup.CrownButtonShown);
        Assert.False(popup.CrownButton!.Button.Interactable, "20 crowns are more than the player's 10");
        // Hidden before the next tap so that the second popup is opened afresh for the other
        // vault.
        popup.HideWindow();

        popup = TapSlot(0);
        // Half a second is worth about 0.003 crowns, which comes out as 0, and a zero price
        // switches the button to the free text.
        Assert.Equal((0, VaultSlotRules.UnlockNowFreeKey), (popup.CrownCost, popup.CrownText));
    }
}
