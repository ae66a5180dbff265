using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using Reelora.Engine.Routines;
using Reelora.Engine.Settings;
using Reelora.Engine.UI;
using Reelora.Shell;

namespace Reelora.PhotoPicker;

/// <summary>
/// The photo picker screen's controller. Its paging half is a carousel on the scroll view's object:
/// one photo slot per page, moved by drags, quick flicks (judged on real time) and the previous and
/// next buttons, always coming to rest exactly on a page by a snap movement; the page icons and
/// the home, go, next and previous buttons follow the page. Its other half builds the four photo
/// slots of the theme, shows the photos stored for it, and runs one photo from the gallery through
/// the cropper into the slot of the page that is current when the crop ends, stored as a PNG file
/// with its "imagepath" key (the key at once, the file from a worker thread, which every way out
/// waits for). Home, go and the back key leave the screen.
/// <para>
/// A theme that shows fewer photos than four still gets its four slots, but the slots past its
/// photo count say they are not used and take no pick, so no photo is picked that the film drops.
/// Home is there on every page, and go on every page once a slot the theme uses holds a photo.
/// The slot of the current page can be cleared: its file and key go and its placeholder is back.
/// </para>
/// </summary>
public sealed class ScrollSnapRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string PickTitle = "Choose a photo";
    public const string PickMimeType = "image/*";
    public const string ReachedFirst = "Reached First";
    public const string ReachedLast = "Reached Last";
    public const string ConfusingDirection = "Confusing setting of horizontal/vertical direction. Default set to horizontal.";
    public const string IconCountMismatch = "Different count of pages and selection icons - will not show page selection";

    public int startingPage;
    public float fastSwipeThresholdTime = 0.3f;
    public int fastSwipeThresholdDistance = 100;
    public float decelerationRate = 10f;
    public GameObject? prevButton;
    public GameObject? nextButton;
    public Sprite? unselectedPage;
    public Sprite? selectedPage;
    public GameObject? pageSelectionIcons;
    private int _fastSwipeThresholdMaxLimit;
    private ScrollRect? _scrollRectComponent;
    private RectTransform? _scrollRectRect;
    private RectTransform? _container;
    public Texture2D? imageTexture;
    public Texture2D? tempTexture;
    private bool _horizontal;
    public bool ovalshape;
    private int _pageCount;
    private int _currentPage;
    public GameObject? picture;
    private bool _lerp;
    private Vector2 _lerpTo;
    private readonly List<Vector2> _pagePositions = new();
    private bool _dragging;
    private float _timeStamp;
    private Vector2 _startPosition;
    private bool _showPageSelection;
    private int _previousPageSelectionIndex;
    private List<Image?> _pageSelectionImages = new();
    public string scenename = "";
    public GameObject? canvas;
    public GameObject? pictureTemplate;
    public GameObject? HomeButton;
    public GameObject? GOButton;
    public GameObject? NextButton;
    public GameObject? PrevButton;
    public List<GameObject> picturesList = new();

    /// <summary>The pick control: it takes no pick on a page whose slot the theme does not use.</summary>
    public GameObject? PickButton;

    /// <summary>Shown on a page whose slot holds a photo; it calls <see cref="ClearPhoto"/>.</summary>
    public GameObject? ClearButton;

    /// <summary>The look of a slot the theme does not use.</summary>
    public Sprite? unusedSlotLook;

    private readonly bool[] _filled = new bool[4];
    private readonly Task?[] _writes = new Task?[4];
    private int _usedSlots = 4;

    internal int CurrentPage => _currentPage;

    internal int PageCount => _pageCount;

    internal bool IsSnapping => _lerp;

    internal bool Horizontal => _horizontal;

    internal int FastSwipeThresholdMaxLimit => _fastSwipeThresholdMaxLimit;

    internal IReadOnlyList<Vector2> PagePositions => _pagePositions;

    internal bool ShowsPageSelection => _showPageSelection;

    internal int MarkedPage => _previousPageSelectionIndex;

    internal RectTransform? Container => _container;

    /// <summary>How many slots the theme shows (from the theme catalogue); the slots after them take no photo.</summary>
    public int UsedSlots => _usedSlots;

    /// <summary>Whether slot <paramref name="k"/> shows a photo now.</summary>
    public bool IsFilled(int k) => (uint)k < (uint)_filled.Length && _filled[k];

    private ILogger Log => Game!.Log;

    public override void Start()
    {
        Game!.Device.Orientation = ScreenOrientation.Portrait;
        SetActive(HomeButton, true);
        SetActive(GOButton, false);
        SetActive(NextButton, true);
        SetActive(PrevButton, false);
        scenename = Game.Prefs.GetString(PrefKeys.SceneName);
        picturesList = new List<GameObject>();
        Array.Clear(_filled);
        if (ThemeCatalogue.ForTheme(scenename) is { } theme)
        {
            _usedSlots = Math.Clamp(theme.PhotoCount, 1, 4);
            for (int k = 0; k < 4; k++)
            {
                BuildSlot(k);
            }
        }

        SetUpPaging();
        ShowWayOn();
    }

    public override void Update()
    {
        if (_lerp && _container is not null)
        {
            float t = Math.Min(decelerationRate * Game!.Time.DeltaTime, 1f);
            var p = _container.AnchoredPosition;
            var next = p + (_lerpTo - p) * t;
            _container.AnchoredPosition = next;
            if (Vector2.DistanceSquared(next, _lerpTo) < 0.25f)
            {
                _container.AnchoredPosition = _lerpTo;
                _lerp = false;
                _scrollRectComponent?.StopMovement();
                // Taps meant for a page's own controls land on it only once it is in place.
                Log.LogInformation("Photo page {Page} of {Pages} in place.", _currentPage + 1, _pageCount);
            }

            if (_showPageSelection)
            {
                SetPageSelection(GetNearestPage());
            }
        }

        // With the gallery or the cropper open, the back key is theirs: it closes them, not the screen.
        if (Game!.Input.BackPressed && !OverlayOpen())
        {
            WaitForWrites();
            ScreenRoute.Home(Game);
        }
    }

    /// <summary>Lays the pages out side by side (or one above the other) and notes where the content must stand to show each.</summary>
    public void SetPagePositions()
    {
        if (_container is null || _scrollRectRect is null)
        {
            return;
        }

        int n = _pageCount;
        var size = _scrollRectRect.Size;
        int s = (int)(_horizontal ? size.X : size.Y);
        _fastSwipeThresholdMaxLimit = s;
        var contentSize = _horizontal ? new Vector2(n * s, 0) : new Vector2(0, n * s);
        _container.SizeDelta = contentSize;
        _container.AnchoredPosition = new Vector2((int)contentSize.X / 2, (int)contentSize.Y / 2);
        _pagePositions.Clear();
        for (int i = 0; i < n; i++)
        {
            var page = _container.Transform.GetChild(i).GameObject.GetComponent<RectTransform>();
            var p = _horizontal
                ? new Vector2(s / 2 - n * s / 2 + i * s, 0)
                : new Vector2(0, n * s / 2 - s / 2 - i * s);
            if (page is not null)
            {
                page.AnchoredPosition = p;
            }

            _pagePositions.Add(-p);
        }
    }

    /// <summary>Jumps to a page (clamped) with no movement.</summary>
    public void SetPage(int aPageIndex)
    {
        if (_container is null || _pagePositions.Count == 0)
        {
            return;
        }

        aPageIndex = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        _container.AnchoredPosition = _pagePositions[aPageIndex];
        _currentPage = aPageIndex;
    }

    /// <summary>Starts the snap movement to a page and shows the buttons that page has; an index past either end snaps to that end.</summary>
    public void LerpToPage(int aPageIndex)
    {
        SetActive(HomeButton, false);
        SetActive(GOButton, false);
        SetActive(NextButton, true);
        SetActive(PrevButton, true);
        if (aPageIndex < 0)
        {
            Log.LogInformation(ReachedFirst);
        }

        if (aPageIndex <= 0)
        {
            SetActive(HomeButton, true);
            SetActive(PrevButton, false);
        }

        if (aPageIndex >= _pagePositions.Count - 1)
        {
            Log.LogInformation(ReachedLast);
            SetActive(GOButton, true);
            SetActive(NextButton, false);
        }

        if (_pagePositions.Count != 0)
        {
            aPageIndex = Math.Clamp(aPageIndex, 0, _pageCount - 1);
            _lerpTo = _pagePositions[aPageIndex];
            _lerp = true;
            _currentPage = aPageIndex;
        }

        ShowWayOn();
    }

    public void NextScreen() => LerpToPage(_currentPage + 1);

    public void PreviousScreen() => LerpToPage(_currentPage - 1);

    /// <summary>The page whose resting position is nearest the content's; the lower page on a tie.</summary>
    public int GetNearestPage()
    {
        var p = _container?.AnchoredPosition ?? Vector2.Zero;
        int nearest = _currentPage;
        float best = float.MaxValue;
        for (int i = 0; i < _pagePositions.Count; i++)
        {
            float d = Vector2.DistanceSquared(p, _pagePositions[i]);
            if (d < best)
            {
                nearest = i;
                best = d;
            }
        }

        return nearest;
    }

    public void InitPageSelection()
    {
        if (unselectedPage is null)
        {
            _showPageSelection = false;
            return;
        }

        _showPageSelection = selectedPage is not null;
        if (!_showPageSelection)
        {
            return;
        }

        if (pageSelectionIcons is null || pageSelectionIcons.Transform.ChildCount != _pageCount)
        {
            Log.LogWarning(IconCountMismatch);
            _showPageSelection = false;
            return;
        }

        _previousPageSelectionIndex = -1;
        _pageSelectionImages = new List<Image?>();
        for (int i = 0; i < pageSelectionIcons.Transform.ChildCount; i++)
        {
            var image = pageSelectionIcons.Transform.GetChild(i).GameObject.GetComponent<Image>();
            if (image is null)
            {
                Log.LogWarning("Page selection icon at position " + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + " is missing Image component");
            }

            _pageSelectionImages.Add(image);
        }
    }

    public void SetPageSelection(int aPageIndex)
    {
        if (!_showPageSelection || aPageIndex == _previousPageSelectionIndex || (uint)aPageIndex >= (uint)_pageSelectionImages.Count)
        {
            return;
        }

        if (_previousPageSelectionIndex >= 0 && _pageSelectionImages[_previousPageSelectionIndex] is { } before)
        {
            before.Sprite = unselectedPage;
            before.SetNativeSize();
        }

        if (_pageSelectionImages[aPageIndex] is { } now)
        {
            now.Sprite = selectedPage;
            now.SetNativeSize();
        }

        _previousPageSelectionIndex = aPageIndex;
    }

    public void OnBeginDrag(PointerEventData aEventData)
    {
        _lerp = false;
        _dragging = false;
    }

    public void OnDrag(PointerEventData aEventData)
    {
        if (!_dragging)
        {
            _dragging = true;
            _timeStamp = (float)Game!.Time.RealtimeSinceStartup;
            _startPosition = _container?.AnchoredPosition ?? Vector2.Zero;
            return;
        }

        if (_showPageSelection)
        {
            SetPageSelection(GetNearestPage());
        }
    }

    public void OnEndDrag(PointerEventData aEventData)
    {
        var current = _container?.AnchoredPosition ?? Vector2.Zero;
        float d = _horizontal ? _startPosition.X - current.X : current.Y - _startPosition.Y;
        float held = (float)Game!.Time.RealtimeSinceStartup - _timeStamp;
        bool fastSwipe = held < fastSwipeThresholdTime && Math.Abs(d) > fastSwipeThresholdDistance && Math.Abs(d) < _fastSwipeThresholdMaxLimit;
        if (fastSwipe)
        {
            LerpToPage(d > 0 ? _currentPage + 1 : _currentPage - 1);
        }
        else
        {
            LerpToPage(GetNearestPage());
        }

        _dragging = false;
    }

    /// <summary>Opens the gallery for one image; the layout's pick control calls it.</summary>
    public void PickImageFromPhone()
    {
        if (_currentPage >= _usedSlots)
        {
            Log.LogInformation("Photo slot {Slot} is not used by theme {Theme}; no pick.", _currentPage + 1, scenename);
            return;
        }

        Game!.Services.Get<IGalleryBridge>().PickImage(OnImagePicked, PickTitle, PickMimeType);
    }

    /// <summary>Empties the current page's slot: its file, then its key, go, and the placeholder is back.</summary>
    public void ClearPhoto()
    {
        int k = _currentPage;
        if ((uint)k >= (uint)picturesList.Count || !_filled[k])
        {
            return;
        }

        try
        {
            // A write still under way would bring the file back after it was removed.
            _writes[k]?.Wait();
            Slots.Clear(k);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.LogError("The photo of slot {Slot} could not be removed from '{Path}': {Reason}", k + 1, Slots.File(k), e.Message);
            return;
        }

        if (picturesList[k].GetComponent<Image>() is { } image)
        {
            image.Sprite = pictureTemplate?.GetComponent<Image>()?.Sprite;
        }

        _filled[k] = false;
        Log.LogInformation("Photo slot {Slot} cleared.", k + 1);
        ShowWayOn();
    }

    /// <summary>Opens the cropper on the picked image, at the end of this frame, unless it is open already.</summary>
    public void CropImage()
    {
        if (Game!.Services.Get<IImageCropper>().IsCropWindowActive)
        {
            return;
        }

        StartRoutine(TakeScreenshotAndCrop());
    }

    public IEnumerator<Wait> TakeScreenshotAndCrop()
    {
        yield return Wait.EndOfFrame;
        var settings = new ImageCropperSettings
        {
            MarkTextureNonReadable = false,
            SelectionMinAspectRatio = 1f,
            SelectionMaxAspectRatio = 1f,
            OvalSelection = ovalshape,
        };
        Game!.Services.Get<IImageCropper>().Show(imageTexture, OnCropped, settings, KeepSelectionSize);
    }

    /// <summary>Shows <paramref name="tex"/> in the current page's slot and stores it: the key first, then the PNG file.</summary>
    public void SetUserPhoto(Texture2D tex)
    {
        int k = _currentPage;
        if ((uint)k >= (uint)picturesList.Count)
        {
            return;
        }

        if (k >= _usedSlots)
        {
            // A file dropped on a page the theme does not use would be a photo the film drops.
            Log.LogWarning("Photo slot {Slot} is not used by theme {Theme}; the photo was not stored.", k + 1, scenename);
            return;
        }

        var image = picturesList[k].GetComponent<Image>();
        if (image is not null)
        {
            image.Sprite = Sprite.Create(tex);
        }

        var path = Slots.Mark(k);
        _filled[k] = true;
        _writes[k] = PhotoFileWriter.WriteLater(_writes[k], path, tex.Pixels.ToArray(), tex.Width, tex.Height, Log);
        ShowWayOn();
    }

    /// <summary>Shows slot <paramref name="k"/>'s stored photo file, written there by the last-photos offer.</summary>
    public void ShowStoredPhoto(int k)
    {
        if ((uint)k >= (uint)picturesList.Count || k >= _usedSlots || picturesList[k].GetComponent<Image>() is not { } image)
        {
            return;
        }

        var path = Slots.File(k);
        try
        {
            if (Game!.Services.Get<IGalleryBridge>().LoadImageAtPath(path, -1, true, true, false) is { } texture)
            {
                image.Sprite = Sprite.Create(texture);
                _filled[k] = true;
            }
        }
        catch (FileNotFoundException)
        {
            Log.LogWarning("The photo of slot {Slot} at '{Path}' is gone; the slot stays as it was.", k + 1, path);
        }

        ShowWayOn();
    }

    public void ShootNowButton()
    {
        WaitForWrites();
        ScreenRoute.To(Game!, ScreenCodes.LevelLoader);
    }

    public void LoadMenu()
    {
        WaitForWrites();
        ScreenRoute.To(Game!, ScreenCodes.LevelLoader);
    }

    public void AddHomeButton()
    {
        WaitForWrites();
        ScreenRoute.Home(Game!);
    }

    /// <summary>Waits until every photo stored on this screen is in its file; the film that follows reads them.</summary>
    public void WaitForWrites()
    {
        foreach (var write in _writes)
        {
            write?.Wait();
        }
    }

    private static void KeepSelectionSize(ref int width, ref int height)
    {
    }

    private void OnImagePicked(string? path)
    {
        if (string.IsNullOrEmpty(path))
        {
            return;
        }

        // A camera picture costs its pixels twice over and a texture on the GPU: the last pick's goes first.
        ReleasePicked();
        try
        {
            imageTexture = Game!.Services.Get<IGalleryBridge>().LoadImageAtPath(path, -1, true, true, false);
        }
        catch (FileNotFoundException)
        {
            // Gone between the listing and the pick (moved, deleted, an unplugged drive).
            Log.LogWarning("The picked file '{Path}' is no longer there; nothing was loaded.", path);
            imageTexture = null;
        }

        CropImage();
    }

    private void OnCropped(bool result, Texture2D originalImage, Texture2D? croppedImage)
    {
        if (result && croppedImage is not null)
        {
            SetUserPhoto(croppedImage);
        }

        // The crop is cut (or cancelled): the whole picture is not needed any more.
        if (ReferenceEquals(originalImage, imageTexture) && !ReferenceEquals(originalImage, croppedImage))
        {
            ReleasePicked();
        }
    }

    private void ReleasePicked()
    {
        if (imageTexture is null)
        {
            return;
        }

        imageTexture.Dispose();
        imageTexture = null;

        // Its pixels are garbage in the large-object heap, which a collection only sweeps after much
        // more has piled up: picking one camera photo after another would hold several at once.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true);
    }

    private PhotoSlots Slots => new(Game!.Prefs, Game.Services.Get<AppPaths>().DataDirectory, scenename);

    private bool OverlayOpen() =>
        Game!.Services.TryGet<IImageCropper>()?.IsCropWindowActive == true || Game.Services.TryGet<IGalleryBridge>()?.IsPickerOpen == true;

    private void BuildSlot(int k)
    {
        if (pictureTemplate is null || canvas is null)
        {
            throw new InvalidOperationException("The photo picker's layout gives no slot template or no parent for the slots.");
        }

        picture = GameObject.Instantiate(pictureTemplate, canvas.Transform, worldPositionStays: false);
        picture.Name = "Picture" + k.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var image = picture.GetComponent<Image>();
        if (image is not null)
        {
            image.PreserveAspect = true;
        }

        if (k >= _usedSlots)
        {
            if (image is not null && unusedSlotLook is not null)
            {
                image.Sprite = unusedSlotLook;
            }
        }
        else if (Slots.IsMarked(k))
        {
            var path = Slots.File(k);
            try
            {
                tempTexture = Game!.Services.Get<IGalleryBridge>().LoadImageAtPath(path, -1, true, true, false);
                if (tempTexture is not null && image is not null)
                {
                    image.Sprite = Sprite.Create(tempTexture);
                    _filled[k] = true;
                }
            }
            catch (FileNotFoundException)
            {
                Log.LogWarning("The photo of slot {Slot} was stored at '{Path}', but the file is gone; the slot stays empty.", k, path);
            }
        }

        picturesList.Add(picture);
    }

    private void SetUpPaging()
    {
        _scrollRectComponent = GameObject.GetComponent<ScrollRect>();
        _scrollRectRect = GameObject.GetComponent<RectTransform>();
        _container = _scrollRectComponent?.Content;
        _pageCount = _container?.Transform.ChildCount ?? 0;
        bool h = _scrollRectComponent?.Horizontal ?? false;
        bool v = _scrollRectComponent?.Vertical ?? false;
        if (h == v)
        {
            Log.LogWarning(ConfusingDirection);
            _horizontal = true;
        }
        else
        {
            _horizontal = h;
        }

        _lerp = false;
        SetPagePositions();
        SetPage(startingPage);
        InitPageSelection();
        SetPageSelection(startingPage);
        if (nextButton?.GetComponent<Button>() is { } next)
        {
            next.OnClick.AddListener(() => LerpToPage(_currentPage + 1));
        }

        if (prevButton?.GetComponent<Button>() is { } prev)
        {
            prev.OnClick.AddListener(() => LerpToPage(_currentPage - 1));
        }
    }

    /// <summary>
    /// Home on every page; go on every page once a used slot holds a photo; the pick control only
    /// where the slot is used; clear only where the slot holds a photo. Run after the paging rules
    /// have set the buttons for the page, so these win.
    /// </summary>
    private void ShowWayOn()
    {
        if (picturesList.Count == 0)
        {
            // No slots (no theme): the pages are the layout's own and keep the paging rules alone.
            return;
        }

        SetActive(HomeButton, true);
        bool any = false;
        for (int k = 0; k < _usedSlots && k < picturesList.Count; k++)
        {
            any |= _filled[k];
        }

        SetActive(GOButton, any);
        if (PickButton?.GetComponent<Selectable>() is { } pick)
        {
            pick.Interactable = _currentPage < _usedSlots;
        }

        SetActive(ClearButton, IsFilled(_currentPage));
    }

    private static void SetActive(GameObject? go, bool active) => go?.SetActive(active);
}
