/*
 * Pins down, with concrete numbers, the rules of a lookup that keeps several values per key and of
 * small value tuples. Many lookup tests start from Abc(), then change the lookup and check what
 * that does to earlier snapshots, live groupings, capacity and version. The tuple tests go through
 * Pair, Triple and Quad, thin sealed classes over the generic bases, and use Hashed items where an
 * item's hash must be known beforehand. Each test builds its own objects, so the tests depend on
 * no order among themselves.
 */
namespace Mossling.Framework.Tests.Collections;

public sealed class Pair : SerializableTuple<object?, object?>
{
    public Pair(object? a, object? b) : base(a, b) { }
}

public sealed class Triple : SerializableTuple<object?, object?, object?>
{
    public Triple(object? a, object? b, object? c) : base(a, b, c) { }
}

public sealed class Quad : SerializableTuple<object?, object?, object?, object?>
{
    public Quad(object? a, object? b, object? c, object? d) : base(a, b, c, d) { }
}

/// <summary>An item whose hash is chosen by the test.</summary>
public sealed record Hashed(int H)
{
    /// <summary>
    /// Returns H unchanged, so a tuple's hash can be worked out by hand. The record's generated
    /// Equals still compares H.
    /// </summary>
    public override int GetHashCode() => H;
}

public class SerializableLookupTests
{
    /// <summary>
    /// The "b" pair sits between the two "a" pairs, so a test can tell insertion order from order
    /// grouped by key.
    /// </summary>
    static TestLookup Abc()
    {
        var l = new TestLookup();
        l.Add("a", 1);
        l.Add("b", 2);
        l.Add("a", 3);
        return l;
    }

    /// <summary>
    /// The indexer yields a key's values from oldest to newest, 1 then 3, while TryGetValue hands
    /// out only the newest, 3. Groupings come in the order in which their keys were first added.
    /// </summary>
    [Fact]
    public void KeepsEveryPairAndAnswersOldestFirst()
    {
        var l = Abc();
        Assert.Equal(3, l.Count);
        Assert.Equal(new[] { 1, 3 }, l["a"]);
        Assert.True(l.TryGetValue("a", out var newest));
        Assert.Equal(3, newest);
        Assert.True(l.Contains("b"));
        Assert.Equal(new[] { ("a", new[] { 1, 3 }), ("b", new[] { 2 }) }, l.Select(g => (g.Key, g.ToArray())));
    }

    [Fact]
    public void AbsentKeyAndNullKey()
    {
        var l = Abc();
        Assert.Empty(l["zz"]);
        Assert.False(l.Contains("zz"));
        Assert.False(l.TryGetValue("zz", out var e));
        Assert.Equal(0, e);
        Assert.Throws<ArgumentNullException>(() => l[null!]);
        Assert.Throws<ArgumentNullException>(() => l.Add(null!, 1));
    }

    /// <summary>
    /// An indexer result is bound to the lookup's state at the moment it was taken, so adding 5
    /// makes both enumeration and CopyTo throw. A grouping reads the lookup when it is walked and
    /// therefore shows 1, 3, 5.
    /// </summary>
    [Fact]
    public void SnapshotFailsAfterAChangeWhileGroupingIsLive()
    {
        var l = Abc();
        var snapshot = l["a"];
        var grouping = l.First();
        l.Add("a", 5);
        Assert.Equal("InvalidOperation_EnumFailedVersion", Assert.Throws<InvalidOperationException>(() => snapshot.ToList()).Message);
        Assert.Throws<InvalidOperationException>(() => ((ICollection<int>)snapshot).CopyTo(new int[5], 0));
        Assert.Equal(new[] { 1, 3, 5 }, grouping);
        Assert.Empty(l["zz"].Also(_ => l.Add("q", 1)).ToList()); // empty snapshots never fail
    }

    [Fact]
    public void CollectionIsReadOnlyAndCopiesAtAnIndex()
    {
        var l = Abc();
        var c = (ICollection<int>)l["a"];
        Assert.True(c.IsReadOnly);
        Assert.Equal(2, c.Count);
        Assert.Throws<NotSupportedException>(() => c.Add(1));
        Assert.Throws<NotSupportedException>(() => c.Clear());
        Assert.Throws<NotSupportedException>(() => c.Remove(1));
        Assert.True(c.Contains(3));
        var target = new int[4];
        c.CopyTo(target, 2);
        Assert.Equal(new[] { 0, 0, 1, 3 }, target);
        // Only index 2 can take a value: 1 is written there, then 3 falls outside the array. The
        // copy is not rolled back, so the 1 stays.
        var small = new int[3];
        Assert.Throws<IndexOutOfRangeException>(() => c.CopyTo(small, 2));
        Assert.Equal(1, small[2]);
        Assert.Throws<NotSupportedException>(() => c.GetEnumerator().Reset());
        Assert.Throws<NotSupportedException>(() => l.GetEnumerator().Reset());
    }

