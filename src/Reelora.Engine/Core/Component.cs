using System.Collections;
using System.Reflection;

namespace Reelora.Engine.Core;

/// <summary>
/// Something attached to a <see cref="Core.GameObject"/>. Plain components hold data that the
/// engine reads (cameras, renderers, lights); <see cref="Behaviour"/> adds the hooks.
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    public Transform Transform => GameObject.Transform;

    /// <summary>The running engine, or null while the object is a loaded template outside any scene.</summary>
    public Game? Game => _gameObject?.Scene?.Game;

    public string Name => _gameObject?.Name ?? GetType().Name;

    public bool IsDestroyed { get; internal set; }

    /// <summary>The scene whose component sets hold this component.</summary>
    internal Scene? RegisteredIn { get; set; }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    internal void Attach(GameObject owner) => _gameObject = owner;

    internal GameObject? OwnerOrNull => _gameObject;

    /// <summary>Called after a copy was made by <see cref="GameObject.Instantiate(GameObject, Transform?, bool)"/>; override to deep-copy owned state.</summary>
    protected virtual void OnCloned(Component source)
    {
    }

    internal Component ShallowCopyFor(GameObject owner)
    {
        var copy = (Component)MemberwiseClone();
        copy._gameObject = owner;
        copy.IsDestroyed = false;
        copy.RegisteredIn = null;
        copy.ResetRuntimeState();
        return copy;
    }

    /// <summary>Points references into the source tree at their copies; lists and arrays are copied.</summary>
    internal void RemapReferences(IReadOnlyDictionary<object, object> map, Component source)
    {
        for (var type = GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (type == typeof(Component) && field.Name == nameof(_gameObject))
                {
                    continue;
                }

                var value = field.GetValue(this);
                var remapped = Remap(value, map);
                if (!ReferenceEquals(value, remapped))
                {
                    field.SetValue(this, remapped);
                }
            }
        }

        OnCloned(source);
    }

    internal virtual void ResetRuntimeState()
    {
    }

    private static object? Remap(object? value, IReadOnlyDictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case Core.GameObject or Component or Core.Transform:
                return map.TryGetValue(value, out var mapped) ? mapped : value;
            case ICopiedWithObject owned:
                return owned.CopyForClone(o => map.TryGetValue(o, out var m) ? m : o);
            case Array array when IsReferenceElement(array.GetType().GetElementType()):
                {
                    var copy = (Array)array.Clone();
                    for (int i = 0; i < copy.Length; i++)
                    {
                        copy.SetValue(Remap(copy.GetValue(i), map), i);
                    }

                    return copy;
                }

            case IList list when value.GetType().IsGenericType
                                 && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    // Lists are copied so that a copy never edits its template's list.
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    bool refs = IsReferenceElement(value.GetType().GetGenericArguments()[0]);
                    foreach (var item in list)
                    {
                        copy.Add(refs ? Remap(item, map) : item);
                    }

                    return copy;
                }

            default:
                return value;
        }
    }

    private static bool IsReferenceElement(Type? t) =>
        t is not null && (typeof(Core.GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Core.Transform) || t == typeof(object));
}
