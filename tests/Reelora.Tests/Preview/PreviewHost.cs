using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Input;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Headless;
using Reelora.Engine.UI;
using Reelora.Preview;
using Reelora.Scenes;

namespace Reelora.Tests.Preview;

/// <summary>
/// A preview screen on a headless host: a film file in a temporary app data folder named in
/// "videopath", a temporary Videos folder for the gallery, a headless player of a known length,
/// the loading screen stood in for by an empty scene. The local time of the start is fixed.
/// </summary>
public sealed class PreviewHost : IDisposable
{
    public const string StorePage = "https://reelora.example/store/reelora";

    public PreviewHost(int isPotrait = 0, long frames = 300, bool filmExists = true, string? root = null)
    {
        Root = root ?? Path.Combine(Path.GetTempPath(), "reelora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        FilmPath = Path.Combine(Root, "ReeloraVideo.mp4");
        if (filmExists)
        {
            File.WriteAllBytes(FilmPath, [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', 1, 2, 3]);
        }

        Prefs.SetString("videopath", FilmPath);
        Prefs.SetInt("IsPotrait", isPotrait);
        Host = new HeadlessHost(Prefs, new Dictionary<string, string?> { [PreviewSettings.StorePage] = StorePage });
        Host.Gallery.VideosDirectory = Path.Combine(Root, "Videos");
        Host.Game.Services.Register<Func<IVideoPlayer>>(() => Player = new HeadlessVideoPlayer(frames));
        SceneTable.RegisterAll(Host.Game);
        Host.Game.RegisterScene("LoadingScreen", _ => { });
    }

    public string Root { get; }

    public string FilmPath { get; }

    public MemoryPreferenceStore Prefs { get; } = new();

    public HeadlessHost Host { get; }

    public HeadlessVideoPlayer? Player { get; private set; }

    public DateTime StartTime { get; set; } = new(2024, 3, 5, 17, 8, 9, 42, DateTimeKind.Local);

    public PreviewVideoController Controller => Host.Scene.FindObjectOfType<PreviewVideoController>()!;

    public GameObject Controls => Controller.UIControls!;

    public string Album => Path.Combine(Root, "Videos", "ReeloraVideos");

    public HeadlessShareSheet Share => (HeadlessShareSheet)Host.Game.Services.Get<IShareSheet>();

    /// <summary>Opens the screen for the orientation in "IsPotrait" and runs its first frame.</summary>
    public PreviewHost Open()
    {
        Host.Open(Prefs.GetInt("IsPotrait") != 0 ? "PreviewLandMenu" : "PreviewPortMenu");
        Controller.localClock = () => StartTime;
        Host.RunFrames(1);
        return this;
    }

    /// <summary>Runs frames until the screen has been open this many seconds of scene time.</summary>
    public void RunTo(double seconds) => Host.RunUntil(() => Host.Game.Time.SceneTime >= seconds, 100_000);

    public RectTransform Rect(string name) => RectTransform.Of(Host.Scene.Find(name) ?? throw new InvalidOperationException("No " + name))!;

    /// <summary>A window point on a rectangle, at a fraction of its width (may be outside 0..1) and its middle height.</summary>
    public Vector2 PointOn(string name, float across)
    {
        var r = RectTransformUtility.ScreenRect(Rect(name))!.Value;
        return new Vector2(r.X + r.Width * across, r.Y + r.Height / 2);
    }

    public void Tap(string name) => Host.Click(RectTransformUtility.ScreenCenter(Rect(name))!.Value);

    /// <summary>Presses a key for one frame.</summary>
    public void Key(KeyCode key)
    {
        Host.Input.PressKey(key);
        Host.RunFrame();
    }

    /// <summary>The control with the keyboard focus, by name.</summary>
    public string? Focused => EventSystem.Of(Host.Scene)?.CurrentSelected?.GameObject.Name;

    /// <summary>The gallery copy the screen made at its fixed start time.</summary>
    public string Copy => Path.Combine(Album, "Reelora_2024_03_05_17_08_09_042.mp4");

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
