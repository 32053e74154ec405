namespace Sawdust.Game.Garage;

/// <summary>
/// Paints a voxel model into a small picture at start, for the garage tiles: a three-quarter view from above, lit from
/// the upper left, with a dark rim around the silhouette. Drawn at twice the size and averaged down for soft edges.
/// </summary>
public static class ModelIcon
{
    public const int Size = 128;
    private const int Super = 2;
    private static readonly Vector3 Light = Vector3.Normalize(new Vector3(-0.5f, 0.9f, -0.6f));

    /// <summary>
    /// The picture of a model; saws (<paramref name="upright"/>) are tipped towards the viewer to show their blade.
    /// <paramref name="turn"/> is the turn about the vertical in degrees (-35 shows the back quarter, 145 the front);
    /// <paramref name="halo"/> adds a light band around the rim, so dark models read on dark backgrounds.
    /// </summary>
    public static Sprite Paint(VoxelModel model, bool upright, float turn = -35f, bool halo = false) =>
        Kept(model, "view", turn, halo, upright, t => PaintInto(t, model, upright ? 50f : 28f, turn, halo));

    private static readonly float[] Tips = [28f, 55f];
    private static readonly float[] TurnSteps = [0f, -45f, 45f];

    /// <summary>
    /// The picture from whichever of a few views near <paramref name="turn"/> fills most of the square, so long or
    /// flat things (a torpedo, a drone) are turned or tipped until they show their size.
    /// </summary>
    public static Sprite PaintFullest(VoxelModel model, float turn, bool halo) =>
        Kept(model, "fullest", turn, halo, false, t => PaintFullestInto(t, model, turn, halo));

    /// <summary>The picture, painted or kept from an earlier start (see <see cref="PictureCache"/>).</summary>
    private static Sprite Kept(VoxelModel model, string view, float turn, bool halo, bool upright, Action<Texture> paint)
    {
        var key = PictureCache.Key("model-icon", typeof(ModelIcon)).Add(view).Add(turn).Add(halo).Add(upright).Add(model.name).Add(model.unit);
        foreach (var part in model.parts)
        {
            var m = part.mesh;
            key.Add(part.name).Add(part.pivot.X).Add(part.pivot.Y).Add(part.pivot.Z)
                .Add<Vector3>(m.vertices).Add<Vector3>(m.normals).Add<Color32>(m.colors ?? []).Add(m.colors != null).Add<int>(m.triangles);
        }
        var texture = new Texture($"Icon {model.name}", Size, Size);
        PictureCache.Paint(key, texture, paint);
        return Sprite.Whole(texture);
    }

    private static void PaintFullestInto(Texture texture, VoxelModel model, float turn, bool halo)
    {
        // The views are compared on a small raster; only the fullest is painted.
        const int Probe = 64;
        float bestTip = Tips[0], bestTurn = turn;
        int most = -1;
        foreach (var tip in Tips)
            foreach (var step in TurnSteps)
            {
                var colour = Raster(model, tip, turn + step, Probe);
                int covered = colour == null ? 0 : colour.Count(c => c.W > 0);
                if (covered <= most) continue;
                (bestTip, bestTurn, most) = (tip, turn + step, covered);
            }
        PaintInto(texture, model, bestTip, bestTurn, halo);
    }

