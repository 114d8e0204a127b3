using System.Collections;

namespace Mossling.Toolkit;

/// <summary>
/// The root's shown objects in draw order, walked afresh by every enumeration: a holder before what it
/// holds, siblings by index, hidden and disposed objects left out with everything they hold. Each
/// holder's children are copied when the walk reaches them, so a walk carries on undisturbed when the tree
/// changes under it. A foreach over this type uses a struct enumerator on buffers kept from walk to walk:
/// a frame's draw walk allocates nothing. Through <see cref="IEnumerable{T}"/> (LINQ) a walk still works
/// the same way, only with an enumerator object of its own.
/// </summary>
public sealed class UiDrawList : IEnumerable<UiObject>
{
    readonly UiRoot _root;
    Walk? _spare;

    internal UiDrawList(UiRoot root) { _root = root; }

    public Enumerator GetEnumerator()
    {
        // a walk started inside another walk gets buffers of its own
        var walk = _spare ?? new Walk();
        _spare = null;
        return new Enumerator(this, walk, _root);
    }

    IEnumerator<UiObject> IEnumerable<UiObject>.GetEnumerator() => new Boxed(GetEnumerator());
    IEnumerator IEnumerable.GetEnumerator() => new Boxed(GetEnumerator());

    void GiveBack(Walk walk)
    {
        walk.Clear();
        _spare = walk;
    }

    /// <summary>The buffers of one walk: the copied children of every holder on the way down, as a stack.</summary>
    internal sealed class Walk
    {
        UiObject?[] _items = new UiObject?[64];
        int _count;
        // per holder on the stack: where its children start, the next one to visit, where they end
        int[] _start = new int[16], _next = new int[16], _end = new int[16];
        int _depth;
        // set once the enumerator has given it back, so a second Dispose of a copy does nothing
        internal int Lease;

        internal void Clear()
        {
            Array.Clear(_items, 0, _count);
            _count = 0;
            _depth = 0;
        }

        /// <summary>Copies what the holder draws below it onto the stack.</summary>
        internal void Push(UiObject holder)
        {
            if (_depth == _start.Length)
            {
                Array.Resize(ref _start, _depth * 2);
                Array.Resize(ref _next, _depth * 2);
                Array.Resize(ref _end, _depth * 2);
            }
            int start = _count;
            switch (holder)
            {
                case UiLoader loader:
                    if (loader.Component != null) Add(loader.Component);
                    break;
                default:
                    if (holder.DrawChildren is List<UiObject> list)
                        for (int i = 0; i < list.Count; i++) Add(list[i]);
                    else
                        foreach (var c in holder.DrawChildren) Add(c);
                    break;
            }
            _start[_depth] = start;
            _next[_depth] = start;
            _end[_depth] = _count;
            _depth++;
        }

        void Add(UiObject o)
        {
            if (_count == _items.Length) Array.Resize(ref _items, _count * 2);
            _items[_count++] = o;
        }

        /// <summary>The next shown object, or null when the walk is over.</summary>
        internal UiObject? Next()
        {
            while (_depth > 0)
            {
                int top = _depth - 1;
                if (_next[top] == _end[top])
                {
                    Array.Clear(_items, _start[top], _count - _start[top]);
                    _count = _start[top];
                    _depth--;
                    continue;
                }
                var o = _items[_next[top]++]!;
                if (o.IsDisposed || !o.InternalVisible) continue;
                return o;
            }
            return null;
        }
    }

    public struct Enumerator : IEnumerator<UiObject>
    {
        readonly UiDrawList _list;
        readonly UiRoot _root;
        readonly int _lease;
        Walk? _walk;
        UiObject? _current, _pending;
        bool _started;

        internal Enumerator(UiDrawList list, Walk walk, UiRoot root)
        {
            _list = list; _walk = walk; _root = root;
            _lease = ++walk.Lease;
            _current = _pending = null;
            _started = false;
        }

        public readonly UiObject Current => _current!;
        readonly object IEnumerator.Current => _current!;

        public bool MoveNext()
        {
            var walk = _walk;
            if (walk == null || walk.Lease != _lease) return false;
            // as the walk goes lazily, a holder's children are copied only when the walk moves past the holder
            if (!_started) { _started = true; walk.Push(_root); }
            else if (_pending != null) walk.Push(_pending);
            _current = _pending = walk.Next();
            return _current != null;
        }

        /// <summary>Leaves out everything the current object holds (a drawer culling a whole page, say).</summary>
        public void SkipChildren() => _pending = null;

        public void Reset() => throw new NotSupportedException();

        public void Dispose()
        {
            var walk = _walk;
            _walk = null;
            _current = _pending = null;
            if (walk == null || walk.Lease != _lease) return;
            walk.Lease++;
            _list.GiveBack(walk);
        }
    }

    /// <summary>The walk behind the interfaces (LINQ and other callers that take an IEnumerable).</summary>
    sealed class Boxed(Enumerator inner) : IEnumerator<UiObject>
    {
        Enumerator _inner = inner;
        public UiObject Current => _inner.Current;
        object IEnumerator.Current => _inner.Current;
        public bool MoveNext() => _inner.MoveNext();
        public void Reset() => throw new NotSupportedException();
        public void Dispose() => _inner.Dispose();
    }
}
