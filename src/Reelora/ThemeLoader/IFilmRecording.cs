namespace Reelora.ThemeLoader;

/// <summary>
/// Records the filming run into the film file and hands it to the preview screen. Registered in the
/// game's services by the host that can record; without one, the filming run plays unrecorded.
/// </summary>
public interface IFilmRecording
{
    void StartRecording(AssetBundleLoader screen);

    void StopRecording(AssetBundleLoader screen);
}
