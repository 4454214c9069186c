namespace Orvandel.Game.Tests.Core;

/// <summary>
/// Tests that touch process-wide state (singletons, static events and hooks, the reset controller, engine time, the
/// fortress model's statics, the running battle, the process's rules data) run in this collection, one at a time,
/// beside the test classes outside it, which touch no process-wide state (path search, content parsing, pure
/// simulation pieces, utilities). A class that needs process state belongs here.
/// </summary>
/// <remarks>
/// A battle class outside it fights only in worlds of its own (<c>BattleInstance</c>) on a copy of the shipped rules
/// of its own (<c>BattleFixture.ShippedRulesCopy</c>), so the rules this collection's tests reload and edit in place
/// are never the ones its battles read.
/// </remarks>
[CollectionDefinition(Name)]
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
