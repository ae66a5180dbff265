using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.Shell;

/// <summary>
/// The loading screen's bar: fills at <see cref="speed"/> of the bar per second, then opens the scene
/// that "level" names. A code that matches nothing leaves the bar full and is tested again every frame.
/// </summary>
public sealed class LoadingSceneScript : Behaviour
{
    /// <summary>Fraction of the bar filled per second of frame time; the bar takes 1 / speed seconds.</summary>
    public float speed = 1f;

    public Text? loadingText;

    public RectTransform? rectComponent;

    public Image? imageComp;

    public override void Start()
    {
        rectComponent = GameObject.GetComponent<RectTransform>();
        imageComp = GameObject.GetComponent<Image>();
        imageComp!.FillAmount = 0f;
        loadingText!.Value = "LOADING..";
    }

    public override void Update()
    {
        var image = imageComp!;
        if (image.FillAmount != 1f)
        {
            // The image holds the fill at 1, so the bar is exactly full on the frame the sum passes 1.
            image.FillAmount = image.FillAmount + Game!.Time.DeltaTime * speed;
            return;
        }

        var scene = ScreenCodes.SceneFor(Game!.Prefs.GetString(PrefKeys.Level));
        if (scene is not null)
        {
            Game.LoadScene(scene);
        }
    }
}
