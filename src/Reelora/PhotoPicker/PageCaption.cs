using System.Globalization;
using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.PhotoPicker;

/// <summary>Says which photo slot the carousel is nearest ("Photo 2 of 4"), following drags and snaps.</summary>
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
        if (page == _shownPage && snap.PageCount == _shownCount)
        {
            return;
        }

        _shownPage = page;
        _shownCount = snap.PageCount;
        caption.Value = "Photo " + (page + 1).ToString(CultureInfo.InvariantCulture) + " of " + _shownCount.ToString(CultureInfo.InvariantCulture);
    }
}
