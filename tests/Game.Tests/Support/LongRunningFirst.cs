using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: TestCollectionOrderer("Whiskerfling.Game.Tests.Support.LongRunningFirst", "Whiskerfling.Game.Tests")]

namespace Whiskerfling.Game.Tests.Support;

/// <summary>
/// Starts the test classes marked <see cref="LongRunningAttribute"/> first and the others after them in xunit's own
/// order. The classes run side by side, a class's tests one after another: a long class that starts late, when the
/// short ones are done, is the whole run's tail.
/// </summary>
public sealed class LongRunningFirst : ITestCollectionOrderer
{
    // The collection xunit makes for a class that names none.
    private const string ClassCollection = "Test collection for ";

    private readonly DefaultTestCollectionOrderer _default = new();

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        _default.OrderTestCollections(testCollections).OrderBy(c => IsLongRunning(c) ? 0 : 1);

    private static bool IsLongRunning(ITestCollection collection)
    {
        var type = collection.CollectionDefinition
            ?? (collection.DisplayName.StartsWith(ClassCollection, StringComparison.Ordinal)
                ? collection.TestAssembly.Assembly.GetType(collection.DisplayName[ClassCollection.Length..])
                : null);
        return type?.GetCustomAttributes(typeof(LongRunningAttribute).AssemblyQualifiedName).Any() == true;
    }
}
