/*
 * Checks the panel that shows the objectives of a kingdom battle, by pushing and refreshing it and
 * reading back its groups, texts and bar. The constructor loads the shipped interface, attaches
 * the panel to a bare screen and gives it two sources the tests write to: the objectives object
 * and the target tuple. A test sets those, calls OnScreenPushed to begin a battle and, for
 * progress, changes the objectives and calls Refresh. Process state is shared, so it is reset
 * before and after each test.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;

namespace Orvandel.Game.Tests.Kingdom;

/// <summary>The kingdom objectives panel from its shipped template, over objectives the test sets.</summary>
[Collection(ProcessStateCollection.Name)]
public sealed class KingdomsAttackUIInfoTests : IDisposable
{
    sealed class Objectives : IKingdomObjectives
    {
        public int TargetableObjectives { get; set; }

        /// <summary>
        /// Null until a test sets it, which is the case of a battle without a boss.
        /// </summary>
        public (int Health, int MaxHealth)? Boss { get; set; }
    }

    readonly EngineScope scope;
    readonly Objectives objectives = new();
    readonly KingdomsAttackUIInfo panel;
    (KingdomAttackType Type, bool InKingdoms) target = (KingdomAttackType.None, false);

    public KingdomsAttackUIInfoTests()
    {
        ProcessState.Reset();
        scope = new EngineScope(new DirectoryResourceSource(BuiltInResources.DefaultRoot));
        // The interface content has to be loaded before AttachTo, because the panel is built from
        // it.
        ZorvClient.UI.GameMenu.LoadInterfaceContent(scope.Engine, Path.Combine(BuiltInResources.DataFolder, "ui"));
        var screen = new GameObject("AttackModeScreen", scope.Engine.ActiveScene);
        screen.AddComponent<RectTransform>();
        panel = KingdomsAttackUIInfo.AttachTo(screen)!;
        panel.Objectives = objectives;
        // The lambda reads the field at each call, so a test can change the target after the panel
        // is attached.
        panel.Target = () => target;
        Assert.Same(panel, KingdomsAttackUIInfo.AttachTo(screen));
    }

    public void Dispose()
    {
        scope.Dispose();
        ProcessState.Reset();
    }

    bool[] Shown() => [panel.GoldGroup!.ActiveSelf, panel.CrystalGroup!.ActiveSelf, panel.BossGroup!.ActiveSelf, panel.BossDamage!.ActiveSelf];

    [Theory]
    [InlineData(KingdomAttackType.Camp, true, true, false, false)]
    [InlineData(KingdomAttackType.CrystalCave, true, false, true, false)]
    [InlineData(KingdomAttackType.GateKeeper, true, false, false, true)]
    [InlineData(KingdomAttackType.Fortress, true, false, false, false)]
    [InlineData(KingdomAttackType.Citadel, true, false, false, false)]
    [InlineData(KingdomAttackType.Camp, false, false, false, false)] // a battle off the kingdom map
    public void EachPushShowsTheGroupOfTheTargetOnlyInKingdomBattlesThatAreNotAgainstAFortress(KingdomAttackType type, bool inKingdoms, bool gold, bool crystal, bool boss)
    {
        // A gatekeeper is pushed first so that the boss group is up; the second push has to hide
        // it as well as show the new target's group.
        target = (KingdomAttackType.GateKeeper, true);
        panel.OnScreenPushed();
        target = (type, inKingdoms);
        objectives.TargetableObjectives = 4;

        panel.OnScreenPushed();

        Assert.Equal([gold, crystal, boss, boss], Shown());
    }

    [Theory]
    [InlineData(KingdomAttackType.Camp)]
    [InlineData(KingdomAttackType.CrystalCave)]
    public void ACampOfFourCountsFromZeroAsObjectivesFall(KingdomAttackType type)
    {
        target = (type, true);
        objectives.TargetableObjectives = 4;
        var count = type == KingdomAttackType.Camp ? panel.GoldCount! : panel.CrystalCount!;

        // The push takes 4 as the total; with 3 left, the refresh shows 4 - 3 = 1 of 4.
        panel.OnScreenPushed();
        Assert.Equal("0/4", count.Text);
        objectives.TargetableObjectives = 3;
        panel.Refresh();

        Assert.Equal("1/4", count.Text);
    }

    [Fact]
    public void AGatekeeperShowsItsHealthWithSeparatorsTheBarAndThePlainDamage()
    {
        target = (KingdomAttackType.GateKeeper, true);
        objectives.Boss = (20000, 20000);
        panel.OnScreenPushed();

        objectives.Boss = (12500, 20000);
        panel.Refresh();

        Assert.Equal("12,500/20,000", panel.BossHealthText!.Text);
        // 12,500 of 20,000 fills 0.625 of the bar, and the damage is the missing 20,000 - 12,500 =
        // 7500, written without a separator.
        Assert.Equal(0.625f, panel.BossHealthBar!.FillAmount, 4);
        Assert.Equal("7500", panel.BossDamageText!.Text);
        Assert.Equal(12500, panel.LastBossHealth);
    }

    [Fact]
    public void AGatekeeperBattleWithoutABossShowsZeroesAndLeavesTheBarAlone()
    {
        target = (KingdomAttackType.GateKeeper, true);
        panel.OnScreenPushed();
        // Read after the push, so the comparison below covers what Refresh alone does to the bar
        // when Boss is null.
        var fill = panel.BossHealthBar!.FillAmount;

        panel.Refresh();

        Assert.Equal("0/0", panel.BossHealthText!.Text);
        Assert.Equal(fill, panel.BossHealthBar.FillAmount);
        Assert.Equal("0", panel.BossDamageText!.Text);
    }

    [Fact]
    public void AFortressBattleDoesNotUpdateThePanel()
    {
        target = (KingdomAttackType.Camp, true);
        objectives.TargetableObjectives = 4;
        panel.OnScreenPushed();
        target = (KingdomAttackType.Fortress, true);
        objectives.TargetableObjectives = 1;

        // One objective left of four would read 3/4 if this refresh counted; the text has to stay
        // as the camp's push wrote it.
        panel.Refresh();

        Assert.Equal("0/4", panel.GoldCount!.Text);
    }
}
