using Xunit.Abstractions;

[assembly: TestCollectionOrderer("Backdrop.Tests.WindowFirst", "Backdrop.Tests")]

namespace Backdrop.Tests;

/// <summary>
/// Starts the window's tests before all others: they run one at a time on the window's thread and take the longest
/// of any collection, so started last they would leave the run waiting on them alone.
/// </summary>
public sealed class WindowFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(collection => collection.DisplayName == WindowCollection.Name ? 0 : 1);
}
