using System.Globalization;
using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.PhotoPicker;

/// <summary>Says which photo slot the carousel is nearest ("Photo 2 of 3", of the photos the theme shows; "Not used by this theme" past them), following drags and snaps.</summary>
public sealed class PageCaption : Behaviour
{
    public ScrollSnapRect? snap;
    public Text? caption;
    private int _shownPage = -1;
    private int _shownCount = -1;

    public override void LateUpdate()
    {
        if (snap is null || caption is null || snap.PageCount == 0)
        {
            return;
        }

        int page = snap.GetNearestPage();
        int count = Math.Min(snap.PageCount, snap.UsedSlots);
        if (page == _shownPage && count == _shownCount)
        {
            return;
        }

        _shownPage = page;
        _shownCount = count;
        caption.Value = page < count
            ? "Photo " + (page + 1).ToString(CultureInfo.InvariantCulture) + " of " + count.ToString(CultureInfo.InvariantCulture)
            : "Slot " + (page + 1).ToString(CultureInfo.InvariantCulture) + ": not used by this theme";
    }
}
