[assembly: TestCollectionOrderer("GridlockDrive.EndToEnd.Tests.InProcessFirst", "GridlockDrive.EndToEnd.Tests")]

namespace GridlockDrive.EndToEnd.Tests;

/// <summary>
/// The tests that run the game inside this process, or read its stores with the process-wide log
/// listening. That state is one per process, so they take turns with each other; the tests that start
/// the game or a probe as a child process run beside them, four classes at a time (xunit.runner.json)
/// so that the children do not crowd the machine.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcess
{
    public const string Name = "the game in this process";
}

/// <summary>Starts the in-process collection first: it is the longest chain, and the others fill in beside it.</summary>
public sealed class InProcessFirst : ITestCollectionOrderer
{
    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        testCollections.OrderBy(c => c.DisplayName == InProcess.Name ? 0 : 1);
}
