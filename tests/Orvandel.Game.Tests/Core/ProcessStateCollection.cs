namespace Orvandel.Game.Tests.Core;

/// <summary>
/// Tests that touch process-wide state (singletons, static events and hooks, the reset controller, engine time, the
/// fortress model's statics, the running battle) run in this collection, one at a time. The collection runs beside
/// the test classes outside it, which touch no process-wide state (path search, content parsing, pure simulation
/// pieces, utilities); a class that needs process state belongs here, and one that fails only beside others has
/// found shared state.
/// </summary>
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
