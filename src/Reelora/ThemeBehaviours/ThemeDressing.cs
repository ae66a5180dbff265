using Reelora.Engine.Audio;
using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>How the theme loader screen's camera is dressed: the theme's pose, colour and music.</summary>
public static class ThemeDressing
{
    /// <summary>
    /// Puts a <see cref="SetMainCamera"/> and its <see cref="ThemeMusicLoader"/> on the camera object.
    /// <paramref name="background"/> is the source heard on the device; <paramref name="foreground"/>
    /// gets the same clip for the recording.
    /// </summary>
    public static SetMainCamera AddTo(GameObject cameraObject, AudioSource background, AudioSource foreground)
    {
        var dressing = cameraObject.AddComponent(new SetMainCamera
        {
            backgroundAudioFile = background,
            foregroundAudioFile = foreground,
            audioClips = new AudioClip[20],
        });
        cameraObject.AddComponent(new ThemeMusicLoader { dressing = dressing });
        return dressing;
    }
}
