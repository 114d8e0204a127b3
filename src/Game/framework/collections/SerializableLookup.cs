/*
 * Pairs live in parallel arrays indexed by slot, and the slots that share a bucket are linked into
 * a chain with the newest at its head. Add goes through Insert, which fills the next slot, calls
 * Resize when the arrays are full and raises the version. Lookups hash the key, pick a bucket and
 * follow the chain. The indexer collects the matching slot numbers, reverses them into
 * oldest-first order and remembers the version, so that reading elements after a later Add throws.
 * Enumerating the whole lookup scans slots for distinct keys and hands out groupings that go back
 * through the indexer.
 */
using System.Collections;

namespace Mossling.Framework;

/// <summary>
/// A one-to-many map that only grows, stored as six plain fields (the dictionary's layout without a
/// free list). Each key's elements come back in the order they were added.
/// </summary>
public abstract class SerializableLookup<TKey, TElement> : ILookup<TKey, TElement>, IEnumerable<IGrouping<TKey, TElement>>, IEnumerable
    where TKey : notnull
{
    /// <summary>
    /// Holds the slot at the head of each bucket's chain, or -1 for an empty bucket, since 0 is a
    /// real slot.
    /// </summary>
    int[] buckets = Array.Empty<int>();
    /// <summary>
    /// Slots 0 to count - 1 are in use, and count is also the next slot to fill. Pairs are not
    /// removed singly, so no gaps arise.
    /// </summary>
    int count;
    /// <summary>
    /// Hashes are kept with the sign bit cleared, so Resize can rebucket without calling the
    /// comparer and searches can skip most key comparisons.
    /// </summary>
    int[] entriesHashCode = Array.Empty<int>();
    /// <summary>
    /// Links a slot to the next older one in the same bucket; -1 ends the chain.
    /// </summary>
    int[] entriesNext = Array.Empty<int>();
    TKey[] entriesKey = Array.Empty<TKey>();
    TElement[] entriesValue = Array.Empty<TElement>();

    /// <summary>
    /// Insert and a Clear that removes something raise this; snapshots compare it with the value
    /// they captured.
    /// </summary>
    int version;

    protected SerializableLookup() : this(0) { }

    protected SerializableLookup(int initialCapacity) => Initialize(initialCapacity);

    /// <summary>
    /// An override must keep giving the same hash and equality for stored keys, because hashes are
    /// saved at insertion and compared later. The base constructor does not read it.
    /// </summary>
    protected virtual IEqualityComparer<TKey> Comparer => EqualityComparer<TKey>.Default;

    /// <summary>The number of stored pairs, not of distinct keys.</summary>
    public int Count => count;
    /// <summary>
    /// Also the length of each entries array, since Initialize and Resize size them together with
    /// the buckets.
    /// </summary>
    internal int Capacity => buckets.Length;
    internal int Version => version;
    /// <summary>
    /// Yields pairs in slot order, which is insertion order until TrimExcess regroups them.
    /// </summary>
    internal IEnumerable<(TKey, TElement)> Slots()
    {
        for (var i = 0; i < count; i++) yield return (entriesKey[i], entriesValue[i]);
    }

    /// <summary>A snapshot of the key's elements, oldest first; it fails once the lookup changes.</summary>
    public IEnumerable<TElement> this[TKey key] => new LookupCollection(this, key);

    public void Add(TKey key, TElement element) => Insert(key, element);

    public bool Contains(TKey key) => FindEntry(key) >= 0;

    /// <summary>The newest element stored under the key.</summary>
    public bool TryGetValue(TKey key, out TElement element)
    {
        // Chains run newest first, so the first match is the latest element added for the key.
        var i = FindEntry(key);
        if (i >= 0) { element = entriesValue[i]; return true; }
        element = default!;
        return false;
    }

    public void Clear()
    {
        // Clearing an empty lookup leaves the version alone, so existing snapshots stay readable.
        if (count <= 0) return;
        Array.Fill(buckets, -1);
        // Wiping the used slots releases their keys and elements while the capacity stays. Zeros
        // left in entriesNext do no harm, as Insert writes a slot's link before a bucket points to
        // it.
        Array.Clear(entriesHashCode, 0, count);
        Array.Clear(entriesNext, 0, count);
        Array.Clear(entriesKey, 0, count);
        Array.Clear(entriesValue, 0, count);
        count = 0;
        version++;
    }

    /// <summary>One grouping per distinct key, in the order of each key's first pair; each enumerates live.</summary>
    public IEnumerator<IGrouping<TKey, TElement>> GetEnumerator() => new GroupingEnumerator(this);
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Shrinks the capacity to the pair count and regroups the pairs by key.</summary>
    public void TrimExcess()
    {
        var grouped = new List<(TKey, TElement)>(count);
        // These groupings read the lookup when enumerated, so the pairs must be copied out before
        // count is reset and the arrays replaced. Pairs (a,1), (b,2), (a,3) go back in as (a,1),
        // (a,3), (b,2), which keeps each key's own order.
        var groups = this.ToList();
        foreach (var g in groups)
            foreach (var e in g)
                grouped.Add((g.Key, e));
        var keptVersion = version;
        count = 0;
        // The exact size leaves room for each reinserted pair without a Resize. An empty lookup
        // ends up with zero-length arrays, a state that Insert and the searches check for.
        Initialize(grouped.Count, forceSize: true);
        foreach (var (k, e) in grouped) Insert(k, e);
        version = keptVersion;
    }

    /// <summary>
    /// Replaces the arrays without touching count, so a caller that holds pairs must save them and
    /// reset count first.
    /// </summary>
    void Initialize(int capacity, bool forceSize = false)
    {
        var size = forceSize ? capacity : SerializableDictionary<TKey, TElement>.HashHelpers.GetPrime(capacity);
        buckets = new int[size];
        Array.Fill(buckets, -1);
        entriesHashCode = new int[size];
        entriesNext = new int[size];
        Array.Fill(entriesNext, -1);
        entriesKey = new TKey[size];
        entriesValue = new TElement[size];
    }

    void Insert(TKey key, TElement element)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        // Zero buckets would make the modulo below divide by zero, so the arrays are given a
        // regular size first.
        if (buckets.Length == 0) Initialize(0);
        // Clearing the sign bit keeps the bucket index from going negative: a hash of -1 becomes
        // 2147483647, which lands in bucket 1 of 7, whereas -1 % 7 is -1.
        var hash = Comparer.GetHashCode(key) & 0x7FFFFFFF;
        if (count == entriesHashCode.Length) Resize();
        // Must come after Resize, because the bucket depends on the current array length.
        var bucket = hash % buckets.Length;
        var slot = count++;
        entriesHashCode[slot] = hash;
        entriesKey[slot] = key;
        entriesValue[slot] = element;
        // The new slot takes over the old head and becomes the head itself. With 7 buckets, hashes
        // 3 and 10 share bucket 3: slot 0 links to -1, then slot 1 links to 0 and the bucket holds
        // 1.
        entriesNext[slot] = buckets[bucket];
        buckets[bucket] = slot;
        version++;
    }

    void Resize()
    {
        var newSize = SerializableDictionary<TKey, TElement>.HashHelpers.ExpandPrime(count);
        var newBuckets = new int[newSize];
        Array.Fill(newBuckets, -1);
        var newHash = new int[newSize];
        var newNext = new int[newSize];
        Array.Fill(newNext, -1);
        var newKeys = new TKey[newSize];
        var newValues = new TElement[newSize];
        Array.Copy(entriesHashCode, newHash, count);
        Array.Copy(entriesKey, newKeys, count);
        Array.Copy(entriesValue, newValues, count);
        // Links are rebuilt, not copied, because buckets move with the size: hash 10 sits in
        // bucket 3 of 7 but bucket 10 of 17. Going up through the slots puts newer ones nearer the
        // head, the order that TryGetValue and the snapshots rely on.
        for (var i = 0; i < count; i++)
        {
            var b = newHash[i] % newSize;
            newNext[i] = newBuckets[b];
            newBuckets[b] = i;
        }
        buckets = newBuckets;
        entriesHashCode = newHash;
        entriesNext = newNext;
        entriesKey = newKeys;
        entriesValue = newValues;
    }

    int FindEntry(TKey key)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        if (buckets.Length == 0) return -1;
        var hash = Comparer.GetHashCode(key) & 0x7FFFFFFF;
        for (var i = buckets[hash % buckets.Length]; i >= 0; i = entriesNext[i])
            if (entriesHashCode[i] == hash && Comparer.Equals(entriesKey[i], key)) return i;
        return -1;
    }

    /// <summary>The key's slots, newest first; nothing runs until the sequence is first advanced.</summary>
    IEnumerable<int> FindEntries(TKey key) => new FindEntriesSequence(this, key);

    sealed class FindEntriesSequence : IEnumerable<int>
    {
        readonly SerializableLookup<TKey, TElement> lookup;
        readonly TKey key;
        public FindEntriesSequence(SerializableLookup<TKey, TElement> lookup, TKey key) { this.lookup = lookup; this.key = key; }
        public IEnumerator<int> GetEnumerator() => new Walker(lookup, key);
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        sealed class Walker : IEnumerator<int>
        {
            readonly SerializableLookup<TKey, TElement> lookup;
            readonly TKey key;
            bool started;
            int hash;
            int next = -1;
            public Walker(SerializableLookup<TKey, TElement> lookup, TKey key) { this.lookup = lookup; this.key = key; }
            public int Current { get; private set; }
            object IEnumerator.Current => Current;

            public bool MoveNext()
            {
                var l = lookup;
                if (!started)
                {
                    // Set before the checks, so after an early exit next is still -1 and later
                    // calls just return false.
                    started = true;
                    if (key == null) throw new ArgumentNullException(nameof(key));
                    if (l.buckets.Length == 0) return false;
                    hash = l.Comparer.GetHashCode(key) & 0x7FFFFFFF;
                    next = l.buckets[hash % l.buckets.Length];
                }
                while (next >= 0)
                {
                    var i = next;
                    // Steps on before the match test, so the next call resumes after the slot
                    // being returned.
                    next = l.entriesNext[i];
                    if (l.entriesHashCode[i] == hash && l.Comparer.Equals(l.entriesKey[i], key))
                    {
                        Current = i;
                        return true;
                    }
                }
                return false;
            }

            public void Reset() => throw new NotSupportedException();
            public void Dispose() { }
        }
    }

    sealed class Grouping : IGrouping<TKey, TElement>
    {
        readonly SerializableLookup<TKey, TElement> lookup;
        public Grouping(SerializableLookup<TKey, TElement> lookup, TKey key) { this.lookup = lookup; Key = key; }
        public TKey Key { get; }
        /// <summary>
        /// Takes a fresh snapshot on each enumeration, so elements added since the grouping was
        /// made are included.
        /// </summary>
        public IEnumerator<TElement> GetEnumerator() => lookup[Key].GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    sealed class GroupingEnumerator : IEnumerator<IGrouping<TKey, TElement>>
    {
        readonly SerializableLookup<TKey, TElement> lookup;
        readonly List<TKey> seen = new();
        int slot;
        public GroupingEnumerator(SerializableLookup<TKey, TElement> lookup) => this.lookup = lookup;
        public IGrouping<TKey, TElement> Current { get; private set; } = null!;
        object IEnumerator.Current => Current;

        public bool MoveNext()
        {
            var comparer = lookup.Comparer;
            while (slot < lookup.count)
            {
                var key = lookup.entriesKey[slot++];
                // Compares against each key already seen, so the cost of a full pass grows with
                // pairs times distinct keys.
                if (seen.Any(k => comparer.Equals(k, key))) continue;
                seen.Add(key);
                Current = new Grouping(lookup, key);
                return true;
            }
            return false;
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }

    sealed class LookupCollection : ICollection<TElement>
    {
        readonly SerializableLookup<TKey, TElement> lookup;
        readonly int version;
        readonly List<int> indexes;

        public LookupCollection(SerializableLookup<TKey, TElement> lookup, TKey key)
        {
            this.lookup = lookup;
            // ToList runs the search at once, so a null key throws here, and an absent key gives
            // an empty collection.
            indexes = lookup.FindEntries(key).ToList();
            indexes.Reverse();
            version = lookup.version;
        }

        public int Count => indexes.Count;
        public bool IsReadOnly => true;
        public void Add(TElement item) => throw new NotSupportedException();
        public void Clear() => throw new NotSupportedException();
        public bool Remove(TElement item) => throw new NotSupportedException();

        public bool Contains(TElement item)
        {
            var eq = EqualityComparer<TElement>.Default;
            foreach (var e in this)
                if (eq.Equals(e, item)) return true;
            return false;
        }

        public void CopyTo(TElement[] array, int arrayIndex)
        {
            // Checked once before copying, so a stale snapshot throws even when it is empty,
            // unlike the enumerator.
            if (lookup.version != version) throw new InvalidOperationException(SerializableDictionary<TKey, TElement>.SR.InvalidOperation_EnumFailedVersion);
            for (var k = 0; k < indexes.Count; k++) array[arrayIndex + k] = lookup.entriesValue[indexes[k]];
        }

        public IEnumerator<TElement> GetEnumerator() => new Walker(this);
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

        sealed class Walker : IEnumerator<TElement>
        {
            readonly LookupCollection c;
            int i = -1;
            public Walker(LookupCollection c) => this.c = c;
            public TElement Current { get; private set; } = default!;
            object? IEnumerator.Current => Current;

            public bool MoveNext()
            {
                // The end test comes before the version test, so an empty or finished snapshot
                // returns false even if the lookup has changed.
                if (i + 1 >= c.indexes.Count) { i = c.indexes.Count; return false; }
                if (c.lookup.version != c.version)
                    throw new InvalidOperationException(SerializableDictionary<TKey, TElement>.SR.InvalidOperation_EnumFailedVersion);
                i++;
                Current = c.lookup.entriesValue[c.indexes[i]];
                return true;
            }

            public void Reset() => throw new NotSupportedException();
            public void Dispose() { }
        }
    }

    // ILookup's indexer and Count are the ones above.
    int ILookup<TKey, TElement>.Count => count;
}

/// <summary>The one declared concrete lookup: text keys, whole-number elements.</summary>
public sealed class TestLookup : SerializableLookup<string, int>
{
    public TestLookup() { }

    /// <summary>
    /// Insertion, searches and key grouping all go through this property, so hashing and equality
    /// come from the same comparer.
    /// </summary>
    protected override IEqualityComparer<string> Comparer => StableStringComparer.Instance;
}
