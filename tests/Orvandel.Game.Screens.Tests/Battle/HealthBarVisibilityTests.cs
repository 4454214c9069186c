/*
 * Checks when battle health bars show and hide, what they display and which pool they come from.
 * The first class drives a single bar by hand: Bar builds it, Run feeds it small time steps and
 * the test reads its state. The other two classes spawn combatants through RendererFixture and
 * reach each bar through its combatant's twin, with time passing in Frames. A test sets health or
 * sends a message first, then advances time before it expects a bar to hide.
 */
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Fortress;
using Orvandel.Game.Tests.Presentation.Combat;
using ZorvCore;
using Int3 = XnaGeometry.Int3;
using ZorvClient;
using ZorvClient.UI;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>
/// When a battle's health bar shows: two seconds after it is attached or its health changes or the battlefield is
/// clicked; a friendly bar at or below the warning share stays; an enemy bar is hidden for good in the attack.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class HealthBarVisibilityTests : IDisposable
{
    readonly EngineScope scope = new();
    readonly GameObject parent;
    readonly GameObject owner;

    public HealthBarVisibilityTests()
    {
        ProcessState.Reset();
        parent = new GameObject("bars");
        owner = new GameObject("owner");
    }

    public void Dispose()
    {
        ProcessState.Reset();
        scope.Dispose();
    }

    /// <summary>
    /// MaxHealth is 100, so a test's CurrentHealth reads as a percentage: 20 is a share of 0.20,
    /// under the default warning of 0.25.
    /// </summary>
    HealthBar Bar(bool friendly, float warning = 0.25f)
    {
        var bar = new HealthBar(parent, false);
        bar.TakeInUse();
        bar.Owner = owner.Transform;
        bar.Friendly = friendly;
        bar.WarningShare = warning;
        bar.MaxHealth = 100;
        return bar;
    }

    static void Run(HealthBar bar, float seconds, bool attack)
    {
        // The 1e-4 keeps summed float error from adding a step: 1.9 seconds gives nineteen updates
        // and 0.2 gives two, so the pair lands at 2.1, just past the two-second limit.
        for (float t = 0f; t < seconds - 1e-4f; t += 0.1f)
            bar.Update(0.1f, true, attack);
    }

    /// <summary>
    /// A share of 0.20 is under the warning, so five seconds do not hide the bar. At 0.30 the two
    /// seconds count from that change of health. A friendly bar ends in Hidden even in the attack,
    /// where an enemy's ends in FullHidden.
    /// </summary>
    [Fact]
    public void AFriendlyBarAtTwentyPercentWithAWarningOfTwentyFiveStaysShownAndHidesOnceHealed()
    {
        var bar = Bar(friendly: true);
        bar.CurrentHealth = 20;
        Run(bar, 5f, attack: true);
        Assert.True(bar.Showing);
        Assert.True(bar.Critical);

        bar.CurrentHealth = 30;
        Run(bar, 1.9f, attack: true);
        Assert.True(bar.Showing);
        Run(bar, 0.2f, attack: true);
        Assert.False(bar.Showing);
        Assert.Equal(HealthBarState.Hidden, bar.State);
    }

    [Theory]
    [InlineData(true, HealthBarState.FullHidden)]
    [InlineData(false, HealthBarState.Hidden)]
    public void AnEnemyBarHidesTwoSecondsAfterItsLastChangeForGoodInTheAttack(bool attack, HealthBarState after)
    {
        var bar = Bar(friendly: false);
        bar.CurrentHealth = 10; // low, but enemy bars never stay for it
        Run(bar, 1.9f, attack);
        Assert.True(bar.Showing);
        Run(bar, 0.2f, attack);
        Assert.False(bar.Showing);
        Assert.Equal(after, bar.State);
        // Hidden for good takes the level away too; merely hidden keeps it.
        Assert.Equal(after == HealthBarState.Hidden, bar.LevelShowing);
    }

    /// <summary>
    /// The bar's showing time has already run out when the attack begins, so a single update with
    /// attackState set must still move it from Hidden to FullHidden.
    /// </summary>
    [Fact]
    public void AnEnemyBarHiddenBeforeTheAttackIsHiddenForGoodOnTheAttacksFirstFrame()
    {
        var bar = Bar(friendly: false);
        bar.CurrentHealth = 80;
        Run(bar, 2.1f, attack: false);
        Assert.Equal(HealthBarState.Hidden, bar.State);

        bar.Update(0.1f, true, attackState: true);

        Assert.Equal(HealthBarState.FullHidden, bar.State);
    }

    [Fact]
    public void AStationarysCooldownShowsUnderItsBarWhileItRuns()
    {
        var bar = Bar(friendly: false);
        var timer = new SpawnTimer();
        bar.SpawnTimer = timer;
        bar.CurrentHealth = 50;
        bar.Update(0.1f, true);
        Assert.False(bar.SpawnTimerShowing);

        timer.Init(4f, 1f);
        timer.Active = true;
        timer.UpdateTimer(1f);
        bar.Update(0.1f, true);
        Assert.True(bar.SpawnTimerShowing);
        // One second off Init's four leaves three, and 3 / 4 = 0.75: the fill is the share still
        // to run, not the share passed.
        Assert.Equal(0.75f, bar.SpawnTimerFill, 3);

        timer.Active = false;
        bar.Update(0.1f, true);
        Assert.False(bar.SpawnTimerShowing);
    }

    /// <summary>
    /// At 90 the bar is no longer critical, and the very next update must put back exactly
    /// FriendlyFill, with no tint left over.
    /// </summary>
    [Fact]
    public void ACriticalBarFlashesTowardRed()
    {
        var bar = Bar(friendly: true);
        bar.CurrentHealth = 10;
        bar.Update(0.25f, true);
        Assert.True(bar.Critical);
        Assert.NotEqual(HealthBar.FriendlyFill, bar.FillColor);
        bar.CurrentHealth = 90;
        bar.Update(0.1f, true);
        Assert.Equal(HealthBar.FriendlyFill, bar.FillColor);
    }

    /// <summary>
    /// The share is the percentage over 100. Health 1 of 100 is 0.01, which is below 0.25, so that
    /// bar stays past three seconds; against 0 or -0.01 it is above the warning and hides.
    /// </summary>
    [Theory]
    [InlineData(25, 0.25f)]
    [InlineData(-1, -0.01f)]
    [InlineData(0, 0f)]
    public void TheWarningShareIsTheTuningPercentageAndAMissingValueNeverWarns(int percentage, float share)
    {
        Assert.Equal(share, HealthBarPools.WarningShareOf(percentage), 5);
        var bar = Bar(friendly: true, warning: share);
        bar.CurrentHealth = 0 + 1;
        Run(bar, 3f, attack: true);
        Assert.Equal(percentage >= 1, bar.Showing);
    }
}

