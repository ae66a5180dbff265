using Reelora.Engine.Audio;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.Routines;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// The printer room's printer. When enabled it loads photos 0 to <see cref="PaperCount"/> (the
/// theme's <see cref="noImage"/> where a file is missing), shows photo 0 on the laptop, and two
/// seconds later prints one sheet per photo every six seconds with the printer sound, the laptop
/// following each sheet.
/// </summary>
public sealed class PrinterScript : Behaviour
{
    public GameObject? PaperPrefab;
    public GameObject? parentObject;
    public int PaperCount;
    public AudioSource? printerSound;
    public GameObject? laptopImage;
    public Texture2D[] textures = [];
    public string scenename = "";
    public List<Texture2D?> texturesList = new();
    public Texture2D? tempTexture;
    public Texture2D? noImage;

    public override void Start() => StartRoutine(StartPrinter());

    private IEnumerator<Wait> StartPrinter()
    {
        var game = Game!;
        scenename = ThemePhotos.ThemeId(game);
        texturesList = new List<Texture2D?>();
        for (int i = 0; i <= PaperCount; i++)
        {
            string path = ThemePhotos.PhotoPath(game, scenename, i);
            // A photo that cannot be decoded shows the same stand-in as a missing one.
            tempTexture = ThemePhotos.Exists(game, path) ? ThemePhotos.Load(game, path) ?? noImage : noImage;
            texturesList.Add(tempTexture);
        }

        var laptop = Laptop();
        ThemePhotos.SetTexture(laptop, 2, texturesList[0]);
        yield return Wait.Seconds(2f);
        StartRoutine(PaperCreateLoop());
    }

    private IEnumerator<Wait> PaperCreateLoop()
    {
        for (int i = 0; i <= PaperCount; i++)
        {
            // The quaternion's components taken as degrees: the sheet is barely tilted off (0, 0, 90).
            var q = Transform.Rotation;
            var template = PaperPrefab ?? throw new InvalidOperationException($"'{Name}' has no PaperPrefab to print.");
            var sheet = GameObject.Instantiate(template, Transform.Position, MathUtil.Euler(q.X, q.Y, 90f));
            var sheetRenderer = sheet.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"'{sheet.Name}' has no renderer to print on.");
            ThemePhotos.SetTexture(sheetRenderer, 2, texturesList[i]);
            ThemePhotos.SetTexture(sheetRenderer, 1, textures[i]);
            var laptop = Laptop();
            ThemePhotos.SetTexture(laptop, 1, textures[i]);
            ThemePhotos.SetTexture(laptop, 2, texturesList[i]);
            sheet.Transform.SetParent(parentObject?.Transform, worldPositionStays: true);
            printerSound?.Play();
            yield return Wait.Seconds(6f);
        }
    }

    private MeshRenderer Laptop() =>
        laptopImage?.GetComponent<MeshRenderer>() ?? throw new InvalidOperationException($"'{Name}': laptopImage has no renderer.");
}
