using Xunit.Sdk;
using Xunit.v3;

[assembly: TestCollectionOrderer(typeof(Palisade.Tests.LongFirst))]

namespace Palisade.Tests;

/// <summary>
/// Marks a test class whose tests play long games or start programs: its collection starts before the
/// short ones, so that it is not the last thing still running when everything else is done.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LongFirstAttribute : Attribute;

/// <summary>
/// Starts the collections of the classes marked <see cref="LongFirstAttribute"/> first and the others
/// after them, each group in xunit's own shuffled order. The runner runs a few collections at a time
/// and in a random order, so a long class drawn late used to run on alone at the end of the suite.
/// </summary>
public sealed class LongFirst : ITestCollectionOrderer
{
    private const string PerClass = "Test collection for ";

    public IReadOnlyCollection<TTestCollection> OrderTestCollections<TTestCollection>(IReadOnlyCollection<TTestCollection> testCollections)
        where TTestCollection : ITestCollection
        => DefaultTestCollectionOrderer.Instance.OrderTestCollections(testCollections).OrderBy(c => IsLong(c) ? 0 : 1).ToList();

    private static bool IsLong(ITestCollection collection)
    {
        // a class of its own gets a collection named after it; a named collection counts by its definition
        var type = (collection as IXunitTestCollection)?.CollectionDefinition;
        var name = collection.TestCollectionDisplayName;
        if (type == null && name.StartsWith(PerClass, StringComparison.Ordinal))
        {
            // "Test collection for Namespace.Class (id: ...)"
            var rest = name[PerClass.Length..];
            int id = rest.IndexOf(' ', StringComparison.Ordinal);
            type = typeof(LongFirst).Assembly.GetType(id < 0 ? rest : rest[..id]);
        }
        return type?.IsDefined(typeof(LongFirstAttribute), inherit: false) == true;
    }
}
