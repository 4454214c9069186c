using Orvandel.Game.Tests.Core;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Orvandel.Game.Tests.LongestFirst", "Orvandel.Game.Tests")]

namespace Orvandel.Game.Tests;

/// <summary>
/// Marks a test class that takes seconds on its own: the runner starts it, with the process-state collection, before
/// the quick classes, so that those fill the threads around it instead of leaving it to finish alone at the end.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class StartEarlyAttribute : Attribute
{
}

/// <summary>
/// Orders the test collections for the runner, which starts them in this order on its threads: the process-state
/// collection (the longest, its classes one after another) first, then the classes marked
/// <see cref="StartEarlyAttribute"/>, then the rest, each group in the default order.
/// </summary>
/// <remarks>Only the start order changes: every collection still runs, and the cases of each as before.</remarks>
public sealed class LongestFirst : ITestCollectionOrderer
{
    const string ClassCollectionPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        new DefaultTestCollectionOrderer().OrderTestCollections(testCollections).OrderBy(Group).ToList();

    static int Group(ITestCollection collection)
    {
        if (collection.DisplayName == ProcessStateCollection.Name)
            return 0;

        // A class without a collection of its own is a collection named after it.
        var type = collection.CollectionDefinition;
        if (type == null && collection.DisplayName.StartsWith(ClassCollectionPrefix, StringComparison.Ordinal))
            type = collection.TestAssembly.Assembly.GetType(collection.DisplayName[ClassCollectionPrefix.Length..]);
        return type != null && type.GetCustomAttributes(typeof(StartEarlyAttribute)).Any() ? 1 : 2;
    }
}
