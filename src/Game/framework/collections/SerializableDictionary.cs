/*
 * Stores keys and values in parallel arrays indexed by slot, with chained hashing. buckets holds
 * the first slot of each chain and entriesNext the following one, with -1 at the end; FindEntry,
 * Insert and Remove all start at hash % buckets.Length. Removed slots go on a second chain, headed
 * by freeList, and are reused before new ones are taken. Insert, Remove, Clear and Restore raise
 * version, which the enumerators compare to notice a change under them. Store and Restore move the
 * arrays out and in as they are, so array sizes, slot numbers and the comparer's hash all belong
 * to the stored state.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;

namespace Mossling.Framework;

/// <summary>
/// A hash dictionary whose whole state is eight plain fields, so stored data restores it as it was:
/// nothing is rehashed at load. Concrete subclasses fix the types; their key hash must be the same in
/// every run (see <see cref="StableStringComparer"/>).
/// </summary>
[DebuggerDisplay("Count = {Count}")]
public abstract class SerializableDictionary<TKey, TValue> :
    IDictionary<TKey, TValue>, ICollection<KeyValuePair<TKey, TValue>>, IEnumerable<KeyValuePair<TKey, TValue>>, IEnumerable,
    IDictionary, ICollection
    where TKey : notnull
{
    // ---- the stored state ----
    int[] buckets = Array.Empty<int>();
    /// <summary>
    /// Slots taken from the front of the arrays, freed ones included. Scans run up to this number,
    /// not up to Count.
    /// </summary>
    int count;
    /// <summary>
    /// At least 0 for a live slot and -1 for a freed one; scans below count use this to skip the
    /// freed ones.
    /// </summary>
    int[] entriesHashCode = Array.Empty<int>();
    /// <summary>
    /// For a live slot the next slot in its bucket, for a freed slot the next free one; -1 ends
    /// either chain.
    /// </summary>
    int[] entriesNext = Array.Empty<int>();
    TKey[] entriesKey = Array.Empty<TKey>();
    TValue[] entriesValue = Array.Empty<TValue>();
    int freeCount;
    /// <summary>
    /// Head of the chain of freed slots; it has a meaning only while freeCount is above 0.
    /// </summary>
    int freeList;

    // ---- not stored ----
    int version;
    /// <summary>
    /// Made on first use and then kept. Both views read this dictionary live, so they need no
    /// renewal after a change or a Restore.
    /// </summary>
    KeyCollection? keys;
    ValueCollection? values;
    object? _syncRoot;

    protected SerializableDictionary() : this(0) { }

    /// <summary>
    /// A capacity of 0 still gives 3 slots, the smallest prime in the list; a negative one throws
    /// in GetPrime.
    /// </summary>
    protected SerializableDictionary(int initialCapacity) => Initialize(initialCapacity);

    SerializableDictionary(int staticCapacity, bool forceSize) => Initialize(staticCapacity, forceSize);

    /// <summary>The key equality and hash; fetched for every use so a subclass can replace it.</summary>
    protected virtual IEqualityComparer<TKey> Comparer => EqualityComparer<TKey>.Default;

    public int Count => count - freeCount;
    public KeyCollection Keys => keys ??= new KeyCollection(this);
    public ValueCollection Values => values ??= new ValueCollection(this);
    internal int Capacity => buckets.Length;
    internal int Version => version;
    internal int FreeCount => freeCount;

    ICollection<TKey> IDictionary<TKey, TValue>.Keys => Keys;
    ICollection<TValue> IDictionary<TKey, TValue>.Values => Values;
    ICollection IDictionary.Keys => Keys;
    ICollection IDictionary.Values => Values;

    /// <summary>
    /// Reading a missing key throws, writing one adds it. Writing a key that is present replaces
    /// the value in its slot, so its place in the enumeration stays.
    /// </summary>
    public TValue this[TKey key]
    {
        get
        {
            var i = FindEntry(key);
            if (i >= 0) return entriesValue[i];
            throw new KeyNotFoundException();
        }
        set => Insert(key, value, add: false);
    }

    public void Add(TKey key, TValue value) => Insert(key, value, add: true);

    public bool ContainsKey(TKey key) => FindEntry(key) >= 0;

    /// <summary>
    /// Looks at each slot below count, so the cost grows with the table. The hash test matters: a
    /// freed slot holds the default value, and without the test a TestDictionary would seem to
    /// contain 0 after a removal.
    /// </summary>
    public bool ContainsValue(TValue value)
    {
        var eq = EqualityComparer<TValue>.Default;
        for (var i = 0; i < count; i++)
            if (entriesHashCode[i] >= 0 && eq.Equals(entriesValue[i], value)) return true;
        return false;
    }

    /// <summary>
    /// A miss gives the default value, 0 for int, so the returned bool and not the value tells
    /// whether the key is there.
    /// </summary>
    public bool TryGetValue(TKey key, out TValue value)
    {
        var i = FindEntry(key);
        if (i >= 0) { value = entriesValue[i]; return true; }
        value = default!;
        return false;
    }

    /// <summary>
    /// Unlinks the slot from its bucket and puts it at the head of the free chain; other entries
    /// stay where they are. In a TestDictionary with 3 buckets "a" and "b" both fall in bucket 2:
    /// "a" takes slot 0, "b" takes slot 1 with entriesNext[1] = 0. Removing "a" walks slot 1, then
    /// 0, sets entriesNext[1] to -1, freeList to 0 and freeCount to 1. count stays 2 and Count
    /// gives 1.
    /// </summary>
    public bool Remove(TKey key)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        if (buckets.Length == 0) return false;
        var comparer = Comparer;
        // Must be formed as in Insert and FindEntry. Dropping the sign bit keeps the remainder
        // from being negative and leaves -1 free to mark removed slots.
        var hash = comparer.GetHashCode(key) & 0x7FFFFFFF;
        var bucket = hash % buckets.Length;
        var last = -1;
        for (var i = buckets[bucket]; i >= 0; last = i, i = entriesNext[i])
        {
            if (entriesHashCode[i] != hash || !Comparer.Equals(entriesKey[i], key)) continue;
            // last is the slot before i in the chain, or -1 while i is its head, and so decides
            // whether the bucket or the previous slot is linked past i.
            if (last < 0) buckets[bucket] = entriesNext[i];
            else entriesNext[last] = entriesNext[i];
            entriesHashCode[i] = -1;
            // The bucket chain no longer needs this link, so the field now serves the free chain.
            // Done before the relinking above, it would cut off the rest of the bucket.
            entriesNext[i] = freeList;
            // Drops the references, so the table does not keep a removed key or value alive.
            entriesKey[i] = default!;
            entriesValue[i] = default!;
            freeList = i;
            freeCount++;
            version++;
            return true;
        }
        return false;
    }

    public void Clear()
    {
        // With no slot taken there is nothing to clear, and version stays, so a running
        // enumeration is not disturbed. Otherwise the entries go but the capacity is kept.
        if (count <= 0) return;
        Array.Fill(buckets, -1);
        // A hash of 0 would count as live, but count becomes 0 below and the scans stop there.
        Array.Clear(entriesHashCode, 0, count);
        Array.Clear(entriesNext, 0, count);
        Array.Clear(entriesKey, 0, count);
        Array.Clear(entriesValue, 0, count);
        count = 0;
        freeCount = 0;
        freeList = -1;
        version++;
    }

    public Enumerator GetEnumerator() => new(this, Enumerator.KeyValuePair);
    IEnumerator<KeyValuePair<TKey, TValue>> IEnumerable<KeyValuePair<TKey, TValue>>.GetEnumerator() => new Enumerator(this, Enumerator.KeyValuePair);
    IEnumerator IEnumerable.GetEnumerator() => new Enumerator(this, Enumerator.KeyValuePair);

    /// <summary>Shrinks the capacity to the number of entries, keeping their order.</summary>
    public void TrimExcess()
    {
        // Initialize builds new arrays, so the old ones held here stay readable while the live
        // entries are inserted again in slot order. The new size is the exact number of entries
        // and need not be prime: 4 entries give 4 buckets. No entries give empty arrays, a case
        // that FindEntry, Remove and Insert test for.
        var n = Count;
        var oldCount = count;
        var oldHash = entriesHashCode;
        var oldKeys = entriesKey;
        var oldValues = entriesValue;
        var keptVersion = version;
        count = 0;
        freeCount = 0;
        Initialize(n, forceSize: true);
        for (var i = 0; i < oldCount; i++)
            if (oldHash[i] >= 0) Insert(oldKeys[i], oldValues[i], add: true);
        version = keptVersion;
    }

    // ---- pairs ----

    void ICollection<KeyValuePair<TKey, TValue>>.Add(KeyValuePair<TKey, TValue> pair) => Add(pair.Key, pair.Value);

    /// <summary>
    /// Key and value must both match; the value is compared with its type's default equality, not
    /// with Comparer.
    /// </summary>
    bool ICollection<KeyValuePair<TKey, TValue>>.Contains(KeyValuePair<TKey, TValue> pair)
    {
        var i = FindEntry(pair.Key);
        return i >= 0 && EqualityComparer<TValue>.Default.Equals(entriesValue[i], pair.Value);
    }

    /// <summary>
    /// The entry goes only if its value equals the given one; a matching key alone changes nothing.
    /// </summary>
    bool ICollection<KeyValuePair<TKey, TValue>>.Remove(KeyValuePair<TKey, TValue> pair)
    {
        var i = FindEntry(pair.Key);
        if (i >= 0 && EqualityComparer<TValue>.Default.Equals(entriesValue[i], pair.Value))
        {
            Remove(pair.Key);
            return true;
        }
        return false;
    }

    void ICollection<KeyValuePair<TKey, TValue>>.CopyTo(KeyValuePair<TKey, TValue>[] array, int index) => CopyTo(array, index);

    bool ICollection<KeyValuePair<TKey, TValue>>.IsReadOnly => false;

    void CopyTo(KeyValuePair<TKey, TValue>[] array, int index)
    {
        // Checked against Count before anything is written. The loop skips freed slots, so it
        // writes exactly that many pairs.
        CheckCopyTarget(array, index, Count);
        for (var i = 0; i < count; i++)
            if (entriesHashCode[i] >= 0) array[index++] = new KeyValuePair<TKey, TValue>(entriesKey[i], entriesValue[i]);
    }

    internal static void CheckCopyTarget(Array? array, int index, int needed)
    {
        if (array == null) throw new ArgumentNullException(nameof(array));
        // An index equal to the length is allowed and then passes the next test only when nothing
        // is to be copied. With the range settled here, the subtraction below cannot go negative.
        if (index < 0 || index > array.Length) throw new ArgumentOutOfRangeException(nameof(index), index, SR.ArgumentOutOfRange_Index);
        if (array.Length - index < needed) throw new ArgumentException(SR.Arg_ArrayPlusOffTooSmall);
    }

    internal static void CheckUntypedTarget(Array? array, int index, int needed)
    {
        if (array == null) throw new ArgumentNullException(nameof(array));
        // A plain Array can have several dimensions or start at an index other than 0, so both are
        // ruled out before the typed casts and the shared check.
        if (array.Rank != 1) throw new ArgumentException(SR.Arg_RankMultiDimNotSupported, nameof(array));
        if (array.GetLowerBound(0) != 0) throw new ArgumentException(SR.Arg_NonZeroLowerBound, nameof(array));
        CheckCopyTarget(array, index, needed);
    }

    // ---- untyped surface ----

    object? IDictionary.this[object key]
    {
        // Unlike the typed indexer, a missing key or a key of another type gives null here; a null
        // key throws.
        get
        {
            if (IsCompatibleKey(key))
            {
                var i = FindEntry((TKey)key);
                if (i >= 0) return entriesValue[i];
            }
            return null;
        }
        set
        {
            var (k, v) = CheckUntyped(key, value);
            this[k] = v;
        }
    }

    void IDictionary.Add(object key, object? value)
    {
        var (k, v) = CheckUntyped(key, value);
        Add(k, v);
    }

    static (TKey, TValue) CheckUntyped(object key, object? value)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        // default(TValue) is not null for value types such as int, so null is refused there and
        // let through for reference and nullable types.
        if (value == null && default(TValue) != null) throw new ArgumentNullException(nameof(value));
        if (key is not TKey k) throw new ArgumentException(SR.Arg_WrongType, nameof(key));
        if (value != null && value is not TValue) throw new ArgumentException(SR.Arg_WrongType, nameof(value));
        return (k, (TValue)value!);
    }

    bool IDictionary.Contains(object key) => IsCompatibleKey(key) && ContainsKey((TKey)key);

    void IDictionary.Remove(object key)
    {
        // A key of another type cannot be in the table, so it is ignored, while a null key throws
        // in IsCompatibleKey.
        if (IsCompatibleKey(key)) Remove((TKey)key);
    }

    /// <summary>
    /// This mode makes the untyped Current a DictionaryEntry, which IDictionary callers expect,
    /// instead of a KeyValuePair.
    /// </summary>
    IDictionaryEnumerator IDictionary.GetEnumerator() => new Enumerator(this, Enumerator.DictEntry);

    bool IDictionary.IsFixedSize => false;
    bool IDictionary.IsReadOnly => false;
    bool ICollection.IsSynchronized => false;

    object ICollection.SyncRoot
    {
        get
        {
            // Two threads may both arrive here; CompareExchange stores just one object, so both
            // return the same. The dictionary's own methods take no lock on it.
            if (_syncRoot == null) Interlocked.CompareExchange(ref _syncRoot, new object(), null);
            return _syncRoot;
        }
    }

    void ICollection.CopyTo(Array array, int index)
    {
        CheckUntypedTarget(array, index, Count);
        switch (array)
        {
            case KeyValuePair<TKey, TValue>[] pairs:
                CopyTo(pairs, index);
                return;
            case DictionaryEntry[] entries:
                for (var i = 0; i < count; i++)
                    if (entriesHashCode[i] >= 0) entries[index++] = new DictionaryEntry(entriesKey[i], entriesValue[i]);
                return;
            // Array covariance lets a string[] match this case too. Storing a boxed pair in it
            // throws ArrayTypeMismatchException, which callers get as an ArgumentException.
            case object[] objects:
                try
                {
                    for (var i = 0; i < count; i++)
                        if (entriesHashCode[i] >= 0) objects[index++] = new KeyValuePair<TKey, TValue>(entriesKey[i], entriesValue[i]);
                }
                catch (ArrayTypeMismatchException)
                {
                    throw new ArgumentException(SR.Argument_InvalidArrayType, nameof(array));
                }
                return;
            default:
                throw new ArgumentException(SR.Argument_InvalidArrayType, nameof(array));
        }
    }

    static bool IsCompatibleKey(object key)
    {
        // A null key is an error, a key of the wrong type merely a false.
        if (key == null) throw new ArgumentNullException(nameof(key));
        return key is TKey;
    }

    // ---- the table ----

    void Initialize(int capacity, bool forceSize = false)
    {
        // Without forceSize the capacity is rounded up to a listed prime: 0 gives 3 and 8 gives
        // 11. count and freeCount are not set here, so they must already be 0 when this runs on a
        // table in use.
        var size = forceSize ? capacity : HashHelpers.GetPrime(capacity);
        buckets = new int[size];
        // 0 is a valid slot number, so an empty bucket has to be marked with -1.
        Array.Fill(buckets, -1);
        entriesHashCode = new int[size];
        entriesNext = new int[size];
        entriesKey = new TKey[size];
        entriesValue = new TValue[size];
        freeList = -1;
    }

    /// <summary>
    /// Gives the slot of the key or -1, walking only the key's own bucket. Comparing the stored
    /// hash first spares an Equals call for keys that merely share the bucket.
    /// </summary>
    int FindEntry(TKey key)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        // An empty dictionary that was trimmed has no buckets, and the remainder below would
        // divide by zero.
        if (buckets.Length == 0) return -1;
        var comparer = Comparer;
        var hash = comparer.GetHashCode(key) & 0x7FFFFFFF;
        for (var i = buckets[hash % buckets.Length]; i >= 0; i = entriesNext[i])
            if (entriesHashCode[i] == hash && Comparer.Equals(entriesKey[i], key)) return i;
        return -1;
    }

    /// <summary>
    /// Serves Add and the indexer: add decides whether a key already present throws or gets the new
    /// value. Replacing a value raises version as well, so assigning through the indexer inside a
    /// foreach over this dictionary makes the next MoveNext throw.
    /// </summary>
    void Insert(TKey key, TValue value, bool add)
    {
        if (key == null) throw new ArgumentNullException(nameof(key));
        // Arrays trimmed to nothing need at least one bucket before the remainder is taken.
        if (buckets.Length == 0) Initialize(0);
        var hash = Comparer.GetHashCode(key) & 0x7FFFFFFF;
        var bucket = hash % buckets.Length;
        for (var i = buckets[bucket]; i >= 0; i = entriesNext[i])
        {
            if (entriesHashCode[i] != hash || !Comparer.Equals(entriesKey[i], key)) continue;
            if (add) throw new ArgumentException(SR.Format(SR.Argument_AddingDuplicate, key));
            entriesValue[i] = value;
            version++;
            return;
        }
        int slot;
        if (freeCount > 0)
        {
            // Reuse means that a new entry can come before older ones in the enumeration: with
            // slot 0 freed and "b" in slot 1, the next new key lands in slot 0 and is listed ahead
            // of "b".
            slot = freeList;
            freeList = entriesNext[slot];
            freeCount--;
        }
        else
        {
            // Reached only without freed slots, so a table grows when every slot holds a live
            // entry.
            if (count == entriesHashCode.Length)
            {
                Resize();
                // The divisor has changed, and the bucket with it: hash 10 belongs to bucket 1 of
                // 3, but to bucket 3 of 7.
                bucket = hash % buckets.Length;
            }
            slot = count;
            count++;
        }
        entriesHashCode[slot] = hash;
        // The new slot becomes the head of its chain. Its link has to be set before the bucket is
        // overwritten below, or the rest of the chain would be lost.
        entriesNext[slot] = buckets[bucket];
        entriesKey[slot] = key;
        entriesValue[slot] = value;
        buckets[bucket] = slot;
        version++;
    }

    /// <summary>
    /// A full table of 3 grows to 7, since twice 3 is 6 and the next listed prime is 7; a full
    /// table of 7 grows to 17.
    /// </summary>
    void Resize() => Resize(HashHelpers.ExpandPrime(count), false);

    /// <summary>
    /// Entries keep their slot numbers, so the enumeration order stays and only the chains are
    /// rebuilt. The stored hashes are used again unless forceNewHashCodes asks Comparer for new
    /// ones.
    /// </summary>
    void Resize(int newSize, bool forceNewHashCodes)
    {
        var newBuckets = new int[newSize];
        Array.Fill(newBuckets, -1);
        var newHash = new int[newSize];
        var newNext = new int[newSize];
        var newKeys = new TKey[newSize];
        var newValues = new TValue[newSize];
        Array.Copy(entriesHashCode, newHash, count);
        Array.Copy(entriesNext, newNext, count);
        Array.Copy(entriesKey, newKeys, count);
        Array.Copy(entriesValue, newValues, count);
        if (forceNewHashCodes)
            for (var i = 0; i < count; i++)
                if (newHash[i] != -1) newHash[i] = Comparer.GetHashCode(newKeys[i]) & 0x7FFFFFFF;
        for (var i = 0; i < count; i++)
        {
            // A freed slot belongs to no bucket, so it must not be linked into one.
            if (newHash[i] < 0) continue;
            var b = newHash[i] % newSize;
            // Replaces the copied link, which was right only for the old number of buckets.
            newNext[i] = newBuckets[b];
            newBuckets[b] = i;
        }
        // The fields are switched after all the work is done, so a failed allocation or a throwing
        // comparer above leaves the old table whole.
        buckets = newBuckets;
        entriesHashCode = newHash;
        entriesNext = newNext;
        entriesKey = newKeys;
        entriesValue = newValues;
    }

    // ---- storing ----

    /// <summary>The eight stored fields, in their order; what a serialiser writes.</summary>
    public sealed class Stored
    {
        public int[] buckets = Array.Empty<int>();
        public int count;
        public int[] entriesHashCode = Array.Empty<int>();
        public int[] entriesNext = Array.Empty<int>();
        public TKey[] entriesKey = Array.Empty<TKey>();
        public TValue[] entriesValue = Array.Empty<TValue>();
        public int freeCount;
        public int freeList;
    }

    /// <summary>
    /// The arrays are cloned, so later changes to the dictionary do not reach the result. Keys and
    /// values that are objects are shared, not copied, and version is left out.
    /// </summary>
    public Stored Store() => new()
    {
        buckets = (int[])buckets.Clone(), count = count, entriesHashCode = (int[])entriesHashCode.Clone(),
        entriesNext = (int[])entriesNext.Clone(), entriesKey = (TKey[])entriesKey.Clone(),
        entriesValue = (TValue[])entriesValue.Clone(), freeCount = freeCount, freeList = freeList,
    };

    /// <summary>Takes the stored fields as they are; the dictionary answers at once, nothing is rehashed.</summary>
    public void Restore(Stored s)
    {
        // The arrays are taken over without a copy, unlike in Store, so later changes to the
        // dictionary write into those of s. Lookups use the stored hashes unchanged, so they must
        // come from the same comparer as this class has, and the arrays must fit each other in
        // length.
        ArgumentNullException.ThrowIfNull(s);
        buckets = s.buckets; count = s.count; entriesHashCode = s.entriesHashCode; entriesNext = s.entriesNext;
        entriesKey = s.entriesKey; entriesValue = s.entriesValue; freeCount = s.freeCount; freeList = s.freeList;
        // Stops enumerators that were started on the former content.
        version++;
    }

    // ---- nested types ----

    public struct Enumerator : IEnumerator<KeyValuePair<TKey, TValue>>, IDictionaryEnumerator
    {
        /// <summary>
        /// The two modes differ only in what the untyped Current returns; the typed Current is a
        /// KeyValuePair in both.
        /// </summary>
        internal const int DictEntry = 1;
        internal const int KeyValuePair = 2;

        readonly SerializableDictionary<TKey, TValue> dictionary;
        readonly int version;
        /// <summary>
        /// 0 before the first entry, then one past the slot of the current entry, and count + 1
        /// after the end. With two live slots it runs 0, 1, 2, 3, so 2 still means standing on the
        /// last entry.
        /// </summary>
        int index;
        KeyValuePair<TKey, TValue> current;
        readonly int getEnumeratorRetType;

        internal Enumerator(SerializableDictionary<TKey, TValue> dictionary, int getEnumeratorRetType)
        {
            this.dictionary = dictionary;
            version = dictionary.version;
            index = 0;
            current = default;
            this.getEnumeratorRetType = getEnumeratorRetType;
        }

        public bool MoveNext()
        {
            if (version != dictionary.version) throw new InvalidOperationException(SR.InvalidOperation_EnumFailedVersion);
            // After the end index is count + 1, so further calls skip the loop and give false
            // again.
            while ((uint)index < (uint)dictionary.count)
            {
                if (dictionary.entriesHashCode[index] >= 0)
                {
                    current = new KeyValuePair<TKey, TValue>(dictionary.entriesKey[index], dictionary.entriesValue[index]);
                    index++;
                    return true;
                }
                index++;
            }
            index = dictionary.count + 1;
            current = default;
            return false;
        }

        /// <summary>
        /// Makes no position check: before the first entry and after the last it gives the default
        /// pair, where the untyped Current throws.
        /// </summary>
        public KeyValuePair<TKey, TValue> Current => current;

        object? IEnumerator.Current
        {
            get
            {
                CheckPosition();
                return getEnumeratorRetType == DictEntry
                    ? new DictionaryEntry(current.Key, current.Value)
                    : new KeyValuePair<TKey, TValue>(current.Key, current.Value);
            }
        }

        public void Dispose() { }

        void IEnumerator.Reset()
        {
            // Going back to the start is refused after a change too; the caller has to fetch a new
            // enumerator.
            if (version != dictionary.version) throw new InvalidOperationException(SR.InvalidOperation_EnumFailedVersion);
            index = 0;
            current = default;
        }

        DictionaryEntry IDictionaryEnumerator.Entry
        {
            get { CheckPosition(); return new DictionaryEntry(current.Key, current.Value); }
        }

        object IDictionaryEnumerator.Key
        {
            get { CheckPosition(); return current.Key; }
        }

        object? IDictionaryEnumerator.Value
        {
            get { CheckPosition(); return current.Value; }
        }

        void CheckPosition()
        {
            // These are the two positions without a current entry, before the first MoveNext and
            // after the one that gave false.
            if (index == 0 || index == dictionary.count + 1) throw new InvalidOperationException(SR.InvalidOperation_EnumOpCantHappen);
        }
    }

    [DebuggerTypeProxy(typeof(DictionaryKeyCollectionDebugView<,>))]
    [DebuggerDisplay("Count = {Count}")]
    public sealed class KeyCollection : ICollection<TKey>, ICollection, IReadOnlyCollection<TKey>
    {
        readonly SerializableDictionary<TKey, TValue> dictionary;

        public KeyCollection(SerializableDictionary<TKey, TValue> dictionary) =>
            this.dictionary = dictionary ?? throw new ArgumentNullException(nameof(dictionary));

        public int Count => dictionary.Count;
        public Enumerator GetEnumerator() => new(dictionary);
        IEnumerator<TKey> IEnumerable<TKey>.GetEnumerator() => new Enumerator(dictionary);
        IEnumerator IEnumerable.GetEnumerator() => new Enumerator(dictionary);

        public void CopyTo(TKey[] array, int index)
        {
            // Keys are written in slot order, the order of the enumeration. Values uses the same
            // order, so with no change in between, copies of both match item by item.
            CheckCopyTarget(array, index, dictionary.Count);
            for (var i = 0; i < dictionary.count; i++)
                if (dictionary.entriesHashCode[i] >= 0) array[index++] = dictionary.entriesKey[i];
        }

        void ICollection.CopyTo(Array array, int index)
        {
            CheckUntypedTarget(array, index, dictionary.Count);
            // The exact element type is copied without boxing; an object[] below receives keys of
            // a value type boxed.
            if (array is TKey[] keys) { CopyTo(keys, index); return; }
            if (array is not object[] objects) throw new ArgumentException(SR.Argument_InvalidArrayType, nameof(array));
            try
            {
                for (var i = 0; i < dictionary.count; i++)
                    if (dictionary.entriesHashCode[i] >= 0) objects[index++] = dictionary.entriesKey[i];
            }
            catch (ArrayTypeMismatchException)
            {
                throw new ArgumentException(SR.Argument_InvalidArrayType, nameof(array));
            }
        }

        public bool Contains(TKey item) => dictionary.ContainsKey(item);
        public bool IsReadOnly => true;
        /// <summary>
        /// The view cannot be changed through its interface; keys come and go through the
        /// dictionary itself.
        /// </summary>
        void ICollection<TKey>.Add(TKey item) => throw new NotSupportedException(SR.NotSupported_KeyCollectionSet);
        bool ICollection<TKey>.Remove(TKey item) => throw new NotSupportedException(SR.NotSupported_KeyCollectionSet);
        void ICollection<TKey>.Clear() => throw new NotSupportedException(SR.NotSupported_KeyCollectionSet);
        bool ICollection.IsSynchronized => false;
        object ICollection.SyncRoot => ((ICollection)dictionary).SyncRoot;

        /// <summary>
        /// Walks the slots as the dictionary's own enumerator does, with the same meaning of index
        /// and the same version check, but keeps just the key.
        /// </summary>
        public struct Enumerator : IEnumerator<TKey>
        {
            readonly SerializableDictionary<TKey, TValue> dictionary;
            int index;
            readonly int version;
            TKey? currentKey;

            internal Enumerator(SerializableDictionary<TKey, TValue> dictionary)
            {
                this.dictionary = dictionary;
                version = dictionary.version;
                index = 0;
                currentKey = default;
            }

            public bool MoveNext()
            {
                if (version != dictionary.version) throw new InvalidOperationException(SR.InvalidOperation_EnumFailedVersion);
                while ((uint)index < (uint)dictionary.count)
                {
                    if (dictionary.entriesHashCode[index] >= 0)
                    {
                        // Index moves on in the same step, so it stays one past the current slot,
                        // as the test in the untyped Current needs.
                        currentKey = dictionary.entriesKey[index++];
                        return true;
                    }
                    index++;
                }
                index = dictionary.count + 1;
                currentKey = default;
                return false;
            }

            public TKey Current => currentKey!;

            object? IEnumerator.Current
            {
                get
                {
                    if (index == 0 || index == dictionary.count + 1) throw new InvalidOperationException(SR.InvalidOperation_EnumOpCantHappen);
                    return currentKey;
                }
            }

            public void Dispose() { }

            void IEnumerator.Reset()
            {
                if (version != dictionary.version) throw new InvalidOperationException(SR.InvalidOperation_EnumFailedVersion);
                index = 0;
                currentKey = default;
            }
        }
    }

    [DebuggerTypeProxy(typeof(DictionaryValueCollectionDebugView<,>))]
    [DebuggerDisplay("Count = {Count}")]
    public sealed class ValueCollection : ICollection<TValue>, ICollection, IReadOnlyCollection<TValue>
    {
        readonly SerializableDictionary<TKey, TValue> dictionary;

        public ValueCollection(SerializableDictionary<TKey, TValue> dictionary) =>
            this.dictionary = dictionary ?? throw new ArgumentNullException(nameof(dictionary));

        public int Count => dictionary.Count;
        public Enumerator GetEnumerator() => new(dictionary);
        IEnumerator<TValue> IEnumerable<TValue>.GetEnumerator() => new Enumerator(dictionary);
        IEnumerator IEnumerable.GetEnumerator() => new Enumerator(dictionary);

        /// <summary>
        /// Writes one value for each entry, so equal values are repeated and the array needs room
        /// for Count items.
        /// </summary>
        public void CopyTo(TValue[] array, int index)
        {
            CheckCopyTarget(array, index, dictionary.Count);
            for (var i = 0; i < dictionary.count; i++)
                if (dictionary.entriesHashCode[i] >= 0) array[index++] = dictionary.entriesValue[i];
        }

        void ICollection.CopyTo(Array array, int index)
        {
            CheckUntypedTarget(array, index, dictionary.Count);
            if (array is TValue[] values) { CopyTo(values, index); return; }
            // A string[] passes this test when TValue is int, because of array covariance; the
            // failing store is then caught below and reported as an ArgumentException.
            if (array is not object?[] objects) throw new ArgumentException(SR.Argument_InvalidArrayType, nameof(array));
            try
            {
                for (var i = 0; i < dictionary.count; i++)
                    if (dictionary.entriesHashCode[i] >= 0) objects[index++] = dictionary.entriesValue[i];
            }
            catch (ArrayTypeMismatchException)
            {
                throw new ArgumentException(SR.Argument_InvalidArrayType, nameof(array));
            }
        }

        /// <summary>
        /// Scans the table by value, while Contains on the keys looks in a single bucket.
        /// </summary>
        public bool Contains(TValue item) => dictionary.ContainsValue(item);
        public bool IsReadOnly => true;
        void ICollection<TValue>.Add(TValue item) => throw new NotSupportedException(SR.NotSupported_ValueCollectionSet);
        bool ICollection<TValue>.Remove(TValue item) => throw new NotSupportedException(SR.NotSupported_ValueCollectionSet);
        void ICollection<TValue>.Clear() => throw new NotSupportedException(SR.NotSupported_ValueCollectionSet);
        bool ICollection.IsSynchronized => false;
        object ICollection.SyncRoot => ((ICollection)dictionary).SyncRoot;

        /// <summary>
        /// The value-only walk over the slots; a change to the dictionary makes its next MoveNext
        /// or Reset throw.
        /// </summary>
        public struct Enumerator : IEnumerator<TValue>
        {
            readonly SerializableDictionary<TKey, TValue> dictionary;
            int index;
            readonly int version;
            TValue? currentValue;

            internal Enumerator(SerializableDictionary<TKey, TValue> dictionary)
            {
                this.dictionary = dictionary;
                version = dictionary.version;
                index = 0;
                currentValue = default;
            }

            public bool MoveNext()
            {
                if (version != dictionary.version) throw new InvalidOperationException(SR.InvalidOperation_EnumFailedVersion);
                while ((uint)index < (uint)dictionary.count)
                {
                    if (dictionary.entriesHashCode[index] >= 0)
                    {
                        currentValue = dictionary.entriesValue[index++];
                        return true;
                    }
                    index++;
                }
                // Set past count because index == count can still mean standing on the last slot.
                index = dictionary.count + 1;
                currentValue = default;
                return false;
            }

            public TValue Current => currentValue!;

            object? IEnumerator.Current
            {
                get
                {
                    if (index == 0 || index == dictionary.count + 1) throw new InvalidOperationException(SR.InvalidOperation_EnumOpCantHappen);
                    return currentValue;
                }
            }

            public void Dispose() { }

            void IEnumerator.Reset()
            {
                if (version != dictionary.version) throw new InvalidOperationException(SR.InvalidOperation_EnumFailedVersion);
                index = 0;
                currentValue = default;
            }
        }
    }

    /// <summary>Prime bucket counts and the growth rule.</summary>
    public static class HashHelpers
    {
        /// <summary>
        /// Last number in the list and the size to which ExpandPrime cuts a doubling that goes
        /// beyond it.
        /// </summary>
        public const int MaxPrimeArrayLength = 2146435069;

        public static readonly int[] primes = BuildPrimes();

        /// <summary>
        /// Starts from 3 and 7, then takes the first prime at or above 6/5 of the last: 7 leads to
        /// 9 and so to 11, 11 to 14 and so to 17, 17 to 21 and so to 23. Restored dictionaries
        /// bring their own array sizes, so the list matters only when a table is created or grown.
        /// </summary>
        static int[] BuildPrimes()
        {
            var list = new List<int> { 3, 7 };
            while (true)
            {
                // Worked out as long because six times the last prime passes the range of int well
                // before the list ends.
                var at = ((long)list[^1] * 6 + 4) / 5; // the smallest whole number at or above 6/5 of the last
                var p = NextPrime(at);
                if (p > MaxPrimeArrayLength) break;
                list.Add((int)p);
            }
            // Unless a step lands on the limit itself, the loop stops short of it, and the limit
            // is added as the last size.
            if (list[^1] != MaxPrimeArrayLength) list.Add(MaxPrimeArrayLength);
            return list.ToArray();
        }

        static long NextPrime(long from)
        {
            for (var n = from; ; n++)
                if (IsPrime(n)) return n;
        }

        internal static bool IsPrime(long n)
        {
            if (n < 2) return false;
            if (n % 2 == 0) return n == 2;
            // Odd divisors up to the square root are enough: even numbers are settled above, and a
            // composite number has a divisor no larger than its root.
            for (long d = 3; d * d <= n; d += 2)
                if (n % d == 0) return false;
            return true;
        }

        public static int GetPrime(int min)
        {
            // Besides a negative capacity from a caller, this catches a doubling in ExpandPrime
            // that overflowed.
            if (min < 0) throw new ArgumentException(SR.Arg_HTCapacityOverflow);
            // The list ascends, so the first match is the smallest that fits. Above its last
            // number min itself is returned, prime or not.
            foreach (var p in primes)
                if (p >= min) return p;
            return min;
        }

        public static int GetMinPrime() => primes[0];

        public static int ExpandPrime(int oldSize)
        {
            // The doubling can pass the range of int and turn negative, but read as uint it is
            // still the true double. From 1200000000 it is 2400000000, above the limit, so the
            // limit is returned. At an old size equal to the limit the second test fails, and
            // GetPrime throws on the negative number.
            var newSize = unchecked(2 * oldSize);
            if ((uint)newSize > MaxPrimeArrayLength && MaxPrimeArrayLength > oldSize) return MaxPrimeArrayLength;
            return GetPrime(newSize);
        }
    }

    /// <summary>The failure texts; each is its own name.</summary>
    public static class SR
    {
        public const string Argument_AddingDuplicate = "Argument_AddingDuplicate";
        public const string Arg_WrongType = "Arg_WrongType";
        public const string Arg_ArrayPlusOffTooSmall = "Arg_ArrayPlusOffTooSmall";
        public const string Arg_RankMultiDimNotSupported = "Arg_RankMultiDimNotSupported";
        public const string Arg_NonZeroLowerBound = "Arg_NonZeroLowerBound";
        public const string Argument_InvalidArrayType = "Argument_InvalidArrayType";
        public const string ArgumentOutOfRange_Index = "ArgumentOutOfRange_Index";
        public const string InvalidOperation_EnumFailedVersion = "InvalidOperation_EnumFailedVersion";
        public const string InvalidOperation_EnumOpCantHappen = "InvalidOperation_EnumOpCantHappen";
        public const string NotSupported_KeyCollectionSet = "NotSupported_KeyCollectionSet";
        public const string NotSupported_ValueCollectionSet = "NotSupported_ValueCollectionSet";
        public const string Arg_HTCapacityOverflow = "Arg_HTCapacityOverflow";

        public static string Format(string f, params object?[] args) => string.Format(CultureInfo.CurrentCulture, f, args);
    }
}

/// <summary>Shows a dictionary's entries to a debugger as an array.</summary>
internal sealed class IDictionaryDebugView<K, V> where K : notnull
{
    readonly IDictionary<K, V> _dict;

    public IDictionaryDebugView(IDictionary<K, V> dictionary) => _dict = dictionary ?? throw new ArgumentNullException(nameof(dictionary));

    /// <summary>
    /// RootHidden makes the debugger list the elements directly instead of under an Items node.
    /// </summary>
    [DebuggerBrowsable(DebuggerBrowsableState.RootHidden)]
    public KeyValuePair<K, V>[] Items
    {
        get
        {
            // For a SerializableDictionary both Count and CopyTo leave out freed slots, so the
            // array is filled exactly.
            var items = new KeyValuePair<K, V>[_dict.Count];
            _dict.CopyTo(items, 0);
            return items;
        }
    }
}

/// <summary>
/// TValue is not used in the body but has to be declared: the proxy receives the type arguments of
/// the nested KeyCollection, which carries both parameters of the dictionary.
/// </summary>
internal sealed class DictionaryKeyCollectionDebugView<TKey, TValue>
{
    readonly ICollection<TKey> _collection;

    public DictionaryKeyCollectionDebugView(ICollection<TKey> collection) => _collection = collection ?? throw new ArgumentNullException(nameof(collection));

    [DebuggerBrowsable(DebuggerBrowsableState.RootHidden)]
    public TKey[] Items
    {
        get
        {
            var items = new TKey[_collection.Count];
            _collection.CopyTo(items, 0);
            return items;
        }
    }
}

/// <summary>
/// TKey is declared for the same reason as TValue in the key view: the proxy's parameters must
/// match those of the nested ValueCollection.
/// </summary>
internal sealed class DictionaryValueCollectionDebugView<TKey, TValue>
{
    readonly ICollection<TValue> _collection;

    public DictionaryValueCollectionDebugView(ICollection<TValue> collection) => _collection = collection ?? throw new ArgumentNullException(nameof(collection));

    [DebuggerBrowsable(DebuggerBrowsableState.RootHidden)]
    public TValue[] Items
    {
        get
        {
            var items = new TValue[_collection.Count];
            _collection.CopyTo(items, 0);
            return items;
        }
    }
}

/// <summary>
/// Ordinal string equality with an FNV-1a hash over the UTF-16 code units: the same in every run,
/// unlike the platform's per-process string hash, so stored buckets stay valid.
/// </summary>
public sealed class StableStringComparer : IEqualityComparer<string>
{
    /// <summary>
    /// The comparer holds no state, so one instance can serve any number of dictionaries.
    /// </summary>
    public static readonly StableStringComparer Instance = new();

    public bool Equals(string? x, string? y) => string.Equals(x, y, StringComparison.Ordinal);

    public int GetHashCode(string obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        unchecked
        {
            // The start value and the multiplier below are fixed by FNV-1a. Stored hashes depend
            // on both, so with other numbers a restored dictionary would no longer find its keys.
            var h = 2166136261u;
            foreach (var c in obj)
            {
                // Takes in a whole 16-bit code unit at a time, exclusive-or before multiplication.
                // For "a", 2166136261 ^ 97 times 16777619 leaves 3826002220 in 32 bits; the table
                // drops the sign bit to get 1678518572, which is bucket 2 of 3.
                h ^= c;
                h *= 16777619u;
            }
            // The top bit can make the int negative, as it does for "a"; the table masks it off
            // before use.
            return (int)h;
        }
    }
}

/// <summary>The one declared concrete dictionary: text keys, whole-number values.</summary>
public sealed class TestDictionary : SerializableDictionary<string, int>
{
    public TestDictionary() { }

    /// <summary>
    /// With the default comparer the hashes would differ from run to run, and keys restored from
    /// stored data would be looked for in the wrong buckets.
    /// </summary>
    protected override IEqualityComparer<string> Comparer => StableStringComparer.Instance;
}
