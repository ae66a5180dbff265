/*
 * Builds a night shrine scene in a single pass over the theme builder, placing nearly everything
 * in stage space, where larger z lies further from the camera. Ground, sky and peaks come first,
 * then the lingam, serpent, trident, moon and lamps, then the photo group and greeting, and
 * finally lighting and the camera tour. In each mesh, the first argument of a shape call picks a
 * material by its position in the list passed to Add, so the two orders must match. The camera
 * comes last because it frames what the builder already holds.
 */
using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s16: a night shrine: the stone lingam with its coiled serpent, a trident with a drum, a crescent moon over snowy peaks, lamps.</summary>
public sealed class ShivaratriTheme : IThemeDesign
{
    public string Id => "s16";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        // A sky distance of 80 makes Setting centre the ground at z 36 with side 128 and hang a
        // sky 136 wide at z 80, so the peaks at z 56 to 60 stand in front of it.
        Kit.Setting(b, b.Mat("ShrineStone", "#FFFFFFFF", texture: Surfaces.Stone(b, "ShrineFloor", "#5E5A66")), 12, Surfaces.NightSky(b, "#02030C", "#1A2048", 340), 80);
        var snow = b.Mat("PeakSnow", "#E8EEF8FF");
        var rock = b.Mat("PeakRock", "#4A4F66FF");
        Props.Mountain(b, s, new Vector3(-2, 0, 60), 22, 26, rock, snow);
        Props.Mountain(b, s, new Vector3(-22, 0, 56), 16, 17, rock, snow);
        Props.Mountain(b, s, new Vector3(20, 0, 58), 17, 19, rock, snow);

        var dark = b.Mat("LingamStone", "#2B2B33FF");
        var ash = b.Mat("AshStripes", "#E8E4DAFF");
        var bilva = b.Mat("Bilva", "#3E8E41FF");
        bilva.DoubleSided = true;
        var tilak = b.Glow("Tilak", "#FF3D00FF");
        s.Add("Lingam", b.Mesh("LingamMesh", m =>
        {
            m.Lathe(0, new[] { new Vector2(2.6f, 0), new Vector2(2.6f, 0.5f), new Vector2(2.2f, 0.7f), new Vector2(2.2f, 1.1f), new Vector2(0.01f, 1.1f) }, 28);
            m.Box(0, new Vector3(0, 0.85f, -2.6f), new Vector3(0.7f, 0.35f, 1.6f));
            // Raises the origin to the top of the base, so heights up to the matching Pop are
            // measured from 1.1; the column's tip at 2.65 ends up at 3.75.
            m.Push(Xf.T(0, 1.1f, 0));
            m.Lathe(0, new[] { new Vector2(0.95f, 0), new Vector2(0.95f, 1.6f), new Vector2(0.8f, 2.2f), new Vector2(0.45f, 2.55f), new Vector2(0, 2.65f) }, 22);
            for (int i = 0; i < 3; i++)
            {
                // Rings sit at 1.3, 1.52 and 1.74; the radius of 0.955 against the column's 0.95
                // keeps the thin tube from being buried in the stone.
                m.Push(Xf.T(0, 1.3f + i * 0.22f, 0)); m.Torus(1, 0.955f, 0.03f, 24, 3); m.Pop();
            }

            m.Push(Xf.T(0, 1.5f, -0.96f)); m.Sphere(3, 0.1f, 8, 5); m.Pop();
            for (int i = 0; i < 9; i++)
            {
                float a = i * MathF.Tau / 9;
                // Leaves are 40 degrees apart on a circle of 1.6, between the column and the 2.2
                // rim. The angle is in radians for Cos and Sin, while the rotation takes degrees,
                // hence 57.3.
                m.Push(Xf.R(-70, a * 57.3f, 0) * Xf.T(MathF.Cos(a) * 1.6f, 0.05f, MathF.Sin(a) * 1.6f));
                m.Extrude(2, Shapes.Drop(0.45f, 0.8f, 8), 0);
                m.Pop();
            }

            m.Pop();
        }), dark, ash, bilva, tilak).At(0, 0, 14);

        var serpent = b.Mat("Serpent", "#3A5A2AFF");
        s.Add("Serpent", b.Mesh("SerpentMesh", m =>
        {
            var path = new List<Vector3>();
            for (int i = 0; i <= 40; i++)
            {
                float t = i / 40f;
                float a = t * MathF.Tau * 1.6f;
                // Winds 1.6 turns while climbing 1.6. The 0.12 tube at radius 1.05 reaches in to
                // 0.93, so it touches the 0.95 column; the last turn ends near (-0.85, 2.9,
                // -0.62), on the camera's side, ready for the head.
                path.Add(new Vector3(MathF.Cos(a) * 1.05f, 1.3f + t * 1.6f, MathF.Sin(a) * 1.05f));
            }

            path.Add(new Vector3(0, 3.4f, -0.6f));
            m.Tube(0, path, 0.12f, 6);
            m.Push(Xf.S(1.4f, 0.5f, 1) * Xf.T(0, 3.45f, -0.75f)); m.Sphere(0, 0.32f, 10, 6); m.Pop();
        }), serpent).At(0, 1.1f, 14);

