using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Player;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Cards;
using ZorvClient.UI.Social;
using ZorvCore;
using static Orvandel.Game.Tests.Player.PeripheryFixture;

namespace Orvandel.Game.Tests.Screens.Party;

/// <summary>
/// The party portraits widget from its template: a portrait per hero of the current raid party with its lock lifted,
/// the party portrait art with its fallbacks, and the edit button opening the raid-party editor.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class RaidPartyGroupTests : IDisposable
{
    const double Frame = 1.0 / 30;
    readonly PartyScreensFixture party = new();

    public void Dispose()
    {
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows());
        party.Dispose();
    }

    RaidPartyGroup Attach(params string[] sprites)
    {
        // Image names "H" + id for the heroes, in the order of the fixture's rules rows.
        int[] ids = [HeroA, HeroB, HeroC, HeroD, HeroE, SpellA, SpellB, SpellC, SpellD, Ability, RoomCard];
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows([.. ids.Select(id => (object)new { cardid = id, imagename = "H" + id })]));
        var atlas = new SpriteAtlas(CardArt.AtlasName, "cards.tex");
        for (int i = 0; i < sprites.Length; i++)
            atlas.Add(new UiSprite(sprites[i], "cards.tex", new Rect(i * 10, 0, 10, 10), 256, 16));
        party.Menu.Scope.Engine.Ui.Atlases.Register(atlas);
        var parent = party.Menu.Menu.GetCanvas(GameMenuCanvasID.Loading)!.GameObject;
        var group = RaidPartyGroup.AttachTo(parent)!;
        Assert.Same(group, RaidPartyGroup.AttachTo(parent));
        return group;
    }

    [Theory]
    // Two heroes (the spell between them takes no place): their party portraits, the third place locked.
    [InlineData(new[] { HeroB, SpellA, HeroA }, new[] { "H11-Party", "H12-Party" }, new[] { "H12-Party", "H11-Party" }, new[] { false, false, true })]
    // No party portrait: the card's own picture; no picture at all: the plain colour.
    [InlineData(new[] { HeroA, HeroC }, new[] { "H11" }, new[] { "H11", "" }, new[] { false, false, true })]
    // No heroes: every place locked and no portrait.
    [InlineData(new[] { SpellA }, new[] { "H11-Party" }, new string[0], new[] { true, true, true })]
    public void EachHeroOfTheCurrentPartyFillsTheNextPlaceWithItsPartyPortrait(int[] party, string[] sprites, string[] portraits, bool[] locks)
    {
        var group = Attach(sprites);
        group.SetData(Profile(party));

        Assert.Equal(portraits, group.PortraitsShown);
        Assert.Equal(locks, group.LocksShown);
        Assert.Equal(locks.Select(l => !l), group.HeroImages.Select(h => h.GameObject.ActiveSelf));
    }

    [Fact]
    public void AShorterPartyClearsThePlacesALongerOneFilled()
    {
        var group = Attach("H11-Party", "H12-Party", "H13-Party");
        group.SetData(Profile([HeroA, HeroB, HeroC]));
        Assert.Equal([false, false, false], group.LocksShown);

        group.SetData(Profile([HeroC]));
        Assert.Equal(["H13-Party"], group.PortraitsShown);
        Assert.Equal([false, true, true], group.LocksShown);
        Assert.All(group.HeroImages.Skip(1), h => Assert.Null(h.Sprite));
        group.SetData(null);
        Assert.Empty(group.PortraitsShown);
    }

    [Fact]
    public void EditOpensTheEditorWithTheBattleSetUpStateOnlyWhileWired()
    {
        party.Player.Use(Profile([HeroA, SpellA]));
        var group = Attach();
        var screens = party.Screens;
        screens.PopAllAndPushLayout(party.Menu.Menu.GetLayout<CollectionsScreen>(), true, true);
        party.Menu.Scope.Engine.Advance(Frame, 2);

        group.EditButton!.OnClick.Invoke();
        Assert.IsNotType<BattleScreen>(screens.TopLayout);

        group.Init();
        group.Init();
        group.EditButton.OnClick.Invoke();
        party.Menu.Scope.Engine.Advance(Frame, 2);
        Assert.IsType<BattleScreen>(screens.TopLayout);
        Assert.True(GameComponentFactory.Instance.HasComponent(typeof(ZorvClient.GameModes.GameModeBattleSetupState)));
        Assert.Equal(2, screens.Count);

        group.DeInit();
        group.EditButton.OnClick.Invoke();
        Assert.Equal(2, screens.Count);
    }

    /// <summary>
    /// The battle log's way out and back: over the player's own profile, the revenge dialog and its party's edit
    /// button (through the menu, by the profile's registered name) set the profile to open on its log next; over
    /// another screen they set nothing.
    /// </summary>
    [Theory]
    [InlineData(true, false, ProfileTab.Log)]
    [InlineData(true, true, ProfileTab.Log)]
    [InlineData(false, true, ProfileTab.Profile)]
    public void TheRevengeDialogAndItsEditOverTheOwnProfileBringTheProfileBackOnItsLog(bool overProfile, bool edit, ProfileTab next)
    {
        party.Player.Use(Profile([HeroA, SpellA]));
        var menu = party.Menu.Menu;
        var profile = menu.GetLayout<PlayerProfileScreen>();
        profile.SetData(null);
        party.Screens.PopAllAndPushLayout(overProfile ? profile : menu.GetLayout<CollectionsScreen>(), true, true);
        party.Menu.Scope.Engine.Advance(Frame, 2);
        var dialog = menu.GetLayout<RevengeBattleDialog>();
        dialog.SetData(new ZorvCore.Backend.Model.BattleSummary { Id = "b1", Attacker = new() { PlayerName = "Vask", AvatarId = "DEFAULT" } });
        menu.GetStack(GameMenuLayoutCollectionID.Dialog).PushLayout(dialog, true, true);
        party.Menu.Scope.Engine.Advance(Frame, 2);

        if (edit)
        {
            // The dialog's own setting spent, the edit button alone sets it again.
            profile.NextTab = ProfileTab.Profile;
            dialog.HeroGroup!.EditButton!.OnClick.Invoke();
            party.Menu.Scope.Engine.Advance(Frame, 2);
            Assert.IsType<BattleScreen>(party.Screens.TopLayout);
        }

        Assert.Equal(next, profile.NextTab);
        // The profile pushed again opens on that tab.
        party.Screens.PopAllAndPushLayout(profile, true, true);
        party.Menu.Scope.Engine.Advance(Frame, 2);
        Assert.Equal(next, profile.ShownTab);
    }

    [Fact]
    public void TheRevengeDialogShowsThePartysPortraitsAndRedrawsThemOnAPartyChangeOnlyWhileShown()
    {
        var profile = party.Player.Use(Profile([HeroA, SpellA]));
        Attach("H11-Party", "H12-Party", "H13-Party");
        var dialog = party.Menu.Menu.GetLayout<RevengeBattleDialog>();
        dialog.SetData(new ZorvCore.Backend.Model.BattleSummary { Id = "b1", Attacker = new() { PlayerName = "Vask", AvatarId = "DEFAULT" } });
        var dialogs = party.Menu.Menu.GetStack(GameMenuLayoutCollectionID.Dialog);
        dialogs.PushLayout(dialog, true, true);
        party.Menu.Scope.Engine.Advance(Frame, 2);
        var group = Assert.IsType<RaidPartyGroup>(dialog.HeroGroup);
        Assert.Equal([false, true, true], group.LocksShown);
        Assert.NotNull(group.EditButton);
        Assert.NotNull(dialog.OtherPlayerAvatar?.Sprite);

        // A hero added while the dialog is shown shows at once.
        profile.CurrentRaidParty!.Cards.Add(profile.GetPlayerCard(HeroB));
        EventManager.Instance.SendEvent(new RaidPartyUpdatedEvent());
        Assert.Equal([false, false, true], group.LocksShown);

        // Once the dialog has gone, a party change is not heard.
        Assert.True(dialog.HandleBackButtonPressed());
        party.Menu.Scope.Engine.Advance(Frame, 2);
        profile.CurrentRaidParty!.Cards.Add(profile.GetPlayerCard(HeroC));
        EventManager.Instance.SendEvent(new RaidPartyUpdatedEvent());
        Assert.Equal([false, false, true], group.LocksShown);
    }
}
