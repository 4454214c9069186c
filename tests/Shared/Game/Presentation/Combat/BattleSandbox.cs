using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Content;
using Orvandel.Game.Tests.Core;
using ZorvClient;
using ZorvCore;

namespace Orvandel.Game.Tests.Presentation.Combat;

/// <summary>
/// A test engine, the shipped rules and captured log for one battle-presentation test; every process-wide hook and
/// static put back at the start and the end.
/// </summary>
sealed class BattleSandbox : IDisposable
{
    public const float Frame = 1f / 30f;
    readonly EngineScope scope;

    public BattleSandbox()
    {
        ProcessState.Reset();
        scope = new EngineScope(new DirectoryResourceSource(BuiltInResources.DefaultRoot));
        EventManager.Instance.Init();
        Log = new LogCapture();
        BattleFixture.LoadRules();
    }

    public GameEngine Engine => scope.Engine;

    public LogCapture Log { get; }

    /// <summary>A small battle on the default fortress: a dozen troops and both heroes.</summary>
    public static HeadlessBattleSetup SmallBattle(int turns = 160) => new()
    {
        FortressJson = BattleFixture.DefaultFortress,
        Seed = 20261228,
        TurnLimit = turns,
        DeployPerTick = 2,
        Deck = [new(2001, 1, 4), new(2003, 1, 4), new(2009, 1, 4), new(1001, 1, 1), new(1002, 1, 1)],
        Cards = [20002, 20003, 20004, 20002],
        ActionPointLimit = 1000,
        ActionPointInitialCount = 700,
        ActionPointRate = 20,
    };

    /// <summary>The scripted attacker of the small battle: spells cast on the objective early and late.</summary>
    public static void SmallBattleScript(HeadlessBattle battle, HeadlessBattleSetup setup)
    {
        var objective = battle.Sim.CombatState!.DefenderTargetable.First(c => c.IsObjective);
        var at = new XnaGeometry.Int3(objective.Position.x, objective.Position.y, 8);
        setup.Script = [new(6, 20002, at), new(20, 20003, at), new(70, 20004, at)];
    }

    public void Dispose()
    {
        if (ZorvClient.Accessors.BaseSimMode is { } mode)
            mode.Deinit();
        Log.Dispose();
        scope.Dispose();
        ProcessState.Reset();
        FortressJSONSerialization.Reset();
    }
}
