using System.Collections;

namespace Cinesky.App;

/// <summary>Comparison for the list's sorts: greater than 0 when <paramref name="left"/> must come after <paramref name="right"/>.</summary>
public delegate int CompareFunc<in T>(T left, T right);

/// <summary>
/// A growable list over one storage array that it exposes. Beside the order-keeping operations it
/// has constant-time removal that moves the last element into the hole, a stack-style Pop, two
/// stable in-place sorts and explicit control of the storage.
/// Slots past Count hold the empty value after the removals and Pop, but Clear leaves them as
/// they were. Indexed access checks only the capacity, not Count.
/// </summary>
public sealed class FastList<T> : IEnumerable<T>
{
    private const int MinimumCapacity = 32;

    private T[]? array;
    private int size;

    public FastList()
    {
    }

    public FastList(int size)
    {
        if (size > 0)
        {
            array = new T[size];
        }
    }

    /// <summary>The number of elements. Assigning to it changes nothing.</summary>
    public int Count
    {
        get => size;
        set { }
    }

    /// <summary>The length of the storage, 0 without storage.</summary>
    public int Capacity => array?.Length ?? 0;

    public T this[int index]
    {
        get => Storage[index];
        set => Storage[index] = value;
    }

    private T[] Storage => array ?? throw new InvalidOperationException("The list has no storage.");

    /// <summary>Grows the storage to twice its capacity (at least 32), also when it is not full.</summary>
    public void Allocate()
    {
        var grown = new T[array == null ? MinimumCapacity : Math.Max(array.Length * 2, MinimumCapacity)];
        if (array != null && size > 0)
        {
            Array.Copy(array, grown, array.Length);
        }
        array = grown;
    }

    public void Add(T item)
    {
        if (array == null || size >= array.Length)
        {
            Allocate();
        }
        array![size++] = item;
    }

    /// <summary>Appends unless an equal element is present; a full list grows before the test.</summary>
    public void AddUnique(T item)
    {
        if (array == null || size >= array.Length)
        {
            Allocate();
        }
        if (Contains(item))
        {
            return;
        }
        array![size++] = item;
    }

    public void AddRange(IEnumerable<T> items)
    {
        ArgumentNullException.ThrowIfNull(items);
        foreach (var item in items)
        {
            Add(item);
        }
    }

