using System.Reflection;

namespace Orvandel.Engine;

/// <summary>
/// Which per-frame callbacks a component type actually overrides, worked out once per type. Only components that
/// override a callback are put on that callback's list, so the frame loop never calls empty methods.
/// </summary>
internal sealed class ComponentTraits
{
    static readonly Dictionary<Type, ComponentTraits> cache = new();
    static readonly object cacheLock = new();

    public bool HasUpdate { get; private init; }
    public bool HasLateUpdate { get; private init; }
    public bool HasGizmos { get; private init; }

    public static ComponentTraits For(Type type)
    {
        lock (cacheLock)
        {
            if (cache.TryGetValue(type, out var traits))
                return traits;

            traits = new ComponentTraits
            {
                HasUpdate = Overrides(type, "OnUpdate"),
                HasLateUpdate = Overrides(type, "OnLateUpdate"),
                HasGizmos = Overrides(type, "OnDrawGizmos"),
            };
            cache[type] = traits;
            return traits;
        }
    }

    static bool Overrides(Type type, string method)
    {
        var info = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return info != null && info.GetBaseDefinition().DeclaringType == typeof(Component) && info.DeclaringType != typeof(Component);
    }
}
