using System.Collections;

namespace Whiskerfling.Engine.Core;

/// <summary>
/// A read-only view of a list whose <c>foreach</c> uses the list's own struct enumerator: walking the scene's
/// children and components every frame allocates nothing, where an <see cref="IReadOnlyList{T}"/> would box one.
/// </summary>
public readonly struct ListView<T> : IReadOnlyList<T>
{
    private readonly List<T> _list;

    public ListView(List<T> list) => _list = list;

    public int Count => _list.Count;

    public T this[int index] => _list[index];

    public List<T>.Enumerator GetEnumerator() => _list.GetEnumerator();

    /// <summary>A copy of the list as it is now, made in one step (LINQ's would box the enumerator and grow a buffer).</summary>
    public T[] ToArray() => _list.ToArray();

    /// <summary>Copies the list into the start of <paramref name="array"/>.</summary>
    public void CopyTo(T[] array) => _list.CopyTo(array);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => _list.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => _list.GetEnumerator();
}
