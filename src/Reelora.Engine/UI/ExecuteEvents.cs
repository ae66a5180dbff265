using Reelora.Engine.Core;

namespace Reelora.Engine.UI;

/// <summary>Delivers an event to the behaviours of an object, and finds which object up a hierarchy takes an event.</summary>
public static class ExecuteEvents
{
    /// <summary>
    /// Calls every active and enabled behaviour on the object that implements
    /// <typeparamref name="T"/>; a fault in one handler is logged and the others still run.
    /// Returns whether any handler was called.
    /// </summary>
    public static bool Execute<T>(GameObject? target, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed)
        {
            return false;
        }

        bool any = false;
        foreach (var c in target.Components.ToArray())
        {
            if (c is T handler && c is Behaviour { IsActiveAndEnabled: true } b)
            {
                any = true;
                var game = b.Game;
                if (game is null)
                {
                    call(handler, data);
                }
                else
                {
                    game.SafeCall(b, typeof(T).Name, () => call(handler, data));
                }
            }
        }

        return any;
    }

    /// <summary>The object itself or its nearest ancestor that has an active handler for <typeparamref name="T"/>.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? start) where T : class, IEventSystemHandler
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }

        return null;
    }

    /// <summary>Delivers to <see cref="GetEventHandler{T}"/> of the object; returns the object that took it.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? start, PointerEventData data, Action<T, PointerEventData> call) where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(start);
        return Execute(target, data, call) ? target : null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        if (!go.ActiveInHierarchy)
        {
            return false;
        }

        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && components[i] is Behaviour { Enabled: true, IsDestroyed: false })
            {
                return true;
            }
        }

        return false;
    }
}
