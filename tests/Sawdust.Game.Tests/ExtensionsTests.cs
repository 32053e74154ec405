/*
 * Pins the results of the number texts and rounding helpers, the impulse for a throw, and the
 * feedback animations on UI rectangles. The number tests compare pure calls with literals. The
 * throw tests check an impulse either against the closed formula or by flying a point with it in
 * small time steps. Only the feedback test needs a harness, because its animations play out over
 * frames.
 */
using System.Numerics;
using Sawdust.Game.Core;

namespace Sawdust.Game.Tests;

public class NumbersTests
{
    /// <summary>
    /// The rows sit on both sides of the rounding edges. Thousands show up to one decimal, millions
    /// two, billions three. The unit follows the value before rounding, so 999950 reads 1000K and
    /// not 1M. The last row is the smallest int, whose absolute value does not fit in an int.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(999, "999")]
    [InlineData(-999, "-999")]
    [InlineData(1000, "1K")]
    [InlineData(-1000, "-1K")]
    [InlineData(1049, "1K")]
    [InlineData(1050, "1.1K")]
    [InlineData(12345, "12.3K")]
    [InlineData(-1500, "-1.5K")]
    [InlineData(999949, "999.9K")]
    [InlineData(999950, "1000K")]
    [InlineData(999999, "1000K")]
    [InlineData(1000000, "1M")]
    [InlineData(123456789, "123.46M")]
    [InlineData(999995000, "1000M")]
    [InlineData(1000000000, "1B")]
    [InlineData(2147483647, "2.147B")]
    [InlineData(-2147483648, "-2.147B")]
    public void FormatNumberShowsShortTexts(int value, string expected) => Assert.Equal(expected, NumbersExtension.FormatNumber(value));

    /// <summary>
    /// Suffixes reach the tenth place in these rows; 0 and 11 come back as bare numbers in both
    /// forms.
    /// </summary>
    [Theory]
    [InlineData(1, "1st", "1<size=75%>st</size>")]
    [InlineData(2, "2nd", "2<size=75%>nd</size>")]
    [InlineData(3, "3rd", "3<size=75%>rd</size>")]
    [InlineData(10, "10th", "10<size=75%>th</size>")]
    [InlineData(11, "11", "11")]
    [InlineData(0, "0", "0")]
    public void Ordinals(int n, string plain, string scaled)
    {
        Assert.Equal(plain, NumbersExtension.GetOrdinalString(n));
        Assert.Equal(scaled, NumbersExtension.GetOrdinalStringScaled(n));
    }

    [Fact]
    public void RoundingHelpers()
    {
        // 0.25 is exact in binary and lies halfway, so this fixes rounding to the even digit: 0.2,
        // not 0.3.
        Assert.Equal(0.2f, NumbersExtension.RoundToOneDecimal(0.25f));
        Assert.Equal(1.23f, NumbersExtension.RoundToDecimals(1.2345f), 4);
        Assert.Equal(30f, NumbersExtension.GeometricProgression(10f, 1.5f, 3)); // floor(3.375) x 10
    }
}

public class PhysicsForceTests
{
    private static readonly Vector3 G = new(0, -9.81f, 0);

    /// <summary>Flies a unit-mass point with the impulse and returns where it is when it comes back down to the target's height.</summary>
    private static Vector3 Fly(Vector3 start, Vector3 impulse, float targetY)
    {
        var p = start;
        var v = impulse;
        const float dt = 1f / 2000f;
        // The cap of 200000 steps of 1/2000 s ends the flight after 100 s if the point never comes
        // down to the height.
        for (int i = 0; i < 200000; i++)
        {
            v += G * dt;
            p += v * dt;
            // Only a falling point counts, so a target above the start is not taken as reached on
            // the way up.
            if (v.Y < 0 && p.Y <= targetY) return p;
        }
        return p;
    }