/// <summary>The battle's pools: a click on the battlefield shows every bar in use again, and a released bar no longer.</summary>
[Collection(FortressCollection.Name)]
public sealed class HealthBarPoolEventTests : IDisposable
{
    readonly RendererFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void AClickOnTheBattlefieldShowsEveryBarInUseAgainAndAReleasedBarNoLonger()
    {
        var enemy = f.SpawnCharacter(new Int3(40, 0, 8), team: 1);
        var other = f.SpawnCharacter(new Int3(60, 0, 8), team: 1);
        var bar = f.Twin(enemy).RenderObject.HealthBar!;
        var released = f.Twin(other).RenderObject.HealthBar!;
        // This passes the two seconds, so both bars have left Visible and a return to it can come
        // from the message alone.
        f.Frames(2.5f);
        Assert.NotEqual(HealthBarState.Visible, bar.State);
        f.Renderer.HealthBars!.Release(released);

        ShowHealthBarsEvent.SendMessage();

        Assert.Equal(HealthBarState.Visible, bar.State);
        Assert.NotEqual(HealthBarState.Visible, released.State);
        Assert.DoesNotContain(released, f.Renderer.HealthBars.InUse);
    }
}

/// <summary>What a bar the renderer hands out carries: the level and damage icon, the pool of the player's side, the world camera's say.</summary>
[Collection(FortressCollection.Name)]
public sealed class HealthBarContentTests
{
    [Fact]
    public void ABarShowsItsCombatantsLevelAndDamageIconAndKeepsTheLevelWhenTheBarHides()
    {
        using var f = new RendererFixture();
        var atlas = new SpriteAtlas("ui", "ui-texture");
        atlas.Add(new UiSprite("damage_physical", "ui-texture", new Rect(0f, 0f, 16f, 16f), 64, 64));
        atlas.Add(new UiSprite("damage_magical", "ui-texture", new Rect(16f, 0f, 16f, 16f), 64, 64));
        // The atlas is registered before Init so that the damage sprites can be found when the
        // references are set up. The references are static, so the finally block clears them even
        // when an assertion fails.
        f.Sandbox.Engine.Ui.Atlases.Register(atlas);
        UserInterfaceAssetReferences.Init();
        try
        {
            var troop = f.SpawnCharacter(new Int3(40, 0, 8));
            f.Frames(0.1f);
            var bar = f.Twin(troop).RenderObject.HealthBar!;
            Assert.Equal(troop.Level.ToString(System.Globalization.CultureInfo.InvariantCulture), bar.LevelText);
            Assert.Equal(UserInterfaceAssetReferences.GetDamageTypeSprite(troop.DamageType), bar.TypeIconSprite);
            // Without this check the comparison above would also pass with null on both sides.
            Assert.NotNull(bar.TypeIconSprite);
            Assert.True(bar.Showing && bar.LevelShowing);

            // Two seconds on the bar hides (a friendly one, only hidden): its level stays over the troop.
            f.Frames(1f, 1f, 0.2f);
            Assert.False(bar.Showing);
            Assert.True(bar.LevelShowing);
        }
        finally
        {
            UserInterfaceAssetReferences.Deinit();
        }
    }

