/*
 * Runs the fortress-view vault trigger against a home screen built in a menu. The constructor
 * hands one profile object to both the fixture and LocalPlayer, so a test steers the trigger by
 * changing profile.Vaults and calling RefreshVaults. Show puts the screen up, Trigger builds a
 * trigger whose callback raises calls, and the tests vary the order of Init, Show and Deinit. The
 * trigger looks at the vaults once the screen has come to rest and again on each refresh, until
 * Deinit or another screen on top detaches it.
 */
using BrenkCommon.Client;
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Flow;
using Orvandel.Game.Tests.Ui;
using ZorvClient.FirstTimeUserExperience;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>The fortress-view vault trigger on the built home screen.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class FortressVaultTriggerTests : IDisposable
{
    readonly TutorialFixture fixture = new();
    readonly MenuScope scope;
    readonly PlayerProfile profile = new() { Level = 3, VaultSlotCount = 3 };
    int calls;

    public FortressVaultTriggerTests()
    {
        fixture.Profile = profile;
        scope = new MenuScope();
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<BackendManager>().OverrideCommunicator(new ScriptedCommunicator());
        factory.CreateComponent<LocalPlayer>().Profile = profile;
        factory.CreateComponent<StringTableComponent>().OnLocalizationBundleLoaded("{}");
        UnlocksTuningFacade.Instance.OnLoadSet(RulesDocument.Rows(new { key = "levelForBuildMode", value = 5 }));
    }

    public void Dispose()
    {
        // The unlock rules live in a process-wide singleton and are emptied by hand; the menu then
        // goes before the fixture, the reverse of how they were made.
        UnlocksTuningFacade.Instance.OnLoadSet(RulesDocument.Rows());
        scope.Dispose();
        fixture.Dispose();
    }

    FluidLayoutStack Screens => scope.Menu.GetStack(GameMenuLayoutCollectionID.Screen);

    static Vault Vault(int tier, VaultState state, VaultType type = VaultType.Raid) => new() { Tier = tier, State = (int)state, Type = (int)type };

    /// <summary>
    /// Configured but not started: the test calls Init itself, since whether that comes before or
    /// after Show is part of what is tested.
    /// </summary>
    FTUETriggerInFortressViewWithVault Trigger(int tier, VaultState state, bool noVaultsUnlocking = false)
    {
        var trigger = new FTUETriggerInFortressViewWithVault { Tier = tier, State = state, NoVaultsUnlocking = noVaultsUnlocking };
        trigger.Configure(() => calls++);
        return trigger;
    }

    /// <summary>
    /// With the default None the screen is at rest on return. With Code it stays in transition
    /// until the test calls FinishShowLayout.
    /// </summary>
    YourFortressScreen Show(FluidLayoutTransitionType transition = FluidLayoutTransitionType.None)
    {
        var screen = scope.Menu.GetLayout<YourFortressScreen>();
        screen.TransitionType = transition;
        Screens.PushLayout(screen, true, true);
        return screen;
    }

    /// <summary>
    /// A search for None accepts the five states listed, Unlocked and Opened each accept both 3 and
    /// 4, and 9, outside the table, matches itself.
    /// </summary>
    [Theory]
    [InlineData(VaultState.None, new[] { 1, 2, 3, 4, 5 }, new[] { 1, 2, 3, 4, 5 })]
    [InlineData(VaultState.Locked, new[] { 1, 2, 3, 4, 5 }, new[] { 1 })]
    [InlineData(VaultState.Unlocking, new[] { 1, 2, 3, 4, 5 }, new[] { 2 })]
    [InlineData(VaultState.Unlocked, new[] { 1, 2, 3, 4, 5 }, new[] { 3, 4 })]
    [InlineData(VaultState.Opened, new[] { 1, 2, 3, 4, 5 }, new[] { 3, 4 })]
    [InlineData(VaultState.Awarded, new[] { 1, 2, 3, 4, 5 }, new[] { 5 })]
    [InlineData((VaultState)9, new[] { 1, 5, 9 }, new[] { 9 })]
    public void A_vault_matches_the_searched_state_by_the_table_and_only_of_its_tier(VaultState searched, int[] states, int[] matching)
    {
        foreach (var state in states)
        {
            Assert.Equal(matching.Contains(state), FTUETriggerInFortressViewWithVault.IsMatchingSearchedVault(Vault(2, (VaultState)state), 2, searched));
            // The same state one tier off must fail, also when the search is for None.
            Assert.False(FTUETriggerInFortressViewWithVault.IsMatchingSearchedVault(Vault(3, (VaultState)state), 2, searched));
        }
    }

    [Fact]
    public void A_screen_sliding_in_blocks_input_until_it_rests_then_it_looks_once_and_again_on_every_vault_refresh()
    {
        profile.Vaults = [Vault(1, VaultState.Locked)];
        var trigger = Trigger(1, VaultState.Locked);
        trigger.Init();
        Assert.Equal(0, calls);

        var screen = Show(FluidLayoutTransitionType.Code);
        Assert.True(screen.IsTransitioning);
        Assert.Equal(1, TutorialFixture.InputBlock);
        Assert.Equal(0, calls);
        Assert.False(trigger.IsTriggered());

        screen.FinishShowLayout();
        Assert.Equal(0, TutorialFixture.InputBlock);
        Assert.Equal(1, calls);
        Assert.True(trigger.AttachedToScreen);

        screen.RefreshVaults(profile);
        Assert.Equal(2, calls);
        // The refresh still reaches the trigger, but the vault no longer matches, so the count
        // stays at 2.
        profile.Vaults = [Vault(1, VaultState.Unlocking)];
        screen.RefreshVaults(profile);
        Assert.Equal(2, calls);

        trigger.Deinit();
        Assert.False(trigger.AttachedToScreen);
        // A matching vault is put back first, so that the silence after this refresh comes from
        // Deinit and not from the vault's state.
        profile.Vaults = [Vault(1, VaultState.Locked)];
        screen.RefreshVaults(profile);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void An_unlocking_raid_vault_holds_it_back_when_asked_and_another_screen_on_top_detaches_it()
    {
        // The first vault is Opened, which a search for Unlocked accepts; the second is the raid
        // vault that holds strict back and that lenient ignores.
        profile.Vaults = [Vault(1, VaultState.Opened, VaultType.Free), Vault(2, VaultState.Unlocking)];
        var screen = Show();
        var strict = Trigger(1, VaultState.Unlocked, noVaultsUnlocking: true);
        var lenient = Trigger(1, VaultState.Unlocked);

        strict.Init();
        Assert.Equal(0, calls);
        lenient.Init();
        Assert.Equal(1, calls);
        Assert.False(strict.IsTriggered());

        // A free vault unlocking does not hold it back.
        profile.Vaults[1].Type = (int)VaultType.Free;
        Assert.True(strict.IsTriggered());

        // The rewards screen covers the fortress, so lenient lets go of it and the refresh below
        // leaves calls at 1.
        Screens.PushLayout(scope.Menu.GetLayout<VaultRewardsScreen>(), false, false);
        Assert.False(lenient.AttachedToScreen);
        Assert.False(lenient.IsTriggered());
        screen.RefreshVaults(profile);
        Assert.Equal(1, calls);
        strict.Deinit();
        lenient.Deinit();
    }

    [Fact]
    public void A_transition_wait_begun_before_Deinit_still_gives_input_back_and_then_does_nothing()
    {
        profile.Vaults = [Vault(1, VaultState.Locked)];
        var trigger = Trigger(1, VaultState.Locked);
        trigger.Init();
        var screen = Show(FluidLayoutTransitionType.Code);
        Assert.Equal(1, TutorialFixture.InputBlock);

        // Deinit comes while the trigger still holds an input block. The end of the transition has
        // to lower the count all the same, or input would stay blocked, but it must neither look
        // at the vaults nor attach.
        trigger.Deinit();
        screen.FinishShowLayout();

        Assert.Equal(0, TutorialFixture.InputBlock);
        Assert.Equal(0, calls);
        Assert.False(trigger.AttachedToScreen);
    }

    [Fact]
    public void The_shipped_vault_tutorial_starts_at_home_only_once_the_screen_shows_the_first_vault()
    {
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "tutorials", "ftue_vaults.json"));
        var set = FTUESerializer.DeserializeTutorialMetadataAndTriggers(text, 0, "FTUE_VAULTS_COMPLETE")!.TriggerSet!;
        // The state, the completed tutorials and the screen are in place before Init, so the vault
        // is the one thing still missing and the refresh alone moves ready from 0 to 1.
        FTUEHooks.IsInState.Value = state => state == typeof(ZorvCore.GameModes.GameModeYourFortressState);
        profile.CompletedTutorials = ["campaign_chapter001_level001", "FTUE_BUILD_MODE_COMPLETE"];
        var ready = 0;
        Action<FTUETutorialElementTriggerSet> onReady = _ => ready++;
        FTUETutorialTriggerReady.AddListener(onReady);
        try
        {
            var screen = Show();
            set.Configure();
            set.Init();
            Assert.Equal(0, ready);

            // The first vault reaches the profile after the build-mode tutorial; the screen's refresh shows it.
            profile.Vaults = [new Vault { Id = "ftue_first_vault", Tier = 1, State = (int)VaultState.Locked, Type = (int)VaultType.Raid }];
            screen.RefreshVaults(profile);

            Assert.Equal(1, ready);
            set.Deinit();
        }
        finally
        {
            FTUETutorialTriggerReady.RemoveListener(onReady);
        }
    }
}
