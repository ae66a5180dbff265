/*
 * Builds the s19 night scene around two levels, the sea and the pier's deck, from which the
 * heights of the pier, ocean and icebergs are worked out. The liner is a group of its own: hull,
 * decks, funnels, smoke and masts are its children, so they move and turn with it. The photos
 * stand on the pier at about z 11, with the ship at 58, the icebergs from 95 and the sky at 140
 * behind them. Movement comes from the flip-book on the water, the spinning smoke and the blinking
 * fireworks.
 */
using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes.Designs;

/// <summary>s19: a great four-funnelled liner at sea under the moon, seen from a lamp-lit pier, with icebergs on the horizon.</summary>
public sealed class ShipTheme : IThemeDesign
{
    public string Id => "s19";

    public void Build(ThemeBuilder b)
    {
        var s = b.Stage;
        // The deck is 1 above the water and 1.6 below the stage's zero. Frame posts, lamps, rails
        // and piles all start from these two values.
        const float sea = -2.6f, deck = -1.6f;
        // ToList makes the four textures once. Left lazy, the sequence would call Surfaces.Water
        // again each time it was walked.
        var waves = Enumerable.Range(0, 4).Select(i => Surfaces.Water(b, $"Sea{i}", i)).ToList();
        var water = b.Mat("Sea", "#FFFFFFFF", MaterialDef.Unlit, waves[0], 30);
        var foam = b.Mat("Foam", "#DDE8F2FF");
        var ocean = s.Add("Ocean", b.Mesh("OceanMesh", m =>
        {
            // This small box is never meant to be seen, as its top is 0.5 under the surface. It
            // takes the first material so that the water is the second, the place a flip-book
            // works on.
            m.Box(0, new Vector3(0, sea - 0.6f, -8), new Vector3(1, 0.2f, 1));
            m.Plane(1, new Vector3(0, sea, 60), 300, 160, 0);
        }), foam, water);
        b.Flipbook(ocean, water, waves, 2.5f);
        Props.Backdrop(b, s, "Sky", new Vector3(0, sea - 10, 140), 0, 260, 110, Surfaces.NightSky(b, "#01030C", "#16284A", 380));
        var moon = b.Glow("Moon", "#FFF8DCFF");
        moon.Textured(Surfaces.Glow(b, "MoonGlow", "#FFFFFFFF"));
        moon.Color = new Reelora.Engine.Core.Color(1, 0.97f, 0.85f, 0.999f);
        s.Add("Moon", b.Mesh("MoonDisc", m => m.Panel(0, Vector3.Zero, 10, 10)), moon).At(-28, 26, 120);

        var hullBlack = b.Mat("HullBlack", "#15171CFF");
        var hullRed = b.Mat("HullRed", "#8E1C1CFF");
        var white = b.Mat("Superstructure", "#F2F0EAFF");
        var buff = b.Mat("FunnelBuff", "#D9A441FF");
        var portholes = b.Glow("Portholes", "#FFE7A3FF");
        // The group's origin is at sea level, so heights given for the ship's parts are heights
        // above the waterline.
        var ship = s.Add("Liner").At(14, sea, 58).Turned(0, 28, 0);
        ship.Add("Hull", b.Mesh("HullMesh", m =>
        {
            // A side view of the hull, 56 long at the water and 63 at the rail, with the bow
            // raking from x 26 to 32. It is extruded to a width of 7; the red band is 7.05 wide
            // and the portholes sit at z -3.56 so that both show outside it.
            var outline = new List<Vector2> { new(-30, 0), new(26, 0), new(32, 8), new(-31, 8) };
            m.Extrude(0, outline, 7);
            m.Box(1, new Vector3(-1, 0.7f, 0), new Vector3(57, 1.4f, 7.05f));
            for (int row = 0; row < 2; row++)
            {
                for (int i = 0; i < 40; i++)
                {
                    float x = -26 + i * 1.3f;
                    m.Push(Xf.T(x, 4.2f + row * 1.6f, -3.56f)); m.Panel(2, Vector3.Zero, 0.45f, 0.45f); m.Pop();
                }
            }
        }), hullBlack, hullRed, portholes);
        ship.Add("Decks", b.Mesh("DeckMesh", m =>
        {
            // The decks are stacked without gaps: 8 to 10.4 on the hull, then 10.4 to 12.4, which
            // is the height the funnels stand on.
            m.Box(0, new Vector3(-2, 9.2f, 0), new Vector3(44, 2.4f, 6));
            m.Box(0, new Vector3(-3, 11.4f, 0), new Vector3(36, 2, 5.4f));
            for (int i = 0; i < 30; i++)
            {
                m.Push(Xf.T(-19 + i * 1.2f, 9.4f, -3.01f)); m.Panel(1, Vector3.Zero, 0.6f, 0.7f); m.Pop();
            }
        }), white, portholes);
        var funnelTop = b.Mat("FunnelTop", "#111111FF");
        for (int f = 0; f < 4; f++)
        {
            ship.Add(b.Name("Funnel"), b.Mesh("FunnelMesh", m =>
            {
                m.Push(Xf.S(1.3f, 1, 1)); m.Cylinder(0, 1.1f, 6, 14); m.Pop();
                // The cap starts where the 6 high funnel ends and is slightly wider, 1.12 against
                // 1.1.
                m.Push(Xf.S(1.3f, 1, 1) * Xf.T(0, 6, 0)); m.Cylinder(1, 1.12f, 1.4f, 14); m.Pop();
            }), buff, funnelTop).At(-14 + f * 7.5f, 12.4f, 0).Turned(0, 0, 8);
        }

        var smoke = b.Mat("Smoke", "#8A8F99FF");
        for (int f = 0; f < 4; f++)
        {
            var plume = ship.Add(b.Name("SmokePlume")).At(-14.8f + f * 7.5f, 21.5f, 0);
            // The puff lies 1.2 off the node's origin, so spinning the node carries the smoke
            // round in a circle instead of turning it on the spot.
            Props.Puff(b, plume, new Vector3(1.2f, 0, 0), 1.6f, smoke, 5, "smoke");
            b.Spin(plume);
        }

        var mast = b.Mat("Mast", "#C8B89AFF");
        foreach (var x in new[] { -27f, 24f })
        {
            Props.Cylinder(b, ship, b.Name("Mast"), new Vector3(x, 8, 0), 0.25f, 18, mast, 6);
        }

        var masthead = b.Glow("MastLight", "#FFFFFFFF");
        // The mast starts at 8 and is 18 tall, so the light sits on its tip at 26. Move the two
        // together.
        Props.Ball(b, ship, "MastheadLight", new Vector3(24, 26.2f, 0), 0.5f, masthead, 8);

        var ice = b.Mat("Iceberg", "#DDEBF7FF");
        var iceBlue = b.Mat("IcebergShade", "#A9C8E2FF");
        foreach (var (x, z, r, h) in new[] { (-40f, 95f, 8f, 9f), (48f, 110f, 10f, 12f), (-12f, 120f, 6f, 6f) })
        {
            // The base is sunk 0.5 below the water so that no gap shows at the waterline.
            Props.Mountain(b, s, new Vector3(x, sea - 0.5f, z), r, h, iceBlue, ice);
        }

        var planks = b.Mat("PierPlanks", "#FFFFFFFF", texture: Surfaces.Wood(b, "PierWood", "#6D4C33"), tile: 1);
        var piles = b.Mat("PierPiles", "#3E2B1DFF");
        s.Add("Pier", b.Mesh("PierMesh", m =>
        {
            m.Box(0, new Vector3(0, deck - 0.15f, 5), new Vector3(3.4f, 0.3f, 16), 0.5f);
            for (int i = 0; i < 6; i++)
            {
                foreach (var x in new[] { -1.6f, 1.6f })
                {
                    // Each pile begins 1 under the sea and is 2.9 long, ending 0.9 above the deck,
                    // exactly at the height of the rails, which it holds up.
                    m.Push(Xf.T(x, sea - 1, -2.5f + i * 3)); m.Cylinder(1, 0.18f, deck - sea + 1.9f, 8); m.Pop();
                }
            }

            m.Tube(1, new[] { new Vector3(-1.6f, deck + 0.9f, -3), new Vector3(-1.6f, deck + 0.9f, 13) }, 0.05f, 4);
            m.Tube(1, new[] { new Vector3(1.6f, deck + 0.9f, -3), new Vector3(1.6f, deck + 0.9f, 13) }, 0.05f, 4);
        }), planks, piles);
        var metal = b.Mat("LampIron", "#222222FF");
        var lampGlow = b.Glow("PierLamp", "#FFD98AFF");
        Props.LampPost(b, s, new Vector3(-1.5f, deck, 3), 2.6f, metal, lampGlow, "#FFD28AFF", 1.1f);
        Props.LampPost(b, s, new Vector3(1.55f, deck, 12.6f), 2.6f, metal, lampGlow, "#FFD28AFF", 1.1f);

        var frame = b.Mat("BrassFrame", "#B8862BFF");
        var mat = b.Mat("NavyMat", "#1B2A4AFF");
        // The three frames stand together at the pier's end, facing back up the pier: two side by
        // side and the third above them, so the camera walks out to each and the end shot holds all
        // three with the liner and the sea beyond. A post under each, the top one behind the others.
        const float PhotoSize = 1.3f;
        var spots = new[] { new Vector3(-0.9f, -0.1f, 11.2f), new Vector3(0, 1.65f, 11.5f), new Vector3(0.9f, -0.1f, 11.2f) };
        for (int i = 0; i < spots.Length; i++)
        {
            // The index doubles as the photo's slot, so the order of the spots decides which photo
            // goes where.
            PhotoFrames.Framed(b, s, i, "ImageLoaderScript", spots[i], 0, PhotoSize, frame, mat);
            // The post stops 0.5 below the photo's centre while the photo reaches 0.65 down, so
            // the two overlap by 0.15. The lower posts come out 1 tall and the upper one 2.75.
            Props.Box(b, s, b.Name("FramePost"), new Vector3(spots[i].X, deck, spots[i].Z + 0.12f), new Vector3(0.16f, spots[i].Y - deck - 0.5f, 0.16f), piles);
        }

        // Fireworks over the sea beyond the photos, each bursting on and off at its own pace, so the
        // night keeps moving while the camera rests (and through the end shot).
        var bursts = new[] { ("#FFD54A", -9f, 16f, 46f, 4.5f, 0.45f), ("#FF5A8A", 6f, 22f, 54f, 5.5f, 0.6f), ("#7FE7FF", -2f, 27f, 62f, 5f, 0.5f), ("#B388FF", 12f, 14f, 44f, 4f, 0.7f), ("#FFFFFF", -14f, 24f, 58f, 4.5f, 0.55f) };
        foreach (var (colour, x, y, z, radius, interval) in bursts)
        {
            var burst = Props.Burst(b, s, new Vector3(x, y, z), radius, b.Glow($"Firework{colour[1..]}", colour + "FF"));
            b.Blink(burst, interval);
        }

        b.Ambient("#32405EFF", 0.6f);
        b.Key("MoonKey", 25, 40, "#C9D8FFFF", 0.7f);
        b.Look(skyTop: "#050A1E", sky: "#6F88C8", ground: "#2A3A5A", fill: 0.25f, fillColour: "#6F8FFF", rim: 0.35f, rimColour: "#C9D8FF", fog: 0.006f, fogColour: "#0A1226", exposure: 1.25f);
        // Attached to the ship, so its position is in the liner's own space: near the top deck and
        // 3 out from its side, where the windows are.
        b.Point(ship, "DeckGlow", new Vector3(0, 12, -6), "#FFE0A0FF", 1.5f, 40);
        CameraRig.PhotoTour(b);
    }
}
