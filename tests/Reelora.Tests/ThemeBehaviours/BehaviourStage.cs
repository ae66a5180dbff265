using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Settings;
using Reelora.Engine.Tests.Platform;
using Reelora.Shell;

namespace Reelora.Tests.ThemeBehaviours;

/// <summary>A headless engine with an app data folder of its own, a theme id, and photo files written on request.</summary>
public sealed class BehaviourStage : IDisposable
{
    private readonly string _root;

    public BehaviourStage(string theme = "s1")
    {
        _root = Directory.CreateTempSubdirectory("reelora-behaviours-").FullName;
        Host = new HeadlessHost(settings: new Dictionary<string, string?> { ["AppDataDirectory"] = Path.Combine(_root, "data") });
        Paths = new AppPaths(Host.Settings, ReeloraApp.Identity);
        Directory.CreateDirectory(Paths.DataDirectory);
        Host.Game.Services.Register(Paths);
        Theme = theme;
        Host.Prefs.SetString(PrefKeys.SceneName, theme);
    }

    public HeadlessHost Host { get; }

    public AppPaths Paths { get; }

    public string Theme { get; }

    public Scene Scene => Host.Scene;

    /// <summary>Writes the photo file of a slot (a 64 x 64 picture unless other bytes are given); a texture loaded from it is named after the file.</summary>
    public string StorePhoto(string slot, byte[]? bytes = null)
    {
        var path = Paths.DataDirectory + "/picture" + Theme + slot + ".png";
        File.WriteAllBytes(path, bytes ?? TestImages.Png(64, 64));
        return path;
    }

    public string StorePhoto(int slot, byte[]? bytes = null) => StorePhoto(slot.ToString(System.Globalization.CultureInfo.InvariantCulture), bytes);

    public static string PhotoName(string theme, int slot) => "picture" + theme + slot.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public Scene Open(Action<Scene> build)
    {
        Host.Game.RegisterScene("Stage", build);
        Host.Open("Stage");
        return Host.Scene;
    }

    public void RunSeconds(double seconds) => Host.RunFrames((int)Math.Round(seconds * 60));

    public void Dispose()
    {
        Host.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
