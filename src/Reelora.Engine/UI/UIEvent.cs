using Reelora.Engine.Core;

namespace Reelora.Engine.UI;

/// <summary>
/// An event of a control with no argument (a button's click). Listeners come in two kinds:
/// persistent ones, bound to a component (usually a public operation of a controller), which a
/// copy of the object keeps, pointed at the copy's own components; and runtime ones, added by
/// code, which a copy does not keep.
/// </summary>
public sealed class UIEvent : ICopiedWithObject
{
    private readonly List<(Component Target, Action<Component> Call)> _persistent = new();
    private readonly List<Action> _runtime = new();

    public int PersistentCount => _persistent.Count;

    public int RuntimeCount => _runtime.Count;

    public void AddListener(Action listener) => _runtime.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => _runtime.Remove(listener);

    public void RemoveAllListeners() => _runtime.Clear();

    /// <summary>Binds an operation of a component; copies of the object call the copy's component.</summary>
    public void AddPersistentListener<T>(T target, Action<T> call) where T : Component
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(call);
        _persistent.Add((target, c => call((T)c)));
    }

    /// <summary>Calls the persistent listeners, then the runtime ones, in the order added.</summary>
    public void Invoke()
    {
        foreach (var (target, call) in _persistent.ToArray())
        {
            if (!target.IsDestroyed)
            {
                call(target);
            }
        }

        foreach (var listener in _runtime.ToArray())
        {
            listener();
        }
    }

    object ICopiedWithObject.CopyForClone(Func<object, object> remap)
    {
        var copy = new UIEvent();
        foreach (var (target, call) in _persistent)
        {
            copy._persistent.Add(((Component)remap(target), call));
        }

        return copy;
    }
}
