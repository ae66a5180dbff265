using System.Globalization;
using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.PhotoPicker;

/// <summary>Says which photo slot the carousel is on ("Photo 2 of 4"), and whether it holds a photo yet.</summary>
public sealed class PageCaption : Behaviour
{
    public ScrollSnapRect? snap;
    public Text? caption;

    public override void LateUpdate()
    {
        if (snap is null || caption is null || snap.PageCount == 0)
        {
            return;
        }

        int page = snap.GetNearestPage();
        string text = "Photo " + (page + 1).ToString(CultureInfo.InvariantCulture) + " of " + snap.PageCount.ToString(CultureInfo.InvariantCulture);
        if (caption.Value != text)
        {
            caption.Value = text;
        }
    }
}