        var steel = b.Mat("Trident", "#C9CDD6FF");
        var drumWood = b.Mat("Damaru", "#8D5524FF");
        var trident = s.Add("Trishul", b.Mesh("TrishulMesh", m =>
        {
            m.Cylinder(0, 0.08f, 8.5f, 8);
            m.Push(Xf.T(0, 8.5f, 0));
            m.Cone(0, 0.15f, 0, 1.4f, 8);
            foreach (var x in new[] { -1, 1 })
            {
                m.Tube(0, new[] { new Vector3(0, 0, 0), new Vector3(x * 0.8f, 0.2f, 0), new Vector3(x * 0.9f, 1.2f, 0) }, 0.09f, 5);
                m.Push(Xf.T(x * 0.9f, 1.2f, 0)); m.Cone(0, 0.12f, 0, 0.5f, 6); m.Pop();
            }

            // Drops back to the foot of the shaft, so the drum's 6.5 is a height above the ground,
            // not above the prongs.
            m.Pop();
            m.Push(Xf.T(0.3f, 6.5f, 0));
            m.Lathe(1, new[] { new Vector2(0.35f, 0), new Vector2(0.05f, 0.35f), new Vector2(0.35f, 0.7f) }, 12);
            m.Pop();
        }), steel, drumWood).At(3.0f, 0, 20.5f);

        var moon = b.Glow("Moon", "#FFF7D1FF");
        s.Add("Crescent", b.Mesh("CrescentMesh", m => m.Extrude(0, Shapes.Crescent(2.4f, 0.5f), 0.1f)), moon).At(-9, 15, 44).Turned(0, 0, -30);

        var clay = b.Mat("LampClay", "#9C4A23FF");
        var flames = PongalTheme.FlameFrames(b);
        var flame = b.Glow("LampFlame", "#FFB03BFF").Textured(flames[0]);
        flame.Color = new Reelora.Engine.Core.Color(1, 1, 1, 0.999f);
        for (int i = 0; i < 9; i++)
        {
            // Sweeps from 27 to 153 degrees, an arc on the camera's side of the lingam: lamp 4, at
            // 90 degrees, stands at (0, 0, 9.8). Lamps 0, 4 and 8 carry lights.
            float a = MathF.PI * (0.15f + 0.7f * i / 8f);
            var diya = Props.Diya(b, s, new Vector3(MathF.Cos(a) * 4.2f, 0, 14 - MathF.Sin(a) * 4.2f), 0.7f, clay, flame, light: i % 4 == 0);
            if (i % 2 == 0)
            {
                // Speeds run from 7 to 9.4 over the five even lamps, so their flames drift out of
                // step.
                b.Flipbook(diya, flame, flames, 7 + i * 0.3f);
            }
        }

        // The photos stand behind the lingam and above it, two side by side with the third above and
        // the greeting on top: one upright group a portrait end shot holds large, with the lingam's
        // crown and its lamps below it and the trident rising beside the top photo.
        const float PhotoSize = 2.4f;
        var frame = b.Mat("RudrakshaFrame", "#6D4C41FF");
        var mat = b.Mat("AshMat", "#D7CCC8FF");
        // With size 2.4 the lower pair lands at x -1.65 and 1.65, and the third photo at y 9.6.
        // Its top edge is then about 10.8, just under the greeting at 11.4, so a new size means
        // moving the greeting too.
        Kit.PhotoGroup(b, new Vector3(0, 6.3f, 17.5f), PhotoSize, frame, mat, "FramePillar", dark, 0.4f);

        // Parented to the world rather than the stage, so its position has to be converted first.
        LightLetters.Display(b, b.World, "OmLights", LightLetters.Kind.Letters, "HAR HAR MAHADEV", b.StageToWorld(new Vector3(0, 11.4f, 18.2f)), 2, 0.42f, "#FFB74DFF");

        // Sparks rising from the lamps behind the photos, so the night keeps moving while the camera rests.
        (Shower.Rising(new[] { "#FFC247", "#FF8A1F", "#FFE9A8", "#FF5A1F" }, 178, 0.06f, 0.14f) with { Drop = 1.05f })
            .Add(b, s, "LampSparks", new Vector3(0, 0, 21.5f), 18, 18, b.Mat("LampSparksSill", "#2B2B33FF"));
        b.Ambient("#3C4470FF", 0.5f);
        b.Key("MoonKey", 35, 20, "#B8C6FFFF", 0.6f);
        b.Look(skyTop: "#060A24", sky: "#7F8CD8", ground: "#6A5A50", fill: 0.22f, fillColour: "#6F8FFF", rim: 0.35f, rimColour: "#B8C8FF", fog: 0.01f, fogColour: "#0A0F28", exposure: 1.25f);
        b.Point(s, "ShrineGlow", new Vector3(0, 3.5f, 10.5f), "#FFB060FF", 1.6f, 10);
        // The end shot takes in the lingam's crown below the photos as well as the greeting above them.
        var crown = new[] { new Vector3(-1.2f, 2.7f, 14), new Vector3(1.2f, 2.7f, 14) }.Select(b.StageToWorld);
        // The crown points were converted to world space to join the greeting's bounds; their y of
        // 2.7 pulls the bottom of the shot down past the lingam's tip.
        CameraRig.PhotoTour(b, after: [CameraRig.End(b, CameraRig.GreetingBounds(b).Concat(crown).ToList())]);
    }
}
