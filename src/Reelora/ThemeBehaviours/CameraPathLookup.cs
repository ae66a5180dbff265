using Reelora.Engine.Animation;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>The theme's camera path, found by its object name each time it is asked for.</summary>
internal static class CameraPathLookup
{
    /// <exception cref="InvalidOperationException">The scene has no active "CameraPath" object, or it has no driver.</exception>
    public static CameraPathDriver Driver(Component from)
    {
        var path = from.GameObject.Scene?.Find(SceneTemplateFormat.CameraPathObject)
            ?? throw new InvalidOperationException($"The scene has no object named \"{SceneTemplateFormat.CameraPathObject}\".");
        return path.GetComponent<CameraPathDriver>()
            ?? throw new InvalidOperationException($"\"{SceneTemplateFormat.CameraPathObject}\" has no camera path driver.");
    }

    /// <summary>Enables <paramref name="target"/> the first time the path plays; it is never disabled again.</summary>
    public static void EnableWhilePlaying(Component from, Behaviour? target, string field)
    {
        var driver = Driver(from);
        if (target is null)
        {
            throw new InvalidOperationException($"'{from.Name}': {field} names no object with the behaviour to enable.");
        }

        if (driver.IsPlaying && !target.Enabled)
        {
            target.Enabled = true;
        }
    }
}
