/*
 * Builds scenery for theme scenes by generating simple geometry in code and hanging it in the
 * scene tree as nodes. A typical method builds or reuses a mesh through the ThemeBuilder, adds a
 * node with that mesh and its materials under the parent, then places and turns it. The number
 * passed first to a mesh primitive is an index into the materials given to the node, so the two
 * orders must change together. Mesh names carry the dimensions and options that shape the
 * geometry, and a new shaping parameter has to join the name or differently shaped copies would
 * share one mesh. Some methods also switch the caller's material to double-sided, which affects
 * whatever else uses that material.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Themes.Authoring;
using Reelora.Themes.Painting;
using SkiaSharp;

namespace Reelora.Themes.Themes;

/// <summary>
/// Reusable props. Each adds one object (with children where parts move or light up) under
/// <c>parent</c> at <c>at</c>, standing on its local y = 0 and facing -z unless told otherwise.
/// Meshes are shared between copies.
/// </summary>
public static class Props
{
    /// <summary>
    /// Adds a bare pivot with no mesh, so a group of props can be moved, turned about y and scaled
    /// evenly as one by parenting them to it.
    /// </summary>
    public static SceneNode Node(SceneNode parent, string name, Vector3 at, float yaw = 0, float scale = 1)
    {
        var node = parent.Add(new SceneNode(name) { Position = at, Rotation = MathUtil.Euler(0, yaw, 0), Scale = new Vector3(scale) });
        return node;
    }

    /// <summary>A flat ground square centred under <paramref name="at"/>.</summary>
    public static SceneNode Ground(ThemeBuilder b, SceneNode parent, string name, Vector3 at, float size, MaterialDef material, float tile)
    {
        // The texture step is handed over as a fraction of the side, so a 20-unit ground with a
        // tile of 4 passes 0.2. The size must not be zero because it is the divisor.
        var mesh = b.Mesh($"Ground_{size}_{tile}", m => m.Plane(0, Vector3.Zero, size, size, tile / size));
        return parent.Add(name, mesh, material).At(at);
    }

    /// <summary>An upright unlit picture (sky, distant hills) facing -z in its own space.</summary>
    public static SceneNode Backdrop(ThemeBuilder b, SceneNode parent, string name, Vector3 at, float yaw, float width, float height, TextureDef picture)
    {
        // The material is named after the object because it carries that backdrop's own picture,
        // while the mesh is named by its dimensions and suits any backdrop of the same size.
        var mat = b.Mat($"{name}Mat", "#FFFFFFFF", MaterialDef.Unlit, picture);
        // The panel is centred on its own origin, so raising it by half its height puts its lower
        // edge at the node's position.
        var mesh = b.Mesh($"Backdrop_{width}_{height}", m => m.Panel(0, new Vector3(0, height / 2, 0), width, height));
        var node = parent.Add(name, mesh, mat).At(at);
        node.Rotation = MathUtil.Euler(0, yaw, 0);
        return node;
    }

    /// <summary>
    /// A block standing on its base: the position is the middle of its underside, and yaw turns it
    /// about the vertical line through that point.
    /// </summary>
    public static SceneNode Box(ThemeBuilder b, SceneNode parent, string name, Vector3 at, Vector3 size, MaterialDef material, float yaw = 0, float tile = 0)
    {
        // The box primitive takes a centre, hence the lift by half the height. The tile value is
        // part of the name because it changes the mesh even when the size is equal.
        var mesh = b.Mesh($"Box_{size.X}_{size.Y}_{size.Z}_{tile}", m => m.Box(0, new Vector3(0, size.Y / 2, 0), size, tile));
        var node = parent.Add(name, mesh, material).At(at);
        node.Rotation = MathUtil.Euler(0, yaw, 0);
        return node;
    }

    /// <summary>
    /// An upright round column. The cylinder primitive already starts at y = 0, so it needs no lift
    /// to stand on the given point.
    /// </summary>
    public static SceneNode Cylinder(ThemeBuilder b, SceneNode parent, string name, Vector3 at, float radius, float height, MaterialDef material, int segments = 16)
    {
        var mesh = b.Mesh($"Cyl_{radius}_{height}_{segments}", m => m.Cylinder(0, radius, height, segments));
        return parent.Add(name, mesh, material).At(at);
    }

    /// <summary>
    /// Here the position is the ball's centre, not its foot, so a ball of radius 0.5 resting on the
    /// ground needs a y of 0.5.
    /// </summary>
    public static SceneNode Ball(ThemeBuilder b, SceneNode parent, string name, Vector3 at, float radius, MaterialDef material, int segments = 14)
    {
        // The second count is half the first but at least 6, so coarse balls keep a round outline:
        // 14 segments give 7, and 10 give 6 rather than 5.
        var mesh = b.Mesh($"Ball_{radius}_{segments}", m => m.Sphere(0, radius, segments, Math.Max(6, segments / 2)));
        return parent.Add(name, mesh, material).At(at);
    }

    /// <summary>A fir tree of stacked cones on a trunk.</summary>
    public static SceneNode Fir(ThemeBuilder b, SceneNode parent, Vector3 at, float height, MaterialDef needles, MaterialDef trunk, bool snowy = false)
    {
        var snow = b.Mat("SnowCap", "#F4F8FFFF");
        // Snow is part of the name because it adds geometry on a third material, and a plain fir
        // is given just two.
        var mesh = b.Mesh($"Fir_{height}_{snowy}", m =>
        {
            // The trunk is 0.18 of the height while the lowest cone starts at 0.14, so the two
            // overlap and no gap shows between them.
            m.Cylinder(0, height * 0.05f, height * 0.18f, 8);
            for (int tier = 0; tier < 4; tier++)
            {
                // Tiers start at 0.14, 0.33, 0.52 and 0.71 of the height and are 0.34 tall, so
                // each overlaps the next. The top tip ends at 1.05, slightly above the nominal
                // height.
                float y = height * (0.14f + tier * 0.19f);
                float r = height * (0.34f - tier * 0.07f);
                m.Push(Xf.T(0, y, 0));
                m.Cone(1, r, 0, height * 0.34f, 14);
                m.Pop();
                if (snowy)
                {
                    // The cap shares the tier's tip, since 0.22 + 0.12 equals the cone's 0.34. At
                    // that level the cone has narrowed to about 0.353 of its base radius, so the
                    // cap's 0.36 lies just outside the needles instead of being buried in them.
                    m.Push(Xf.T(0, y + height * 0.22f, 0));
                    m.Cone(2, r * 0.36f, 0, height * 0.12f, 14);
                    m.Pop();
                }
            }
        });
        var node = parent.Add(b.Name("Fir"), mesh, snowy ? new[] { trunk, needles, snow } : new[] { trunk, needles });
        node.Position = at;
        // The patch is 0.8 of the height across, wider than the lowest tier's 0.68, so a dark edge
        // shows around the tree.
        BlobShadow(b, node, height * 0.8f, height * 0.8f);
        return node;
    }

    /// <summary>
    /// A soft dark patch on the ground under a prop, as its shadow would be under a high light:
    /// a transparent quad just above the ground with a round fall-off, drawn unlit.
    /// </summary>
    public static SceneNode BlobShadow(ThemeBuilder b, SceneNode prop, float width, float depth)
    {
        var blob = b.Tex("BlobShadow", 64, 64, (c, w, h) =>
            Painter.RadialGlow(c, w / 2f, h / 2f, w / 2f, new SKColor(0, 0, 0, 255), new SKColor(0, 0, 0, 0)));
        var mat = b.Mat("BlobShadowMat", "#0000008C", MaterialDef.Unlit, blob);
        // One unit square serves props of any size, because the node's scale below supplies the
        // width and depth. That is why these names carry no dimensions.
        var mesh = b.Mesh("BlobShadow", m => m.Plane(0, Vector3.Zero, 1, 1));
        // As a child of the prop, the patch follows its position, yaw and scale, so the width and
        // depth are in the prop's own units.
        var node = prop.Add(b.Name("Shadow"), mesh, mat);
        // The small lift keeps the patch from lying in the same plane as the ground, where the two
        // would flicker through each other.
        node.Position = new Vector3(0, 0.02f, 0);
        node.Scale = new Vector3(width, 1, depth);
        return node;
    }

    /// <summary>A wrapped gift: box, two ribbon bands and a bow.</summary>
    public static SceneNode Gift(ThemeBuilder b, SceneNode parent, Vector3 at, Vector3 size, MaterialDef paper, MaterialDef ribbon, float yaw = 0)
    {
        var mesh = b.Mesh($"Gift_{size.X}_{size.Y}_{size.Z}", m =>
        {
            m.Box(0, new Vector3(0, size.Y / 2, 0), size);
            // The ribbon width follows the shorter horizontal side, so it stays in proportion on
            // long boxes: a 1 by 0.5 gift gets a band of 0.07.
            float band = Math.Min(size.X, size.Z) * 0.14f;
            // The bands are whole boxes one per cent larger than the gift, which lets them show
            // just outside the paper instead of sharing its faces.
            m.Box(1, new Vector3(0, size.Y / 2, 0), new Vector3(band, size.Y * 1.01f, size.Z * 1.01f));
            m.Box(1, new Vector3(0, size.Y / 2, 0), new Vector3(size.X * 1.01f, size.Y * 1.01f, band));
            // The matrices apply from left to right: the loop is turned about its own centre
            // first, then moved to one side above the lid. The other order would swing it around
            // the gift's origin.
            m.Push(Xf.R(0, 0, 90) * Xf.T(-band * 0.9f, size.Y + band * 0.7f, 0));
            m.Torus(1, band * 0.8f, band * 0.25f, 12, 6);
            m.Pop();
            m.Push(Xf.R(0, 0, 90) * Xf.T(band * 0.9f, size.Y + band * 0.7f, 0));
            m.Torus(1, band * 0.8f, band * 0.25f, 12, 6);
            m.Pop();
        });
        var node = parent.Add(b.Name("Gift"), mesh, paper, ribbon);
        node.Position = at;
        node.Rotation = MathUtil.Euler(0, yaw, 0);
        return node;
    }

    /// <summary>A string of glowing bulbs sagging between two points.</summary>
    public static SceneNode BulbString(ThemeBuilder b, SceneNode parent, Vector3 from, Vector3 to, int bulbs, float sag, float bulbRadius, MaterialDef bulb, MaterialDef? wire = null)
    {
        wire ??= b.Mat("Wire", "#2A2A2AFF");
        // The end points are baked into the mesh, so the mesh takes its name from this string's
        // own node name rather than from a list of sizes. The node stays at the parent's origin,
        // and both points are in the parent's space.
        var name = b.Name("Lights");
        var mesh = b.Mesh(name + "Mesh", m =>
        {
            var path = new List<Vector3>();
            for (int i = 0; i <= 16; i++)
            {
                float t = i / 16f;
                // The term 4t(1 - t) is 0 at both ends and 1 in the middle, so the wire meets its
                // end points and hangs exactly the sag below the straight line halfway.
                path.Add(Vector3.Lerp(from, to, t) - new Vector3(0, sag * 4 * t * (1 - t), 0));
            }

            m.Tube(0, path, bulbRadius * 0.12f, 4);
            for (int i = 0; i < bulbs; i++)
            {
                // Bulbs sit in the middle of equal shares of the span, so none lands on an end
                // point: four bulbs fall at 0.125, 0.375, 0.625 and 0.875. A count of zero leaves
                // the bare wire.
                float t = (i + 0.5f) / bulbs;
                // This must repeat the wire's sag formula, or the bulbs would drift off it. The
                // extra drop of one radius makes the bulb hang from the wire instead of being
                // threaded on it.
                var p = Vector3.Lerp(from, to, t) - new Vector3(0, sag * 4 * t * (1 - t) + bulbRadius, 0);
                m.Push(Xf.T(p));
                m.Sphere(1, bulbRadius, 6, 4);
                m.Pop();
            }
        });
        return parent.Add(name, mesh, wire, bulb);
    }

    /// <summary>A lamp post with a glowing head and a point light.</summary>
    public static SceneNode LampPost(ThemeBuilder b, SceneNode parent, Vector3 at, float height, MaterialDef metal, MaterialDef glow, string lightColor, float intensity = 1.2f)
    {
        var mesh = b.Mesh($"LampPost_{height}", m =>
        {
            m.Cylinder(0, height * 0.03f, height, 8);
            m.Push(Xf.T(0, height, 0));
            // The cap spans 1.00 to 1.06 of the height, and the globe below, centred at 0.98 with
            // radius 0.07, reaches 1.05, so the globe's top stays under the cap's tip.
            m.Cone(0, height * 0.08f, height * 0.02f, height * 0.06f, 8);
            m.Pop();
            m.Push(Xf.T(0, height * 0.98f, 0));
            m.Sphere(1, height * 0.07f, 10, 6);
            m.Pop();
        });
        var node = parent.Add(b.Name("LampPost"), mesh, metal, glow);
        node.Position = at;
        // The light sits inside the globe and is a child of the post, so it moves with it. Its
        // last argument grows with the post: a height of 3 gives 7.5.
        b.Point(node, b.Name("LampLight"), new Vector3(0, height * 0.95f, 0), lightColor, intensity, height * 2.5f);
        return node;
    }

    /// <summary>An oil lamp: a clay bowl, and a flame on the second material (so it can flicker).</summary>
    public static SceneNode Diya(ThemeBuilder b, SceneNode parent, Vector3 at, float size, MaterialDef clay, MaterialDef flame, bool light = false)
    {
        var mesh = b.Mesh($"Diya_{size}", m =>
        {
            // Points are radius and height. The outline climbs the outside to the rim at 0.3 of
            // the size, then turns inward and down to 0.2 at the centre, which makes the hollow of
            // the bowl.
            m.Lathe(0, new[] { new Vector2(size * 0.18f, 0), new Vector2(size * 0.45f, size * 0.18f), new Vector2(size * 0.5f, size * 0.3f), new Vector2(size * 0.38f, size * 0.26f), new Vector2(0.001f, size * 0.2f) }, 14);
            for (int k = 0; k < 2; k++)
            {
                // Two flat flames cross at a right angle, so one still shows its face when the
                // other is seen edge-on.
                m.Push(Xf.R(0, k * 90, 0) * Xf.T(0, size * 0.27f, 0));
                m.Extrude(1, Shapes.Drop(size * 0.22f, size * 0.55f, 14), 0);
                m.Pop();
            }
        });
        // The flames have no thickness and would vanish from behind with one-sided drawing. This
        // changes the caller's material itself, not a private copy.
        flame.DoubleSided = true;
        var node = parent.Add(b.Name("Diya"), mesh, clay, flame);
        node.Position = at;
        if (light)
        {
            b.Point(node, b.Name("DiyaLight"), new Vector3(0, size * 0.6f, 0), "#FFB347FF", 0.9f, size * 10);
        }

        return node;
    }

    /// <summary>A flag on a pole; the cloth carries <paramref name="cloth"/> and ripples a little.</summary>
    public static SceneNode Flag(ThemeBuilder b, SceneNode parent, Vector3 at, float poleHeight, float clothWidth, MaterialDef pole, MaterialDef cloth, float yaw = 0)
    {
        // The cloth is a single sheet that must show from both sides, so the caller's material is
        // switched here.
        cloth.DoubleSided = true;
        var mesh = b.Mesh($"Flag_{poleHeight}_{clothWidth}", m =>
        {
            m.Cylinder(0, poleHeight * 0.012f, poleHeight, 8);
            m.Push(Xf.T(0, poleHeight, 0));
            m.Sphere(0, poleHeight * 0.025f, 8, 4);
            m.Pop();
            // The cloth keeps a 3 to 2 shape: a width of 1.5 gives a height of 1. On a pole of 4
            // it then hangs from 3.92 down to 2.92.
            float h = clothWidth * 2f / 3f;
            int cols = 8;
            for (int i = 0; i < cols; i++)
            {
                float x0 = clothWidth * i / cols, x1 = clothWidth * (i + 1) / cols;
                // The ripple is fixed in the mesh. A column's right edge uses the same formula as
                // the next one's left edge, so they join without cracks, and the sine of 0 keeps
                // the first edge in line with the pole.
                float z0 = MathF.Sin(i * 0.9f) * clothWidth * 0.04f, z1 = MathF.Sin((i + 1) * 0.9f) * clothWidth * 0.04f;
                float top = poleHeight * 0.98f, bottom = top - h;
                // Each column takes its own eighth of the picture's width, so the image runs once
                // across the cloth. The casts to float avoid integer division, which would turn
                // the fractions into 0.
                m.Quad(1, new Vector3(x0, bottom, z0), new Vector3(x1, bottom, z1), new Vector3(x1, top, z1), new Vector3(x0, top, z0),
                    new Vector4((float)i / cols, 0, (float)(i + 1) / cols, 1));
            }
        });
        var node = parent.Add(b.Name("Flag"), mesh, pole, cloth);
        node.Position = at;
        node.Rotation = MathUtil.Euler(0, yaw, 0);
        return node;
    }

    /// <summary>A building block with a dome on top (temples, mosques, palaces, forts).</summary>
    public static SceneNode DomedHall(ThemeBuilder b, SceneNode parent, Vector3 at, Vector3 size, MaterialDef wall, MaterialDef dome, MaterialDef trim, float domeScale = 1, float yaw = 0, bool onion = false)
    {
        var mesh = b.Mesh($"DomedHall_{size.X}_{size.Y}_{size.Z}_{domeScale}_{onion}", m =>
        {
            m.Box(0, new Vector3(0, size.Y / 2, 0), size);
            // The cornice is centred at 1.03 of the wall height and is 0.06 thick, so it runs from
            // the wall top to 1.06, exactly where the drum under the dome begins.
            m.Box(2, new Vector3(0, size.Y + size.Y * 0.03f, 0), new Vector3(size.X * 1.06f, size.Y * 0.06f, size.Z * 1.06f));
            // Sized from the shorter side so the dome fits the roof: a 10 by 8 hall gets a radius
            // of 2.88. Above a scale of about 1.39 the dome's base is wider than that side.
            float r = Math.Min(size.X, size.Z) * 0.36f * domeScale;
            m.Push(Xf.T(0, size.Y * 1.06f, 0));
            m.Cylinder(2, r * 0.95f, r * 0.3f, 18);
            m.Pop();
            m.Push(Xf.T(0, size.Y * 1.06f + r * 0.3f, 0));
            if (onion)
            {
                // The outline bulges to 1.18 of the radius before narrowing, and closes on the
                // axis at radius 0, 1.9 radii above the drum.
                m.Lathe(1, new[] { new Vector2(r, 0), new Vector2(r * 1.18f, r * 0.45f), new Vector2(r * 0.95f, r * 0.95f), new Vector2(r * 0.35f, r * 1.35f), new Vector2(r * 0.06f, r * 1.6f), new Vector2(0, r * 1.9f) }, 18);
            }
            else
            {
                m.Dome(1, r, 1, 18, 6, r * 0.35f);
            }

            m.Pop();
            // A doorway on the front face.
            m.Push(Xf.T(0, 0, -size.Z / 2 - 0.01f));
            // The door is flat, so the push above sets it 0.01 in front of the -z wall. In the
            // wall's own plane the two surfaces would fight.
            m.Extrude(2, Shapes.Arch(size.X * 0.22f, size.Y * 0.55f), 0);
            m.Pop();
        });
        var node = parent.Add(b.Name("Hall"), mesh, wall, dome, trim);
        node.Position = at;
        node.Rotation = MathUtil.Euler(0, yaw, 0);
        return node;
    }

    /// <summary>A slender tower with a balcony and a small dome (minarets, lamp towers).</summary>
    public static SceneNode Minaret(ThemeBuilder b, SceneNode parent, Vector3 at, float height, MaterialDef wall, MaterialDef dome, MaterialDef trim)
    {
        var mesh = b.Mesh($"Minaret_{height}", m =>
        {
            float r = height * 0.06f;
            // The shaft tapers and ends at 0.8 of the height. The upper ledge and the narrower
            // drum both start there, and the drum carries on to 0.88, where the dome sits.
            m.Cone(0, r * 1.2f, r, height * 0.8f, 12);
            m.Push(Xf.T(0, height * 0.62f, 0));
            m.Cylinder(2, r * 1.5f, height * 0.03f, 12);
            m.Pop();
            m.Push(Xf.T(0, height * 0.8f, 0));
            m.Cylinder(2, r * 1.4f, height * 0.03f, 12);
            m.Cylinder(0, r * 0.9f, height * 0.08f, 12);
            m.Pop();
            m.Push(Xf.T(0, height * 0.88f, 0));
            m.Dome(1, r * 1.1f, 1.3f, 12, 5, r * 0.8f);
            m.Pop();
        });
        var node = parent.Add(b.Name("Minaret"), mesh, wall, dome, trim);
        node.Position = at;
        return node;
    }

    /// <summary>A hut: round mud wall under a conical thatch.</summary>
    public static SceneNode Hut(ThemeBuilder b, SceneNode parent, Vector3 at, float radius, MaterialDef wall, MaterialDef thatch, MaterialDef door)
    {
        var mesh = b.Mesh($"Hut_{radius}", m =>
        {
            m.Cylinder(0, radius, radius * 1.1f, 16);
            // The thatch starts at 1.05 radii, just below the wall's top at 1.1, so no slit shows.
            // At 1.35 radii wide it overhangs as eaves, and its tip is 2.25 radii up.
            m.Push(Xf.T(0, radius * 1.05f, 0));
            m.Cone(1, radius * 1.35f, 0, radius * 1.2f, 16);
            m.Pop();
            // The flat door is placed just beyond the wall's foremost point on the -z side,
            // otherwise the curved wall would cover its middle.
            m.Push(Xf.T(0, 0, -radius - 0.01f));
            m.Extrude(2, Shapes.Arch(radius * 0.6f, radius * 0.8f), 0);
            m.Pop();
        });
        var node = parent.Add(b.Name("Hut"), mesh, wall, thatch, door);
        node.Position = at;
        return node;
    }

    /// <summary>A coconut palm: a leaning trunk and a crown of fronds.</summary>
    public static SceneNode Palm(ThemeBuilder b, SceneNode parent, Vector3 at, float height, MaterialDef trunk, MaterialDef fronds, float yaw = 0)
    {
        // The fronds are sheets without thickness, seen from above and below. The setting lands on
        // the caller's material.
        fronds.DoubleSided = true;
        var mesh = b.Mesh($"Palm_{height}", m =>
        {
            var path = new List<Vector3>();
            for (int i = 0; i <= 8; i++)
            {
                float t = i / 8f;
                // The sideways shift grows with the square of the height, so the trunk leaves the
                // ground upright and bends more towards the top: 0.03 of the height halfway up,
                // 0.12 at the tip. It leans along local x, so yaw chooses the direction.
                path.Add(new Vector3(height * 0.12f * t * t, height * t, 0));
            }

            m.Tube(0, path, height * 0.035f, 8);
            // The crown is attached to the last trunk point rather than to a fixed height, so it
            // follows if the lean is changed.
            var top = path[^1];
            for (int f = 0; f < 8; f++)
            {
                // The drop is first laid on its side, then given its pitch and heading, and moved
                // to the trunk tip last so the turns pivot on the frond's own origin. Headings
                // step by 45 degrees, and pitch alternates between 35 and 50 so neighbours differ.
                m.Push(Xf.R(0, 0, -90) * Xf.R(35 + (f % 2) * 15, f * 45, 0) * Xf.T(top));
                m.Extrude(1, Shapes.Drop(height * 0.18f, height * 0.5f, 10), 0);
                m.Pop();
            }
        });
        var node = parent.Add(b.Name("Palm"), mesh, trunk, fronds);
        node.Position = at;
        node.Rotation = MathUtil.Euler(0, yaw, 0);
        return node;
    }

    /// <summary>An extruded heart, upright, facing -z.</summary>
    public static SceneNode Heart(ThemeBuilder b, SceneNode parent, string name, Vector3 at, float size, MaterialDef material)
    {
        var mesh = b.Mesh($"Heart_{size}", m => m.Extrude(0, Shapes.Heart(size), size * 0.25f));
        return parent.Add(name, mesh, material).At(at);
    }

    /// <summary>A long-stemmed rose.</summary>
    public static SceneNode Rose(ThemeBuilder b, SceneNode parent, Vector3 at, float height, MaterialDef petals, MaterialDef stem, float lean = 0)
    {
        var mesh = b.Mesh($"Rose_{height}", m =>
        {
            m.Tube(0, new[] { Vector3.Zero, new Vector3(0, height * 0.5f, height * 0.03f), new Vector3(0, height, 0) }, height * 0.02f, 5);
            m.Push(Xf.R(0, 0, 35) * Xf.T(0, height * 0.45f, 0));
            // The leaf uses material 0 along with the stem. Mesh order is stem then petals, the
            // reverse of the method's parameters.
            m.Extrude(0, Shapes.Drop(height * 0.12f, height * 0.2f, 10), 0);
            m.Pop();
            for (int layer = 0; layer < 3; layer++)
            {
                // Three nested cups shrink from 0.09 to 0.07 and 0.05 of the height while rising
                // by 0.02 a step, so the inner ones show above the outer.
                float r = height * (0.09f - layer * 0.02f);
                m.Push(Xf.R(0, layer * 40, 0) * Xf.T(0, height + layer * height * 0.02f, 0));
                m.Lathe(1, new[] { new Vector2(r * 0.3f, -r * 0.4f), new Vector2(r, r * 0.2f), new Vector2(r * 0.85f, r * 0.9f), new Vector2(r * 0.2f, r * 0.6f) }, 10, caps: false);
                m.Pop();
            }
        });
        // The cups are open shells made without caps, so their inner faces are visible and must be
        // drawn too.
        petals.DoubleSided = true;
        var node = parent.Add(b.Name("Rose"), mesh, stem, petals);
        node.Position = at;
        node.Rotation = MathUtil.Euler(lean, 0, 0);
        return node;
    }

    /// <summary>A balloon on a string, floating above <paramref name="at"/>.</summary>
    public static SceneNode Balloon(ThemeBuilder b, SceneNode parent, Vector3 at, float size, MaterialDef skin, MaterialDef stringMat)
    {
        var mesh = b.Mesh($"Balloon_{size}", m =>
        {
            m.Tube(0, new[] { Vector3.Zero, new Vector3(size * 0.1f, size * 1.2f, 0), new Vector3(0, size * 2.4f, 0) }, size * 0.01f, 4);
            // The stretch comes before the move; reversed, it would raise the centre as well. The
            // skin is 0.5 x 1.2 = 0.6 of the size from centre to underside, so with its centre at
            // 3.0 it touches the string's end at 2.4.
            m.Push(Xf.S(1, 1.2f, 1) * Xf.T(0, size * 2.4f + size * 0.6f, 0));
            m.Sphere(1, size * 0.5f, 14, 8);
            m.Pop();
        });
        var node = parent.Add(b.Name("Balloon"), mesh, stringMat, skin);
        node.Position = at;
        return node;
    }

    /// <summary>A firework burst: glowing rays with sparks at their ends, for blinking in the sky.</summary>
    public static SceneNode Burst(ThemeBuilder b, SceneNode parent, Vector3 at, float radius, MaterialDef glow, int rays = 18)
    {
        var mesh = b.Mesh($"Burst_{radius}_{rays}", m =>
        {
            // The seed depends on the ray count alone, so bursts of different radius with equal
            // counts have the same pattern at another scale. Adding or reordering draws in the
            // loop changes the pattern.
            var rng = Rng.For($"burst{rays}");
            for (int i = 0; i < rays; i++)
            {
                float a = MathF.Tau * i / rays + rng.Range(-0.1f, 0.1f);
                float e = rng.Range(-0.5f, 0.5f);
                // Depth is limited to a quarter either way before normalising, which keeps the
                // burst a shallow disc facing along z. Normalising puts each spark at exactly the
                // given radius.
                var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), MathF.Sin(a), e * 0.5f));
                // Rays start a quarter of the way out, leaving the centre empty instead of piling
                // them up at one point.
                m.Tube(0, new[] { dir * radius * 0.25f, dir * radius }, radius * 0.012f, 3);
                m.Push(Xf.T(dir * radius));
                m.Sphere(0, radius * 0.05f, 6, 3);
                m.Pop();
            }
        });
        return parent.Add(b.Name("Burst"), mesh, glow).At(at);
    }

    /// <summary>A rounded hill or mountain; <paramref name="cap"/> adds a snow or rock crown.</summary>
    public static SceneNode Mountain(ThemeBuilder b, SceneNode parent, Vector3 at, float radius, float height, MaterialDef body, MaterialDef? cap = null)
    {
        var mesh = b.Mesh($"Mountain_{radius}_{height}_{cap is not null}", m =>
        {
            var profile = new[] { new Vector2(radius, 0), new Vector2(radius * 0.75f, height * 0.3f), new Vector2(radius * 0.42f, height * 0.66f), new Vector2(radius * 0.14f, height * 0.92f), new Vector2(0, height) };
            if (cap is null)
            {
                m.Lathe(0, profile, 14);
            }
            else
            {
                // The profile is split at its third point, which both halves include, so body and
                // crown meet on the same ring. The body is left uncapped because the crown covers
                // its open top.
                m.Lathe(0, profile.Take(3).ToArray(), 14, caps: false);
                m.Lathe(1, profile.Skip(2).ToArray(), 14);
            }
        });
        return cap is null ? parent.Add(b.Name("Hill"), mesh, body).At(at) : parent.Add(b.Name("Mountain"), mesh, body, cap).At(at);
    }

    /// <summary>A cluster of soft balls (clouds, powder puffs, foliage).</summary>
    public static SceneNode Puff(ThemeBuilder b, SceneNode parent, Vector3 at, float radius, MaterialDef material, int balls = 7, string? seed = null)
    {
        // Without a seed, the radius and ball count form one, so repeated calls with the same
        // values give the same cluster.
        string key = seed ?? $"puff{radius}{balls}";
        var mesh = b.Mesh($"Puff_{key}", m =>
        {
            var rng = Rng.For(key);
            for (int i = 0; i < balls; i++)
            {
                // Centres spread up to 0.7 of the radius sideways but less in height and depth,
                // giving a wide, flattish cluster around the node's position. With the largest
                // balls it reaches 1.4 radii to the side.
                var p = new Vector3(rng.Range(-1, 1), rng.Range(-0.4f, 0.6f), rng.Range(-0.6f, 0.6f)) * radius * 0.7f;
                m.Push(Xf.T(p));
                m.Sphere(0, radius * rng.Range(0.45f, 0.7f), 12, 7);
                m.Pop();
            }
        });
        return parent.Add(b.Name("Puff"), mesh, material).At(at);
    }

    /// <summary>A hanging lantern: a glowing lathe body between two caps, on a cord.</summary>
    public static SceneNode Lantern(ThemeBuilder b, SceneNode parent, Vector3 at, float size, MaterialDef glow, MaterialDef cap, float cord = 1)
    {
        var mesh = b.Mesh($"Lantern_{size}_{cord}", m =>
        {
            // The cord starts at 1.1 of the size, where the upper cap ends. Its length is in plain
            // units and does not scale with the lantern: a size of 0.5 and a cord of 1 put its top
            // 1.55 above the node.
            m.Tube(1, new[] { new Vector3(0, size * 1.1f, 0), new Vector3(0, size * 1.1f + cord, 0) }, size * 0.03f, 4);
            m.Lathe(0, new[] { new Vector2(size * 0.15f, -size * 0.6f), new Vector2(size * 0.45f, -size * 0.2f), new Vector2(size * 0.5f, size * 0.2f), new Vector2(size * 0.3f, size * 0.8f) }, 12);
            m.Push(Xf.T(0, size * 0.8f, 0));
            m.Cone(1, size * 0.35f, size * 0.1f, size * 0.3f, 10);
            m.Pop();
            m.Push(Xf.T(0, -size * 0.75f, 0));
            // The lower cap widens upward and ends at -0.6 of the size, where the body begins, and
            // its 0.2 radius covers the body's 0.15 opening.
            m.Cone(1, size * 0.05f, size * 0.2f, size * 0.15f, 10);
            m.Pop();
        });
        return parent.Add(b.Name("Lantern"), mesh, glow, cap).At(at);
    }

    /// <summary>A clay pot (Pongal pot, water pot), with an optional rim of overflowing rice.</summary>
    public static SceneNode Pot(ThemeBuilder b, SceneNode parent, Vector3 at, float size, MaterialDef clay, MaterialDef? foam = null)
    {
        var mesh = b.Mesh($"Pot_{size}_{foam is not null}", m =>
        {
            m.Lathe(0, new[] { new Vector2(size * 0.3f, 0), new Vector2(size * 0.55f, size * 0.3f), new Vector2(size * 0.5f, size * 0.65f), new Vector2(size * 0.3f, size * 0.85f), new Vector2(size * 0.36f, size * 0.95f) }, 16);
            if (foam is not null)
            {
                m.Push(Xf.T(0, size * 0.95f, 0));
                // The foam starts level with the lip and is a little wider, 0.4 against 0.36 of
                // the size, so it appears to swell over the edge.
                m.Dome(1, size * 0.4f, 0.6f, 14, 4);
                m.Pop();
                for (int i = 0; i < 5; i++)
                {
                    m.Push(Xf.R(0, i * 72, 0) * Xf.T(size * 0.34f, size * 0.78f, 0));
                    m.Sphere(1, size * 0.1f, 8, 5);
                    m.Pop();
                }
            }
        });
        return foam is null ? parent.Add(b.Name("Pot"), mesh, clay).At(at) : parent.Add(b.Name("Pot"), mesh, clay, foam).At(at);
    }

    /// <summary>A wooden or metal easel that holds a frame of side <paramref name="size"/> at height <paramref name="height"/>.</summary>
    public static SceneNode Easel(ThemeBuilder b, SceneNode parent, Vector3 at, float yaw, float height, float size, MaterialDef wood)
    {
        var mesh = b.Mesh($"Easel_{height}_{size}", m =>
        {
            // Height is measured to the middle of the held picture, so the front legs rise 0.55 of
            // its side above that, just past its upper edge.
            float top = height + size * 0.55f;
            m.Tube(0, new[] { new Vector3(-size * 0.45f, 0, -size * 0.1f), new Vector3(-size * 0.12f, top, 0) }, size * 0.025f, 5);
            m.Tube(0, new[] { new Vector3(size * 0.45f, 0, -size * 0.1f), new Vector3(size * 0.12f, top, 0) }, size * 0.025f, 5);
            // The third leg reaches back along +z and joins near the top, so the picture side
            // faces -z like the other props.
            m.Tube(0, new[] { new Vector3(0, 0, size * 0.5f), new Vector3(0, top * 0.95f, size * 0.05f) }, size * 0.022f, 5);
            // With a height of 1.5 and a size of 1 the ledge is centred at 0.88 and its top is at
            // 0.91, below the picture's lower edge at 1.0.
            m.Box(0, new Vector3(0, height - size * 0.62f, -size * 0.08f), new Vector3(size * 1.2f, size * 0.06f, size * 0.16f));
        });
        var node = parent.Add(b.Name("Easel"), mesh, wood).At(at);
        node.Rotation = MathUtil.Euler(0, yaw, 0);
        BlobShadow(b, node, size * 1.3f, size * 0.9f);
        return node;
    }
}
