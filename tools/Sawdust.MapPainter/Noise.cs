namespace Sawdust.MapPainter;

/// <summary>Seeded 2D gradient noise with fbm and ridged sums. Values are roughly in [-1, 1].</summary>
public sealed class Noise(int seed)
{
    private readonly uint _seed = (uint)seed * 0x27D4EB2Du + 0x165667B1u;

    private static readonly float[] GradX = [1, -1, 0, 0, 0.7071f, -0.7071f, 0.7071f, -0.7071f];
    private static readonly float[] GradY = [0, 0, 1, -1, 0.7071f, 0.7071f, -0.7071f, -0.7071f];

    private uint Hash(int x, int y)
    {
        uint h = _seed ^ ((uint)x * 0x8DA6B343u) ^ ((uint)y * 0xD8163841u);
        h ^= h >> 15; h *= 0x2C1B3C6Du;
        h ^= h >> 12; h *= 0x297A2D39u;
        h ^= h >> 15;
        return h;
    }

    private float Corner(int ix, int iy, float dx, float dy)
    {
        uint g = Hash(ix, iy) & 7;
        return GradX[g] * dx + GradY[g] * dy;
    }

    private static float Fade(float t) => t * t * t * (t * (t * 6 - 15) + 10);

    public float At(float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        float a = Corner(x0, y0, fx, fy);
        float b = Corner(x0 + 1, y0, fx - 1, fy);
        float c = Corner(x0, y0 + 1, fx, fy - 1);
        float d = Corner(x0 + 1, y0 + 1, fx - 1, fy - 1);
        float u = Fade(fx), v = Fade(fy);
        float ab = a + (b - a) * u, cd = c + (d - c) * u;
        return Math.Clamp((ab + (cd - ab) * v) * 1.41f, -1f, 1f);
    }

    /// <summary>Fractal sum; <paramref name="scale"/> is the feature size in cells.</summary>
    public float Fbm(float x, float y, float scale, int octaves = 4, float gain = 0.5f)
    {
        float sum = 0, amp = 1, norm = 0, f = 1 / scale;
        for (int i = 0; i < octaves; i++)
        {
            sum += amp * At(x * f + i * 17.31f, y * f - i * 9.73f);
            norm += amp;
            amp *= gain;
            f *= 2;
        }
        return sum / norm;
    }

    /// <summary>Ridged sum in [0, 1]: thin high crests where the noise crosses zero.</summary>
    public float Ridged(float x, float y, float scale, int octaves = 4)
    {
        float sum = 0, amp = 1, norm = 0, f = 1 / scale;
        for (int i = 0; i < octaves; i++)
        {
            float n = 1 - MathF.Abs(At(x * f + i * 31.7f, y * f + i * 11.1f));
            sum += amp * n * n;
            norm += amp;
            amp *= 0.5f;
            f *= 2;
        }
        return sum / norm;
    }

    /// <summary>Shifts a point by smooth noise, so straight paths and round shapes come out meandering.</summary>
    public (float x, float y) Warp(float x, float y, float amount, float scale) =>
        (x + amount * Fbm(x, y + 91.3f, scale, 2), y + amount * Fbm(x + 57.9f, y, scale, 2));
}
