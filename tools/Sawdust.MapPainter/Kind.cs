namespace Sawdust.MapPainter;

/// <summary>What one cell holds. Empty is a transparent pixel (water).</summary>
public enum Kind : byte { Empty, Grass, Sand, Stone, Snow, Ice, Glacier, Gold, Ruby, Diamond, Amethyst }

public static class Palette
{
    /// <summary>The colour each block kind is registered under in content/config/blocks.json.</summary>
    public static readonly IReadOnlyDictionary<Kind, uint> Colors = new Dictionary<Kind, uint>
    {
        [Kind.Grass] = 0x6FC14B,
        [Kind.Sand] = 0xEBD08A,
        [Kind.Stone] = 0x9097A0,
        [Kind.Snow] = 0xF4F7FB,
        [Kind.Ice] = 0xA8DDF2,
        [Kind.Glacier] = 0x5E9FD6,
        [Kind.Gold] = 0xF5C542,
        [Kind.Ruby] = 0xE0344F,
        [Kind.Diamond] = 0x7FF5EE,
        [Kind.Amethyst] = 0xA45BE0,
    };

    public static readonly Kind[] Solid = Colors.Keys.ToArray();

    public static bool IsJewel(Kind k) => k is Kind.Gold or Kind.Ruby or Kind.Diamond or Kind.Amethyst;

    /// <summary>Cells around the spawn cell whose centres lie this near hold no block, so the idle saw touches nothing
    /// (the game checks the same distance, spawnClearance in config/game.json).</summary>
    public const float SpawnClearance = 4f;

    public static bool InSpawnPatch(int dx, int dy) => dx * dx + dy * dy <= SpawnClearance * SpawnClearance;

    /// <summary>Soft ground the vehicle can start on.</summary>
    public static bool IsOpen(Kind k) => k is Kind.Grass or Kind.Sand;

    public static Kind? FromRgb(byte r, byte g, byte b)
    {
        uint rgb = ((uint)r << 16) | ((uint)g << 8) | b;
        foreach (var (kind, c) in Colors) if (c == rgb) return kind;
        return null;
    }
}
