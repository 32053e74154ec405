/*
 * Runs the ready-made tween effects (punch, shake, jump, rotation, look-at and component
 * shortcuts) on real scene objects. Each test starts a runtime through Start, creates an object,
 * launches an effect and steps frames of 1/60 s, so 60 steps make one second. Values are usually
 * read once or more while the effect runs and again a few frames after its duration, where the
 * object must be at rest or on its end. The few extra frames matter because summed float steps may
 * fall just short of the nominal time.
 */
using System.Numerics;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.Tweening;
using Sawdust.Engine.UI;

namespace Sawdust.Engine.Tests.Tweening;

public class EffectTests
{
    /// <summary>
    /// Gives a runtime with an empty scene loaded; the caller owns it and disposes it with using.
    /// </summary>
    private static TestRuntime Start()
    {
        var t = new TestRuntime();
        t.Load(_ => { });
        return t;
    }

    private static float Yaw(Transform t) => t.eulerAngles.Y;

    /// <summary>
    /// The swing back is the punch times the elasticity: a punch of 2 with elasticity 1 reaches -2,
    /// with 2 it reaches -4, and with 0 it does not go below the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(1f, -2f)]
    [InlineData(2f, -4f)]
    public void PunchSwingsBackByItsElasticityAndEndsAtRest(float elasticity, float deepest)
    {
        using var t = Start();
        var tr = new GameObject("o").transform;
        tr.position = new Vector3(1, 1, 1);
        tr.PunchPosition(new Vector3(0, 2, 0), 2f, vibrato: 3, elasticity: elasticity);
        float min = float.MaxValue, max = float.MinValue;
        // 119 frames are 1.983 s, one short of the 2 s duration, so the samples cover the swing
        // but not the final landing.
        for (int i = 0; i < 119; i++)
        {
            t.Step();
            min = MathF.Min(min, tr.position.Y - 1f);
            max = MathF.Max(max, tr.position.Y - 1f);
        }
        // One decimal only, because frames need not fall exactly on the peak of a swing.
        Assert.Equal(2f, max, 1);
        Assert.Equal(deepest, min, 1);
        t.Step(3);
        Assert.Equal(new Vector3(1, 1, 1), tr.position);
    }

    [Theory]
    [InlineData("position")]
    [InlineData("localPosition")]
    [InlineData("scale")]
    [InlineData("rotation")]
    [InlineData("anchored")]
    public void EveryPunchEndsExactlyWhereItStarted(string kind)
    {
        using var t = Start();
        var rect = new RectTransform();
        // Makes the RectTransform the object's own transform, so both transform and anchored
        // effects can run on it.
        new GameObject("o", rect, null);
        rect.localPosition = new Vector3(0.3f, 0.7f, 0.1f);
        rect.localScale = new Vector3(1.1f, 0.9f, 1f);
        rect.localRotation = MathUtil.FromEuler(10, 20, 30);
        rect.anchoredPosition = new Vector2(12, -7);
        // Taken before the punch starts. All five values are kept together so that the check in
        // mid-punch holds whichever one the case moves.
        var before = (rect.position, rect.localPosition, rect.localScale, rect.localRotation, rect.anchoredPosition);
        var punch = new Vector3(0.5f, 1, 0.25f);
        var tw = kind switch
        {
            "position" => rect.PunchPosition(punch, 0.4f),
            "localPosition" => rect.PunchLocalPosition(punch, 0.4f),
            "scale" => rect.PunchScale(punch, 0.4f),
            "rotation" => rect.PunchRotation(punch * 40f, 0.4f),
            _ => rect.PunchAnchoredPosition(new Vector2(30, 10), 0.4f),
        };
        Assert.Same(rect, tw.Target);
        t.Step(4);
        Assert.NotEqual(before, (rect.position, rect.localPosition, rect.localScale, rect.localRotation, rect.anchoredPosition));
        // 26 frames in total, 0.433 s, are past the 0.4 s duration.
        t.Step(22);
        Assert.False(tw.IsActive());
        Assert.Equal(before.localPosition, rect.localPosition);
        Assert.Equal(before.localScale, rect.localScale);
        // Rotations are compared by the angle between them, as quaternion arithmetic may leave
        // small rounding differences.
        Assert.True(MathUtil.Angle(before.localRotation, rect.localRotation) < 0.1f);
        Assert.Equal(before.anchoredPosition, rect.anchoredPosition);
    }

    [Fact]
    public void PunchStartedTwiceInOneFrameAfterRewindLeavesTheValueAtRest()
    {
        using var t = Start();
        var tr = new GameObject("o").transform;
        tr.PunchScale(new Vector3(0.5f), 0.3f);
        t.Step(4);
        Assert.NotEqual(Vector3.One, tr.localScale);
        // two clicks in one frame: each rewinds what plays and punches again
        Tweens.Rewind(tr);
        Assert.Equal(Vector3.One, tr.localScale);
        tr.PunchScale(new Vector3(0.5f), 0.3f);
        // This punch has not been updated yet when it is rewound, so the rewind must leave the
        // scale alone for the next punch to start from one.
        Tweens.Rewind(tr);
        tr.PunchScale(new Vector3(0.5f), 0.3f);
        t.Step(4);
        Assert.NotEqual(Vector3.One, tr.localScale);
        // 24 frames, 0.4 s, outlast the 0.3 s punch. Had it started from a displaced scale, it
        // would come to rest there instead of at one.
        t.Step(20);
        Assert.Equal(Vector3.One, tr.localScale);
    }

