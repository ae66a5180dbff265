using System.Numerics;
using Reelora.Themes.Authoring;

namespace Reelora.Themes.Themes;

/// <summary>Common set pieces: a row of photo frames facing the camera, sky and ground, bunting.</summary>
public static class Kit
{
    /// <summary>Photo frames for slots 0, 1, 2... at <paramref name="centers"/> (stage space), each turned to the camera.</summary>
    public static List<SceneNode> Frames(ThemeBuilder b, string loader, IReadOnlyList<Vector3> centers, float size, MaterialDef frame, MaterialDef? mat = null, MaterialDef? easel = null, float tilt = 0)
    {
        var nodes = new List<SceneNode>();
        for (int i = 0; i < centers.Count; i++)
        {
            float yaw = ThemeBuilder.YawFacing(centers[i], b.Eye);
            nodes.Add(PhotoFrames.Framed(b, b.Stage, i, loader, centers[i], yaw, size, frame, mat, tilt));
            if (easel is not null)
            {
                Props.Easel(b, b.Stage, new Vector3(centers[i].X, 0, centers[i].Z + size * 0.08f), yaw, centers[i].Y, size, easel);
            }
        }

        return nodes;
    }

    /// <summary>
    /// Three photo frames in one upright group a portrait end shot holds large: slots 0 and 2 side by
    /// side at <paramref name="pairMiddle"/> (stage space), slot 1 above between them and a little
    /// behind, each on a post from <paramref name="floor"/>. Returns the three centres in slot order.
    /// </summary>
    public static Vector3[] PhotoGroup(ThemeBuilder b, Vector3 pairMiddle, float size, MaterialDef frame, MaterialDef? mat,
        string postName, MaterialDef post, float postWidth, float floor = 0)
    {
        float apart = size * 0.6875f, rise = size * 1.375f;
        var spots = new[] { pairMiddle - new Vector3(apart, 0, 0), pairMiddle + new Vector3(0, rise, 0.4f), pairMiddle + new Vector3(apart, 0, 0) };
        Frames(b, "ImageLoaderScript", spots, size, frame, mat);
        foreach (var spot in spots)
        {
            var stand = Props.Box(b, b.Stage, b.Name(postName), new Vector3(spot.X, floor, spot.Z + 0.2f), new Vector3(postWidth, spot.Y - floor - size * 0.6f, postWidth), post);
            Props.BlobShadow(b, stand, size * 1.1f, size * 0.55f);
        }

        return spots;
    }

    /// <summary>A square of ground and a sky picture far behind, both in stage space.</summary>
    public static void Setting(ThemeBuilder b, MaterialDef ground, float groundTile, TextureDef sky, float skyDistance = 60, float groundY = 0, float skyWidth = 0)
    {
        Props.Ground(b, b.Stage, "Ground", new Vector3(0, groundY, skyDistance * 0.45f), skyDistance * 1.6f, ground, groundTile);
        float width = skyWidth > 0 ? skyWidth : skyDistance * 1.7f;
        Props.Backdrop(b, b.Stage, "Sky", new Vector3(0, groundY - skyDistance * 0.1f, skyDistance), 0, width, width * 0.62f, sky);
    }

    /// <summary>A sagging string of small triangular pennants between two points.</summary>
    public static SceneNode Bunting(ThemeBuilder b, SceneNode parent, Vector3 from, Vector3 to, float sag, float flagSize, params MaterialDef[] colours)
    {
        string name = b.Name("Bunting");
        var cord = b.Mat("Cord", "#4A3B2AFF");
        foreach (var c in colours)
        {
            c.DoubleSided = true;
        }

        var mesh = b.Mesh(name, m =>
        {
            var path = new List<Vector3>();
            for (int i = 0; i <= 12; i++)
            {
                float t = i / 12f;
                path.Add(Vector3.Lerp(from, to, t) - new Vector3(0, sag * 4 * t * (1 - t), 0));
            }

            m.Tube(0, path, flagSize * 0.03f, 3);
            int count = Math.Max(colours.Length, (int)((to - from).Length() / (flagSize * 1.3f)));
            var along = Vector3.Normalize(to - from);
            for (int i = 0; i < count; i++)
            {
                float t = (i + 0.5f) / count;
                var top = Vector3.Lerp(from, to, t) - new Vector3(0, sag * 4 * t * (1 - t), 0);
                var a = top - along * flagSize * 0.45f;
                var c = top + along * flagSize * 0.45f;
                var tip = top - new Vector3(0, flagSize, 0);
                int sub = 1 + i % colours.Length;
                int i0 = m.Vertex(a, Vector3.UnitZ, new Vector2(0, 0));
                int i1 = m.Vertex(c, Vector3.UnitZ, new Vector2(1, 0));
                int i2 = m.Vertex(tip, Vector3.UnitZ, new Vector2(0.5f, 1));
                m.Triangle(sub, i0, i2, i1);
            }
        });
        var materials = new List<MaterialDef> { cord };
        materials.AddRange(colours);
        var node = parent.Add(name, mesh, materials.ToArray());
        return node;
    }
}
