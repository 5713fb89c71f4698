using Xunit.Sdk;
using Xunit.v3;

[assembly: TestCollectionOrderer(typeof(Palisade.Tests.LongFirst))]

namespace Palisade.Tests;

/// <summary>
/// Marks a test class whose tests play long games or start programs: its collection starts before the
/// short ones, so that it is not the last thing still running when everything else is done.
/// </summary>
/// <param name="seconds">
/// About how long the class took in a full run on a busy machine: only the order matters, the longest start first.
/// </param>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class LongFirstAttribute(double seconds) : Attribute
{
    public double Seconds { get; } = seconds;
}

/// <summary>
/// Starts the collections of the classes marked <see cref="LongFirstAttribute"/> first, the longest
/// first, and the others after them in xunit's own shuffled order. The runner runs a few collections at
/// a time and in a random order, so a long class drawn late used to run on alone at the end.
/// </summary>
public sealed class LongFirst : ITestCollectionOrderer
{
    private const string PerClass = "Test collection for ";

    public IReadOnlyCollection<TTestCollection> OrderTestCollections<TTestCollection>(IReadOnlyCollection<TTestCollection> testCollections)
        where TTestCollection : ITestCollection
        => DefaultTestCollectionOrderer.Instance.OrderTestCollections(testCollections).OrderByDescending(c => Seconds(c)).ToList();

    /// <summary>The marked seconds of the collection's class, 0 for a class not marked.</summary>
    private static double Seconds(ITestCollection collection)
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
        return (type?.GetCustomAttributes(typeof(LongFirstAttribute), inherit: false).FirstOrDefault() as LongFirstAttribute)?.Seconds ?? 0;
    }
}