    /// <summary>
    /// Strength counts per axis, so an offset may be as long as 0.5 * sqrt(3) = 0.866 when all
    /// three axes are at their limit.
    /// </summary>
    [Fact]
    public void ShakeStaysWithinItsStrengthFadesOutAndEndsAtRest()
    {
        using var t = Start();
        var tr = new GameObject("o").transform;
        var start = new Vector3(2, 0, 0);
        tr.position = start;
        tr.ShakePosition(1f, 0.5f, vibrato: 10);
        float maxEarly = 0f, maxLate = 0f;
        for (int i = 1; i <= 59; i++)
        {
            t.Step();
            float d = Vector3.Distance(tr.position, start);
            Assert.True(d <= 0.5f * MathF.Sqrt(3f) + 1e-4f, $"offset {d} at frame {i}");
            // The first half of the second has to move visibly, while frames 49 to 59 have to stay
            // small; comparing the two windows shows the fade.
            if (i < 30) maxEarly = MathF.Max(maxEarly, d);
            if (i > 48) maxLate = MathF.Max(maxLate, d);
        }
        Assert.True(maxEarly > 0.2f, $"early shake {maxEarly}");
        Assert.True(maxLate < 0.11f, $"late shake {maxLate}");
        t.Step(3);
        Assert.Equal(start, tr.position);
    }

    /// <summary>
    /// Uses the same strength on each axis but turns off fading and randomness, so the late offsets
    /// must still be large and lie on one line through the start.
    /// </summary>
    [Fact]
    public void ShakeWithoutFadeKeepsItsStrengthAndWithoutRandomnessStaysOnALine()
    {
        using var t = Start();
        var tr = new GameObject("o").transform;
        tr.ShakePosition(1f, new Vector3(0.5f), vibrato: 10, randomness: 0f, fadeOut: false);
        Vector3 first = default;
        float maxLate = 0f;
        for (int i = 1; i <= 59; i++)
        {
            t.Step();
            var p = tr.position;
            // The direction is fixed at the first offset longer than 0.1, since a vector near zero
            // has no usable direction and normalizing zero gives NaN.
            if (first == default && p.Length() > 0.1f) first = Vector3.Normalize(p);
            // With a unit direction, the length of the cross product is the distance from the
            // line. It is zero on both sides of the start, so swinging back passes too.
            if (first != default) Assert.True(Vector3.Cross(first, p).Length() < 1e-3f, "off the line");
            if (i > 47) maxLate = MathF.Max(maxLate, p.Length());
        }
        Assert.True(maxLate > 0.45f);
        t.Step(3);
        Assert.Equal(Vector3.Zero, tr.position);
    }

