namespace Orvandel.Game.Tests.Core;

/// <summary>
/// Tests that touch process-wide state (singletons, static events and hooks, the reset controller, engine time, the
/// fortress model's statics, the running battle) run in this collection, one at a time, after the test classes
/// outside it, which touch no process-wide state (path search, content parsing, pure simulation pieces, utilities)
/// and run side by side. A class that needs process state belongs here.
/// </summary>
/// <remarks>
/// A battle class that fights only in worlds of its own (<c>BattleInstance</c>) and takes the shipped rules through
/// <c>BattleFixture.LoadRulesOnce</c> stays outside and runs beside the others. NOTE: the collection itself still runs
/// after the parallel classes, not beside them: its tests reload the rules data and change rows of it in place (the
/// refusal tests), and the rules data are the process's, read by every world's battle.
/// </remarks>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process-wide state";
}

/// <summary>
/// The one test that sets every settable static of the game at once: it runs alone, after every other collection,
/// so that no test sees a value it planted.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EveryStaticCollection
{
    public const string Name = "Every static of the game";
}
