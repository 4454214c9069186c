namespace Orvandel.Game.Tests.Core;

/// <summary>
/// Tests that touch process-wide state (singletons, static events and hooks, the reset controller, engine time, the
/// fortress model's statics, the running battle) run in this collection, one at a time, after the test classes
/// outside it, which touch no process-wide state (path search, content parsing, pure simulation pieces, utilities)
/// and run side by side. A class that needs process state belongs here.
/// </summary>
/// <remarks>
/// NOTE: run beside the parallel classes, a scripted attack of this collection now and then loaded the default
/// fortress with no open portal; until that shared state is found the collection keeps to itself.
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
