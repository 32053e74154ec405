using Sawdust.Engine.Assets;
using Sawdust.Engine.Rendering;

namespace Sawdust.Game.Water;

/// <summary>
/// The heights every map follows (docs/water.md): land tops at 0 where blocks stand; the water's surface at
/// <see cref="Surface"/>; its trigger from the sea bed up to <see cref="TriggerTop"/>, well below the land's thin ground
/// slabs and the blocks, so an item resting on land never touches it and its query meets no block; the sea bed at <see cref="SeabedTop"/>.
/// </summary>
public static class WaterLevels
{
    public const float Surface = -0.12f;
    public const float TriggerTop = -0.6f;
    public const float GroundThickness = 0.2f;
    public const float SeabedTop = -1.6f;
    public const float BoatHeight = -0.3f;
}

/// <summary>
/// The ground under a map's land: the opaque cells merged into rectangles, each one thin static slab that items and
/// creatures stand on, with a shore wall down to the sea bed that is only drawn.
/// </summary>
public static class MapGround
{
    private static readonly Material Shore = new("Shore", new Color(0.55f, 0.45f, 0.32f)) { emission = new Color(0.05f, 0.04f, 0.03f) };

    /// <summary>Rectangles of opaque cells (x, y, width, height), greedy: rows of runs merged upwards.</summary>
    public static List<(int x, int y, int w, int h)> Rectangles(Picture picture, float alphaThreshold = 0.25f)
    {
        int w = picture.width, h = picture.height;
        byte threshold = (byte)Math.Clamp((int)MathF.Ceiling(alphaThreshold * 255f - 1e-3f), 0, 255);
        var used = new bool[w, h];
        var list = new List<(int, int, int, int)>();
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (used[x, y] || picture.GetPixel(x, y).a < threshold) continue;
                int rw = 1;
                while (x + rw < w && !used[x + rw, y] && picture.GetPixel(x + rw, y).a >= threshold) rw++;
                int rh = 1;
                while (y + rh < h)
                {
                    bool row = true;
                    for (int k = 0; k < rw && row; k++) row = !used[x + k, y + rh] && picture.GetPixel(x + k, y + rh).a >= threshold;
                    if (!row) break;
                    rh++;
                }
                for (int a = 0; a < rw; a++)
                    for (int b = 0; b < rh; b++) used[x + a, y + b] = true;
                list.Add((x, y, rw, rh));
            }
        return list;
    }

    public sealed record Slab(Vector3 center, Vector3 size);

    public static Slab[] Slabs(Picture picture, float spacing) =>
        Rectangles(picture).Select(r =>
        {
            float cx = (r.x + r.w / 2f - picture.width / 2f) * spacing, cz = (r.y + r.h / 2f - picture.height / 2f) * spacing;
            return new Slab(new Vector3(cx, 0, cz), new Vector3(r.w * spacing, 0, r.h * spacing));
        }).ToArray();

    /// <summary>The land slabs and shore walls under a map object.</summary>
    public static void Attach(GameObject map, Slab[] slabs)
    {
        var root = new GameObject("Ground", map.transform);
        float wall = -WaterLevels.SeabedTop;
        foreach (var s in slabs)
        {
            var go = new GameObject("Land", root.transform) { layer = Layers.Ground };
            go.transform.localPosition = s.center + new Vector3(0, -WaterLevels.GroundThickness / 2f, 0);
            var col = go.AddComponent<BoxCollider>();
            col.size = new Vector3(s.size.X, WaterLevels.GroundThickness, s.size.Z);
            var shore = new GameObject("Shore", root.transform);
            shore.transform.localPosition = s.center + new Vector3(0, -wall / 2f - 0.02f, 0);
            shore.transform.localScale = new Vector3(s.size.X - 0.02f, wall, s.size.Z - 0.02f);
            shore.AddComponent(new MeshRenderer { mesh = Mesh.Cube, material = Shore, outlined = false, isStatic = true });
        }
    }
}
