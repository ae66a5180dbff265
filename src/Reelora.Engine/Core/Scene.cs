using Microsoft.Extensions.Logging;
using Reelora.Engine.Routines;

namespace Reelora.Engine.Core;

/// <summary>
/// One open screen: a tree of objects and the behaviours on them. Opening another scene destroys
/// this one with everything it holds, routines included.
/// </summary>
public sealed class Scene
{
    private readonly List<GameObject> _roots = new();
    private readonly ComponentSet<Component> _all = new();
    private readonly ComponentSet<Behaviour> _behaviours = new();
    private readonly Dictionary<Type, IComponentSet> _sets = new();
    private bool _unloading;

    internal Scene(string name, Game game)
    {
        Name = name;
        Game = game;
        Routines = new RoutineScheduler(this);
    }

    public string Name { get; }

    public Game Game { get; }

    /// <summary>True once the scene was built and its behaviours woke; hooks run only then.</summary>
    public bool IsLive { get; private set; }

    public bool IsUnloaded { get; private set; }

    public IReadOnlyList<GameObject> RootObjects => _roots;

    internal RoutineScheduler Routines { get; }

    internal ComponentSet<Behaviour> Behaviours => _behaviours;

    /// <summary>
    /// Every component of type <typeparamref name="T"/> (a class or an interface) in the scene,
    /// active or not, kept up to date as components come and go; see <see cref="ComponentSet{T}"/>.
    /// </summary>
    public ComponentSet<T> ComponentsOfType<T>() where T : class
    {
        if (_sets.TryGetValue(typeof(T), out var found))
        {
            return (ComponentSet<T>)found;
        }

        var set = new ComponentSet<T>();
        IComponentSet untyped = set;
        foreach (var c in _all)
        {
            untyped.Add(c);
        }

        _sets[typeof(T)] = set;
        return set;
    }

    /// <summary>First active object with this name, depth first over the roots in order.</summary>
    public GameObject? Find(string name)
    {
        for (int i = 0; i < _roots.Count; i++)
        {
            var hit = FindActive(_roots[i], name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }

    public IEnumerable<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class =>
        _roots.ToArray().SelectMany(r => r.GetComponentsInChildren<T>(includeInactive));

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    internal void AddRoot(GameObject go)
    {
        if (!_roots.Contains(go))
        {
            _roots.Add(go);
        }
    }

    internal void RemoveRoot(GameObject go) => _roots.Remove(go);

    internal int RootIndexOf(GameObject go) => _roots.IndexOf(go);

    internal void SetRootIndex(GameObject go, int index)
    {
        if (_roots.Remove(go))
        {
            _roots.Insert(Math.Clamp(index, 0, _roots.Count), go);
        }
    }

    internal void Register(Component c)
    {
        if (c.RegisteredIn == this)
        {
            return;
        }

        c.RegisteredIn = this;
        ((IComponentSet)_all).Add(c);
        foreach (var set in _sets.Values)
        {
            set.Add(c);
        }

        if (c is not Behaviour b)
        {
            return;
        }

        ((IComponentSet)_behaviours).Add(b);
        if (IsLive)
        {
            WakeIfActive(b);
        }
    }

    internal void Unregister(Component c, bool wasActive)
    {
        if (c.RegisteredIn != this)
        {
            return;
        }

        c.RegisteredIn = null;
        if (!_unloading)
        {
            ((IComponentSet)_all).Remove(c);
            foreach (var set in _sets.Values)
            {
                set.Remove(c);
            }
        }

        if (c is not Behaviour b)
        {
            return;
        }

        if (!_unloading)
        {
            ((IComponentSet)_behaviours).Remove(b);
        }

        if (b.EnabledNotified)
        {
            b.EnabledNotified = false;
            Game.SafeCall(b, nameof(Behaviour.OnDisable), b.OnDisable);
        }

        Routines.StopAll(b);
        Routines.CancelRepeating(b);
        if (b.Awoken)
        {
            Game.SafeCall(b, nameof(Behaviour.OnDestroy), b.OnDestroy);
        }
    }

    /// <summary>Wakes the behaviours of an object that was just placed (copied or re-activated).</summary>
    internal void OnObjectPlaced(GameObject go)
    {
        if (IsLive)
        {
            OnActiveChanged(go);
        }
    }

    internal void OnActiveChanged(GameObject go)
    {
        if (!IsLive)
        {
            return;
        }

        foreach (var d in go.SelfAndDescendants().ToArray())
        {
            foreach (var b in d.Components.OfType<Behaviour>().ToArray())
            {
                if (d.ActiveInHierarchy)
                {
                    WakeIfActive(b);
                }
                else
                {
                    // Leaving the hierarchy's active part ends the object's routines, as a
                    // disabled object has nothing to wait for; repeating calls carry on.
                    Routines.StopAll(b);
                    RefreshEnabledState(b);
                }
            }
        }
    }

    internal void RefreshEnabledState(Behaviour b)
    {
        if (!IsLive || !b.Awoken)
        {
            if (IsLive && b.IsActiveAndEnabled)
            {
                WakeIfActive(b);
            }

            return;
        }

        bool should = b.IsActiveAndEnabled;
        if (should && !b.EnabledNotified)
        {
            b.EnabledNotified = true;
            Game.SafeCall(b, nameof(Behaviour.OnEnable), b.OnEnable);
        }
        else if (!should && b.EnabledNotified)
        {
            b.EnabledNotified = false;
            Game.SafeCall(b, nameof(Behaviour.OnDisable), b.OnDisable);
        }
    }

    internal void GoLive()
    {
        IsLive = true;
        foreach (var b in _behaviours)
        {
            WakeIfActive(b);
        }
    }

    /// <summary>Drops the entries of removed components; called between frames, when no enumeration runs.</summary>
    internal void CompactComponentSets()
    {
        ((IComponentSet)_all).Compact();
        ((IComponentSet)_behaviours).Compact();
        foreach (var set in _sets.Values)
        {
            set.Compact();
        }
    }

    internal void RunPendingStarts()
    {
        foreach (var b in _behaviours)
        {
            if (b.Awoken && !b.Started && b.IsActiveAndEnabled)
            {
                b.Started = true;
                Game.SafeCall(b, nameof(Behaviour.Start), b.Start);
            }
        }
    }

    internal void Unload()
    {
        // Every set is cleared below; removing entries one by one on the way would cost a search each.
        _unloading = true;
        foreach (var root in _roots.ToArray())
        {
            GameObject.Destroy(root);
        }

        Routines.Clear();
        ((IComponentSet)_all).Clear();
        ((IComponentSet)_behaviours).Clear();
        foreach (var set in _sets.Values)
        {
            set.Clear();
        }

        IsUnloaded = true;
        IsLive = false;
    }

    private void WakeIfActive(Behaviour b)
    {
        if (b.IsDestroyed || b.GameObjectOrNull is not { ActiveInHierarchy: true })
        {
            return;
        }

        if (!b.Awoken)
        {
            b.Awoken = true;
            Game.SafeCall(b, nameof(Behaviour.Awake), b.Awake);
        }

        RefreshEnabledState(b);
    }

    private static GameObject? FindActive(GameObject go, string name)
    {
        if (!go.ActiveInHierarchy)
        {
            return null;
        }

        if (go.Name == name)
        {
            return go;
        }

        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var hit = FindActive(children[i].GameObject, name);
            if (hit is not null)
            {
                return hit;
            }
        }

        return null;
    }
}
