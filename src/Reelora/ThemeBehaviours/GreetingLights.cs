using System.Numerics;
using Reelora.Engine.Animation;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.ThemeBehaviours;

/// <summary>
/// The greeting of a placed theme: its light-lettering displays as the lines of one greeting, with
/// the rules of what they can spell, and the spelling of a greeting into them. Found when the theme
/// is placed, before its displays start, so that a greeting set then is what they build first (the
/// film command's film and the live one alike); a greeting set later puts every glyph back where
/// the theme placed it and builds the display again, which lights the same glyphs in the same places.
/// </summary>
/// <remarks>
/// A line's length is what fits at the end shot, where the film rests on the greeting: the places of
/// the line, each glyph's box as wide as the theme's glyphs, all inside <see cref="SafeMargin"/> of
/// the picture's edges seen from the camera path's last pose. The theme's own text is always allowed,
/// even where the end shot does not hold it whole.
/// </remarks>
public sealed class GreetingLights
{
    /// <summary>The share of the picture's width and height kept clear at each edge.</summary>
    public const float SafeMargin = 0.05f;

    /// <summary>No line is longer than this, however far the end shot stands back.</summary>
    public const int MaxPlaces = 40;

    private readonly List<Display> _displays;

    private GreetingLights(List<Display> displays)
    {
        _displays = displays;
        Rules = new GreetingRules([.. displays.Select(d => d.Line)]);
        Current = Rules.Check("");
    }

    public GreetingRules Rules { get; }

    /// <summary>The greeting the lights spell now (or were last asked to, when refused, with why).</summary>
    public GreetingCheck Current { get; private set; }

    /// <summary>The texts the displays spell now, top line first.</summary>
    public IReadOnlyList<string> Texts => [.. _displays.Select(d => d.Text)];

    /// <summary>
    /// The lettering of a theme just placed (before its displays have started), with each line's length
    /// for a film of <paramref name="width"/> x <paramref name="height"/>; null when it has none.
    /// </summary>
    public static GreetingLights? Find(GameObject theme, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var displays = new List<Display>();
        foreach (var go in theme.SelfAndDescendants())
        {
            foreach (var behaviour in go.GetComponents<Behaviour>())
            {
                if (Display.Of(behaviour) is { } display)
                {
                    displays.Add(display);
                }
            }
        }

        if (displays.Count == 0)
        {
            return null;
        }

        // The top line first, as a person reads the scene.
        displays = [.. displays.OrderByDescending(d => d.Behaviour.Transform.Position.Y)];
        var scene = theme.Scene;
        var driver = scene?.Find(SceneTemplateFormat.CameraPathObject)?.GetComponent<CameraPathDriver>();
        var camera = scene is null ? null : Camera.FindMain(scene);
        foreach (var d in displays)
        {
            d.Measure(driver, camera, width, height);
        }

        return new GreetingLights(displays);
    }

    /// <summary>
    /// Spells <paramref name="greeting"/> when the rules take it (nothing typed spells the theme's own
    /// texts); a refused greeting leaves the lights as they are. Gives the check either way.
    /// </summary>
    public GreetingCheck Spell(string greeting)
    {
        var check = Rules.Check(greeting ?? "");
        if (check.Accepted)
        {
            for (int i = 0; i < _displays.Count; i++)
            {
                _displays[i].Spell(check.Lines[i]);
            }
        }

        Current = check;
        return check;
    }

    /// <summary>One lettering behaviour, whichever member of the family it is.</summary>
    private sealed class Display
    {
        private readonly Func<string> _text;
        private readonly Action<string> _setText;
        private readonly Action _build;
        private readonly Func<GameObject?> _built;
        private readonly GameObject?[] _glyphs;
        private readonly Vector3[] _authored;

        private Display(Behaviour behaviour, string set, GameObject?[] glyphs, float fontSize, Func<string> text, Action<string> setText, Action build, Func<GameObject?> built)
        {
            Behaviour = behaviour;
            _glyphs = glyphs;
            _authored = [.. glyphs.Select(g => g?.Transform.LocalPosition ?? Vector3.Zero)];
            FontSize = fontSize;
            _text = text;
            _setText = setText;
            _build = build;
            _built = built;
            var copies = new Dictionary<char, int>();
            for (int k = 0; k < set.Length; k++)
            {
                // The n-th occurrence lights element 5k + n: the copies run up to the first missing one.
                int n = 0;
                while (n < LightLettering.GlyphsPerCharacter && LightLettering.GlyphsPerCharacter * k + n < glyphs.Length && glyphs[LightLettering.GlyphsPerCharacter * k + n] is not null)
                {
                    n++;
                }

                copies[set[k]] = n;
            }

            Line = new GreetingLine(set, copies, text().Length, text());
        }

