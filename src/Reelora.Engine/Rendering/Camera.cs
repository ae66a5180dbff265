using Reelora.Engine.Core;

namespace Reelora.Engine.Rendering;

/// <summary>A perspective camera looking along its object's forward (+z) axis.</summary>
public sealed class Camera : Component
{
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60f;

    public float NearClip { get; set; } = 0.3f;

    public float FarClip { get; set; } = 1000f;

    /// <summary>The camera the screen shows; the first active one is used when several claim it.</summary>
    public bool IsMain { get; set; } = true;

    public bool Enabled { get; set; } = true;

    /// <summary>
    /// How far the camera's picture is faded to black: 0 shows it as it is, 1 is black. The fade is
    /// part of the picture, so a recording of the camera carries it.
    /// </summary>
    public float Fade
    {
        get => _fade;
        set => _fade = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    private float _fade;

    public static Camera? FindMain(Scene scene)
    {
        foreach (var c in scene.ComponentsOfType<Camera>())
        {
            if (c.IsMain && c.Enabled && !c.IsDestroyed && c.GameObject.ActiveInHierarchy)
            {
                return c;
            }
        }

        return null;
    }
}
