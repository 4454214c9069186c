using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.Cards.CardStatReadersTests;
using O = ZorvClient.UI.Cards.CardStatDisplayOptions;
using S = ZorvClient.UI.Cards.CardDisplayStatType;

namespace Orvandel.Game.Tests.Cards;

/// <summary>The card details screen's stat rows on its template, over the readers' small rules set.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class CardDetailsStatRowsTests : IDisposable
{
    readonly MenuScope fixture = new();
    readonly PlayerProfile profile = new() { Gold = 1000, PEP = 0 };
    readonly List<string> sent = [];
    readonly List<Action<BackendResponse?>> replies = [];

    public CardDetailsStatRowsTests()
    {
        Load();
        CardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { rarity = 1, level = 2, cardsToThisLevel = 10, upgradeCostGold = 500, upgradeXpGain = 8, upgradeCostPEP = 0 }));
        GameComponentFactory.Instance.CreateComponent<LocalPlayer>().Profile = profile;
        CardDetailsScreen.SendUpgrade = (id, reply) =>
        {
            sent.Add(id);
            replies.Add(reply);
        };
    }

    public void Dispose() => fixture.Dispose();

    /// <summary>The theme the game loads with its interface, for the colours code gives its widgets.</summary>
    void LoadTheme() =>
        Assert.True(fixture.Scope.Engine.Ui.LoadTheme(Path.Combine(AppContext.BaseDirectory, "data", "ui", Orvandel.Engine.UiTheme.FileName)));

    CardDetailsScreen Show(int cardId)
    {
        var details = fixture.Menu.GetLayout<CardDetailsScreen>();
        fixture.Menu.GetStack(GameMenuLayoutCollectionID.Screen).PopAllAndPushLayout(details, true, true);
        fixture.Scope.Engine.Advance(1.0 / 30, 2);
        details.SetData(cardId);
        return details;
    }

    [Fact]
    public void AnUpgradableHeroListsItsTopLevelRowsWithTheNextLevelsChange()
    {
        profile.PlayerCards = [new Card { CardId = Knight, Level = 1, Count = 12 }];

        var rows = Show(Knight).StatRows;

        // The nested range row and the empty stat are not listed; six rows fit the template.
        Assert.Equal(
        [
            ("$STAT_Health", "500", "+25"),
            ("$STAT_DPSEnemyCharacter", "20$TIME_PER_SEC", "+2$TIME_PER_SEC"),
            ("$STAT_Cooldown", "1.5$TIME_SEC_SUFFIX", ""),
            ("$STAT_MovementSpeed", "$TEXT_SPEED_0", ""),
            ("$STAT_TargetType", "$TARGET_TYPE_GROUND", ""),
            ("$STAT_Health", "800", "+40"),
        ], rows);
    }

    static object Stat(S stat, O options = O.None, string icon = "") =>
        new { icon, valueID = (int)stat, description = "$STAT_" + stat, options = (int)options };

    /// <summary>Gives the knight another stat list.</summary>
    static void KnightStats(params object[] stats) =>
        CardRenderingDataFacade.Instance.OnLoadSet(RulesDocument.Rows(new { cardid = Knight, displayname = "$KNIGHT", stats }));

    static void Tap(ZorvClient.UI.Cards.StatsContainer row) => row.Root.GetComponent<Orvandel.Engine.Button>()!.OnClick.Invoke();

    [Theory]
    // copies, gold, level: the health row's change as shown, and whether it is marked ready
    [InlineData(12, 1000, 1, "+25", true)] // the card can be upgraded now: the change beside the ready arrow
    [InlineData(4, 1000, 1, "+25", false)] // short of copies: the change shows, dim, without the arrow
    [InlineData(12, 100, 1, "+25", false)] // short of gold
    [InlineData(0, 1000, 2, "", false)] // the top level: nothing to gain
    [InlineData(0, 1000, 0, "", false)] // locked: nothing to gain yet
    public void AStatRowShowsTheNextLevelsChangeAndMarksItReadyWhileTheCardCanBeUpgraded(int copies, int gold, int level, string change, bool ready)
    {
        profile.Gold = gold;
        profile.PlayerCards = level > 0 ? [new Card { CardId = Knight, Level = level, Count = copies }] : [];
        LoadTheme();

        var details = Show(Knight);
        var health = details.Stats[0];

        Assert.Equal((change, ready, ready), (health.ShownUpgradeText, health.ReadyToUpgrade, health.ReadyMarkShown));
        Assert.NotEqual(health.ReadyColor, health.ShownColor);
        if (change.Length > 0)
            Assert.Equal(ready ? health.ReadyColor : health.ShownColor, health.UpgradeColor);
        // the cooldown is the same at the next level: no change and no ready mark, whatever the card can do
        var cooldown = details.Stats[2];
        Assert.Equal(("$STAT_Cooldown", "", false, false), (cooldown.TitleText, cooldown.ShownUpgradeText, cooldown.ReadyToUpgrade, cooldown.ReadyMarkShown));
    }

    [Fact]
    public void ARowWithNestedRowsCarriesTheInfoMarkAndATapOpensThemBelowIt()
    {
        profile.PlayerCards = [new Card { CardId = Knight, Level = 1, Count = 12 }];
        var details = Show(Knight);

        // the cooldown row is followed by the nested range row: it alone carries the mark; the rows keep their stats' places
        Assert.Equal([false, false, true, false, false, false], details.Stats.Select(r => r.IsParent));
        Assert.Equal([0, 1, 2, 4, 5, 6], details.Stats.Select(r => r.StatIndex));

        Tap(details.Stats[0]); // no nested rows: nothing opens
        Assert.False(details.SecondaryStatsShown);

        Tap(details.Stats[2]);
        Assert.True(details.SecondaryStatsShown);
        Assert.Same(details.Stats[2], details.ActiveSecondaryStat);
        Assert.True(details.SecondaryStatsBelow); // the third row of six is in the upper half
        Assert.Equal([("$STAT_Range", 3, false)],
            details.SecondaryStats.Where(r => r.Root.ActiveSelf).Select(r => (r.TitleText, r.StatIndex, r.IsParent)));

        details.SecondaryStatsCloseButton!.OnClick.Invoke();
        Assert.False(details.SecondaryStatsShown);
        Assert.Null(details.ActiveSecondaryStat);

        // open again, then another card: the panel closes with the rows it belonged to
        Tap(details.Stats[2]);
        details.SetData(Fireball);
        Assert.False(details.SecondaryStatsShown);
        Assert.All(details.Stats.Where(r => r.Root.ActiveSelf), r => Assert.False(r.IsParent));
    }

    [Theory]
    // the parent's row, how many nested stats follow it: the panel holds up to three, stopping at the next top-level stat
    [InlineData(0, 2, true)]
    [InlineData(5, 2, false)] // the last row sits in the lower half: the panel opens above it
    [InlineData(1, 4, true)]
    public void TheNestedPanelListsTheStatsAfterItsRowUpToTheNextTopLevelOne(int parentRow, int nested, bool below)
    {
        var stats = new List<object>();
        stats.AddRange(Enumerable.Range(0, parentRow).Select(_ => Stat(S.Health)));
        stats.Add(Stat(S.Cooldown));
        stats.AddRange(Enumerable.Range(0, nested).Select(_ => Stat(S.Range, O.Nested)));
        stats.Add(Stat(S.MovementSpeed));
        stats.Add(Stat(S.Range, O.Nested));
        KnightStats([.. stats]);
        profile.PlayerCards = [new Card { CardId = Knight, Level = 1, Count = 12 }];
        var details = Show(Knight);

        Tap(details.Stats[parentRow]);

        Assert.Equal(below, details.SecondaryStatsBelow);
        Assert.Equal(Enumerable.Range(parentRow + 1, Math.Min(nested, 3)),
            details.SecondaryStats.Where(r => r.Root.ActiveSelf).Select(r => r.StatIndex));
        // the row after the nested ones is a parent of its own
        if (parentRow + 1 < details.Stats.Count(r => r.Root.ActiveSelf))
            Assert.True(details.Stats[parentRow + 1].IsParent);
    }

    [Fact]
    public void ARowShowsItsStatsIconWhenTheAtlasHasItAndNoneOtherwise()
    {
        var atlas = new Orvandel.Engine.SpriteAtlas("ui", "ui-atlas");
        atlas.Add(new Orvandel.Engine.UiSprite("icon_stat_health", "ui-atlas", new Orvandel.Engine.Rect(0, 0, 64, 64), 64, 64));
        fixture.Scope.Engine.Ui.Atlases.Register(atlas);
        KnightStats(Stat(S.Health, icon: "icon_stat_health"), Stat(S.Cooldown, icon: "icon_stat_unknown"), Stat(S.Health));
        profile.PlayerCards = [new Card { CardId = Knight, Level = 1 }];

        var details = Show(Knight);

        Assert.Equal(["ui/icon_stat_health", null, null], details.Stats.Take(3).Select(r => r.IconSprite));
    }

    [Fact]
    public void WithoutAnAnimationARowsUpgradeLandsAtOnceAndItsChangeIsJudgedAgain()
    {
        profile.PlayerCards = [new Card { CardId = Knight, Level = 1, Count = 12 }];
        var row = new ZorvClient.UI.Cards.StatsContainer(Show(Knight).Stats[0].Root, null);
        row.SetData(new ZorvClient.UI.Cards.StatItemDescription(0, "$STAT_Health", "500", "+25", ""), false, true, true);
        Assert.True(row.ReadyMarkShown);

        row.DoUpgrade(new ZorvClient.UI.Cards.StatItemDescription(0, "$STAT_Health", "525", "+26", ""), true, true);
        Assert.Equal(("525", "+26", true, false), (row.ValueText, row.ShownUpgradeText, row.ReadyToUpgrade, row.Upgrading));

        // the new level is the top one: nothing more to gain, so neither the change nor the ready mark shows
        row.DoUpgrade(new ZorvClient.UI.Cards.StatItemDescription(0, "$STAT_Health", "550", "", ""), true, true);
        Assert.Equal(("550", "", false, false, false), (row.ValueText, row.ShownUpgradeText, row.ShowUpgradeValue, row.ReadyToUpgrade, row.ReadyMarkShown));
    }

    [Fact]
    public void ACardAtItsTopLevelShowsNoChangesAndAnotherCardReplacesTheRows()
    {
        // No progression row for level 3: the card is at its top level.
        profile.PlayerCards = [new Card { CardId = Knight, Level = 2, Count = 0 }, new Card { CardId = Fireball, Level = 1 }];
        var details = Show(Knight);

        Assert.All(details.StatRows, r => Assert.Equal("", r.Upgrade));
        Assert.Equal("525", details.StatRows[0].Value);

        details.SetData(Fireball);

        Assert.Equal(["$CARD_PLAYTYPE_GLOBAL", "120"], details.StatRows.Select(r => r.Value));
    }

    [Theory]
    [InlineData(null, "$TEXT_LEVEL 1")] // an owned hero's ability the profile does not list stands at level 1
    [InlineData(3, "$TEXT_LEVEL 3")]
    public void AHeroListsTheAbilityCardsItTriggers(int? abilityLevel, string shown)
    {
        profile.PlayerCards = abilityLevel is { } level
            ? [new Card { CardId = Knight, Level = 4 }, new Card { CardId = Slow, Level = level }]
            : [new Card { CardId = Knight, Level = 4 }];
        var details = Show(Knight);

        // the triggered ability without a card (999) is left out
        Assert.Equal([("$SLOW", shown)], details.AbilityRows);

        details.SetData(Fireball);
        Assert.Empty(details.AbilityRows);
    }

    [Theory]
    // below the hero's level with the gold: offered and payable; short of gold: offered, not payable
    [InlineData(4, 1, 1000, true, true)]
    [InlineData(4, 1, 100, true, false)]
    // at the hero's level: not offered
    [InlineData(2, 2, 1000, false, false)]
    public void AnAbilityIsOfferedBelowItsHerosLevelAndPayableWithTheGold(int heroLevel, int abilityLevel, int gold, bool offered, bool payable)
    {
        CardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { rarity = 1, level = 2, cardsToThisLevel = 10, upgradeCostGold = 500, upgradeXpGain = 8, upgradeCostPEP = 0 },
            new { rarity = 1, level = 3, cardsToThisLevel = 20, upgradeCostGold = 900, upgradeXpGain = 8, upgradeCostPEP = 0 }));
        profile.Gold = gold;
        profile.PlayerCards = [new Card { CardId = Knight, Level = heroLevel }, new Card { CardId = Slow, Level = abilityLevel }];

        var button = Show(Knight).AbilityUpgradeButton(0)!;

        Assert.Equal((offered, payable), (button.GameObject.ActiveSelf, offered && button.Interactable));
    }

    [Theory]
    [InlineData(1000, 100, true)]
    [InlineData(1000, 10, false)] // the gold, too little PEP
    [InlineData(100, 100, false)] // the PEP, too little gold
    public void AnAbilitysPriceReadsPayableAndTakesTapsOnlyWhenBothCurrenciesCoverIt(int gold, int pep, bool payable)
    {
        CardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { rarity = 1, level = 2, cardsToThisLevel = 10, upgradeCostGold = 500, upgradeXpGain = 8, upgradeCostPEP = 40 }));
        (profile.Gold, profile.PEP) = (gold, pep);
        profile.PlayerCards = [new Card { CardId = Knight, Level = 4 }];
        LoadTheme();

        var details = Show(Knight);
        var ability = details.AbilityUpgrader(0)!;
        Assert.NotEqual(ability.AvailableColor, ability.UnavailableColor);

        Assert.Equal("<sprite=20>500 <sprite=32>40", ability.PriceText);
        Assert.Equal(payable ? ability.AvailableColor : ability.UnavailableColor, ability.PriceColor);
        Assert.Equal(payable, details.AbilityUpgradeButton(0)!.Interactable);
    }

    [Theory]
    [InlineData(12, 1000, true, true)]
    [InlineData(12, 100, false, false)] // short of gold: the price reads unpayable
    [InlineData(4, 1000, true, false)] // short of copies: the gold covers the price, the button still takes no tap
    public void TheUpgradeButtonsPriceFollowsTheGoldAndItsTitleDimsWhileItTakesNoTap(int copies, int gold, bool goldCovers, bool pressable)
    {
        profile.Gold = gold;
        profile.PlayerCards = [new Card { CardId = Knight, Level = 1, Count = copies }];
        LoadTheme();

        var details = Show(Knight);
        var upgrade = details.Upgrader!;

        Assert.Equal(goldCovers ? upgrade.AvailableColor : upgrade.UnavailableColor, upgrade.PriceColor);
        Assert.Equal((pressable, pressable ? 1f : ZorvClient.UI.Cards.UpgradeButton.UnavailableTitleAlpha), (details.UpgradeButton!.Interactable, upgrade.TitleAlpha));
    }

    [Fact]
    public void AnAbilityUpgradeSendsTheAbilityCardAndHoldsEveryButtonUntilTheAnswer()
    {
        profile.PlayerCards = [new Card { CardId = Knight, Level = 4 }];
        profile.PEP = 100;
        CardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { rarity = 1, level = 2, cardsToThisLevel = 10, upgradeCostGold = 500, upgradeXpGain = 8, upgradeCostPEP = 40 }));
        var details = Show(Knight);
        Assert.Equal("<sprite=20>500 <sprite=32>40", details.AbilityPriceText(0)); // paid in gold and PEP: both show
        int? raised = null;
        CardDetailsScreen.CardUpgraded += (id, level) => raised = id == Slow ? level : null;
        (int Card, int Level, int Gold, int Pep, int Xp)? upgraded = null;
        Action<Card, int, int, int> onUpgraded = (card, gold, pep, xp) => upgraded = (card.CardId, card.Level, gold, pep, xp);
        ZorvClient.UI.Cards.CardUpgraded.AddListener(onUpgraded);

        details.AbilityUpgradeButton(0)!.OnClick.Invoke();
        details.AbilityUpgradeButton(0)!.OnClick.Invoke(); // held: one request
        details.UpgradeButton!.OnClick.Invoke();

        Assert.Equal([Slow.ToString(System.Globalization.CultureInfo.InvariantCulture)], sent);
        Assert.True(details.Waiting);
        Assert.False(details.AbilityUpgradeButton(0)!.Interactable);

        // the service adds the ability at level 2 and takes the gold
        profile.PlayerCards = [new Card { CardId = Knight, Level = 4 }, new Card { CardId = Slow, Level = 2 }];
        profile.Gold = 500;
        replies[0](new BackendResponse(BackendResponse.BaseResponseData.FakeBaseResponseData));

        Assert.False(details.Waiting);
        Assert.Equal(2, raised);
        ZorvClient.UI.Cards.CardUpgraded.RemoveListener(onUpgraded);
        Assert.Equal((Slow, 2, 500, 40, 8), upgraded); // an ability card is paid in gold and PEP
        Assert.Equal([("$SLOW", "$TEXT_LEVEL 2")], details.AbilityRows);
        Assert.False(details.AbilityUpgradeButton(0)!.GameObject.ActiveSelf); // no level 3 row
    }

    [Fact]
    public void AfterAnUpgradeTheRowsThatPromisedAChangeCountUpToTheNewLevelsValues()
    {
        profile.PlayerCards = [new Card { CardId = Knight, Level = 1, Count = 12 }];
        var details = Show(Knight);
        Assert.True(details.Stats[0].ReadyMarkShown);
        details.Upgrade();
        profile.PlayerCards = [new Card { CardId = Knight, Level = 2, Count = 2 }];
        profile.Gold = 500;
        replies[0](new BackendResponse(BackendResponse.BaseResponseData.FakeBaseResponseData));

        // the level shows at once; the rows that promised a change start from their old values, their change hidden
        Assert.Equal("$TEXT_LEVEL 2", details.LevelText);
        Assert.True(details.Counter!.Running);
        Assert.Equal(("500", ""), (details.StatRows[0].Value, details.StatRows[0].Upgrade));
        Assert.False(details.Stats[0].ReadyMarkShown);
        Assert.Equal("1.5$TIME_SEC_SUFFIX", details.StatRows[2].Value); // no change promised: nothing counts

        fixture.Scope.Engine.Advance(1.0 / 30, 9);
        int health = int.Parse(details.StatRows[0].Value, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(health, 501, 524);
        Assert.EndsWith("$TIME_PER_SEC", details.StatRows[1].Value);

        fixture.Scope.Engine.Advance(1.0 / 30, 20);
        Assert.False(details.Counter.Running);
        // level 2 is the top level here: the new values with no further change
        Assert.Equal(
            [("525", ""), ("22$TIME_PER_SEC", ""), ("1.5$TIME_SEC_SUFFIX", ""), ("840", "")],
            details.StatRows.Where((_, i) => i is 0 or 1 or 2 or 5).Select(r => (r.Value, r.Upgrade)));
    }

    [Fact]
    public void LeavingOrAnotherCardEndsTheCountingOnTheNewTexts()
    {
        CardProgressionDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { rarity = 1, level = 2, cardsToThisLevel = 10, upgradeCostGold = 500, upgradeXpGain = 8, upgradeCostPEP = 0 },
            new { rarity = 1, level = 3, cardsToThisLevel = 20, upgradeCostGold = 900, upgradeXpGain = 8, upgradeCostPEP = 0 }));
        profile.PlayerCards = [new Card { CardId = Knight, Level = 1, Count = 12 }];
        var details = Show(Knight);
        details.Upgrade();
        profile.PlayerCards = [new Card { CardId = Knight, Level = 2, Count = 2 }];
        replies[0](new BackendResponse(BackendResponse.BaseResponseData.FakeBaseResponseData));
        fixture.Scope.Engine.Advance(1.0 / 30, 3);

        // a refresh mid-way (the currency bar's, another screen's) lands every row on level 2 with level 3's change
        details.Refresh();

        Assert.False(details.Counter!.Running);
        Assert.Equal(("525", "+26"), (details.StatRows[0].Value, details.StatRows[0].Upgrade));
    }

    [Fact]
    public void TheHeroAbilityMapListsHandedOutHeroesAbilityCardsAtLevelOneAndNothingForOthers()
    {
        var map = new ZorvClient.UI.Cards.HeroAbilityMap();
        map.Create();

        // the knight triggers the slow ability (a card) and ability 999 (no card: left out)
        Assert.True(map.TryGetAbilityCards(Knight, out var abilities));
        Assert.Equal([(Slow, 1, 0)], abilities.Select(c => (c.CardId, c.Level, c.Count)));
        Assert.False(map.TryGetAbilityCards(Fireball, out var none));
        Assert.Empty(none);

        // a hero withheld from distribution is left out
        CardSimDataFacade.Instance.OnLoadSet(RulesDocument.Rows(
            new { cardid = Knight, targetid = 1, targettype = 1, status = 1, rarity = 1, leaguelevel = 1 },
            new { cardid = Slow, targetid = 300, targettype = 3, status = 0, rarity = 1, leaguelevel = 1 }));
        map.Create();
        Assert.False(map.TryGetAbilityCards(Knight, out _));
        map.Destroy();
    }

    [Theory]
    [InlineData(Slow, 1, 4, 1000, 0, true, true)]
    [InlineData(Slow, 1, 4, 100, 0, true, false)] // short of the gold: shown, not affordable
    [InlineData(Slow, 0, 4, 1000, 0, false, false)] // level 0: no mark
    [InlineData(Slow, 4, 4, 1000, 0, false, false)] // at the hero's level: no mark whatever the player can pay
    [InlineData(Knight, 1, 4, 1000, 0, false, false)] // a hero is upgraded by copies, not by the mark
    public void AnAbilityCardsUpgradeMarkShowsBelowItsHerosLevelWithWhetherItCanBePaid(int card, int level, int heroLevel, int gold, int pep, bool shown, bool affordable) =>
        Assert.Equal((shown, affordable), ZorvClient.UI.Cards.DetailedViewCard.UpgradeMark(new Card { CardId = card, Level = level }, heroLevel, gold, pep));

    [Fact]
    public void TappingAnAbilityCardSelectsItAloneAndReselectingItKeepsItsBlend()
    {
        profile.PlayerCards = [new Card { CardId = Knight, Level = 4 }];
        var details = Show(Knight);
        var first = details.AbilityCards[0];
        Assert.True(first.MarkShown);
        Assert.Equal(Slow, first.Card!.CardId);

        first.Root.GetComponent<Orvandel.Engine.Button>()!.OnClick.Invoke();
        Assert.Equal([true, false, false], details.AbilityCards.Select(c => c.Selected));
        var blend = first.Blend;
        details.Select(first);
        Assert.Equal(blend, first.Blend);
    }
}
