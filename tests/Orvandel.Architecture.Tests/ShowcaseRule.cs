using System.Reflection;

namespace Orvandel.Game.Tests.Architecture;

/// <summary>
/// The shipped game (the Orvandel executable and the assemblies it is built of) carries no showcase code: the scenes,
/// galleries, probe writers, smoke walks and window checks live in Orvandel.Showcase, which runs the game through its
/// seams. A type is showcase code when its name ends in one of <see cref="Suffixes"/>, or it lives in one of
/// <see cref="Namespaces"/>; and no shipped assembly may reference the showcase's.
/// </summary>
public static class ShowcaseRule
{
    public const string ShowcaseAssembly = "Orvandel.Showcase";

    /// <summary>Name endings of showcase types: a showcase walk, a gallery, a probe writer, a smoke walk, a screenshot check, the fixture scene.</summary>
    public static readonly string[] Suffixes = ["Showcase", "Gallery", "Probes", "ProbeWriter", "ProbeFile", "Smoke", "ScreenshotCheck", "ScreenshotCheckCommand", "UiCheckCommand", "FixtureScene"];

    /// <summary>Namespaces that hold only showcase code: the showcase's own and the interface check's.</summary>
    public static readonly string[] Namespaces = [ShowcaseAssembly, "ZorvClient.UI.Check"];

    /// <summary>The assemblies that ship: the executable, the host, the game, and what they are built of.</summary>
    public static IReadOnlyList<Assembly> Shipped { get; } =
    [
        typeof(Orvandel.Program).Assembly,
        typeof(Orvandel.Host.LaunchOptions).Assembly,
        typeof(Orvandel.Engine.GameEngine).Assembly,
        .. GameAssemblies.All,
    ];

    /// <summary>The types among <paramref name="types"/> that are showcase code, by full name, in order.</summary>
    public static List<string> ShowcaseTypes(IEnumerable<Type> types) =>
        types.Where(IsShowcase).Select(t => t.FullName ?? t.Name).Order(StringComparer.Ordinal).ToList();

    public static bool IsShowcase(Type type)
    {
        // Compiler-made types (closures, state machines) carry their method's name, not a name of their own.
        if (type.Name.Contains('<', StringComparison.Ordinal))
            return false;
        // A generic type's name ends in its count of type parameters ("ListGallery`1"); a type nested in one has none.
        var tick = type.Name.IndexOf('`', StringComparison.Ordinal);
        var name = tick >= 0 ? type.Name[..tick] : type.Name;
        var space = type.Namespace ?? string.Empty;
        return Suffixes.Any(s => name.EndsWith(s, StringComparison.Ordinal))
            || Namespaces.Any(n => space == n || space.StartsWith(n + ".", StringComparison.Ordinal));
    }

    /// <summary>The assemblies among <paramref name="assemblies"/> that reference the showcase's, by name.</summary>
    public static List<string> ReferencingShowcase(IEnumerable<Assembly> assemblies) =>
        assemblies.Where(a => a.GetReferencedAssemblies().Any(r => r.Name == ShowcaseAssembly)).Select(a => a.GetName().Name!).ToList();
}
