using Microsoft.Extensions.Logging;
using Reelora.Engine.Audio;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Routines;
using Reelora.Music;
using Reelora.Shell;
using Reelora.ThemeLoader;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// Fetches the current theme's tune for <see cref="SetMainCamera"/>. The tunes are published beside
/// the bundles, as "music/sN.wav" under the same base address, so they come from wherever the
/// bundle does, a remote server included. The tune goes into the dresser's clip list and onto its
/// two sources, and the background source plays it. A tune the scene already gives is played as it is.
/// The bundle cache keeps the tune with the version of the bundle it holds, so a visit to a theme
/// whose bundle has not changed takes its tune from the disk, not over the network; a version the
/// manifest names anew fetches it again.
/// </summary>
public sealed class ThemeMusicLoader : Behaviour
{
    public const string MusicFolder = "music";

    public SetMainCamera? dressing;
    public bool playWhenLoaded = true;

    private IWebRequest? _request;

    /// <summary>Where the tune of <paramref name="themeId"/> lies for a bundle at <paramref name="downloadLink"/>; null when the link has no base.</summary>
    public static string? MusicAddress(string downloadLink, string themeId)
    {
        int slash = downloadLink.LastIndexOf('/');
        return slash <= 0 ? null : downloadLink[..slash] + "/" + MusicFolder + "/" + themeId + ".wav";
    }

    public override void Start()
    {
        var game = Game!;
        string id = game.Prefs.GetString(PrefKeys.SceneName);
        int index = SetMainCamera.ClipIndexOf(id);
        string? url = MusicAddress(game.Prefs.GetString(PrefKeys.DownloadLink), id);
        if (index < 0 || url is null || dressing is null)
        {
            game.Log.LogInformation("No theme music for theme '{Theme}'.", id);
            return;
        }

        if (index < dressing.audioClips.Length && dressing.audioClips[index] is { } given)
        {
            // The scene came with the tune; nothing to fetch.
            Hand(given, index);
            return;
        }

        StartRoutine(Fetch(url, id, index));
    }

    public override void OnDestroy()
    {
        _request?.Dispose();
        _request = null;
    }

    private IEnumerator<Wait> Fetch(string url, string themeId, int index)
    {
        var game = Game!;
        var cache = game.Services.TryGet<IBundleCache>();
        string link = game.Prefs.GetString(PrefKeys.DownloadLink);

        // The tune is kept with the version of the bundle the cache holds, which the loader opens while
        // the manifest is fetched, so on a return visit the tune comes from the disk before the theme is
        // placed. With no version held (a first visit) it is fetched at once and kept with the version
        // the manifest names; a manifest naming a version other than the one held fetches it again.
        var loader = game.ActiveScene?.FindObjectOfType<AssetBundleLoader>(includeInactive: true);
        var version = cache?.HeldVersion(link) ?? ContentHash.Zero;
        var fetched = new byte[]?[1];
        yield return Wait.Run(FetchOnce(cache, link, version, url, themeId, index, fetched));
        while (loader is { BundleHash: null, failure: null, IsDestroyed: false })
        {
            yield return Wait.NextFrame;
        }

        if (cache is null || loader?.BundleHash is not { } named || named == version)
        {
            yield break;
        }

        if (!version.IsValid)
        {
            if (fetched[0] is { } bytes)
            {
                cache.KeepBeside(link, named, url, bytes);
            }

            yield break;
        }

        yield return Wait.Run(FetchOnce(cache, link, named, url, themeId, index, fetched));
    }

    /// <param name="fetched">Receives the tune's bytes when they were fetched and decoded.</param>
    private IEnumerator<Wait> FetchOnce(IBundleCache? cache, string link, ContentHash version, string url, string themeId, int index, byte[]?[] fetched)
    {
        var game = Game!;
        _request = cache is not null && version.IsValid
            ? cache.RequestBeside(link, version, url)
            : game.Services.Get<IWebRequests>().Get(url);
        while (!_request.IsDone)
        {
            yield return Wait.NextFrame;
        }

        AudioClip? clip = null;
        if (_request is IBundleRequest { FromCache: true })
        {
            game.Log.LogInformation("The music of theme {Theme} came from the bundle cache.", themeId);
        }

        if (_request.HasFailed)
        {
            game.Log.LogWarning("The music of theme {Theme} could not be fetched from {Url}: {Error}", themeId, url, _request.Error);
        }
        else
        {
            try
            {
                clip = WavLoader.Decode(_request.Bytes, themeId);
                fetched[0] = _request.Bytes;
            }
            catch (InvalidDataException e)
            {
                game.Log.LogWarning("The music of theme {Theme} from {Url} is not a readable WAVE file: {Reason}", themeId, url, e.Message);
            }
        }

        _request.Dispose();
        _request = null;
        if (clip is not null)
        {
            Hand(clip, index);
        }
    }

    private void Hand(AudioClip clip, int index)
    {
        var d = dressing!;
        if (d.audioClips.Length <= index)
        {
            Array.Resize(ref d.audioClips, 20);
        }

        d.audioClips[index] = clip;
        if (MusicChoice.HoldsSources(GameObject.Scene))
        {
            // The person's own music plays in the tune's place; the tune is kept for going back to it.
            return;
        }

        // The dresser set its clips when it started, before the tune had arrived; give them now.
        foreach (var source in new[] { d.backgroundAudioFile, d.foregroundAudioFile })
        {
            if (source is not null)
            {
                source.Clip = clip;
            }
        }

        if (playWhenLoaded && d.backgroundAudioFile is { IsPlaying: false } background)
        {
            background.Play();
            Game!.Log.LogInformation("Playing the music of theme {Theme} ({Seconds:0.0} s).", clip.Name, clip.Length);
        }
    }
}
