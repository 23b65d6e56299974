using System.Collections;

namespace BeatDeck.Engine;

/// <summary>
/// A read-only view of an object's children or components. A <c>foreach</c> over it takes the list's
/// own enumerator, a struct: walking the tree every frame (layout signatures, lookups) makes no garbage.
/// </summary>
public readonly struct ItemList<T>(List<T> items) : IReadOnlyList<T>
{
    public int Count => items.Count;

    public T this[int index] => items[index];

    public List<T>.Enumerator GetEnumerator() => items.GetEnumerator();

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => items.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => items.GetEnumerator();
}
