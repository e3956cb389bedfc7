using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Thunk.Platform;

/// <summary>A growable array walked by index; removal keeps order so walks stay predictable.</summary>
public sealed class FastList<T>
{
    private T[] items;

    public FastList(int capacity = 16) => items = new T[Math.Max(capacity, 4)];

    public int Count { get; private set; }

    public T this[int index] => items[index];

    /// <summary>
    /// The items as a span, made from the array's first element: the array's own span checks the array's element
    /// type each time, which for a list of references is a call that is not inlined, and this is walked every step.
    /// The array is always a T[] made here, so there is nothing to check.
    /// </summary>
    public Span<T> AsSpan() => MemoryMarshal.CreateSpan(ref MemoryMarshal.GetArrayDataReference(items), Count);

    public void Add(T item)
    {
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        items[Count++] = item;
    }

    public void Insert(int index, T item)
    {
        if (Count == items.Length)
            Array.Resize(ref items, items.Length * 2);
        Array.Copy(items, index, items, index + 1, Count - index);
        items[index] = item;
        Count++;
    }

    public void RemoveAt(int index)
    {
        Count--;
        if (index < Count)
            Array.Copy(items, index + 1, items, index, Count - index);
        items[Count] = default!;
    }

    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0)
            return false;
        RemoveAt(i);
        return true;
    }

    public int IndexOf(T item)
    {
        var comparer = EqualityComparer<T>.Default;
        for (int i = 0; i < Count; i++)
            if (comparer.Equals(items[i], item))
                return i;
        return -1;
    }

    /// <summary>Drops every item for which <paramref name="remove"/> is true, in one pass, keeping the order of the rest.</summary>
    public void RemoveAll(Func<T, bool> remove)
    {
        int kept = 0;
        for (int i = 0; i < Count; i++)
        {
            if (!remove(items[i]))
                items[kept++] = items[i];
        }
        Array.Clear(items, kept, Count - kept);
        Count = kept;
    }

    /// <summary>Empties the list; references it held are let go. An empty list is left alone: some are cleared every frame.</summary>
    public void Clear()
    {
        if (Count == 0)
            return;
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            Array.Clear(items, 0, Count);
        Count = 0;
    }
}