    /// <summary>
    /// In a defensive battle the sides swap: team 1 is the player's and team 0 the enemy's. A hero
    /// on the opposing side gets a plain Enemy bar, not one from the Hero pool.
    /// </summary>
    [Theory]
    // defensive battle, team, hero -> the pool
    [InlineData(false, 0, true, HealthBarType.Hero)]
    [InlineData(false, 0, false, HealthBarType.Friendly)]
    [InlineData(false, 1, false, HealthBarType.Enemy)]
    [InlineData(true, 1, false, HealthBarType.Friendly)]
    [InlineData(true, 0, false, HealthBarType.Enemy)]
    [InlineData(true, 0, true, HealthBarType.Enemy)]
    public void TheBarComesFromThePoolOfThePlayersSide(bool defensive, int team, bool hero, HealthBarType type)
    {
        using var f = new RendererFixture(defensive);
        var pools = f.Renderer.HealthBars!;
        // Counted before the spawn, because spawning takes a bar: the free count must fall by one
        // and come back on release.
        int before = pools.Free(type);
        var c = f.SpawnCharacter(new Int3(40, 0, 8), team, hero ? RendererFixture.Hero : RendererFixture.Troop);
        var bar = f.Twin(c).RenderObject.HealthBar!;

        Assert.Equal(type, bar.Type);
        Assert.Equal(before - 1, pools.Free(type));
        pools.Release(bar);
        Assert.Equal(before, pools.Free(type));
    }

    [Fact]
    public void NoBarShowsWhileTheWorldCameraIsOff()
    {
        using var f = new RendererFixture();
        var bar = f.Twin(f.SpawnCharacter(new Int3(40, 0, 8))).RenderObject.HealthBar!;
        f.Frames(0.1f);
        Assert.True(bar.Showing);

        // With the camera off the level goes too, unlike the two-second hiding, which keeps it.
        // The three frames add up to 0.3 seconds, inside the showing time, so the bar is due to
        // show again once the camera returns.
        CameraEventSetWorldCameraEnabled.SendMessage(false);
        f.Frames(0.1f);
        Assert.False(bar.Showing || bar.LevelShowing);

        CameraEventSetWorldCameraEnabled.SendMessage(true);
        f.Frames(0.1f);
        Assert.True(bar.Showing);
    }
}
