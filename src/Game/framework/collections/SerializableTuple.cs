/*
 * Holds two, three or four typed items for concrete subclasses. The arities are separate types
 * with no shared base, so a change to equality, hashing or text has to be repeated in each. Typed
 * equality compares items in order with the default comparer, and TupleHash hashes each item with
 * that same comparer before the tuple mixes the results. The items are mutable public fields, so
 * equality and hash follow their current values.
 */
namespace Mossling.Framework;

/// <summary>Two items with value equality, a hash and a text form; concrete subclasses fix the types.</summary>
public abstract class SerializableTuple<T1, T2> : IEquatable<SerializableTuple<T1, T2>>
{
    public T1 item1 = default!;
    public T2 item2 = default!;

    protected SerializableTuple() { }
    protected SerializableTuple(T1 item1, T2 item2) { this.item1 = item1; this.item2 = item2; }

    /// <summary>
    /// Differs from item1 only by case, so FrameworkUtils falls back from its case-ignoring reader
    /// to the exact one; with no setter here, a value read from JSON arrives through item1.
    /// </summary>
    public T1 Item1 => item1;
    public T2 Item2 => item2;

    /// <summary>An absent other tuple is not equal.</summary>
    public bool Equals(SerializableTuple<T1, T2>? other) =>
        other != null
        && EqualityComparer<T1>.Default.Equals(item1, other.item1)
        && EqualityComparer<T2>.Default.Equals(item2, other.item2);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <summary>
    /// Multiplying before the XOR makes order count: int items (1, 2) give 1 * 33 ^ 2 = 35, while
    /// (2, 1) give 67. Overflow wraps.
    /// </summary>
    public override int GetHashCode() => unchecked((TupleHash.Of(item1) * 33) ^ TupleHash.Of(item2));

    /// <summary>
    /// A null item prints as nothing, so null and 3 give "(, 3)".
    /// </summary>
    public override string ToString() => $"({item1}, {item2})";
}

public abstract class SerializableTuple<T1, T2, T3> : IEquatable<SerializableTuple<T1, T2, T3>>
{
    public T1 item1 = default!;
    public T2 item2 = default!;
    public T3 item3 = default!;

    protected SerializableTuple() { }
    protected SerializableTuple(T1 item1, T2 item2, T3 item3) { this.item1 = item1; this.item2 = item2; this.item3 = item3; }

    public T1 Item1 => item1;
    public T2 Item2 => item2;
    public T3 Item3 => item3;

    /// <summary>
    /// The parameter is the base type, so instances of different subclasses can be equal here.
    /// </summary>
    public bool Equals(SerializableTuple<T1, T2, T3>? other) =>
        other != null
        && EqualityComparer<T1>.Default.Equals(item1, other.item1)
        && EqualityComparer<T2>.Default.Equals(item2, other.item2)
        && EqualityComparer<T3>.Default.Equals(item3, other.item3);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <summary>
    /// Chains the two-item mix once more: ints (1, 2, 3) give 35 * 33 ^ 3 = 1152.
    /// </summary>
    public override int GetHashCode() =>
        unchecked((((TupleHash.Of(item1) * 33) ^ TupleHash.Of(item2)) * 33) ^ TupleHash.Of(item3));

    public override string ToString() => $"({item1}, {item2}, {item3})";
}

public abstract class SerializableTuple<T1, T2, T3, T4> : IEquatable<SerializableTuple<T1, T2, T3, T4>>
{
    public T1 item1 = default!;
    public T2 item2 = default!;
    public T3 item3 = default!;
    public T4 item4 = default!;

    protected SerializableTuple() { }
    protected SerializableTuple(T1 item1, T2 item2, T3 item3, T4 item4)
    {
        this.item1 = item1; this.item2 = item2; this.item3 = item3; this.item4 = item4;
    }

    public T1 Item1 => item1;
    public T2 Item2 => item2;
    public T3 Item3 => item3;
    public T4 Item4 => item4;

    public bool Equals(SerializableTuple<T1, T2, T3, T4>? other) =>
        other != null
        && EqualityComparer<T1>.Default.Equals(item1, other.item1)
        && EqualityComparer<T2>.Default.Equals(item2, other.item2)
        && EqualityComparer<T3>.Default.Equals(item3, other.item3)
        && EqualityComparer<T4>.Default.Equals(item4, other.item4);

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    /// <summary>The third hash is multiplied on its own, not chained with the first two.</summary>
    public override int GetHashCode() =>
        unchecked((((TupleHash.Of(item1) * 33) ^ TupleHash.Of(item2)) * 33) ^ (TupleHash.Of(item3) * 33) ^ TupleHash.Of(item4));

    public override string ToString() => $"({item1}, {item2}, {item3}, {item4})";
}

internal static class TupleHash
{
    /// <summary>
    /// Null hashes to 0 without reaching the comparer, the same hash as an int 0.
    /// </summary>
    public static int Of<T>(T item) => item == null ? 0 : EqualityComparer<T>.Default.GetHashCode(item);
}
