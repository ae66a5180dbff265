using Reelora.Engine.Core;
using Reelora.Engine.UI;
using Reelora.Engine.Video;

namespace Reelora.Preview;

/// <summary>
/// The seek bar: a filled image that follows the player's position, and a press or drag on it
/// seeks to where the pointer is along the bar, held within its two ends.
/// </summary>
public sealed class VideoProgressBar : Behaviour, IPointerDownHandler, IDragHandler
{
    public VideoPlayer? videoPlayer;

    public Image? progress;

    public override void Awake() => progress = GameObject.GetComponent<Image>();

    public override void Update()
    {
        if (videoPlayer is not null && progress is not null && videoPlayer.FrameCount > 0)
        {
            progress.FillAmount = (float)((double)videoPlayer.Frame / videoPlayer.FrameCount);
        }
    }

    public void OnPointerDown(PointerEventData eventData) => TrySkip(eventData);

    public void OnDrag(PointerEventData eventData) => TrySkip(eventData);

    public void TrySkip(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, out var local))
        {
            return;
        }

        var r = rect.Rect;
        if (r.Width <= 0)
        {
            return;
        }

        float fraction = Math.Clamp((local.X - r.X) / r.Width, 0f, 1f);
        SkipToPercent(fraction);
    }

    public void SkipToPercent(float fraction)
    {
        if (videoPlayer is null)
        {
            return;
        }

        long frame = (long)(videoPlayer.FrameCount * fraction);
        videoPlayer.SetFrame(frame);
    }
}
