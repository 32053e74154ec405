namespace Sawdust.MapPainter;

/// <summary>A map being painted: one kind per cell, y = 0 the bottom row (the near side in the game).</summary>
public sealed class Grid
{
    public int Width { get; }
    public int Height { get; }
    private readonly Kind[] _cells;

    public Grid(int width, int height)
    {
        Width = width;
        Height = height;
        _cells = new Kind[width * height];
    }

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    public Kind this[int x, int y]
    {
        get => Inside(x, y) ? _cells[y * Width + x] : Kind.Empty;
        set { if (Inside(x, y)) _cells[y * Width + x] = value; }
    }

    public void Paint(Func<int, int, Kind> paint)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                _cells[y * Width + x] = paint(x, y);
    }

    public int Count(Kind k) => _cells.Count(c => c == k);

    public int Filled => _cells.Count(c => c != Kind.Empty);

    private static readonly (int dx, int dy)[] Around8 = [(-1, -1), (0, -1), (1, -1), (-1, 0), (1, 0), (-1, 1), (0, 1), (1, 1)];
    private static readonly (int dx, int dy)[] Around4 = [(1, 0), (-1, 0), (0, 1), (0, -1)];

    /// <summary>Replaces lone cells (fewer than two like neighbours) with their most common neighbour, so edges stay clean.</summary>
    public void Tidy(int passes = 2)
    {
        Span<int> tally = stackalloc int[16];
        for (int p = 0; p < passes; p++)
        {
            var next = (Kind[])_cells.Clone();
            for (int y = 0; y < Height; y++)
                for (int x = 0; x < Width; x++)
                {
                    Kind k = this[x, y];
                    if (Palette.IsJewel(k)) continue;
                    tally.Clear();
                    int same = 0;
                    foreach (var (dx, dy) in Around8)
                    {
                        if (!Inside(x + dx, y + dy)) continue;
                        Kind n = this[x + dx, y + dy];
                        if (n == k) same++;
                        if (!Palette.IsJewel(n)) tally[(int)n]++;
                    }
                    if (same >= 2) continue;
                    int best = 0;
                    for (int i = 1; i < tally.Length; i++) if (tally[i] > tally[best]) best = i;
                    next[y * Width + x] = (Kind)best;
                }
            Array.Copy(next, _cells, _cells.Length);
        }
    }

    /// <summary>
    /// Grows a few jewel veins of minSize..maxSize cells inside cells that <paramref name="host"/> accepts,
    /// stretched along a random direction, apart from each other and from the spawn.
    /// </summary>
    public int Veins(Rng rng, Kind jewel, int count, Func<int, int, bool> host, (int x, int y) spawn,
        int minSize = 4, int maxSize = 9, float spacing = 7, float spawnClear = 9)
    {
        var candidates = new List<(int x, int y)>();
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
                if (host(x, y) && Shapes.Dist(x, y, spawn.x, spawn.y) > spawnClear) candidates.Add((x, y));
        int made = 0;
        for (int attempt = 0; attempt < 200 && made < count && candidates.Count > 0; attempt++)
        {
            var (cx, cy) = candidates[rng.Range(0, candidates.Count - 1)];
            if (JewelNear(cx, cy, spacing)) continue;
            int target = rng.Range(minSize, maxSize);
            float angle = rng.Range(0f, MathF.Tau);
            float ax = MathF.Cos(angle), ay = MathF.Sin(angle);
            var cells = new List<(int x, int y)> { (cx, cy) };
            for (int step = 0; step < target * 16 && cells.Count < target; step++)
            {
                var (bx, by) = cells[rng.Range(0, cells.Count - 1)];
                var (dx, dy) = Around4[rng.Range(0, 3)];
                // Steps along the vein's direction are kept more often, so veins come out long rather than round.
                float along = MathF.Abs(dx * ax + dy * ay);
                if (rng.Next() > 0.35f + 0.65f * along * along) continue;
                int nx = bx + dx, ny = by + dy;
                if (!Inside(nx, ny) || !host(nx, ny) || cells.Contains((nx, ny))) continue;
                if (JewelNear(nx, ny, 1.5f)) continue;
                if (Shapes.Dist(nx, ny, spawn.x, spawn.y) <= spawnClear) continue;
                cells.Add((nx, ny));
            }
            if (cells.Count < minSize) continue;
            foreach (var (x, y) in cells) this[x, y] = jewel;
            made++;
        }
        return made;
    }

    private bool JewelNear(int x, int y, float radius)
    {
        int r = (int)MathF.Ceiling(radius);
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
                if (dx * dx + dy * dy <= radius * radius && Palette.IsJewel(this[x + dx, y + dy])) return true;
        return false;
    }

    /// <summary>Makes the square of the given radius around the spawn soft open ground, keeping grass where it is.</summary>
    /// <summary>Soft ground around the spawn, and the spawn's own patch cleared, so the vehicle starts free of blocks.</summary>
    public void OpenSpawn((int x, int y) spawn, int radius, Kind ground)
    {
        for (int dy = -radius; dy <= radius; dy++)
            for (int dx = -radius; dx <= radius; dx++)
                if (!Palette.IsOpen(this[spawn.x + dx, spawn.y + dy])) this[spawn.x + dx, spawn.y + dy] = ground;
        int r = (int)MathF.Ceiling(Palette.SpawnClearance);
        for (int dy = -r; dy <= r; dy++)
            for (int dx = -r; dx <= r; dx++)
                if (Palette.InSpawnPatch(dx, dy)) this[spawn.x + dx, spawn.y + dy] = Kind.Empty;
    }

    /// <summary>Sizes of the groups of touching jewel cells (8-neighbourhood, any jewel kind).</summary>
    public List<int> JewelClusters()
    {
        var seen = new bool[_cells.Length];
        var sizes = new List<int>();
        var stack = new Stack<(int x, int y)>();
        for (int i = 0; i < _cells.Length; i++)
        {
            if (seen[i] || !Palette.IsJewel(_cells[i])) continue;
            int size = 0;
            seen[i] = true;
            stack.Push((i % Width, i / Width));
            while (stack.Count > 0)
            {
                var (x, y) = stack.Pop();
                size++;
                foreach (var (dx, dy) in Around8)
                {
                    int nx = x + dx, ny = y + dy;
                    if (!Inside(nx, ny)) continue;
                    int j = ny * Width + nx;
                    if (seen[j] || !Palette.IsJewel(_cells[j])) continue;
                    seen[j] = true;
                    stack.Push((nx, ny));
                }
            }
            sizes.Add(size);
        }
        return sizes;
    }
}