    /// <summary>Inserts before slot <paramref name="index"/>, or appends when it is at or past Count.</summary>
    public void Insert(int index, T item)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (array == null || size >= array.Length)
        {
            Allocate();
        }
        if (index >= size)
        {
            Add(item);
            return;
        }
        Array.Copy(array!, index, array!, index + 1, size - index);
        array![index] = item;
        size++;
    }

    /// <summary>Removes the first element equal to <paramref name="item"/>, keeping the order.</summary>
    public bool Remove(T item)
    {
        if (array == null || size < 1)
        {
            return false;
        }
        var index = IndexOf(item);
        if (index < 0)
        {
            return false;
        }
        ShiftDown(index);
        return true;
    }

    public void RemoveAt(int index)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        if (array == null || size < 1 || index >= size)
        {
            return;
        }
        ShiftDown(index);
    }

    private void ShiftDown(int index)
    {
        size--;
        Array.Copy(array!, index + 1, array!, index, size - index);
        array![size] = default!;
    }

    /// <summary>Removes the first element equal to <paramref name="item"/> by moving the last element into its slot.</summary>
    public bool RemoveFast(T item)
    {
        if (array == null || size < 1)
        {
            return false;
        }
        var index = IndexOf(item);
        if (index < 0)
        {
            return false;
        }
        RemoveAtFast(index);
        return true;
    }

    public void RemoveAtFast(int index)
    {
        var items = array;
        if (items == null || (uint)index >= (uint)size)
        {
            return;
        }
        var last = size - 1;
        if (index != last)
        {
            items[index] = items[last];
        }
        items[last] = default!;
        size = last;
    }

    /// <summary>Whether an element equal to <paramref name="item"/> is present; each element is asked.</summary>
    public bool Contains(T item)
    {
        if (array == null || size < 1)
        {
            return false;
        }
        if (default(T) != null)
        {
            // Elements of a value type are never null: the framework's search asks each element too.
            return Array.IndexOf(array, item, 0, size) >= 0;
        }
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < size; i++)
        {
            var element = array[i];
            if (element == null)
            {
                throw new InvalidOperationException($"Slot {i} holds no element to compare.");
            }
            if (comparer.Equals(element, item))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The index of the first element equal to <paramref name="item"/>, or −1; the item is asked.</summary>
    public int IndexOf(T item)
    {
        if (array == null || size < 1)
        {
            return -1;
        }
        if (item == null)
        {
            throw new ArgumentNullException(nameof(item));
        }
        var comparer = EqualityComparer<T>.Default;
        for (var i = 0; i < size; i++)
        {
            if (comparer.Equals(item, array[i]))
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>Removes and returns the last element; the empty value when there is none.</summary>
    public T Pop()
    {
        var items = array;
        var last = size - 1;
        if (items == null || (uint)last >= (uint)items.Length)
        {
            return default!;
        }
        var element = items[last];
        items[last] = default!;
        size = last;
        return element;
    }

    /// <summary>Shrinks the storage to Count; an empty list drops it.</summary>
    public void Trim()
    {
        if (size <= 0)
        {
            array = null;
            return;
        }
        var trimmed = new T[size];
        Array.Copy(array!, trimmed, size);
        array = trimmed;
    }

    /// <summary>Trims, then returns the list's own storage (null for an empty list).</summary>
    public T[]? ToArray()
    {
        Trim();
        return array;
    }

    /// <summary>Bubble sort whose passes restart shortly before the previous pass's first exchange; stable.</summary>
    public void Sort(CompareFunc<T> comparer)
    {
        var last = size - 1;
        var start = 0;
        while (start < last)
        {
            ArgumentNullException.ThrowIfNull(comparer);
            var items = array!;
            var swapped = false;
            var next = start;
            for (var i = start; i < last; i++)
            {
                if (comparer(items[i], items[i + 1]) > 0)
                {
                    (items[i], items[i + 1]) = (items[i + 1], items[i]);
                    swapped = true;
                }
                else if (!swapped)
                {
                    next = i == 0 ? 0 : i - 1;
                }
            }
            if (!swapped)
            {
                return;
            }
            start = next;
        }
    }

    public void InsertionSort(CompareFunc<T> comparer)
    {
        if (size < 2)
        {
            return;
        }
        ArgumentNullException.ThrowIfNull(comparer);
        var items = array!;
        for (var i = 1; i < size; i++)
        {
            var x = items[i];
            var j = i - 1;
            while (j >= 0 && comparer(items[j], x) > 0)
            {
                items[j + 1] = items[j];
                j--;
            }
            items[j + 1] = x;
        }
    }

    /// <summary>The first element that satisfies <paramref name="match"/>, or the empty value.</summary>
    public T Find(Predicate<T>? match)
    {
        if (match == null || array == null || size < 1)
        {
            return default!;
        }
        for (var i = 0; i < size; i++)
        {
            if (match(array[i]))
            {
                return array[i];
            }
        }
        return default!;
    }

    /// <summary>Sets Count to 0 without touching the slots.</summary>
    public void Clear() => size = 0;

    /// <summary>Clears and drops the storage.</summary>
    public void Release()
    {
        Clear();
        array = null;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks slots 0 … Count − 1, reading Count and the storage afresh at every step; no change detection.</summary>
    public struct Enumerator(FastList<T> list) : IEnumerator<T>
    {
        private int index = -1;

        public readonly T Current => list.array![index];

        readonly object? IEnumerator.Current => Current;

        public bool MoveNext()
        {
            if (list.array == null || index + 1 >= list.size)
            {
                return false;
            }
            index++;
            return true;
        }

        public readonly void Reset() => throw new NotSupportedException("A list walk cannot be restarted.");

        public readonly void Dispose()
        {
        }
    }
}
