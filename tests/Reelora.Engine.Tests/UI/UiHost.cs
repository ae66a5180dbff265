using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

/// <summary>A headless host with one scene holding a canvas, built by the test; the window is 1080 x 1920 so one canvas unit is one pixel.</summary>
public sealed class UiHost : IDisposable
{
    private UiHost(HeadlessHost host)
    {
        Host = host;
    }

    public HeadlessHost Host { get; }

    public Canvas Canvas => Host.Scene.FindObjectOfType<Canvas>() ?? throw new InvalidOperationException("The scene has no canvas.");

    public static UiHost Open(Action<Canvas> build)
    {
        var host = new HeadlessHost();
        host.Game.RegisterScene("UiTest", scene => build(UIFactory.CreateCanvas(scene)));
        host.Open("UiTest");
        host.RunFrames(1);
        return new UiHost(host);
    }

    /// <summary>The window point at the centre of an element.</summary>
    public static Vector2 CenterOf(Component c) =>
        RectTransformUtility.ScreenCenter(c.GameObject.GetComponent<RectTransform>()!) ?? throw new InvalidOperationException($"'{c.Name}' is not under a canvas.");

    public void Click(Component c) => Host.Click(CenterOf(c));

    public void Dispose() => Host.Dispose();
}
