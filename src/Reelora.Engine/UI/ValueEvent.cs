/*
 * Keeps two listener lists and calls them with the value passed to Invoke, component-bound
 * listeners first and plain delegates second. When the owning object is cloned, CopyForClone
 * carries over just the component-bound list, with its targets remapped.
 */
using Reelora.Engine.Core;

namespace Reelora.Engine.UI;

/// <summary>An event of a control that carries a value (a slider's value, a scroll view's position); listeners as in <see cref="UIEvent"/>.</summary>
public sealed class ValueEvent<T> : ICopiedWithObject
{
    private readonly List<(Component Target, Action<Component, T> Call)> _persistent = new();
    private readonly List<Action<T>> _runtime = new();

    public int PersistentCount => _persistent.Count;

    public int RuntimeCount => _runtime.Count;

    public void AddListener(Action<T> listener) => _runtime.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => _runtime.Remove(listener);

    public void RemoveAllListeners() => _runtime.Clear();

    public void AddPersistentListener<TTarget>(TTarget target, Action<TTarget, T> call) where TTarget : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        // The typed call is wrapped so that listeners of differing component types fit one list;
        // the cast relies on the stored target staying a TTarget, also after remapping.
        _persistent.Add((target, (c, v) => call((TTarget)c, v)));
    }

    public void Invoke(T value)
    {
        // Iterating over a snapshot lets a listener add or remove listeners without breaking the
        // loop; such changes take effect at the next Invoke.
        foreach (var (target, call) in _persistent.ToArray())
        {
            if (!target.IsDestroyed)
            {
                call(target, value);
            }
        }

        foreach (var listener in _runtime.ToArray())
        {
            listener(value);
        }
    }

    object ICopiedWithObject.CopyForClone(Func<object, object> remap)
    {
        var copy = new ValueEvent<T>();
        foreach (var (target, call) in _persistent)
        {
            copy._persistent.Add(((Component)remap(target), call));
        }

        return copy;
    }
}
