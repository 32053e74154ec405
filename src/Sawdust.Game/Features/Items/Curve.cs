/*
 * Finds the first key at or beyond x and blends from the key before it, so the keys must be in
 * ascending x; without keys the result is 0.
 */
namespace Sawdust.Game.Items;

/// <summary>A piecewise-linear curve through (x, y) keys, flat beyond its ends.</summary>
public sealed class Curve
{
    public float[][] Keys = [];

    public Curve() { }
    public Curve(params (float x, float y)[] keys) { Keys = keys.Select(k => new[] { k.x, k.y }).ToArray(); }

    public float Evaluate(float x)
    {
        if (Keys.Length == 0) return 0f;
        if (x <= Keys[0][0]) return Keys[0][1];
        for (int k = 1; k < Keys.Length; k++)
        {
            if (x <= Keys[k][0])
            {
                // Keys (0, 25) and (20, 40) at x = 10 give t = 0.5 and 32.5.
                float x0 = Keys[k - 1][0], x1 = Keys[k][0];
                float t = x1 <= x0 ? 1f : (x - x0) / (x1 - x0);
                return Keys[k - 1][1] + (Keys[k][1] - Keys[k - 1][1]) * t;
            }
        }
        return Keys[^1][1];
    }
}
