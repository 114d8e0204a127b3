/*
 * Pins down the observable behaviour of SerializableDictionary, a hash table whose internal arrays
 * can be stored and loaded again. Entries live in numbered slots and enumeration follows slot
 * order, so many tests read the order of keys to learn which slot was used, freed or moved.
 * TestDictionary supplies the inspection points such as Capacity, Version, Store and Restore,
 * while the two small subclasses here add nullable values and a chosen starting capacity. The last
 * tests tie stored hash codes to a comparer that gives the same result in every run.
 */
using System.Collections;
using SR = Mossling.Framework.SerializableDictionary<string, int>.SR;

namespace Mossling.Framework.Tests.Collections;

/// <summary>
/// Allows null values, which an int dictionary must refuse, so the untyped Add can be tested both
/// ways.
/// </summary>
public sealed class RefDictionary : SerializableDictionary<string, string?>
{
    protected override IEqualityComparer<string> Comparer => StableStringComparer.Instance;
}

public sealed class SizedDictionary : SerializableDictionary<string, int>
{
    /// <summary>
    /// Opens the base constructor's capacity argument to the tests.
    /// </summary>
    public SizedDictionary(int capacity) : base(capacity) { }
}

public class SerializableDictionaryTests
{
    /// <summary>
    /// Values are positions counted from 1: With("a", "b") holds a=1 and b=2.
    /// </summary>
    static TestDictionary With(params string[] keys)
    {
        var d = new TestDictionary();
        for (var i = 0; i < keys.Length; i++) d.Add(keys[i], i + 1);
        return d;
    }

    /// <summary>
    /// Keys in enumeration order, which is the order of occupied slots and not necessarily that of
    /// insertion.
    /// </summary>
    static string[] Order(TestDictionary d) => d.Select(p => p.Key).ToArray();

    [Fact]
    public void PrimeTableFollowsTheSixFifthsRule()
    {
        var primes = SerializableDictionary<string, int>.HashHelpers.primes;
        Assert.Equal(104, primes.Length);
        // From 7 on, each number listed here is the first prime at or above 6/5 of the one before:
        // 89 gives 106.8, hence 107.
        Assert.Equal(new[] { 3, 7, 11, 17, 23, 29, 37, 47, 59, 71, 89, 107, 131, 163, 197 }, primes[..15]);
        Assert.Equal(2146435069, primes[^1]);
        for (var i = 1; i < primes.Length; i++) Assert.True(primes[i] > primes[i - 1]);
        Assert.All(primes, p => Assert.True(SerializableDictionary<string, int>.HashHelpers.IsPrime(p), p + " is not prime"));
        Assert.Equal(3, SerializableDictionary<string, int>.HashHelpers.GetMinPrime());
        // Twice 1,100,000,000 does not fit in an int, so growth stops at the largest table entry
        // instead of overflowing.
        Assert.Equal(2146435069, SerializableDictionary<string, int>.HashHelpers.ExpandPrime(1_100_000_000));
    }

    /// <summary>
    /// A full table grows to the first listed prime at or above twice its size: 3 to 7, 7 to 17
    /// (not 14), 17 to 37. The 4th, 8th and 18th adds trigger it.
    /// </summary>
    [Fact]
    public void GrowsThreeSevenSeventeenThirtySeven()
    {
        var d = new TestDictionary();
        var seen = new List<int> { d.Capacity };
        for (var i = 0; i < 18; i++)
        {
            d.Add("k" + i, i);
            if (d.Capacity != seen[^1]) seen.Add(d.Capacity);
        }
        Assert.Equal(new[] { 3, 7, 17, 37 }, seen);
        Assert.All(Enumerable.Range(0, 18), i => Assert.Equal(i, d["k" + i]));
        // A requested capacity is rounded up to a table prime, so 5 becomes 7.
        Assert.Equal(7, new SizedDictionary(5).Capacity);
        Assert.Equal(SR.Arg_HTCapacityOverflow, Assert.Throws<ArgumentException>(() => new SizedDictionary(-1)).Message);
    }

    [Fact]
    public void DuplicateAddKeepsTheOldValueAndIndexerSetInvalidatesEnumerators()
    {
        var d = With("a", "b");
        Assert.Equal(SR.Argument_AddingDuplicate, Assert.Throws<ArgumentException>(() => d.Add("a", 9)).Message);
        Assert.Equal(1, d["a"]);
        var e = d.GetEnumerator();
        Assert.True(e.MoveNext());
        // Overwriting an existing key moves no entry but still counts as a change, so the open
        // enumerator must fail.
        d["a"] = 5;
        Assert.Equal(SR.InvalidOperation_EnumFailedVersion, Assert.Throws<InvalidOperationException>(() => e.MoveNext()).Message);
        Assert.Equal(5, d["a"]);
        Assert.Throws<KeyNotFoundException>(() => d["zz"]);
        Assert.False(d.TryGetValue("zz", out var v));
        Assert.Equal(0, v);
        Assert.Throws<ArgumentNullException>(() => d.ContainsKey(null!));
    }