    [Fact]
    public void AThrowAtTheSameHeightLandsOnItsTarget()
    {
        var start = new Vector3(1, 2, 3);
        var end = new Vector3(9, 2, -4);
        var f = PhysicsExtension.GetPhysicsForce(start, end, 4f, 1f, G);
        var landed = Fly(start, f, end.Y);
        // The tolerance covers the time stepping: at these speeds one step moves the point by only
        // a few millimetres.
        Assert.InRange(Vector3.Distance(landed, end), 0f, 0.05f);
    }

    [Fact]
    public void AThrowStraightUpIsPurelyVertical()
    {
        var f = PhysicsExtension.GetPhysicsForce(new Vector3(2, 0, 2), new Vector3(2, 5, 2), 3f, 2f, G);
        Assert.Equal(0f, f.X);
        Assert.Equal(0f, f.Z);
        // The target is 5 up but the throw height is 3, and the vertical part follows from that
        // height alone: sqrt(2 g h) times the mass of 2.
        Assert.Equal(MathF.Sqrt(2 * 9.81f * 3f) * 2f, f.Y, 4);
    }

    [Theory]
    [InlineData(-3f)]
    [InlineData(-3.9f)]
    public void BetweenTwoAndFourHeightsBelowTheFormulasTimeHolds(float targetY)
    {
        // apex height 1: the time is dy / vUp + 2 vUp / g, positive down to four heights below
        float vUp = MathF.Sqrt(2 * 9.81f);
        // With vUp about 4.43, a target at -3 gives t of about 0.226 and a push of about 44; at
        // -3.9 t is about 0.023 and the push about 443.
        float t = targetY / vUp + 2 * vUp / 9.81f;
        var f = PhysicsExtension.GetPhysicsForce(Vector3.Zero, new Vector3(10, targetY, 0), 1f, 1f, G);
        Assert.Equal(10f / t, f.X, 3);
        Assert.Equal(vUp, f.Y, 4);
    }

    [Theory]
    [InlineData(-2f)]
    [InlineData(-4f)]
    [InlineData(-50f)]
    [InlineData(-500f)]
    public void ATargetFarBelowGivesAFiniteImpulseTowardsIt(float targetY)
    {
        var start = new Vector3(0, 0, 0);
        var end = new Vector3(10, targetY, 0);
        var f = PhysicsExtension.GetPhysicsForce(start, end, 1f, 1f, G);
        // At four heights below, the formula's time is zero, and further down it is negative.
        // Dividing by it would give an infinite or backward push, so only finiteness and direction
        // are required here.
        Assert.True(float.IsFinite(f.X) && float.IsFinite(f.Y));
        Assert.True(f.X > 0, "the horizontal push must point at the target");
        Assert.Equal(0f, f.Z);
    }
}

public class FeedbackTests
{
    [Fact]
    public void RepeatedFeedbackInOneFrameEndsAtRest()
    {
        using var h = new GameHarness();
        var rect = new Engine.UI.RectTransform();
        var go = new Engine.GameObject("Button", rect, null);
        rect.anchoredPosition = new Vector2(10, 20);
        rect.localScale = Vector3.One;
        FeedbackExtension.PositiveFeedbackSmall(rect);
        h.Step(5);
        // These calls land while the first animation may still be running, so they must not take a
        // shifted or scaled state as the rest pose.
        FeedbackExtension.PositiveFeedbackSmall(rect);
        FeedbackExtension.NegativeFeedbackSmall(rect);
        FeedbackExtension.PositiveFeedback(rect);
        h.Step(3);
        // Proves that an animation is under way, so the checks for rest below cannot pass on a
        // rectangle that never moved.
        Assert.NotEqual(Vector3.One, rect.localScale);
        h.StepSeconds(1f);
        Assert.Equal(new Vector2(10, 20), rect.anchoredPosition);
        Assert.Equal(Vector3.One, rect.localScale);
        _ = go;
    }
}
