using Sawdust.Engine.Assets;
using Sawdust.Engine.Rendering;

namespace Sawdust.Game.Map;

/// <summary>
/// The ground under a map's cells: a darker shade of each opaque pixel's block, neighbouring cells of one shade merged
/// into one quad, in a few meshes, so a cut path shows where the blocks stood while lakes stay open.
/// </summary>
public static class MapFloor
{
    private const int Chunk = 64;
    // Where two quads meet, each reaches this far over the other, so no pixel falls through at a corner mid-edge.
    private const float Overlap = 0.004f;
    public static readonly Material Material = new("Map Floor", Color.white);

    public static Mesh[] Build(Picture picture, float spacing, float alphaThreshold = 0.25f)
    {
        int w = picture.width, h = picture.height;
        byte threshold = (byte)Math.Clamp((int)MathF.Ceiling(alphaThreshold * 255f - 1e-3f), 0, 255);
        var shade = new Color32?[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                var px = picture.GetPixel(x, y);
                if (px.a >= threshold) shade[x, y] = new Color32((byte)(px.r * 0.55f), (byte)(px.g * 0.5f), (byte)(px.b * 0.45f));
            }
        bool Ground(int x, int y) => (uint)x < (uint)w && (uint)y < (uint)h && shade[x, y] != null;
        var meshes = new List<Mesh>();
        var done = new bool[Chunk, Chunk];
        for (int cx = 0; cx < w; cx += Chunk)
            for (int cy = 0; cy < h; cy += Chunk)
            {
                var v = new List<Vector3>();
                var c = new List<Color32>();
                var t = new List<int>();
                int ex = Math.Min(w, cx + Chunk), ey = Math.Min(h, cy + Chunk);
                Array.Clear(done);
                for (int y = cy; y < ey; y++)
                    for (int x = cx; x < ex; x++)
                    {
                        if (done[x - cx, y - cy] || shade[x, y] is not { } s) continue;
                        // The widest run of this shade, then as many rows of that run as match.
                        int x1 = x + 1;
                        while (x1 < ex && !done[x1 - cx, y - cy] && shade[x1, y] == s) x1++;
                        int y1 = y + 1;
                        while (y1 < ey && Row(shade, done, cx, cy, x, x1, y1, s)) y1++;
                        for (int i = x; i < x1; i++)
                            for (int j = y; j < y1; j++) done[i - cx, j - cy] = true;
                        float left = Ground(x - 1, y) || Ground(x - 1, y1 - 1) ? Overlap : 0f;
                        float right = Ground(x1, y) || Ground(x1, y1 - 1) ? Overlap : 0f;
                        float back = Ground(x, y - 1) || Ground(x1 - 1, y - 1) ? Overlap : 0f;
                        float front = Ground(x, y1) || Ground(x1 - 1, y1) ? Overlap : 0f;
                        float mx0 = (x - w / 2f) * spacing - left, mx1 = (x1 - w / 2f) * spacing + right;
                        float mz0 = (y - h / 2f) * spacing - back, mz1 = (y1 - h / 2f) * spacing + front;
                        int i0 = v.Count;
                        // Clockwise seen from above in the left-handed world.
                        v.Add(new Vector3(mx0, 0.01f, mz0));
                        v.Add(new Vector3(mx0, 0.01f, mz1));
                        v.Add(new Vector3(mx1, 0.01f, mz1));
                        v.Add(new Vector3(mx1, 0.01f, mz0));
                        for (int k = 0; k < 4; k++) c.Add(s);
                        t.Add(i0); t.Add(i0 + 1); t.Add(i0 + 2);
                        t.Add(i0); t.Add(i0 + 2); t.Add(i0 + 3);
                    }
                if (v.Count == 0) continue;
                var n = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray();
                meshes.Add(Mesh.Create($"{picture.name} floor {cx},{cy}", v.ToArray(), n, c.ToArray(), t.ToArray()));
            }
        return meshes.ToArray();
    }

    private static bool Row(Color32?[,] shade, bool[,] done, int cx, int cy, int x0, int x1, int y, Color32 s)
    {
        for (int x = x0; x < x1; x++)
            if (done[x - cx, y - cy] || shade[x, y] != s) return false;
        return true;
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
