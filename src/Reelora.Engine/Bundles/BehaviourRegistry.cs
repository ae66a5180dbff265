using System.Reflection;
using Reelora.Engine.Animation;
using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Physics;

using Reelora.Engine.Rendering;

namespace Reelora.Engine.Bundles;

/// <summary>
/// The only component classes a theme bundle can name, and for each the only fields it can set. A
/// class name maps to a factory given here in code; a field name maps to a member of that registered
/// type chosen at registration. Nothing read from a bundle is ever turned into a type any other way,
/// so a bundle can attach and configure the app's own theme behaviours and nothing else.
/// </summary>
public sealed class BehaviourRegistry
{
    private readonly Dictionary<string, BehaviourRegistration> _entries = new(StringComparer.Ordinal);

    /// <summary>
    /// A registry holding the engine's own components that theme content uses: the camera path driver,
    /// physics bodies and floors, and audio sources. The app adds its theme behaviours to it.
    /// </summary>
    public static BehaviourRegistry CreateDefault() => new BehaviourRegistry()
        .Register<CameraPathDriver>("CameraPathDriver",
            nameof(CameraPathDriver.Positions), nameof(CameraPathDriver.Rotations), nameof(CameraPathDriver.Duration), nameof(CameraPathDriver.Holds), nameof(CameraPathDriver.Moves),
            nameof(CameraPathDriver.Mode), nameof(CameraPathDriver.EaseInOut), nameof(CameraPathDriver.PlayOnStart))
        .Register<Rigidbody>("Rigidbody",
            nameof(Rigidbody.UseGravity), nameof(Rigidbody.IsKinematic), nameof(Rigidbody.Drag),
            nameof(Rigidbody.RestHeight), nameof(Rigidbody.Velocity), nameof(Rigidbody.AngularVelocity))
        .Register<FloorCollider>("FloorCollider", nameof(FloorCollider.Size))
        .Register<SceneLook>("SceneLook",
            nameof(SceneLook.SkyTop), nameof(SceneLook.SkyColor), nameof(SceneLook.GroundColor), nameof(SceneLook.FillColor), nameof(SceneLook.FillStrength),
            nameof(SceneLook.RimColor), nameof(SceneLook.RimStrength), nameof(SceneLook.FogColor), nameof(SceneLook.FogDensity), nameof(SceneLook.Exposure))
        .Register<AudioSource>("AudioSource",
            nameof(AudioSource.Clip), nameof(AudioSource.Loop), nameof(AudioSource.Volume),
            nameof(AudioSource.Mute), nameof(AudioSource.PlayOnAwake));

    /// <summary>Every class name a bundle may use.</summary>
    public IReadOnlyCollection<string> ClassNames => _entries.Keys;

    /// <summary>Registers a component class under <paramref name="className"/> with the fields a bundle may set.</summary>
    /// <exception cref="ArgumentException">A field is not a settable member of <typeparamref name="T"/>, or the name is taken.</exception>
    public BehaviourRegistry Register<T>(string className, params string[] fields)
        where T : Component, new() => Register(className, () => new T(), fields);

    /// <summary>Registers a component class made by <paramref name="factory"/>.</summary>
    public BehaviourRegistry Register<T>(string className, Func<T> factory, params string[] fields)
        where T : Component
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(factory);
        if (_entries.ContainsKey(className))
        {
            throw new ArgumentException($"Class name '{className}' is already registered.", nameof(className));
        }

        var slots = new Dictionary<string, FieldSlot>(StringComparer.Ordinal);
        foreach (var field in fields)
        {
            slots.Add(field, FindSlot(typeof(T), field, className));
        }

        _entries.Add(className, new BehaviourRegistration(className, typeof(T), () => factory(), slots));
        return this;
    }

    public bool Contains(string className) => _entries.ContainsKey(className);

    internal bool TryGet(string className, out BehaviourRegistration registration) =>
        _entries.TryGetValue(className, out registration!);

    private static FieldSlot FindSlot(Type type, string name, string className)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
        {
            if (t.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field)
            {
                return new FieldSlot(name, field.FieldType, field.SetValue);
            }

            if (t.GetProperty(name, flags) is { } property && property.GetSetMethod(nonPublic: true) is not null)
            {
                return new FieldSlot(name, property.PropertyType, property.SetValue);
            }
        }

        throw new ArgumentException($"Class '{className}' ({type.Name}) has no settable field or property '{name}'.");
    }
}
