/*
 * Builds the menu list once from a template, then maps between entry indices, list slots and
 * scroll offsets. Awake runs Setup, which picks the category's pictures and count at sub-menu
 * level, sizes the content, makes and places each entry through Reload, and finally inserts the
 * fixed objects between them. GetLocaltionWithSkip, PlaceFixedObjects and FixedSlots share one
 * slot scheme, so a change to one must be carried into the others. OnScrollChange goes the other
 * way, from the content's offset to an entry index. Update and the click methods only switch
 * panels, change screen or open configured links.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;

namespace Reelora.Shell;

/// <summary>
/// The scrolling list of picture entries of both menu screens, on the list's scroll view. At menu
/// level 0 (PrefKeys.MenuLevel) it lists the categories, one picture and category button an entry; at
/// level 1 the themes of the category in PrefKeys.MainItem, two theme buttons an entry ("L" and "R"),
/// the right one hidden when the category's count is odd. Entries are named "item_" and their
/// index, which the menu buttons build their keys from. All entries are made once, when the
/// shelf is created, and are never recycled while the list scrolls. The shelf also owns the menu
/// screens' back key, the exit and info panels and the link buttons.
/// </summary>
public class ThemeShelf : Behaviour
{
    public GameObject? entryTemplate;
    public ScrollRect? scrollView;
    public RectTransform? content;
    public Texture2D[]? mainMenuTextures;
    public Texture2D[]? subMenuTextures;
    public Texture2D[]? subMenu0Textures;
    public Texture2D[]? subMenu1Textures;
    public Texture2D[]? subMenu2Textures;
    public Texture2D[]? subMenu3Textures;
    public ThemeShelfType type = ThemeShelfType.Vertical;
    public ThemeShelfVerticalType verticalType = ThemeShelfVerticalType.TopToBottom;
    public ThemeShelfHorizontalType horizontalType = ThemeShelfHorizontalType.LeftToRight;
    public ThemeShelfLocationType locationType = ThemeShelfLocationType.OverrideLocation;
    public float overrideX;
    public float overrideY;
    public float extraContentLength;
    public GameObject? ExitMenu;
    public GameObject? InfoMenu;
    /// <summary>
    /// The distance from one slot to the next along the shelf's axis. It spaces the entries and
    /// does not resize them.
    /// </summary>
    public float itemSize = 100f;
    public int itemGenerate;
    public int totalNumberItem;
    /// <summary>
    /// Entry indices before which a fixed object is inserted, paired by position with
    /// list_skip_Object. They must be in ascending order, because each fixed object's slot is
    /// shifted by the number of those placed before it.
    /// </summary>
    public List<int> list_skip_Index = new();
    public List<GameObject?> list_skip_Object = new();
    public bool setupOnCreate = true;
    /// <summary>
    /// The entries in index order, kept from one Setup to the next, while arrayCurrent is made anew
    /// by each Setup.
    /// </summary>
    public List<GameObject> listItem = new();
    public GameObject?[] arrayCurrent = [];
    public int cacheOld = -1;
    public bool isInit;
    /// <summary>
    /// The next picture to hand out in SetSubMenuPictures. It runs on across entries, because each
    /// one takes up to two pictures.
    /// </summary>
    public int counter;

    private Engine.Platform.IPreferenceStore Prefs => (Game ?? throw new InvalidOperationException("The theme shelf is not in a running scene.")).Prefs;

    private ILogger Log => (Game ?? throw new InvalidOperationException("The theme shelf is not in a running scene.")).Log;

    public override void Awake()
    {
        // The scroll view on this object replaces whatever the field held before; with none there,
        // no scroll listener is added.
        scrollView = GameObject.GetComponent<ScrollRect>();
        scrollView?.OnValueChanged.AddListener(OnScrollChange);
        if (setupOnCreate)
        {
            Setup();
        }

        // The keys start on the list's first entry rather than on the heading's buttons.
        if (GameObject.Scene is { } scene && EventSystem.Of(scene) is { FirstSelected: null } events
            && arrayCurrent.Length > 0 && arrayCurrent[0]?.GetComponentInChildren<Selectable>() is { } first)
        {
            events.FirstSelected = first;
        }
    }

    public override void Start()
    {
        if (Prefs.GetInt(PrefKeys.MenuLevel) == 0)
        {
            ExitMenu?.SetActive(false);
            InfoMenu?.SetActive(false);
        }
    }

    public override void Update()
    {
        // A null Game also ends here, so the code below may use Prefs, which throws without one.
        if (Game?.Input.BackPressed != true)
        {
            return;
        }

        if (Prefs.GetInt(PrefKeys.MenuLevel) != 0)
        {
            BackToMainMenu();
        }
        else if (InfoMenu is { ActiveSelf: true })
        {
            // The back key closes the panel on top, as its Close does, rather than stacking the exit question over it.
            CloseClicked();
        }
        else
        {
            ExitMenu?.SetActive(true);
        }
    }

    /// <summary>
    /// A negative number becomes 0. At sub-menu level a known category overwrites the number with
    /// its own count, so it takes effect only on the main menu or for an unknown category.
    /// </summary>
    public void Setup(int numberItem)
    {
        totalNumberItem = Math.Max(0, numberItem);
        Setup();
    }

    public void Setup()
    {
        bool subMenu = Prefs.GetInt(PrefKeys.MenuLevel) >= 1;
        if (subMenu)
        {
            // This must come before the sizing and the loop, since it replaces both
            // totalNumberItem and subMenuTextures.
            ChooseCategory(Prefs.GetString(PrefKeys.MainItem));
        }

        // Leaving here keeps isInit false, so a later Setup with a template still makes the
        // entries.
        if (entryTemplate is null)
        {
            Log.LogWarning("No prefab/Gameobject Item linking");
            return;
        }

        if (content is not null)
        {
            // Fixed objects take a full slot each. With itemSize 100, seven entries, one fixed
            // object and 50 extra, the length is 50 + 800 = 850. The cast drops the fraction of
            // the slot product only, not of the extra length.
            float length = extraContentLength + (int)(itemSize * (list_skip_Index.Count + totalNumberItem));
            content.SetSizeWithCurrentAnchors(type == ThemeShelfType.Vertical ? RectAxis.Vertical : RectAxis.Horizontal, length);
        }

        arrayCurrent = new GameObject?[totalNumberItem];
        itemGenerate = totalNumberItem;
        for (int i = 0; i < itemGenerate; i++)
        {
            // The first Setup makes the entries; later ones reuse those in listItem and only place
            // them again, without handing out pictures.
            if (!isInit)
            {
                var entry = GameObject.Instantiate(entryTemplate);
                entry.Name = "itemLocal_" + i;
                if (subMenu)
                {
                    SetSubMenuPictures(entry);
                }
                else
                {
                    SetPicture(entry, mainMenuTextures, i);
                }

                if (content is not null)
                {
                    entry.Transform.SetParent(content.Transform, worldPositionStays: false);
                }

                entry.Transform.LocalScale = Vector3.One;
                listItem.Add(entry);
                AnchorAlongAxis(entry);
                Reload(entry, i);
                arrayCurrent[i] = entry;
            }
            else if (i < listItem.Count)
            {
                var entry = listItem[i];
                if (i < totalNumberItem)
                {
                    entry.SetActive(true);
                    Reload(entry, i);
                    arrayCurrent[i] = entry;
                }
                else
                {
                    entry.SetActive(false);
                }
            }
        }

        // Set only after the loop, which tests it on each pass. The fixed objects follow because
        // they may take their cross-axis position from the first entry.
        isInit = true;
        PlaceFixedObjects();
    }

    /// <summary>The list slot of entry <paramref name="index"/>: its index plus the fixed objects inserted at or before it.</summary>
    public int GetLocaltionWithSkip(int index) => index + list_skip_Index.Count(s => s <= index);

    /// <summary>The local position in the content of list slot <paramref name="slot"/>; only the cross-axis coordinate of the base is used.</summary>
    public Vector3 GetLocationAppear(Vector2 basePosition, int slot)
    {
        // Slot 2 with itemSize 100 lies at y = -200 from top to bottom and at y = 200 from bottom
        // to top.
        if (type == ThemeShelfType.Vertical)
        {
            float y = itemSize * slot;
            return new Vector3(basePosition.X, verticalType == ThemeShelfVerticalType.TopToBottom ? -y : y, 0);
        }

        float x = itemSize * slot;
        return new Vector3(horizontalType == ThemeShelfHorizontalType.LeftToRight ? x : -x, basePosition.Y, 0);
    }

    /// <summary>
    /// Works out which entry is at the leading edge and keeps its index in cacheOld. The offset is
    /// read from the content and not from the argument, so InternalReload can pass zero when there
    /// is no scroll view.
    /// </summary>
    public void OnScrollChange(Vector2 position)
    {
        // Without this guard an empty shelf would give Math.Clamp a maximum of -1 below its
        // minimum of 0, which throws, and a zero itemSize would divide by zero.
        if (content is null || totalNumberItem <= 0 || itemSize == 0)
        {
            return;
        }

        var p = content.AnchoredPosition;
        // The sign is turned so that scrolling away from the first entry counts as positive in all
        // four directions.
        float offset = type == ThemeShelfType.Vertical
            ? (verticalType == ThemeShelfVerticalType.TopToBottom ? p.Y : -p.Y)
            : (horizontalType == ThemeShelfHorizontalType.LeftToRight ? -p.X : p.X);
        int slot = Math.Clamp((int)(offset / itemSize), 0, totalNumberItem - 1);
        // Takes the fixed slots before this one off again. With itemSize 100, seven entries and a
        // fixed object at index 1, an offset of 250 is slot 2, less one fixed slot, so entry 1.
        int fixedBefore = FixedSlots().Count(f => f < slot);
        cacheOld = Math.Clamp(slot - fixedBefore, 0, totalNumberItem - 1);
    }

    public void InternalReload() => OnScrollChange(scrollView?.NormalizedPosition ?? Vector2.Zero);

    public void BackToMainMenu() => ScreenRoute.Home(Game!);

    /// <summary>
    /// Only asks the question; YesClicked is what quits. The info panel is hidden so that the two
    /// do not overlap, as ShowInfoPanel does in reverse.
    /// </summary>
    public void ExitApp()
    {
        ExitMenu?.SetActive(true);
        InfoMenu?.SetActive(false);
    }

    public void ShowInfoPanel()
    {
        InfoMenu?.SetActive(true);
        ExitMenu?.SetActive(false);
    }

    public void CloseClicked() => InfoMenu?.SetActive(false);

    public void YesClicked() => Game!.Device.Quit();

    public void NoClicked() => ExitMenu?.SetActive(false);

    public void HowToUse() => OpenLink(ShellSettings.HowToVideoLink);

    public void RateUs() => OpenLink(ShellSettings.RateLink);

    public void TermsAndConditions() => OpenLink(ShellSettings.TermsLink);

    public void PrivacyPolicy() => OpenLink(ShellSettings.PrivacyLink);

    public void OurOtherApps() => OpenLink(ShellSettings.MoreAppsLink);

    /// <summary>Names an entry after its index, puts it at its list slot and tells its <see cref="ThemeShelfItem"/>.</summary>
    protected virtual void Reload(GameObject entry, int index)
    {
        // The theme buttons read this name from their parent when tapped, so it must match the
        // catalogue's keys: the left button of entry 3 in "item_0" gives "item_0item_3L".
        entry.Name = "item_" + index;
        var local = entry.Transform.LocalPosition;
        var basePosition = locationType == ThemeShelfLocationType.BaseOnObjectCreate
            ? new Vector2(local.X, local.Y)
            : new Vector2(overrideX, overrideY);
        entry.Transform.LocalPosition = GetLocationAppear(basePosition, GetLocaltionWithSkip(index));
        entry.GetComponent<ThemeShelfItem>()?.Reload(this, index);
    }

    /// <summary>
    /// The counts are entries, not themes: half the category's rows in ThemeCatalogue, rounded up,
    /// so 13 themes need 7 entries and 3 need 2. Adding themes there may mean raising a count here.
    /// An unknown category keeps the current pictures and count.
    /// </summary>
    private void ChooseCategory(string mainItem)
    {
        (Texture2D[]? pictures, int count) = mainItem switch
        {
            "item_0" => (subMenu0Textures, 7),
            "item_1" => (subMenu1Textures, 2),
            "item_2" => (subMenu2Textures, 1),
            "item_3" => (subMenu3Textures, 1),
            _ => (subMenuTextures, totalNumberItem),
        };
        subMenuTextures = pictures;
        totalNumberItem = count;
    }

    /// <summary>
    /// Child 0 of the template takes the left picture and child 1 the right, so their order
    /// matters. With 13 pictures, entry 6 shows picture 12 on the left, the counter reaches 13 and
    /// the right child is hidden. A missing picture list hides the right child of every entry.
    /// </summary>
    private void SetSubMenuPictures(GameObject entry)
    {
        var pictures = subMenuTextures ?? [];
        var t = entry.Transform;
        if (t.ChildCount > 0)
        {
            SetPicture(t.GetChild(0).GameObject, pictures, counter);
        }

        counter++;
        if (counter < pictures.Length)
        {
            if (t.ChildCount > 1)
            {
                SetPicture(t.GetChild(1).GameObject, pictures, counter);
            }

            counter++;
        }
        else if (t.ChildCount > 1)
        {
            t.GetChild(1).GameObject.SetActive(false);
        }
    }

    // A picture list shorter than its entries leaves the template's picture in place.
    private static void SetPicture(GameObject target, Texture2D[]? pictures, int index)
    {
        if (pictures is not null && index >= 0 && index < pictures.Length && target.GetComponent<Image>() is { } image)
        {
            image.Texture = pictures[index];
        }
    }

    /// <summary>
    /// Puts the pivot on the edge that faces the start of the list, so a slot position marks where
    /// an object begins. The two reversed directions also move the anchors to the far side; the
    /// other two keep the template's anchors.
    /// </summary>
    private void AnchorAlongAxis(GameObject obj)
    {
        var rt = obj.GetComponent<RectTransform>();
        if (rt is null)
        {
            return;
        }

        if (type == ThemeShelfType.Vertical)
        {
            if (verticalType == ThemeShelfVerticalType.TopToBottom)
            {
                rt.Pivot = rt.Pivot with { Y = 1 };
            }
            else
            {
                rt.SetAnchors(rt.AnchorMin with { Y = 0 }, rt.AnchorMax with { Y = 0 });
                rt.Pivot = rt.Pivot with { Y = 0 };
            }
        }
        else if (horizontalType == ThemeShelfHorizontalType.LeftToRight)
        {
            rt.Pivot = rt.Pivot with { X = 0 };
        }
        else
        {
            rt.SetAnchors(rt.AnchorMin with { X = 1 }, rt.AnchorMax with { X = 1 });
            rt.Pivot = rt.Pivot with { X = 1 };
        }
    }

    private void PlaceFixedObjects()
    {
        int placed = 0;
        for (int j = 0; j < list_skip_Index.Count; j++)
        {
            if (j >= list_skip_Object.Count || list_skip_Object[j] is not { IsDestroyed: false } fixedObject)
            {
                continue;
            }

            // Read before the reparenting, which keeps the world placement and so may change the
            // local scale; it is put back afterwards.
            var scale = fixedObject.Transform.LocalScale;
            // An inactive object serves as a template. Its copy replaces it in the list, so a
            // later Setup moves that copy, while it is active in the hierarchy, instead of making
            // another.
            if (!fixedObject.ActiveInHierarchy)
            {
                fixedObject = GameObject.Instantiate(fixedObject);
                fixedObject.SetActive(true);
                list_skip_Object[j] = fixedObject;
            }

            if (content is not null)
            {
                fixedObject.Transform.SetParent(content.Transform, worldPositionStays: true);
            }

            fixedObject.Transform.LocalScale = scale;
            AnchorAlongAxis(fixedObject);
            Vector2 basePosition;
            if (locationType == ThemeShelfLocationType.BaseOnObjectCreate)
            {
                var first = listItem.Count > 0 ? listItem[0].Transform.LocalPosition : Vector3.Zero;
                basePosition = new Vector2(first.X, first.Y);
            }
            else
            {
                basePosition = new Vector2(overrideX, overrideY);
            }

            // An index past the end is cut to the entry count: with 3 entries, index 10 gives slot
            // 3, right after the last entry.
            fixedObject.Transform.LocalPosition = GetLocationAppear(basePosition, Math.Min(list_skip_Index[j], totalNumberItem) + placed);
            placed++;
        }
    }

    private IEnumerable<int> FixedSlots() =>
        list_skip_Index.Select((s, j) => Math.Min(s, totalNumberItem) + j);

    private void OpenLink(string settingKey)
    {
        var game = Game!;
        var address = game.Settings[settingKey];
        if (string.IsNullOrWhiteSpace(address))
        {
            game.Log.LogWarning("No address is set for {Setting}.", settingKey);
            return;
        }

        // Uri.TryCreate accepts spaces around an address, but the raw text is what goes to the
        // device, so an untrimmed one is refused as well.
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || !ShellSettings.LinkSchemes.Contains(uri.Scheme) || address != address.Trim())
        {
            game.Log.LogWarning("The address set for {Setting} is not a web or store link: {Address}", settingKey, address);
            return;
        }

        if (!game.Device.OpenUrl(address))
        {
            game.Log.LogWarning("Could not open {Address}.", address);
        }
    }
}
