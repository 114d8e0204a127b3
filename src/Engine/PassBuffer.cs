namespace Mossling.Engine;

/// <summary>
/// A copy of a list taken for one pass over it, kept for the next pass: what the pass calls may add to or
/// remove from the list meanwhile without disturbing it, as with ToArray, and a steady frame allocates
/// nothing. A pass that starts while another pass still holds the buffer (a frame run from inside a frame)
/// gets an array of its own, so nesting stays correct and only costs an allocation.
/// </summary>
internal sealed class PassBuffer<T> where T : class
{
    T[] _items = Array.Empty<T>();
    bool _held;

    /// <summary>Copies the list; dispose the pass when it ends (a using declaration).</summary>
    public Pass Take(List<T> source)
    {
        var items = Rent(source.Count, out var own);
        source.CopyTo(items);
        return new Pass(own ? this : null, items, source.Count);
    }

    /// <summary>Copies the items of the list that pass the test (a static lambda allocates nothing).</summary>
    public Pass Take(List<T> source, Func<T, bool> keep)
    {
        var items = Rent(source.Count, out var own);
        var n = 0;
        foreach (var x in source) if (keep(x)) items[n++] = x;
        return new Pass(own ? this : null, items, n);
    }

    T[] Rent(int size, out bool own)
    {
        own = !_held;
        if (!own) return new T[size];
        _held = true;
        if (_items.Length < size) _items = new T[Math.Max(size, _items.Length * 2)];
        return _items;
    }

    public readonly struct Pass : IDisposable
    {
        readonly PassBuffer<T>? _owner;
        readonly T[] _items;

        internal Pass(PassBuffer<T>? owner, T[] items, int count) { _owner = owner; _items = items; Count = count; }

        public int Count { get; }
        public T this[int index] => _items[index];

        /// <summary>Orders the copy (the list itself keeps its order).</summary>
        public void Sort(Comparison<T> comparison) => _items.AsSpan(0, Count).Sort(comparison);

        public void Dispose()
        {
            // Let go of what the pass saw, so a destroyed object is not kept alive by the buffer.
            Array.Clear(_items, 0, Count);
            if (_owner != null) _owner._held = false;
        }
    }
}
