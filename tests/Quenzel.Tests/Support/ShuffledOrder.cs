using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quenzel.Tests.Support;

/// <summary>
/// Runs the test classes, and the tests in each, in an order shuffled by the seed in
/// QUENZEL_TEST_SHUFFLE (any whole number); without it, in xunit's usual order. The tests must
/// not depend on which ran before them: two shuffled runs with different seeds show it.
/// </summary>
public sealed class ShuffledOrder : ITestCaseOrderer, ITestCollectionOrderer
{
    public const string SeedVariable = "QUENZEL_TEST_SHUFFLE";
    public const string TypeName = "Quenzel.Tests.Support.ShuffledOrder";
    public const string AssemblyName = "Quenzel.Tests";

    private static int? Seed =>
        int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out int seed) ? seed : null;

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        Shuffle(testCases, c => c.UniqueID);

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections) =>
        Shuffle(testCollections, c => c.DisplayName);

    private static IEnumerable<T> Shuffle<T>(IEnumerable<T> items, Func<T, string> key)
    {
        if (Seed is not int seed) return items;
        // Sorted first, so a seed gives the same order whatever order xunit found them in.
        var list = items.OrderBy(key, StringComparer.Ordinal).ToList();
        var rnd = new Random(seed);
        for (int i = list.Count - 1; i > 0; i--)
        {
            int j = rnd.Next(i + 1);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
