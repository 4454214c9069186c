using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using XnaGeometry;
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient;
using ZorvClient.UI;
using ZorvClient.UI.Challenges;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Progression;

/// <summary>
/// The challenge's portal choice on its template over a fortress of a few portals: which buttons show, which can be
/// chosen and which is chosen for the profile's completed portals, and the dialog that ends a visit with none left.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ChallengePortalSelectionScreenTests : IDisposable
{
    const double Frame = 1.0 / 30;
    readonly MenuScope fixture = new();
    readonly PlayerProfile profile = new() { PlayerId = "me", Level = 10 };
    readonly PortalPlacementRegister register;

    public ChallengePortalSelectionScreenTests()
    {
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<LocalPlayer>().Profile = profile;
        register = factory.CreateComponent<PortalPlacementRegister>();
    }

    // A test that changes the process's rules sets puts the shipped ones back.
    public void Dispose()
    {
        fixture.Dispose();
        ShippedRules.Load();
    }

    sealed class TestPortal(int x) : IPortal
    {
        public Int2 GridPos { get; } = new(x, 0);

        public bool Enabled => true;

        public void Deinit()
        {
        }
    }

    void AddPortals(int count)
    {
        for (var i = 0; i < count; i++)
            EventManager.Instance.SendEvent(new PortalInstantiationEvent { Portal = new TestPortal(i), EventType = PortalInstantiationEvent.Type.Create });
    }

    ChallengePortalSelectionScreen Show()
    {
        var screen = fixture.Menu.GetLayout<ChallengePortalSelectionScreen>();
        fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).PopAllAndPushLayout(screen, true, true);
        fixture.Scope.Engine.Advance(Frame, 3);
        return screen;
    }

    [Theory]
    // portals, completed bits, selected → each button shown as open (o) or closed (x), the chosen one in capitals
    [InlineData(3, 0b000, 1, "oOo")]
    [InlineData(3, 0b011, 0, "xxO")]
    [InlineData(3, 0b001, 2, "xoO")]
    [InlineData(5, 0b10100, 4, "Ooxox")]
    public void ACompletedPortalIsClosedAndAClosedChoiceMovesToTheFirstOpenOne(int portals, int completed, int selected, string expected)
    {
        AddPortals(portals);
        register.SelectedPortalIndex = selected;
        profile.CompletedChallengePortals = completed;

        var screen = Show();
        screen.NextButton!.OnClick.Invoke();

        var shown = string.Concat(screen.PortalsShown.Select(p => p.On ? char.ToUpperInvariant(p.Open ? 'o' : 'x') : p.Open ? 'o' : 'x'));
        Assert.Equal(expected, shown);
        Assert.Equal(expected.IndexOfAny(['O', 'X']), register.SelectedPortalIndex);
        Assert.Null(screen.NoPortalDialog);
        Assert.False(screen.InfoPanelShown);
        Assert.True(screen.StartButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void AClosedPortalCannotBeChosenByItsButton()
    {
        AddPortals(3);
        profile.CompletedChallengePortals = 0b010;
        var screen = Show();

        screen.PortalButton(1)!.OnClick.Invoke();
        Assert.Equal(0, register.SelectedPortalIndex);
        screen.PortalButton(2)!.OnClick.Invoke();
        Assert.Equal(2, register.SelectedPortalIndex);
        Assert.Equal([false, false, true], screen.PortalsShown.Select(p => p.On));
    }

    [Fact]
    public void APortalChosenElsewhereLightsItsButtonAndACompletedOneGivesWayToAnOpenOne()
    {
        AddPortals(3);
        profile.CompletedChallengePortals = 0b010;
        var screen = Show();
        Assert.True(screen.PortalsShown[0].On);

        // The fortress view picks the third portal, then the completed second.
        register.SelectedPortalIndex = 2;
        Assert.Equal([false, false, true], screen.PortalsShown.Select(p => p.On));
        register.SelectedPortalIndex = 1;
        Assert.Equal(0, register.SelectedPortalIndex);
        Assert.Equal([true, false, false], screen.PortalsShown.Select(p => p.On));
    }

    [Fact]
    public void WithEveryPortalCompletedTheNoPortalDialogOpensAndItsExitClosesIt()
    {
        AddPortals(3);
        profile.CompletedChallengePortals = 0b111;

        var screen = Show();

        var dialog = screen.NoPortalDialog;
        Assert.NotNull(dialog);
        Assert.Same(dialog, fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
        Assert.All(screen.PortalsShown, p => Assert.False(p.Open || p.On));

        dialog!.GetButton(0)!.Button!.OnClick.Invoke();
        fixture.Scope.Engine.Advance(Frame, 3);
        Assert.Null(screen.NoPortalDialog);
        Assert.Null(fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
    }

    [Fact]
    public void EachWaveRowShowsItsTroopsPicturesAndCountsAndATroopWithoutAPictureOnlyItsCount()
    {
        BattleFixture.LoadRules();
        GameComponentFactory.Instance.CreateComponent<CombatMetadataComponent>();
        AddPortals(1);

        var screen = Show();

        // The first shipped challenge: three gruntlings and two swordsmen, then four and two.
        Assert.Equal(2, screen.WavesShown.Count);
        var first = screen.WavesShown[0];
        Assert.Equal(
            [("cards/icon_troop_gruntling", "x3"), ("cards/icon_troop_swordsman", "x2")],
            first.ItemsShown.Select(i => (i.PictureShown, i.CountShown)));

        // Filled again with fewer groups, a hero (no troop picture) and a combatant without a rendering row: each
        // shows its count alone, and the copy left over from the longer wave is hidden.
        first.SetData("W", [(1003, 1)]);
        Assert.Equal([(string.Empty, "x1")], first.ItemsShown.Select(i => (i.PictureShown, i.CountShown)));
        first.SetData("W", [(2999, 5), (2002, 7)]);
        Assert.Equal([("", "x5"), ("cards/icon_troop_gruntling", "x7")], first.ItemsShown.Select(i => (i.PictureShown, i.CountShown)));
    }

    // The bar at the top right counts the goddess challenges' points and shows only the bonus vault earned for them.
    [Fact]
    public void TheBonusVaultBarShowsTheGoddessPointsAndItsOwnEarnedVault()
    {
        GameTuningDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { key = "bonusVaultPointsPerVault", value = 100 }));
        AddPortals(1);
        profile.BonusVault = new BonusVault { Mission = new BonusItem { Points = 40 }, GoddessChallenge = new BonusItem { Points = 70 } };
        profile.Vaults = [new Vault { Type = (int)VaultType.Bonus, ContextualData = 0, Tier = 12 }];

        var bar = Show().BonusVault!;
        Assert.Equal((BonusVaultWidget.Tier.Goddess, "70/100", false), (bar.BonusVaultType, bar.ProgressText, bar.ShowsVault));

        var earned = new Vault { Type = (int)VaultType.Bonus, ContextualData = 1, Tier = 12 };
        profile.Vaults.Add(earned);
        fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).PopAllAndPushLayout(fixture.Menu.GetLayout<ChallengePortalSelectionScreen>(), true, true);
        fixture.Scope.Engine.Advance(Frame, 3);
        Assert.True(bar.ShowsVault);
        Assert.Same(earned, bar.VaultView!.Vault);
    }
}
