/*
 * Builds, queries, copies and tears down the tree of scene objects and keeps the owning scene told
 * of each change. Parent and child links live in the transforms, so searches and tree walks go
 * through Transform, while the component list and active flag are held here. Copying runs through
 * CloneTree, which builds the whole tree outside any scene, then registers its components and adds
 * its root; the Instantiate methods parent or pose the result and report it as placed. Destroying
 * works from the leaves up and unregisters components before marking them destroyed.
 */
using System.Numerics;

namespace Reelora.Engine.Core;

/// <summary>
/// A scene object: a name, an active flag, a transform and components. An object with no scene
/// is a loaded template (for example from a theme bundle); copies of it are placed in scenes.
/// </summary>
public sealed class GameObject
{
    /// <summary>
    /// Kept in the order of adding, which decides which match GetComponent returns. Destroying a
    /// single component removes it from here, but destroying the whole object leaves its components
    /// listed and only flags them, so lookups must test IsDestroyed.
    /// </summary>
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;

    /// <summary>
    /// A null scene means the active scene of the current game, not a template; use CreateTemplate
    /// for an object that must stay outside every scene.
    /// </summary>
    public GameObject(string name, Scene? scene = null)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = scene ?? Game.Current?.ActiveScene;
        Scene?.AddRoot(this);
    }

    /// <summary>Creates an object that belongs to no scene (a template).</summary>
    public static GameObject CreateTemplate(string name)
    {
        // The marker argument selects the private constructor, which skips both the active scene
        // fallback and AddRoot.
        var go = new GameObject(name, TemplateMarker.Instance);
        return go;
    }

    private GameObject(string name, TemplateMarker _)
    {
        Name = name;
        Transform = new Transform(this);
        Scene = null;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public Transform Transform { get; }

    public Scene? Scene { get; private set; }

    public bool IsDestroyed { get; private set; }

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    /// <summary>
    /// Recurses up the parents, and a root counts its missing parent as active. With a switched-off
    /// root and a switched-on child, the child's ActiveSelf is true but this is false.
    /// </summary>
    public bool ActiveInHierarchy => _activeSelf && !IsDestroyed && (Transform.Parent?.GameObject.ActiveInHierarchy ?? true);

    public void SetActive(bool active)
    {
        if (_activeSelf == active)
        {
            return;
        }

        _activeSelf = active;
        Scene?.OnActiveChanged(this);
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        // Attaching comes first, so the scene registers a component that already has its owner and
        // is in the list.
        component.Attach(this);
        _components.Add(component);
        Scene?.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>
    /// Evaluated lazily over the live list, so take a copy before adding or removing components
    /// inside a loop over the result.
    /// </summary>
    public IEnumerable<T> GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    /// <summary>Components of this object and its descendants, depth first in child order.</summary>
    public IEnumerable<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        // The test looks at ancestors too, so a search started below an inactive parent yields
        // nothing, even if this object's own flag is on.
        if (!includeInactive && !ActiveInHierarchy)
        {
            yield break;
        }

        foreach (var c in GetComponents<T>())
        {
            yield return c;
        }

        // The snapshot lets a caller reparent or destroy children between yielded results without
        // breaking the enumeration.
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var c in child.GameObject.GetComponentsInChildren<T>(includeInactive))
            {
                yield return c;
            }
        }
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object's own transform, so a match here wins over one on an ancestor.
        // Active state is not considered.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.GameObject.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>This object and every descendant, depth first.</summary>
    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var child in Transform.Children.ToArray())
        {
            foreach (var d in child.GameObject.SelfAndDescendants())
            {
                yield return d;
            }
        }
    }

    /// <summary>Copies a template (or any object) with its whole subtree and components.</summary>
    public static GameObject Instantiate(GameObject template, Transform? parent = null, bool worldPositionStays = false)
    {
        // The active scene is used without a parent, and also when the parent itself has no scene.
        var scene = parent?.GameObject.Scene ?? Game.Current?.ActiveScene;
        var copy = CloneTree(template, scene);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays);
        }

        // Reported only after parenting, so the scene sees the copy in its final place in the
        // tree.
        scene?.OnObjectPlaced(copy);
        return copy;
    }

    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var scene = parent?.GameObject.Scene ?? Game.Current?.ActiveScene;
        var copy = CloneTree(template, scene);
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, false);
        }

        // Set after parenting, so that attaching to the parent cannot disturb the requested pose.
        copy.Transform.SetPositionAndRotation(position, rotation);
        scene?.OnObjectPlaced(copy);
        return copy;
    }

    /// <summary>Instantiates into an explicit scene (used by loaders that run outside a frame).</summary>
    public static GameObject InstantiateInto(GameObject template, Scene scene)
    {
        var copy = CloneTree(template, scene);
        scene.OnObjectPlaced(copy);
        return copy;
    }

    public static void Destroy(GameObject? obj)
    {
        if (obj is null || obj.IsDestroyed)
        {
            return;
        }

        // Children go first, while this object is not yet marked destroyed; otherwise their
        // ActiveInHierarchy would already be false and they would unregister as inactive. The
        // array copy is needed because each destroyed child detaches itself from this transform.
        foreach (var child in obj.Transform.Children.ToArray())
        {
            Destroy(child.GameObject);
        }

        // Must be read before IsDestroyed is set, since that flag alone makes ActiveInHierarchy
        // false.
        var wasActive = obj.ActiveInHierarchy;
        foreach (var c in obj._components.ToArray())
        {
            obj.Scene?.Unregister(c, wasActive);
            c.IsDestroyed = true;
        }

        obj.IsDestroyed = true;
        if (obj.Transform.Parent is not null)
        {
            obj.Transform.Parent.DetachChildForDestroy(obj.Transform);
        }
        else
        {
            obj.Scene?.RemoveRoot(obj);
        }
    }

    public static void Destroy(Component? component)
    {
        if (component is null || component.IsDestroyed)
        {
            return;
        }

        var owner = component.OwnerOrNull;
        owner?.Scene?.Unregister(component, owner.ActiveInHierarchy);
        component.IsDestroyed = true;
        owner?._components.Remove(component);
    }

    public override string ToString() => Name;

    /// <summary>
    /// Moves the whole subtree, object by object: unregister from the old scene, switch, register
    /// with the new one. Root lists are not touched here, so the caller has to keep them right.
    /// </summary>
    internal void MoveToScene(Scene? scene)
    {
        if (Scene == scene)
        {
            return;
        }

        foreach (var go in SelfAndDescendants())
        {
            var old = go.Scene;
            foreach (var c in go._components)
            {
                old?.Unregister(c, false);
            }

            go.Scene = scene;
            foreach (var c in go._components)
            {
                scene?.Register(c);
            }
        }
    }

    /// <summary>
    /// A new parent can change ActiveInHierarchy without any flag changing, so the scene gets the
    /// same notice as for SetActive.
    /// </summary>
    internal void OnHierarchyChanged() => Scene?.OnActiveChanged(this);

    private static GameObject CloneTree(GameObject source, Scene? scene)
    {
        // Maps source objects, transforms and components to their copies, by identity, so an
        // overridden Equals cannot merge two entries.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var root = CloneObjects(source, null, map);

        // Every copy must exist before references are remapped, so that a field pointing at a
        // sibling's component lands on the sibling's copy.
        var copies = new List<(Component Src, Component Dst)>();
        // Iterates over a snapshot because the loop adds components to the same map. Transform
        // entries fail the type test and are skipped.
        foreach (var (src, dst) in map.ToArray())
        {
            if (src is GameObject s && dst is GameObject d)
            {
                foreach (var c in s._components)
                {
                    if (c.IsDestroyed)
                    {
                        continue;
                    }

                    var copy = c.ShallowCopyFor(d);
                    map[c] = copy;
                    // Bypasses AddComponent, which would register the copy before its references
                    // are remapped.
                    d._components.Add(copy);
                    copies.Add((c, copy));
                }
            }
        }

        foreach (var (src, dst) in copies)
        {
            dst.RemapReferences(map, src);
        }

        // Registration waits until here, when components are complete and point into the new tree.
        root.MoveSceneRecursive(scene);
        scene?.AddRoot(root);
        return root;
    }

    private static GameObject CloneObjects(GameObject source, GameObject? parent, Dictionary<object, object> map)
    {
        // The marker constructor keeps the half-built copy out of the active scene.
        var copy = new GameObject(source.Name, TemplateMarker.Instance)
        {
            Tag = source.Tag,
            _activeSelf = source._activeSelf,
        };
        copy.Transform.CopyLocalFrom(source.Transform);
        map[source] = copy;
        map[source.Transform] = copy.Transform;
        if (parent is not null)
        {
            copy.Transform.AttachChildRaw(parent.Transform);
        }

        foreach (var child in source.Transform.Children)
        {
            // Skipping a destroyed child drops its whole subtree from the copy.
            if (!child.GameObject.IsDestroyed)
            {
                CloneObjects(child.GameObject, copy, map);
            }
        }

        return copy;
    }

    /// <summary>
    /// Unlike MoveToScene, this has no early exit and unregisters nothing, so it suits only fresh
    /// copies that no scene has registered yet.
    /// </summary>
    private void MoveSceneRecursive(Scene? scene)
    {
        foreach (var go in SelfAndDescendants())
        {
            go.Scene = scene;
            foreach (var c in go._components)
            {
                scene?.Register(c);
            }
        }
    }

    private sealed class TemplateMarker
    {
        public static readonly TemplateMarker Instance = new();
    }
}
