using Sawdust.Engine.Assets;
using Sawdust.Engine.Rendering;

namespace Sawdust.Game.Map;

/// <summary>
/// The ground under a map's cells: one quad per opaque pixel in a darker shade of its block, merged into a few
/// meshes, so a cut path shows where the blocks stood while lakes stay open.
/// </summary>
public static class MapFloor
{
    private const int Chunk = 64;
    public static readonly Material Material = new("Map Floor", Color.white);

    public static Mesh[] Build(Picture picture, float spacing, float alphaThreshold = 0.25f)
    {
        int w = picture.width, h = picture.height;
        byte threshold = (byte)Math.Clamp((int)MathF.Ceiling(alphaThreshold * 255f - 1e-3f), 0, 255);
        var meshes = new List<Mesh>();
        for (int cx = 0; cx < w; cx += Chunk)
            for (int cy = 0; cy < h; cy += Chunk)
            {
                var v = new List<Vector3>();
                var c = new List<Color32>();
                var t = new List<int>();
                for (int x = cx; x < Math.Min(w, cx + Chunk); x++)
                    for (int y = cy; y < Math.Min(h, cy + Chunk); y++)
                    {
                        var px = picture.GetPixel(x, y);
                        if (px.a < threshold) continue;
                        float mx = (x - w / 2f) * spacing, mz = (y - h / 2f) * spacing;
                        int i = v.Count;
                        // Clockwise seen from above in the left-handed world.
                        v.Add(new Vector3(mx, 0.01f, mz));
                        v.Add(new Vector3(mx, 0.01f, mz + spacing));
                        v.Add(new Vector3(mx + spacing, 0.01f, mz + spacing));
                        v.Add(new Vector3(mx + spacing, 0.01f, mz));
                        var shade = new Color32((byte)(px.r * 0.55f), (byte)(px.g * 0.5f), (byte)(px.b * 0.45f));
                        for (int k = 0; k < 4; k++) c.Add(shade);
                        t.Add(i); t.Add(i + 1); t.Add(i + 2);
                        t.Add(i); t.Add(i + 2); t.Add(i + 3);
                    }
                if (v.Count == 0) continue;
                var n = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray();
                meshes.Add(Mesh.Create($"{picture.name} floor {cx},{cy}", v.ToArray(), n, c.ToArray(), t.ToArray()));
            }
        return meshes.ToArray();
    }

    /// <summary>Adds the floor under a map object.</summary>
    public static void Attach(GameObject map, Mesh[] meshes)
    {
        var floor = new GameObject("Floor", map.transform);
        foreach (var m in meshes)
        {
            var part = new GameObject(m.name, floor.transform);
            var r = part.AddComponent<MeshRenderer>();
            r.mesh = m;
            r.material = Material;
            r.outlined = false;
            r.castShadows = false;
        }
    }
}
