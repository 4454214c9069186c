using System.Reflection;
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Architecture;

/// <summary>The assemblies the game is built of: the simulation, the protocol and the game above them.</summary>
public static class GameAssemblies
{
    public static IReadOnlyList<Assembly> All { get; } =
        [typeof(ProcessState).Assembly, typeof(Orvandel.BackendService.ServiceFrames).Assembly, typeof(FlowHooks).Assembly];

    /// <summary>Every type of the game's assemblies.</summary>
    public static IEnumerable<Type> Types() => All.SelectMany(assembly => assembly.GetTypes());
}