        public Behaviour Behaviour { get; }

        public float FontSize { get; }

        public GreetingLine Line { get; private set; }

        public string Text => _text();

        public static Display? Of(Behaviour behaviour) => behaviour switch
        {
            AlphabetScript a => new Display(a, LightLettering.Letters, a.alphaBets, a.fontSize, () => a.alphabetsText, t => a.alphabetsText = t, a.GenerateText, () => a.parentPrefab),
            AlphaNumericScript n => new Display(n, LightLettering.LettersAndDigits, n.alphaNumericBets, n.fontSize, () => n.alphabetsNumericText, t => n.alphabetsNumericText = t, n.GenerateText, () => n.parentPrefab),
            NumberScript d => new Display(d, LightLettering.Digits, d.numbers, d.fontSize, () => d.numbersText, t => d.numbersText = t, d.GenerateNumbers, () => d.parentPrefab),
            _ => null,
        };

        /// <summary>Sets the line's length: the most places that the end shot holds inside the safe margin, and never fewer than the theme's own text.</summary>
        public void Measure(CameraPathDriver? driver, Camera? camera, int width, int height)
        {
            int own = Line.OwnText.Length;
            int fits = driver is { Positions.Count: > 0 } && camera is not null && width > 0 && height > 0 ? FitsAtEnd(driver, camera, width / (float)height) : 0;
            Line = Line with { MaxLength = Math.Max(own, fits) };
        }

        /// <summary>
        /// Lights the line's text: before the display has started, by giving it the text it builds
        /// first; after, by putting its glyphs back where the theme placed them and building it again.
        /// </summary>
        public void Spell(string text)
        {
            if (string.Equals(text, _text(), StringComparison.Ordinal))
            {
                return;
            }

            _setText(text);
            if (_built() is not { } display)
            {
                return;
            }

            for (int i = 0; i < _glyphs.Length; i++)
            {
                if (_glyphs[i] is { } glyph)
                {
                    glyph.Transform.LocalPosition = _authored[i];
                }
            }

            LightLettering.SwitchOffChildren(display);
            _build();
        }

        private int FitsAtEnd(CameraPathDriver driver, Camera camera, float aspect)
        {
            var glyph = _glyphs.FirstOrDefault(g => g is not null);
            if (glyph is null)
            {
                return 0;
            }

            // One box wide enough for every glyph of the set, placed as the first glyph stands.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var g in _glyphs)
            {
                if (g?.GetComponent<MeshRenderer>()?.Mesh is { } mesh)
                {
                    var (lo, hi) = mesh.Bounds;
                    min = Vector3.Min(min, lo);
                    max = Vector3.Max(max, hi);
                }
            }

            if (min.X > max.X)
            {
                return 0;
            }

            var world = glyph.Transform.LocalToWorld;
            var (eye, turn) = driver.Evaluate(1f);
            var toCamera = Quaternion.Conjugate(turn);
            float focal = 1f / MathF.Tan(camera.FieldOfView * MathUtil.Deg2Rad / 2f);
            float near = MathF.Max(1e-4f, camera.NearClip);
            float limit = 1f - 2f * SafeMargin;
            bool Inside(float offset)
            {
                // A display turned other than by quarter turns lays nothing out (its glyphs keep their places).
                var shift = LightLettering.Displacement(Behaviour.GameObject, offset, Vector3.Zero);
                for (int c = 0; c < 8; c++)
                {
                    var corner = new Vector3((c & 1) == 0 ? min.X : max.X, (c & 2) == 0 ? min.Y : max.Y, (c & 4) == 0 ? min.Z : max.Z);
                    var p = Vector3.Transform(Vector3.Transform(corner, world) + shift - eye, toCamera);
                    if (p.Z <= near || MathF.Abs(p.X * focal / (aspect * p.Z)) > limit || MathF.Abs(p.Y * focal / p.Z) > limit)
                    {
                        return false;
                    }
                }

                return true;
            }

            int fits = 0;
            for (int n = 1; n <= MaxPlaces; n++)
            {
                // The line's two ends; the places between lie between them in the picture as well.
                float first = LightLettering.StartOffset(FontSize, new string(' ', n));
                if (!Inside(first) || !Inside(first - FontSize * (n - 1)))
                {
                    break;
                }

                fits = n;
            }

            return fits;
        }
    }
}