    /// <summary>
    /// Freed slots form a stack. Removing b frees slot 1, which d takes. Removing a then c frees 0
    /// and then 2, so x lands in slot 2 and y in slot 0, giving y, d, x without any growth.
    /// </summary>
    [Fact]
    public void RemovedSlotIsReusedLastFreedFirst()
    {
        var d = With("a", "b", "c");
        Assert.True(d.Remove("b"));
        Assert.False(d.Remove("b"));
        d.Add("d", 4);
        Assert.Equal(new[] { "a", "d", "c" }, Order(d));
        d.Remove("a");
        d.Remove("c");
        d.Add("x", 0);
        d.Add("y", 0);
        Assert.Equal(new[] { "y", "d", "x" }, Order(d));
        Assert.Equal(3, d.Capacity);
    }

    [Fact]
    public void ClearOnlyCountsAsAChangeWhenThereWasSomething()
    {
        var empty = new TestDictionary();
        var e = empty.GetEnumerator();
        empty.Clear();
        // Clearing an empty dictionary leaves the version alone, so the enumerator simply ends
        // instead of throwing.
        Assert.False(e.MoveNext());

        var d = With("a", "b");
        var open = d.GetEnumerator();
        d.Clear();
        Assert.Throws<InvalidOperationException>(() => open.MoveNext());
        Assert.Empty(d);
        // Clear drops the entries but keeps the allocated size.
        Assert.Equal(3, d.Capacity);
        Assert.False(d.ContainsKey("a"));
        d.Add("a", 1);
        Assert.Equal(1, d["a"]);
    }

    /// <summary>
    /// Eight entries sit in 17 slots; after three removals the table shrinks to exactly 5, the
    /// entry count, not to a table prime. Entries slide down in order, so h moves from slot 7 to
    /// slot 4.
    /// </summary>
    [Fact]
    public void TrimExcessShrinksToTheEntriesInOrder()
    {
        var d = With("a", "b", "c", "d", "e", "f", "g", "h");
        d.Remove("b"); d.Remove("e"); d.Remove("g");
        var version = d.Version;
        d.TrimExcess();
        Assert.Equal(5, d.Capacity);
        Assert.Equal(0, d.FreeCount);
        // Trimming moves entries yet leaves the version unchanged.
        Assert.Equal(version, d.Version);
        Assert.Equal(new[] { "a", "c", "d", "f", "h" }, Order(d));
        // Finding h by key shows that the buckets were rebuilt for the new size and slots.
        Assert.Equal(8, d["h"]);

        // An empty table trims to size 0, where a hash cannot be reduced modulo the length, so
        // lookups and removals need to cope with that. The next Add grows it back to 3.
        var empty = new TestDictionary();
        empty.TrimExcess();
        Assert.Equal(0, empty.Capacity);
        Assert.False(empty.ContainsKey("a"));
        Assert.False(empty.Remove("a"));
        empty.Add("a", 1);
        Assert.Equal(3, empty.Capacity);
    }

    /// <summary>
    /// Through the untyped interface, reading, testing or removing with a key of the wrong type
    /// just finds nothing, while writing with one throws and names the offending parameter.
    /// </summary>
    [Fact]
    public void UntypedSurfaceChecksKeysAndValues()
    {
        IDictionary d = With("a");
        Assert.Null(d[42]);
        Assert.Equal(1, d["a"]);
        Assert.Null(d["zz"]);
        Assert.Equal("key", Assert.Throws<ArgumentNullException>(() => d[null!]).ParamName);
        Assert.Equal("value", Assert.Throws<ArgumentNullException>(() => d.Add("n", null)).ParamName);
        var wrongKey = Assert.Throws<ArgumentException>(() => d.Add(5, 5));
        Assert.Equal("key", wrongKey.ParamName);
        // StartsWith, because ArgumentException appends the parameter name to its message.
        Assert.StartsWith(SR.Arg_WrongType, wrongKey.Message);
        Assert.Equal("value", Assert.Throws<ArgumentException>(() => d["b"] = "text").ParamName);
        d["b"] = 2;
        Assert.True(d.Contains("b"));
        Assert.False(d.Contains(3));
        d.Remove(3);
        d.Remove("b");
        Assert.False(d.Contains("b"));
        Assert.False(d.IsFixedSize);
        Assert.False(d.IsReadOnly);
        Assert.False(((ICollection)d).IsSynchronized);
        Assert.Same(((ICollection)d).SyncRoot, ((ICollection)d).SyncRoot);

        IDictionary refs = new RefDictionary();
        refs.Add("n", null);
        Assert.True(refs.Contains("n"));
        Assert.Null(refs["n"]);
    }

