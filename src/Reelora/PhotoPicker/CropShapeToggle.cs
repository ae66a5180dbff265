using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.PhotoPicker;

/// <summary>The picker's shape switch: square or oval crops, by setting the carousel's <c>ovalshape</c> for the next crop; its face says which the next crop makes.</summary>
public sealed class CropShapeToggle : Behaviour
{
    public ScrollSnapRect? snap;
    public Sprite? squareLook;
    public Sprite? circleLook;

    public override void Start() => Show();

    /// <summary>Turns square crops into oval crops and back.</summary>
    public void Toggle()
    {
        if (snap is null)
        {
            return;
        }

        snap.ovalshape = !snap.ovalshape;
        Show();
    }

    private void Show()
    {
        if (snap is not null && GetComponent<Image>() is { } image)
        {
            image.Sprite = snap.ovalshape ? circleLook : squareLook;
        }
    }
}