    /// <param name="tip">How far the view looks down on the model, in degrees.</param>
    private static void PaintInto(Texture texture, VoxelModel model, float tip, float turn, bool halo)
    {
        int n = Size * Super;
        var colour = Raster(model, tip, turn, n);
        if (colour == null) return;

        // A dark rim: empty pixels next to the model; with a halo, a light band around that.
        var outlined = Rim(colour, n, 3 * Super, new Vector4(0.08f, 0.16f, 0.22f, 1f));
        if (halo) outlined = Rim(outlined, n, 3 * Super, new Vector4(1f, 1f, 1f, 1f));

        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var sum = Vector4.Zero;
                for (int sy = 0; sy < Super; sy++)
                    for (int sx = 0; sx < Super; sx++)
                    {
                        var p = outlined[(y * Super + sy) * n + x * Super + sx];
                        sum += new Vector4(p.X * p.W, p.Y * p.W, p.Z * p.W, p.W);
                    }
                sum /= Super * Super;
                var a = sum.W;
                var px = a > 0 ? new Vector3(sum.X, sum.Y, sum.Z) / a : Vector3.Zero;
                texture.SetPixel(x, y, new Color32((byte)(px.X * 255), (byte)(px.Y * 255), (byte)(px.Z * 255), (byte)(a * 255)));
            }
    }

    /// <summary>The model's lit colours in an n x n picture (alpha 0 where it is not), or null for an empty model.</summary>
    private static Vector4[]? Raster(VoxelModel model, float tip, float turn, int n)
    {
        var depth = new float[n * n];
        var colour = new Vector4[n * n];
        Array.Fill(depth, float.PositiveInfinity);

        // The view: turn the model, then tip it; X right, Y up, Z away from the viewer.
        var view = Matrix4x4.CreateRotationY(turn * MathUtil.Deg2Rad) * Matrix4x4.CreateRotationX(tip * MathUtil.Deg2Rad);
        var lightView = Vector3.Normalize(Vector3.TransformNormal(Light, Matrix4x4.CreateRotationX(28f * MathUtil.Deg2Rad)));

        // Fit the turned model's bounds into the picture with a margin.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in model.parts)
            foreach (var v in part.mesh.vertices)
            {
                var p = Vector3.Transform(v + part.pivot, view);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        if (min.X > max.X) return null;
        float extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        float scale = n * 0.84f / MathF.Max(extent, 1e-4f);
        var centre = (min + max) / 2f;

        Vector3 ToPixel(Vector3 p)
        {
            var q = Vector3.Transform(p, view) - centre;
            return new Vector3(n / 2f + q.X * scale, n / 2f - q.Y * scale, q.Z);
        }

        foreach (var part in model.parts)
        {
            var mesh = part.mesh;
            var tri = mesh.triangles;
            for (int t = 0; t + 2 < tri.Length; t += 3)
            {
                int i0 = tri[t], i1 = tri[t + 1], i2 = tri[t + 2];
                var normal = Vector3.Normalize(Vector3.TransformNormal(mesh.normals[i0], view));
                if (normal.Z > 0.05f) continue; // facing away
                var c = mesh.colors != null ? mesh.colors[i0] : new Color32(255, 255, 255, 255);
                float lit = 0.72f + 0.45f * MathF.Max(0f, Vector3.Dot(normal, lightView));
                var rgb = new Vector4(MathF.Min(1f, c.r / 255f * lit), MathF.Min(1f, c.g / 255f * lit), MathF.Min(1f, c.b / 255f * lit), 1f);
                Fill(ToPixel(mesh.vertices[i0] + part.pivot), ToPixel(mesh.vertices[i1] + part.pivot), ToPixel(mesh.vertices[i2] + part.pivot), rgb, depth, colour, n);
            }
        }
        return colour;
    }

    /// <summary>The picture with every empty pixel within <paramref name="r"/> of a filled one set to <paramref name="rim"/>.</summary>
    private static Vector4[] Rim(Vector4[] colour, int n, int r, Vector4 rim)
    {
        var outlined = (Vector4[])colour.Clone();
        // Grow the silhouette by r pixels: across the rows, then down the columns.
        var across = new bool[n * n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                if (colour[y * n + x].W <= 0) continue;
                for (int dx = Math.Max(0, x - r); dx <= Math.Min(n - 1, x + r); dx++) across[y * n + dx] = true;
            }
        for (int x = 0; x < n; x++)
            for (int y = 0; y < n; y++)
            {
                if (!across[y * n + x]) continue;
                for (int dy = Math.Max(0, y - r); dy <= Math.Min(n - 1, y + r); dy++)
                    if (outlined[dy * n + x].W <= 0) outlined[dy * n + x] = rim;
            }

        return outlined;
    }

    private static void Fill(Vector3 a, Vector3 b, Vector3 c, Vector4 rgb, float[] depth, Vector4[] colour, int n)
    {
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        float area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
                float w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
                float w2 = 1f - w0 - w1;
                if (w0 < 0 || w1 < 0 || w2 < 0) continue;
                float z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
                int i = y * n + x;
                if (z >= depth[i]) continue;
                depth[i] = z;
                colour[i] = rgb;
            }
    }
}
