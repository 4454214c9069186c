using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvClient.UI.Cards;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Cards.CardStatReadersTests;

namespace Orvandel.Game.Tests.Cards;

/// <summary>The screen after a vault that gave a hero for the first time, on its template over the readers' small rules set.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class PostVaultHeroUnlockScreenTests : IDisposable
{
    readonly MenuScope fixture = new();
    readonly PlayerProfile profile = new();

    public PostVaultHeroUnlockScreenTests()
    {
        Load();
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
    }

    public void Dispose() => fixture.Dispose();

    static int Row(int cardId) => CardSimDataFacade.Instance.GetIndex(cardId);

    PostVaultHeroUnlockScreen Show(params int[] heroCards)
    {
        var screen = fixture.Menu.GetLayout<PostVaultHeroUnlockScreen>();
        fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).PushLayout(screen, true, true);
        screen.SetData(heroCards.Select(Row));
        for (var i = 0; i < 60 && !screen.IsInShownState; i++)
            fixture.Scope.Engine.Advance(1.0 / 30, 1);
        return screen;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheFirstHeroWonShowsItsFaceAndItsAbilityCardsPoppingInExactlyWhenOwned(bool ownsAbility)
    {
        profile.PlayerCards = [new Card { CardId = Knight, Level = 1, Count = 1 }, new Card { CardId = Mage, Level = 1, Count = 1 }];
        if (ownsAbility)
            profile.PlayerCards.Add(new Card { CardId = Slow, Level = 1 });

        var screen = Show(Knight, Mage);

        // Only the first hero shows; without a registered "-Full" picture it keeps its name, face and abilities.
        Assert.Equal(("$KNIGHT", ""), (screen.NameText, screen.PictureName));
        Assert.Equal((Knight, false), (screen.HeroCard?.CardId, screen.HeroCard?.Locked));
        var ability = Assert.Single(screen.AbilityCards);
        Assert.Equal((Slow, ownsAbility, !ownsAbility), (ability.Card?.CardId, ability.Unlocked, ability.LockShown));
        Assert.True(ability.Playing);
        Assert.NotNull(GameComponentFactory.Instance.GetComponent<HeroAbilityMap>());

        // A hero without ability cards leaves no view of the earlier hero's.
        screen.SetData([Row(Mage)]);
        Assert.Equal(Mage, screen.HeroCard?.CardId);
        Assert.Empty(screen.AbilityCards);
    }
}
