using System.Reflection;
using System.Reflection.Emit;
using BrenkCommon.Core;

namespace Orvandel.Game.Tests.Flow;

/// <summary>Stands in for a component of a subsystem that is not built yet; records its create and destroy.</summary>
public abstract class StubComponent : IGameComponent
{
    public static readonly List<string> Trace = [];

    /// <summary>The instance of each stub class created last, by full class name.</summary>
    public static readonly Dictionary<string, StubComponent> Latest = new(StringComparer.Ordinal);

    public void Create()
    {
        Trace.Add($"create {GetType().FullName}");
        Latest[GetType().FullName!] = this;
    }

    public void Destroy() => Trace.Add($"destroy {GetType().FullName}");
}

/// <summary>
/// Makes stub classes under the exact full names that lists name but the game does not have yet, one class per
/// name (the factory keeps one instance per class). Names of classes that exist are left alone, so a test runs
/// with the real component as soon as it lands.
/// </summary>
public static class StubComponents
{
    static readonly ModuleBuilder module = AssemblyBuilder
        .DefineDynamicAssembly(new AssemblyName("Orvandel.Game.Tests.FlowStubs"), AssemblyBuilderAccess.Run)
        .DefineDynamicModule("FlowStubs");

    static readonly Dictionary<string, Type> made = new(StringComparer.Ordinal);

    public static bool IsStub(string name) => made.ContainsKey(name);

    /// <summary>Makes sure every name resolves: the missing ones to stubs.</summary>
    public static void FillGaps(IEnumerable<string> names)
    {
        foreach (var name in names)
        {
            // A stub made before the last process reset is registered again: the reset dropped it.
            if (made.TryGetValue(name, out var stub))
            {
                ComponentTypes.Register(stub, name);
                continue;
            }

            if (ComponentTypes.Resolve(name) != null)
                continue;

            var builder = module.DefineType(name, TypeAttributes.Public | TypeAttributes.Sealed | TypeAttributes.Class, typeof(StubComponent));
            builder.DefineDefaultConstructor(MethodAttributes.Public);
            var type = builder.CreateType();
            made[name] = type;
            ComponentTypes.Register(type, name);
        }
    }

    /// <summary>The stub trace restricted to the lines about <paramref name="names"/> (in trace order).</summary>
    public static List<string> TraceOf(IEnumerable<string> names)
    {
        var wanted = new HashSet<string>(names, StringComparer.Ordinal);
        return StubComponent.Trace.Where(line => wanted.Contains(line[(line.IndexOf(' ') + 1)..])).ToList();
    }
}
