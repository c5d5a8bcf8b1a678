using System.Buffers;

namespace Whiskerfling.Engine.Core;

/// <summary>
/// A copy of a list to walk while the walk may change the list (moments that add or remove children and
/// components), in a pooled array handed back on <see cref="Dispose"/>: activating or destroying a level's objects
/// makes no array per object.
/// </summary>
internal ref struct ListSnapshot<T> where T : class
{
    private T[]? _items;

    public ListSnapshot(ListView<T> list)
    {
        Count = list.Count;
        if (Count > 0)
        {
            _items = ArrayPool<T>.Shared.Rent(Count);
            list.CopyTo(_items);
        }
    }

    public int Count { get; }

    public readonly T this[int index] => _items![index];

    public void Dispose()
    {
        if (_items is { } items)
        {
            // The pool must not keep the objects alive.
            Array.Clear(items, 0, Count);
            ArrayPool<T>.Shared.Return(items);
            _items = null;
        }
    }
}
