using System.Collections;

namespace HeritageTour.Engine.Core;

/// <summary>
/// The components of an object in order, as a view of the object's own array: reading it allocates
/// nothing, and a loop over it with <c>foreach</c> needs no enumerator object.
/// </summary>
public readonly struct ComponentArray : IReadOnlyList<Component>
{
    readonly Component[] _items;
    readonly int _count;

    internal ComponentArray(Component[] items, int count) { _items = items; _count = count; }

    public int Count => _count;

    public Component this[int index] =>
        (uint)index < (uint)_count ? _items[index] : throw new ArgumentOutOfRangeException(nameof(index), $"{_count} components, no component {index}");

    public int IndexOf(Component component) => Array.IndexOf(_items, component, 0, _count);

    public Component[] ToArray() => _items.AsSpan(0, _count).ToArray();

    public void CopyTo(Component[] destination) => Array.Copy(_items, destination, _count);

    public Enumerator GetEnumerator() => new(_items, _count);
    IEnumerator<Component> IEnumerable<Component>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<Component>
    {
        readonly Component[] _items;
        readonly int _count;
        int _index;

        internal Enumerator(Component[] items, int count) { _items = items; _count = count; _index = -1; }

        public readonly Component Current => _items[_index];
        readonly object IEnumerator.Current => Current;
        public bool MoveNext() => ++_index < _count;
        public void Reset() => _index = -1;
        public readonly void Dispose() { }
    }
}