    [Fact]
    public void CopyToChecksItsTarget()
    {
        var d = With("a", "b");
        ICollection c = d;
        Assert.StartsWith(SR.Arg_RankMultiDimNotSupported, Assert.Throws<ArgumentException>(() => c.CopyTo(new object[2, 2], 0)).Message);
        Assert.StartsWith(SR.Argument_InvalidArrayType, Assert.Throws<ArgumentException>(() => c.CopyTo(new int[5], 0)).Message);
        // A string array converts to object[] through array covariance, so the mismatch can
        // surface only when a pair is stored; it must be reported like the int array above.
        Assert.StartsWith(SR.Argument_InvalidArrayType, Assert.Throws<ArgumentException>(() => c.CopyTo(new string[5], 0)).Message);
        Assert.StartsWith(SR.Arg_NonZeroLowerBound, Assert.Throws<ArgumentException>(() => c.CopyTo(Array.CreateInstance(typeof(object), new[] { 4 }, new[] { 1 }), 0)).Message);
        // Index 3 lies beyond an array of length 2 and is out of range; index 1 below is valid but
        // leaves one place for two entries, which is a different error.
        var range = Assert.Throws<ArgumentOutOfRangeException>(() => c.CopyTo(new object[2], 3));
        Assert.Equal("index", range.ParamName);
        Assert.Equal(3, range.ActualValue);
        Assert.Equal(SR.Arg_ArrayPlusOffTooSmall, Assert.Throws<ArgumentException>(() => c.CopyTo(new object[2], 1)).Message);
        Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => c.CopyTo(null!, 0)).ParamName);

        var pairs = new KeyValuePair<string, int>[3];
        ((ICollection<KeyValuePair<string, int>>)d).CopyTo(pairs, 1);
        Assert.Equal(new[] { "a", "b" }, pairs[1..].Select(p => p.Key));
        var entries = new DictionaryEntry[2];
        c.CopyTo(entries, 0);
        Assert.Equal("b", entries[1].Key);
        // An object array receives boxed KeyValuePair values, not DictionaryEntry ones.
        var objects = new object[2];
        c.CopyTo(objects, 0);
        Assert.Equal(new KeyValuePair<string, int>("a", 1), objects[0]);
        var keys = new object[2];
        ((ICollection)d.Keys).CopyTo(keys, 0);
        Assert.Equal(new object[] { "a", "b" }, keys);
        // Copying starts at index 1, so the leading 0 is the untouched default.
        var values = new int[3];
        d.Values.CopyTo(values, 1);
        Assert.Equal(new[] { 0, 1, 2 }, values);
    }

    /// <summary>
    /// The untyped Current throws before the first MoveNext and after the last, whereas the typed
    /// one returns the default value in both places.
    /// </summary>
    [Fact]
    public void EnumeratorCurrentOnlyBetweenStartAndEnd()
    {
        var d = With("a");
        IDictionaryEnumerator e = ((IDictionary)d).GetEnumerator();
        Assert.Equal(SR.InvalidOperation_EnumOpCantHappen, Assert.Throws<InvalidOperationException>(() => e.Current).Message);
        Assert.True(e.MoveNext());
        Assert.Equal(new DictionaryEntry("a", 1), e.Current);
        Assert.Equal("a", e.Key);
        Assert.False(e.MoveNext());
        Assert.Throws<InvalidOperationException>(() => e.Entry);
        e.Reset();
        Assert.True(e.MoveNext());

        var typed = d.GetEnumerator();
        Assert.Equal(default, typed.Current);
        typed.MoveNext();
        typed.MoveNext();
        Assert.Equal(default, typed.Current);
        Assert.Throws<InvalidOperationException>(() => ((IEnumerator)typed).Current);
        // The enumerator obtained through IEnumerable yields KeyValuePair, unlike the IDictionary
        // one above, which yields DictionaryEntry.
        IEnumerator kv = ((IEnumerable)d).GetEnumerator();
        kv.MoveNext();
        Assert.Equal(new KeyValuePair<string, int>("a", 1), kv.Current);

        var keys = d.Keys.GetEnumerator();
        Assert.Throws<InvalidOperationException>(() => ((IEnumerator)keys).Current);
    }

    [Fact]
    public void ViewsAreLiveAndReadOnly()
    {
        var d = With("a", "b");
        var keys = d.Keys;
        var values = d.Values;
        // The view object is created once and reads the dictionary live, so it shows c although it
        // was fetched before c was added.
        Assert.Same(keys, d.Keys);
        d.Add("c", 3);
        Assert.Equal(new[] { "a", "b", "c" }, keys);
        Assert.Equal(new[] { 1, 2, 3 }, values);
        var hasKey = keys.Contains("c");
        var hasValue = values.Contains(3);
        Assert.True(hasKey && hasValue);
        Assert.True(d.ContainsValue(2));
        Assert.False(d.ContainsValue(7));
        Assert.Equal(SR.NotSupported_KeyCollectionSet, Assert.Throws<NotSupportedException>(() => ((ICollection<string>)keys).Add("x")).Message);
        Assert.Equal(SR.NotSupported_ValueCollectionSet, Assert.Throws<NotSupportedException>(() => ((ICollection<int>)values).Clear()).Message);
        Assert.Equal("dictionary", Assert.Throws<ArgumentNullException>(() => new TestDictionary.KeyCollection(null!)).ParamName);

        var pairs = (ICollection<KeyValuePair<string, int>>)d;
        Assert.True(pairs.Contains(new("a", 1)));
        // Removing a pair needs the value to match as well: a holds 1, so (a, 2) removes nothing.
        Assert.False(pairs.Remove(new("a", 2)));
        Assert.True(pairs.Remove(new("a", 1)));
        pairs.Add(new("z", 26));
        Assert.Equal(26, d["z"]);
    }

    // Written by an earlier run: a..e added, b removed, f added into b's slot, d removed.
    const string StoredByAnotherRun =
        "{\"buckets\":[-1,-1,-1,0,4,1,2],\"count\":5,\"entriesHashCode\":[1678518572,1661740953,1712073810,-1,1611408096,0,0]," +
        "\"entriesNext\":[-1,-1,-1,-1,-1,0,0],\"entriesKey\":[\"a\",\"f\",\"c\",null,\"e\",null,null]," +
        "\"entriesValue\":[1,6,3,0,5,0,0],\"freeCount\":1,\"freeList\":3}";

    /// <summary>
    /// The loaded buckets must fit the hashes computed in this run. For a, 1678518572 modulo 7 is
    /// 3, and bucket 3 points to slot 0, where a is stored.
    /// </summary>
    [Fact]
    public void StoredFieldsFromAnotherRunWorkAsLoaded()
    {
        var d = new TestDictionary();
        d.Restore(FrameworkUtils.JsonDeserialize<TestDictionary.Stored>(StoredByAnotherRun)!);
        // Five slots used minus one free gives 4.
        Assert.Equal(4, d.Count);
        Assert.Equal(new[] { "a", "f", "c", "e" }, Order(d));
        Assert.Equal(6, d["f"]);
        // The removed d left slot 3 with hash -1 and a null key, so it must not be found or
        // enumerated.
        Assert.False(d.ContainsKey("d"));
        Assert.Throws<ArgumentException>(() => d.Add("e", 0));
        d.Add("g", 7); // takes the stored free slot
        Assert.Equal(new[] { "a", "f", "c", "g", "e" }, Order(d));
        Assert.Equal(7, d.Capacity);

        // A round trip through JSON must keep the slot order, including the reused slot 3 that
        // puts g between c and e.
        var again = new TestDictionary();
        again.Restore(FrameworkUtils.JsonDeserialize<TestDictionary.Stored>(FrameworkUtils.JsonSerialize(d.Store(), false))!);
        Assert.Equal(Order(d), Order(again));
    }

    /// <summary>
    /// The hash must not vary between processes, as .NET's own string hash does, because stored
    /// hash codes are compared after loading. 0xE40C292C with its top bit cleared is 1678518572,
    /// the code stored for a in the JSON above.
    /// </summary>
    [Fact]
    public void StableHashIsFnv1a()
    {
        // The constant exceeds int.MaxValue, so the cast compiles only inside unchecked.
        Assert.Equal(unchecked((int)0x811C9DC5), StableStringComparer.Instance.GetHashCode(""));
        Assert.Equal(unchecked((int)0xE40C292C), StableStringComparer.Instance.GetHashCode("a"));
        Assert.False(StableStringComparer.Instance.Equals("a", "A"));
    }
}
