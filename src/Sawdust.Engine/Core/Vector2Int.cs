/*
 * Compares pairs by value: the operators and the object overload all go through the typed Equals,
 * which reads the same two fields as the hash.
 */
namespace Sawdust.Engine;

/// <summary>A pair of whole numbers.</summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x;
    public int y;

    public Vector2Int(int x, int y) { this.x = x; this.y = y; }

    public bool Equals(Vector2Int o) => x == o.x && y == o.y;
    public override bool Equals(object? obj) => obj is Vector2Int o && Equals(o);
    /// <summary>
    /// Seeded randomly per process, so never save it or rely on its order; (1, 2) and (2, 1)
    /// normally hash differently.
    /// </summary>
    public override int GetHashCode() => HashCode.Combine(x, y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.Equals(b);
    public static bool operator !=(Vector2Int a, Vector2Int b) => !a.Equals(b);
    public override string ToString() => $"({x}, {y})";
}
