namespace Reelora.Engine.Core;

/// <summary>
/// The components of one type in a scene, kept as they are added and removed, so that the frame
/// loop and the systems (physics, cameras, audio, rendering) need not walk the object tree.
/// Enumerating allocates nothing and is safe while hooks add or destroy components: a component
/// added during an enumeration is not visited by it, a removed one is skipped. Inactive objects'
/// components are included; callers check <see cref="GameObject.ActiveInHierarchy"/> as they need.
/// Order: the order in which the components joined the scene.
/// </summary>
public sealed class ComponentSet<T> : IComponentSet where T : class
{
    // Removed entries become null until the scene compacts between frames, so that an
    // enumeration in progress keeps its positions.
    private readonly List<T?> _items = new();
    private int _removed;

    /// <summary>Entries including removed ones still waiting for compaction; an upper bound on the live count.</summary>
    public int Capacity => _items.Count;

    /// <summary>The live count.</summary>
    public int Count => _items.Count - _removed;

    public Enumerator GetEnumerator() => new(_items);

    /// <summary>The first live entry that matches, without allocating.</summary>
    public T? FirstOrDefault(Func<T, bool> match)
    {
        foreach (var item in this)
        {
            if (match(item))
            {
                return item;
            }
        }

        return null;
    }

    void IComponentSet.Add(Component c)
    {
        if (c is T t)
        {
            _items.Add(t);
        }
    }

    void IComponentSet.Remove(Component c)
    {
        if (c is not T t)
        {
            return;
        }

        int i = _items.IndexOf(t);
        if (i >= 0)
        {
            _items[i] = null;
            _removed++;
        }
    }

    void IComponentSet.Compact()
    {
        if (_removed > 0)
        {
            _items.RemoveAll(x => x is null);
            _removed = 0;
        }
    }

    void IComponentSet.Clear()
    {
        _items.Clear();
        _removed = 0;
    }

    /// <summary>Walks the entries present when it began, skipping removed ones.</summary>
    public struct Enumerator
    {
        private readonly List<T?> _items;
        private readonly int _end;
        private int _index;

        internal Enumerator(List<T?> items)
        {
            _items = items;
            _end = items.Count;
            _index = -1;
            Current = null!;
        }

        public T Current { get; private set; }

        public bool MoveNext()
        {
            while (++_index < _end && _index < _items.Count)
            {
                if (_items[_index] is { } item)
                {
                    Current = item;
                    return true;
                }
            }

            return false;
        }
    }
}

/// <summary>The scene's untyped view of a <see cref="ComponentSet{T}"/>.</summary>
internal interface IComponentSet
{
    void Add(Component c);

    void Remove(Component c);

    void Compact();

    void Clear();
}