    [Theory]
    [InlineData("scale")]
    [InlineData("rotation")]
    [InlineData("anchored")]
    public void EveryShakeEndsExactlyWhereItStarted(string kind)
    {
        using var t = Start();
        var rect = new RectTransform();
        new GameObject("o", rect, null);
        rect.localScale = new Vector3(2, 2, 2);
        rect.localRotation = MathUtil.FromEuler(0, 45, 0);
        rect.anchoredPosition = new Vector2(5, 5);
        var tw = kind switch
        {
            "scale" => rect.ShakeScale(0.5f, 0.3f),
            "rotation" => rect.ShakeRotation(0.5f, 20f),
            _ => rect.ShakeAnchoredPosition(0.5f, 8f),
        };
        // Gathered over 25 frames, because a shake may pass through its rest value on a single
        // frame. That is 0.417 s of the 0.5 s shake.
        bool moved = false;
        for (int i = 0; i < 25; i++)
        {
            t.Step();
            moved |= rect.localScale != new Vector3(2, 2, 2) || rect.localRotation != MathUtil.FromEuler(0, 45, 0) || rect.anchoredPosition != new Vector2(5, 5);
        }
        Assert.True(moved);
        t.Step(10);
        Assert.False(tw.IsActive());
        Assert.Equal(new Vector3(2, 2, 2), rect.localScale);
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(0, 45, 0), rect.localRotation) < 0.1f);
        Assert.Equal(new Vector2(5, 5), rect.anchoredPosition);
    }

    /// <summary>
    /// Two hops share one second, so each lasts 0.5 s while the base moves evenly from 0 to (4, 1,
    /// 0).
    /// </summary>
    [Fact]
    public void JumpHopsToItsApexAndLandsOnTheEnd()
    {
        using var t = Start();
        var tr = new GameObject("o").transform;
        tr.TweenJump(new Vector3(4, 1, 0), power: 2f, numJumps: 2, duration: 1f).SetEase(Ease.Linear);
        t.Step(15);
        Assert.Equal(1f, tr.position.X, 2);
        // At 0.25 s the first hop is at its apex: a quarter of the climb to 1, plus the power of
        // 2.
        Assert.Equal(0.25f + 2f, tr.position.Y, 2);
        t.Step(15);
        // Between the hops only the base height is left, half of the climb.
        Assert.Equal(0.5f, tr.position.Y, 2);
        t.Step(32);
        Assert.Equal(new Vector3(4, 1, 0), tr.position);
    }

    /// <summary>
    /// Full turns end on the orientation they began with, so blending two quaternions would not
    /// move at all; the angles themselves have to be tweened. After 0.25 s, 360 degrees give 90 and
    /// 720 give 180.
    /// </summary>
    [Fact]
    public void RotateByAddsAnglesPast360()
    {
        using var t = Start();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.TweenRotateBy(new Vector3(0, 360, 0), 1f).SetEase(Ease.Linear);
        b.TweenLocalRotateBy(new Vector3(0, 720, 0), 1f).SetEase(Ease.Linear);
        t.Step(15);
        Assert.Equal(90f, Yaw(a), 1);
        Assert.Equal(180f, Yaw(b), 1);
        t.Step(15);
        Assert.Equal(180f, Yaw(a), 1);
        t.Step(32);
        Assert.True(MathUtil.Angle(a.rotation, Quaternion.Identity) < 0.1f);
        Assert.True(MathUtil.Angle(b.rotation, Quaternion.Identity) < 0.1f);
    }

    [Fact]
    public void AbsoluteRotationTakesTheShortArcAndLandsExactly()
    {
        using var t = Start();
        var a = new GameObject("a").transform;
        var b = new GameObject("b", a).transform;
        a.TweenRotation(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        b.TweenLocalRotation(new Vector3(30, 0, 0), 1f);
        t.Step(30);
        // From 0 to 270 the short arc is 90 degrees backwards, so halfway is -45, read as 315.
        Assert.Equal(315f, Yaw(a), 1);
        t.Step(32);
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(0, 270, 0), a.rotation) < 0.1f);
        // Read locally, so the turning parent does not affect the result.
        Assert.True(MathUtil.Angle(MathUtil.FromEuler(30, 0, 0), b.localRotation) < 0.1f);
    }

    /// <summary>
    /// The point is straight ahead on Z, which is yaw 0, so the short way from 350 is 10 degrees up
    /// through 355. Its height of 5 must not change the pitch of 10.
    /// </summary>
    [Fact]
    public void LookAtYTurnsTheShortWayAroundUpOnly()
    {
        using var t = Start();
        var tr = new GameObject("o").transform;
        tr.eulerAngles = new Vector3(10, 350, 0);
        tr.TweenLookAtY(new Vector3(0, 5, 3), 1f).SetEase(Ease.Linear);
        t.Step(30);
        Assert.Equal(355f, Yaw(tr), 1);
        t.Step(32);
        var e = tr.eulerAngles;
        Assert.Equal(10f, e.X, 2);
        // Yaw 0 may come back as just under 360 after rounding, so both ends of the circle are
        // accepted.
        Assert.True(e.Y < 0.01f || e.Y > 359.99f, $"yaw {e.Y}");
        Assert.Equal(0f, e.Z, 2);

        tr.TweenLookAtY(new Vector3(-1, 0, 0), 0.2f);
        t.Step(15);
        // A point on the negative X side lies at yaw 270.
        Assert.Equal(270f, Yaw(tr), 2);
    }

    [Fact]
    public void ComponentShortcutsReachTheirEnds()
    {
        using var t = Start();
        var go = new GameObject("o");
        var rect = new RectTransform();
        new GameObject("r", rect, null);
        var renderer = go.AddComponent<MeshRenderer>();
        var source = go.AddComponent<AudioSource>();
        go.transform.TweenLocalPosition(new Vector3(1, 2, 3), 0.2f);
        go.transform.TweenScale(new Vector3(1, 2, 3), 0.2f);
        rect.TweenAnchoredPosition(new Vector2(40, 50), 0.2f);
        rect.TweenSizeDelta(new Vector2(300, 20), 0.2f);
        renderer.TweenTint(Color.red, 0.2f);
        renderer.TweenEmission(Color.white, 0.2f);
        source.TweenVolume(0.25f, 0.2f);
        // Checked while the tweens run: each shortcut registers its component as the target,
        // without a SetTarget call.
        Assert.True(Tweens.IsTweening(renderer) && Tweens.IsTweening(source) && Tweens.IsTweening(rect));
        // 14 frames, 0.233 s, pass the shared 0.2 s duration, so the values below must be exact
        // and no tween may be left.
        t.Step(14);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localPosition);
        Assert.Equal(new Vector3(1, 2, 3), go.transform.localScale);
        Assert.Equal(new Vector2(40, 50), rect.anchoredPosition);
        Assert.Equal(new Vector2(300, 20), rect.sizeDelta);
        Assert.Equal(Color.red, renderer.tint);
        Assert.Equal(Color.white, renderer.emission);
        Assert.Equal(0.25f, source.volume);
        Assert.Equal(0, Tweens.ActiveCount);
    }
}
