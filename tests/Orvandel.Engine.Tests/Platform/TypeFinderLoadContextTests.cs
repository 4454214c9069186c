/*
 * Loads a second copy of the engine assembly into its own load context and checks that type lookup
 * in either copy returns that copy's types. Types with the same name in two contexts are different
 * objects, so the checks compare identity and not names.
 */
using System.Reflection;
using System.Runtime.Loader;
using Orvandel.Engine;

namespace Orvandel.Engine.Tests.Platform;

/// <summary>Names resolve within the copy of the engine that asks, when a process holds several copies side by side.</summary>
public class TypeFinderLoadContextTests
{
    sealed class PrivateCopy(string folder) : AssemblyLoadContext("type finder copy", isCollectible: false)
    {
        protected override Assembly? Load(AssemblyName name)
        {
            var file = Path.Combine(folder, name.Name + ".dll");
            // Returning null hands the request to the default context, which is how framework
            // types stay shared.
            return File.Exists(file) ? LoadFromAssemblyPath(file) : null;
        }
    }

    [Theory]
    [InlineData("Orvandel.Engine.FakeClock")]
    [InlineData("Orvandel.Engine.TypeFinder")]
    public void EachCopyFindsItsOwnTypesAndTheFrameworksShared(string name)
    {
        var engine = typeof(TypeFinder).Assembly;
        var copy = new PrivateCopy(Path.GetDirectoryName(engine.Location)!).LoadFromAssemblyPath(engine.Location);
        // The copy's Find is reached by reflection, since the name TypeFinder in this code means
        // the test's own copy. Its delegate type uses framework types alone, so it fits both
        // copies.
        var find = copy.GetType(typeof(TypeFinder).FullName!)!.GetMethods()
            .Single(m => m.Name == nameof(TypeFinder.Find) && !m.IsGenericMethod).CreateDelegate<Func<string?, Type?>>();

        Assert.Same(copy.GetType(name), find(name));
        Assert.Same(engine.GetType(name), TypeFinder.Find(name));
        Assert.Same(typeof(Uri), find("System.Uri"));
    }
}
