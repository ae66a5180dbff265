using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.UI;
using Reelora.PhotoPicker;

namespace Reelora.Tests.PhotoPicker;

/// <summary>
/// A carousel of plain pages on a headless host (1080 x 1920, one canvas unit a pixel): the scroll
/// view's window is <c>view</c> units at the middle of the screen, with the four navigation
/// buttons and a row of page icons. No theme id is set, so no photo slot is built and the pages
/// are the ones given.
/// </summary>
public sealed class CarouselStage : IDisposable
{
    public static readonly Vector2 Middle = new(540, 960);

    public CarouselStage(int pages = 4, bool horizontal = true, bool vertical = false, Vector2? view = null, int icons = 4, int iconWithoutImage = -1, bool withIconPictures = true)
    {
        Host = new HeadlessHost();
        View = view ?? new Vector2(1080, 900);
        HorizontalPaging = horizontal || !vertical;
        Host.Game.RegisterScene("Carousel", scene => Build(scene, pages, horizontal, vertical, icons, iconWithoutImage, withIconPictures));
        Host.Open("Carousel");
        Host.RunFrames(1);
    }

    public HeadlessHost Host { get; }

    public Vector2 View { get; }

    public bool HorizontalPaging { get; }

    public ScrollSnapRect Snap { get; private set; } = null!;

    public GameObject Icons { get; private set; } = null!;

    public Vector2 ContentPosition => Snap.Container!.AnchoredPosition;

    public bool Shown(string button) => Host.Scene.Find(button) is not null;

    /// <summary>Whether the icon of a page shows the selected picture.</summary>
    public bool Marked(int page) => Icons.Transform.GetChild(page).GameObject.GetComponent<Image>()?.Sprite == Snap.selectedPage;

    public void RunUntilRest(int maxFrames = 600) => Assert.True(Host.RunUntil(() => !Snap.IsSnapping, maxFrames), "The carousel did not come to rest.");

    /// <summary>
    /// A drag of <paramref name="units"/> towards the next page (negative: towards the previous
    /// one) that lasts <paramref name="seconds"/> of real time from the moment its start is
    /// recorded (its first drag event) to its release.
    /// </summary>
    public void Swipe(float units, double seconds)
    {
        var toNext = HorizontalPaging ? new Vector2(-1, 0) : new Vector2(0, -1);
        int frames = Math.Max(1, (int)Math.Round(seconds / Host.Clock.Step) - 1);

        // The first 20 units pass the drag threshold; the carousel records the drag's start after them.
        const float lead = 20f;
        Host.Input.MouseDown(Middle);
        Host.RunFrame();
        float way = units < 0 ? -1 : 1;
        Host.Input.MouseMove(Middle + toNext * lead * way);
        Host.RunFrame();
        for (int i = 1; i <= frames; i++)
        {
            Host.Input.MouseMove(Middle + toNext * (lead * way + units * i / frames));
            Host.RunFrame();
        }

        Host.Input.MouseUp(Middle + toNext * (lead * way + units));
        Host.RunFrame();
    }

    public void Click(string button) => Host.Click(RectTransformUtility.ScreenCenter(Host.Scene.Find(button)!.GetComponent<RectTransform>()!)!.Value);

    public void Dispose() => Host.Dispose();

    private void Build(Scene scene, int pages, bool horizontal, bool vertical, int icons, int iconWithoutImage, bool withIconPictures)
    {
        var canvas = UIFactory.CreateCanvas(scene);
        canvas.ReferenceResolution = Canvas.PortraitReference;
        var scroll = UIFactory.CreateScrollView("Snap", canvas.Transform, vertical: !horizontal);
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        scroll.Inertia = false;
        scroll.GetRectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, View);
        var content = scroll.Content!;
        content.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        content.Pivot = new Vector2(0.5f, 0.5f);
        content.SizeDelta = Vector2.Zero;
        for (int i = 0; i < pages; i++)
        {
            UIFactory.CreateImage("Page" + i, content.Transform, Color.White).RectTransform.SizeDelta = View * 0.8f;
        }

        var row = new Vector2(0.5f, 0f);
        GameObject Button(string name, float x)
        {
            var b = UIFactory.CreateButton(name, canvas.Transform, Color.White);
            b.GetRectTransform().Place(row, row, new Vector2(x, 100), new Vector2(150, 100));
            return b.GameObject;
        }

        var prev = Button("PrevButton", -360);
        var home = Button("HomeButton", -120);
        var go = Button("GOButton", 120);
        var next = Button("NextButton", 360);

        var iconRow = UIFactory.CreateRect("Icons", canvas.Transform);
        iconRow.Place(row, row, new Vector2(0, 300), new Vector2(600, 60));
        for (int i = 0; i < icons; i++)
        {
            if (i == iconWithoutImage)
            {
                UIFactory.CreateRect("Icon" + i, iconRow.Transform);
            }
            else
            {
                UIFactory.CreateImage("Icon" + i, iconRow.Transform, Color.White);
            }
        }

        Icons = iconRow.GameObject;
        Snap = scroll.GameObject.AddComponent(new ScrollSnapRect
        {
            prevButton = prev,
            nextButton = next,
            unselectedPage = withIconPictures ? Sprite.Create(Engine.Rendering.Texture2D.Solid(Color.White, 20)) : null,
            selectedPage = withIconPictures ? Sprite.Create(Engine.Rendering.Texture2D.Solid(Color.White, 36)) : null,
            pageSelectionIcons = Icons,
            HomeButton = home,
            GOButton = go,
            NextButton = next,
            PrevButton = prev,
        });
    }
}
