using System.Globalization;

namespace Sawdust.Game.Core;

/// <summary>Short display texts for counts and amounts.</summary>
public static class NumbersExtension
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>Plain digits from -999 to 999, then K (one decimal), M (two) and B (three), always with a "." point.</summary>
    public static string FormatNumber(int num)
    {
        // Integers format exactly, rounding halves away from zero at the last shown decimal.
        if (num < -999_999_999 || num > 999_999_999) return num.ToString("0,,,.###B", Inv);
        if (num < -999_999 || num > 999_999) return num.ToString("0,,.##M", Inv);
        if (num >= -999 && num <= 999) return num.ToString(Inv);
        return num.ToString("0,.#K", Inv);
    }

    public static float RoundToOneDecimal(float inputValue) => MathF.Round(inputValue * 10f, MidpointRounding.ToEven) / 10f;

    public static float RoundToDecimals(float inputValue) => MathF.Round(inputValue * 100f, MidpointRounding.ToEven) / 100f;

    public static float GeometricProgression(float baseValue, float progression, int level) =>
        MathF.Floor(MathF.Pow(progression, level)) * baseValue;

    private static readonly string[] Suffixes = ["st", "nd", "rd", "th", "th", "th", "th", "th", "th", "th"];

    public static string GetOrdinalString(int inputNumber) =>
        inputNumber is >= 1 and <= 10 ? inputNumber.ToString(Inv) + Suffixes[inputNumber - 1] : inputNumber.ToString(Inv);

    public static string GetOrdinalStringScaled(int inputNumber) =>
        inputNumber is >= 1 and <= 10 ? $"{inputNumber.ToString(Inv)}<size=75%>{Suffixes[inputNumber - 1]}</size>" : inputNumber.ToString(Inv);
}
