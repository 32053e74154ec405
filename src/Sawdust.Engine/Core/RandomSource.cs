using System.Numerics;

namespace Sawdust.Engine;

/// <summary>A source of uniform random values in [0, 1).</summary>
public interface IRandomSource
{
    double NextDouble();
}

public sealed class SeededRandom(int seed) : IRandomSource
{
    private readonly System.Random _rng = new(seed);
    public int seed { get; } = seed;
    public SeededRandom() : this(Environment.TickCount) { }
    public double NextDouble() => _rng.NextDouble();
}

/// <summary>Returns the given values in turn; tests use it to pin a draw.</summary>
public sealed class ScriptedRandom(params double[] values) : IRandomSource
{
    private int _next;
    public double NextDouble() => values.Length == 0 ? 0 : values[_next++ % values.Length];
}

/// <summary>Random values from the current runtime's source.</summary>
public static class Rand
{
    private static IRandomSource S => Runtime.Current.random;

    /// <summary>A uniform value in [0, 1].</summary>
    public static float value => (float)S.NextDouble();

    /// <summary>A uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)S.NextDouble();

    /// <summary>A uniform integer in [min, max), or min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : min + Math.Min((int)(S.NextDouble() * (max - min)), max - min - 1);

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                var l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }
}

/// <summary>Picks one element with probability weight / sum of weights.</summary>
public static class WeightedRandom
{
    /// <summary>Returns the chosen element, or default when the list is empty or no weight is positive.</summary>
    public static T? Choose<T>(IReadOnlyList<T> items, Func<T, float> weight, IRandomSource? source = null)
    {
        double total = 0;
        for (int i = 0; i < items.Count; i++) total += Math.Max(0f, weight(items[i]));
        if (total <= 0) return default;
        double r = (source ?? Runtime.Current.random).NextDouble() * total;
        T? lastPositive = default;
        for (int i = 0; i < items.Count; i++)
        {
            float w = Math.Max(0f, weight(items[i]));
            if (w <= 0) continue;
            lastPositive = items[i];
            if (r < w) return items[i];
            r -= w;
        }
        return lastPositive;
    }
}
