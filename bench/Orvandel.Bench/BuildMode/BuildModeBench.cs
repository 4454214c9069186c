using BrenkCommon.Core;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvCore;
using ZorvCore.FortressMap;

namespace Orvandel.Bench.BuildMode;

/// <summary>
/// What the build-mode benchmarks share: the room selection and the placer over a loaded fortress, the rooms a player
/// may pick up and move, the figures of single timed runs, and the tear-down of it all.
/// </summary>
static class BuildModeBench
{
    /// <summary>Makes the room selection and the build item placer.</summary>
    public static void CreatePlacer()
    {
        var factory = GameComponentFactory.Instance;
        factory.CreateComponent<RoomSelectionComponent>();
        factory.CreateComponent<BuildItemPlacerComponent>();
    }

    /// <summary>Whether the player may pick the room up and move it (a stairwell stands where the stairs do).</summary>
    public static bool Movable(IRoom room) => room.HasOptions(RoomOptions.Selectable) && !room.HasOptions(RoomOptions.StairwellPlaceable);

    /// <summary>The median and the 99th percentile of <paramref name="microseconds"/>, sorted in place; null when empty.</summary>
    public static string? Percentiles(List<double> microseconds)
    {
        if (microseconds.Count == 0)
            return null;
        microseconds.Sort();
        double At(double q) => microseconds[Math.Min(microseconds.Count - 1, (int)(q * microseconds.Count))];
        return $"p50 {At(0.5):F1} us, p99 {At(0.99):F1} us";
    }

    /// <summary>Destroys the placer, the room selection and the fortress components, and stops the event manager.</summary>
    public static void Destroy()
    {
        var factory = GameComponentFactory.Instance;
        factory.DestroyComponent<BuildItemPlacerComponent>();
        factory.DestroyComponent<RoomSelectionComponent>();
        FortressComponents.Destroy(withPathfinding: true);
        EventManager.Instance.Deinit();
    }
}
