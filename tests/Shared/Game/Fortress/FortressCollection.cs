using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Fortress;

// NOTE: the fortress model lives in process-wide statics (the grid, the registers, the event chains), so its tests
// share the process-state collection: one at a time, beside the tests that touch no process state.
public static class FortressCollection
{
    public const string Name = ProcessStateCollection.Name;
}
