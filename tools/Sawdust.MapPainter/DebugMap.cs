/*
 * Paints a square map of warped patches from fixed seeds. A shuffled deck deals one kind to each
 * of the jittered centres, and every cell takes the kind of the centre nearest to its warped
 * position. Tidy then works on the painted grid, and OpenSpawn comes last, so no later step here
 * alters the ground it leaves at the spawn.
 */
namespace Sawdust.MapPainter;

/// <summary>The benchmark map: 256 cells a side, no holes, large warped patches of every kind.</summary>
public static class DebugMap
{
    public static Painted Patchwork()
    {
        // 256 / 32 gives 8 squares a side, so 64 centres, and the deck below holds exactly 64
        // cards. Change either number and the deck must still cover every square.
        const int size = 256, cell = 32, across = size / cell;
        var n = new Noise(901);
        var rng = new Rng(901);
        var g = new Grid(size, size);
        var spawn = (x: 128, y: 4);

        // One patch centre per 32-cell square, jittered; kinds dealt from a weighted deck that holds each kind.
        Kind[] deck =
        [
            .. Enumerable.Repeat(Kind.Grass, 12), .. Enumerable.Repeat(Kind.Sand, 10), .. Enumerable.Repeat(Kind.Stone, 10),
            .. Enumerable.Repeat(Kind.Snow, 9), .. Enumerable.Repeat(Kind.Ice, 7), .. Enumerable.Repeat(Kind.Glacier, 6),
            .. Enumerable.Repeat(Kind.Gold, 3), .. Enumerable.Repeat(Kind.Ruby, 3), .. Enumerable.Repeat(Kind.Diamond, 2),
            .. Enumerable.Repeat(Kind.Amethyst, 2),
        ];
        // Only swaps cards, so the number of each kind stays as dealt.
        for (int i = deck.Length - 1; i > 0; i--)
        {
            int j = rng.Range(0, i);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        var centres = new (float x, float y, Kind kind)[across * across];
        for (int cy = 0; cy < across; cy++)
            for (int cx = 0; cx < across; cx++)
                centres[cy * across + cx] = ((cx + rng.Range(0.2f, 0.8f)) * cell, (cy + rng.Range(0.2f, 0.8f)) * cell, deck[cy * across + cx]);

        g.Paint((x, y) =>
        {
            var (wx, wy) = n.Warp(x, y, 14f, 40);
            float best = float.MaxValue;
            Kind kind = Kind.Grass;
            foreach (var (px, py, k) in centres)
            {
                // The squared distance is enough to find the nearest; on a tie the earlier centre
                // wins.
                float d = (wx - px) * (wx - px) + (wy - py) * (wy - py);
                if (d < best) { best = d; kind = k; }
            }
            return kind;
        });
        g.Tidy();
        g.OpenSpawn(spawn, 4, Kind.Grass);
        return new Painted(g, spawn);
    }
}
