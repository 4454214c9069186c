namespace Orvandel.Game.Tests.Core;

/// <summary>
/// Tests that touch process-wide state (singletons, static events, the reset controller, engine time) run in this
/// collection: it is never run in parallel with anything else.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessStateCollection
{
    public const string Name = "Process-wide state";
}
