using Reelora.Engine.Core;
using Reelora.Engine.Input;
using Reelora.Engine.UI;
using Reelora.Engine.Video;

namespace Reelora.Preview;

/// <summary>
/// The seek bar: a filled image that follows the player's position, and a press or drag on it
/// seeks to where the pointer is along the bar, held within its two ends. While a drag goes on
/// the film holds still and shows the nearest key frame under the pointer at once; the exact
/// frame is asked for when the pointer is let go, and a film that was playing plays on. The bar
/// takes the keyboard focus: the left and right arrows seek <see cref="KeyStepSeconds"/> back
/// and on, Home and End go to the first and the last frame.
/// </summary>
public sealed class VideoProgressBar : Selectable, IDragHandler
{
    /// <summary>How far one arrow key seeks.</summary>
    public const float KeyStepSeconds = 5f;

    public VideoPlayer? videoPlayer;

    public Image? progress;

    private bool _dragging;
    private bool _resumeAfterDrag;
    private float _dragFraction;

    /// <summary>A drag along the bar is going on.</summary>
    public bool IsDragging => _dragging;

    public override void Awake()
    {
        progress = GameObject.GetComponent<Image>();

        // The bar keeps its colour under the pointer; the focus ring shows the keyboard's place.
        Colors = new ColorBlock(Color.White, Color.White, Color.White, Color.White);
        base.Awake();
    }

    public override void Update()
    {
        if (videoPlayer is null || progress is null)
        {
            return;
        }

        if (_dragging)
        {
            // The thumb stays under the pointer while the picture follows from key frame to key frame.
            progress.FillAmount = _dragFraction;
        }
        else if (videoPlayer.FrameCount > 0)
        {
            progress.FillAmount = (float)((double)videoPlayer.Frame / videoPlayer.FrameCount);
        }

        if (Game is { } game && EventSystem.Of(GameObject.Scene!) is { FocusVisible: true } events && events.CurrentSelected == this)
        {
            if (game.Input.KeyPressed(KeyCode.Home))
            {
                SkipToPercent(0f);
            }
            else if (game.Input.KeyPressed(KeyCode.End))
            {
                SkipToPercent(1f);
            }
        }
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        TrySkip(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (videoPlayer is null || Fraction(eventData) is not { } fraction)
        {
            return;
        }

        if (!_dragging)
        {
            _dragging = true;
            _resumeAfterDrag = videoPlayer.IsPlaying;
            videoPlayer.Pause();
        }

        _dragFraction = fraction;
        videoPlayer.ScrubTo((long)(videoPlayer.FrameCount * fraction));
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (!_dragging)
        {
            return;
        }

        _dragging = false;
        SkipToPercent(_dragFraction);
        if (_resumeAfterDrag)
        {
            videoPlayer?.Play();
        }
    }

    public override void OnDisable()
    {
        base.OnDisable();
        if (_dragging)
        {
            // The controls hid under a held pointer: the drag ends where it was.
            _dragging = false;
            SkipToPercent(_dragFraction);
            if (_resumeAfterDrag)
            {
                videoPlayer?.Play();
            }
        }
    }

    /// <summary>Left and right seek by <see cref="KeyStepSeconds"/>; up and down move the focus on.</summary>
    public override bool OnMove(MoveDirection direction)
    {
        if (direction is not (MoveDirection.Left or MoveDirection.Right) || videoPlayer?.Player is not { FrameCount: > 0, FrameRate: > 0 } player)
        {
            return false;
        }

        long step = (long)Math.Round(KeyStepSeconds * player.FrameRate);
        long frame = Math.Clamp(player.Frame + (direction == MoveDirection.Right ? step : -step), 0, player.FrameCount - 1);
        videoPlayer.SetFrame(frame);
        return true;
    }

    public void TrySkip(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Fraction(eventData) is { } fraction)
        {
            SkipToPercent(fraction);
        }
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

    private float? Fraction(PointerEventData eventData)
    {
        var rect = GameObject.GetComponent<RectTransform>();
        if (rect is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, out var local))
        {
            return null;
        }

        var r = rect.Rect;
        return r.Width <= 0 ? null : Math.Clamp((local.X - r.X) / r.Width, 0f, 1f);
    }
}