    /// <summary>
    /// A single pair already allocates 3 slots, and the two unused ones must not surface as
    /// groupings.
    /// </summary>
    [Fact]
    public void OneGroupingForOnePair()
    {
        var l = new TestLookup();
        l.Add("only", 1);
        Assert.Equal(3, l.Capacity);
        Assert.Single(l);
    }

    /// <summary>
    /// Pairs added as a1, b2, a3 are rewritten as a1, a3, b2. The order within a key, the newest
    /// value and Version must survive the move.
    /// </summary>
    [Fact]
    public void TrimExcessRegroupsByKey()
    {
        var l = Abc();
        var version = l.Version;
        l.TrimExcess();
        Assert.Equal(3, l.Capacity);
        Assert.Equal(new[] { ("a", 1), ("a", 3), ("b", 2) }, l.Slots());
        Assert.Equal(version, l.Version);
        Assert.Equal(new[] { 1, 3 }, l["a"]);
        Assert.True(l.TryGetValue("a", out var n) && n == 3);

        // Trimming an empty lookup leaves 0 slots, a state in which Contains must still answer and
        // the next Add must allocate.
        var empty = new TestLookup();
        empty.TrimExcess();
        Assert.Equal(0, empty.Capacity);
        Assert.False(empty.Contains("a"));
        empty.Add("a", 1);
        Assert.Equal(3, empty.Capacity);
    }

    [Fact]
    public void ClearOnlyChangesANonEmptyLookup()
    {
        var empty = new TestLookup();
        var before = (ICollection<int>)empty["a"];
        empty.Clear();
        before.CopyTo(new int[1], 0);

        var l = Abc();
        var a = (ICollection<int>)l["a"];
        l.Clear();
        Assert.Throws<InvalidOperationException>(() => a.CopyTo(new int[2], 0));
        Assert.Throws<InvalidOperationException>(() => a.ToList());
        Assert.Equal(0, l.Count);
        Assert.Empty(l);
        Assert.Equal(3, l.Capacity);
    }

    /// <summary>
    /// The eighteenth pair no longer fits into 17 slots; with the dictionary's prime sizes 3, 7,
    /// 17, 37 the capacity ends at 37.
    /// </summary>
    [Fact]
    public void GrowsLikeTheDictionary()
    {
        var l = new TestLookup();
        for (var i = 0; i < 18; i++) l.Add("k" + (i % 5), i);
        Assert.Equal(37, l.Capacity);
        Assert.Equal(new[] { 0, 5, 10, 15 }, l["k0"]);
    }

    /// <summary>
    /// The expected values fit the step (h1 * 33) ^ h2. For two items 33 ^ 2 = 35; a third gives 35
    /// * 33 ^ 3 = 1152. Four items are hashed as two pairs, 35 and 99 ^ 4 = 103, then joined: 1155
    /// ^ 103 = 1252.
    /// </summary>
    [Theory]
    [InlineData(2, 35)]
    [InlineData(3, 1152)]
    [InlineData(4, 1252)]
    public void TupleHashes(int arity, int expected)
    {
        object h(int i) => new Hashed(i);
        var hash = arity switch
        {
            2 => new Pair(h(1), h(2)).GetHashCode(),
            3 => new Triple(h(1), h(2), h(3)).GetHashCode(),
            _ => new Quad(h(1), h(2), h(3), h(4)).GetHashCode(),
        };
        Assert.Equal(expected, hash);
    }

    [Fact]
    public void TupleHashWrapsAndEmptyItemsHashToZero()
    {
        // 2147483647 * 33 overflows and wraps in 32 bits to 2147483615; the arithmetic must not be
        // checked.
        Assert.Equal(2147483615, new Pair(new Hashed(2147483647), new Hashed(0)).GetHashCode());
        Assert.Equal(new Pair(new Hashed(2147483647), null).GetHashCode(), new Pair(new Hashed(2147483647), new Hashed(0)).GetHashCode());
    }

    [Fact]
    public void TupleEqualityAndText()
    {
        var a = new Pair("x", 1);
        var b = new Pair("x", 1);
        Assert.True(a.Equals(b));
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        Assert.False(a.Equals((object)b)); // untyped equality stays identity
        Assert.False(a.Equals(new Pair("x", 2)));
        Assert.False(a.Equals(null));
        Assert.Equal("(x, )", new Pair("x", null).ToString());
        Assert.Equal("(1, 2, 3)", new Triple(1, 2, 3).ToString());
        Assert.Equal("(1, 2, 3, 4)", new Quad(1, 2, 3, 4).ToString());
        Assert.True(new Quad(1, 2, 3, 4).Equals(new Quad(1, 2, 3, 4)));
        Assert.Equal(1, a.Item2);
    }
}
