using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Headless;
using Reelora.Engine.UI;

namespace Reelora.Engine.Video;

/// <summary>
/// A scene's video player: the platform's player (made through the host's
/// <c>Func&lt;IVideoPlayer&gt;</c> service, a headless one where the host has none) driven once a
/// frame by the host's clock, its picture shown on <see cref="TargetImage"/> and its sound played
/// by an audio source of this object through the engine's mixer, kept on the picture's time.
/// Setting <see cref="Url"/> plays the film from the start by itself. It goes with its scene.
/// </summary>
public sealed class VideoPlayer : Behaviour
{
    // The sound is moved to the picture only when they part by more than this, so it does not stutter.
    private const double SoundSlack = 0.12;

    private IVideoPlayer? _player;
    private AudioSource? _sound;
    private string? _url;

    /// <summary>Where the picture is drawn; its sprite follows the player's texture, and it is drawn untinted (white) once there is one.</summary>
    public Image? TargetImage { get; set; }

    /// <summary>The film's file path; setting it opens the film and starts playing it.</summary>
    public string? Url
    {
        get => _url;
        set
        {
            _url = value;
            Player.Source = value;
        }
    }

    /// <summary>The platform's player behind this component.</summary>
    public IVideoPlayer Player => _player ??= Game?.Services.TryGet<Func<IVideoPlayer>>()?.Invoke() ?? new HeadlessVideoPlayer();

    public long Frame => Player.Frame;

    public long FrameCount => Player.FrameCount;

    public bool IsPlaying => Player.IsPlaying;

    /// <summary>Why the film cannot be played; null while all is well.</summary>
    public string? Error => Player.Error;

    public void Play() => Player.Play();

    public void Pause() => Player.Pause();

    public void Stop() => Player.Stop();

    public void SetFrame(long frame) => Player.SetFrame(frame);

    /// <summary>Shows the nearest key frame at once, for a drag (see <see cref="IVideoPlayer.ScrubTo"/>).</summary>
    public void ScrubTo(long frame) => Player.ScrubTo(frame);

    public override void Awake() => _sound = GameObject.GetComponent<AudioSource>() ?? GameObject.AddComponent(new AudioSource());

    public override void Update()
    {
        var player = Player;
        player.Update(Game!.Time.RealtimeSinceStartup);
        if (TargetImage is { } image && player.Texture is { } texture && image.Texture != texture)
        {
            image.Texture = texture;
            image.Color = Core.Color.White;
        }

        FollowSound(player);
    }

    public override void OnDestroy()
    {
        _sound?.Stop();
        _player?.Dispose();
        _player = null;
    }

    private void FollowSound(IVideoPlayer player)
    {
        if (_sound is null)
        {
            return;
        }

        if (player.Sound is { } clip && _sound.Clip != clip)
        {
            _sound.Stop();
            _sound.Clip = clip;
        }

        if (_sound.Clip is not { } sound || player.FrameRate <= 0)
        {
            return;
        }

        if (!player.IsPlaying)
        {
            if (_sound.IsPlaying)
            {
                _sound.Stop();
            }

            return;
        }

        double at = player.Frame / player.FrameRate;
        if (!_sound.IsPlaying)
        {
            _sound.Play();
            _sound.Position = at * sound.SampleRate;
        }
        else if (Math.Abs(_sound.Position / sound.SampleRate - at) > SoundSlack)
        {
            _sound.Position = at * sound.SampleRate;
        }
    }
}
