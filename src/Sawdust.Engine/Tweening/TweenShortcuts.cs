/*
 * Builds ready-made tweens for transforms, widget rectangles, audio sources and mesh renderers. A
 * typical method wraps one property in a getter and a setter, hands both to a Tweens factory and
 * tags the result with SetTarget. Calling one moves nothing yet: the Tween constructor registers
 * the tween with the TweenManager, whose next update starts it, and the start value is read once
 * any delay is over. The manager finds tweens by comparing that target by reference, so killing,
 * pausing or rewinding them takes the same component passed here, not its GameObject.
 */
using System.Numerics;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Rendering;
using Sawdust.Engine.UI;

namespace Sawdust.Engine.Tweening;

/// <summary>Tweens of engine components; each sets its component as the target.</summary>
public static class TweenShortcuts
{
    // ---- transform: move, scale, turn ------------------------------------

    public static Tweener<Vector3> TweenPosition(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.position, v => t.position = v, end, duration).SetTarget(t);

    /// <summary>
    /// Drives localPosition, while TweenPosition drives position. Neither replaces the other: with
    /// both running on one transform, both write on each update and the one made later wins.
    /// </summary>
    public static Tweener<Vector3> TweenLocalPosition(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.localPosition, v => t.localPosition = v, end, duration).SetTarget(t);

    /// <summary>
    /// The end is the scale to arrive at, not a factor or an amount to add: going from 2 with an
    /// end of 3 finishes at 3, not 6 or 5.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.localScale, v => t.localScale = v, end, duration).SetTarget(t);

    /// <summary>
    /// Spreads the number over X, Y and Z, so an end of 1.5 gives (1.5, 1.5, 1.5) and a stretched
    /// object such as (1, 2, 1) finishes with equal scales.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform t, float end, float duration) => t.TweenScale(new Vector3(end), duration);

    /// <summary>Turns the world rotation to the given Euler angles along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Vector3 endEuler, float duration) =>
        t.TweenRotation(MathUtil.FromEuler(endEuler), duration);

    /// <summary>
    /// The Euler overload also lands here. A quaternion end holds only the final orientation, so
    /// 370 degrees about one axis arrives as 10 and 360 shows no spin; use TweenRotateBy for full
    /// turns.
    /// </summary>
    public static Tweener<Quaternion> TweenRotation(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.rotation, v => t.rotation = v, end, duration).SetTarget(t);

    /// <summary>Turns the local rotation to the given Euler angles along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Vector3 endEuler, float duration) =>
        t.TweenLocalRotation(MathUtil.FromEuler(endEuler), duration);

    /// <summary>
    /// Takes the shorter way round, so from zero an end of 270 degrees about one axis turns 90 the
    /// other way. TweenLocalRotateBy keeps the long way.
    /// </summary>
    public static Tweener<Quaternion> TweenLocalRotation(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.localRotation, v => t.localRotation = v, end, duration).SetTarget(t);

    /// <summary>Adds Euler angles to the world rotation; a turn may go past 360 (a full spin is 360).</summary>
    public static Tweener<Vector3> TweenRotateBy(this Transform t, Vector3 byEuler, float duration) =>
        Tweens.To(() => t.eulerAngles, v => t.eulerAngles = v, byEuler, duration).SetRelative().SetTarget(t);

    /// <summary>Adds Euler angles to the local rotation; a turn may go past 360.</summary>
    public static Tweener<Vector3> TweenLocalRotateBy(this Transform t, Vector3 byEuler, float duration) =>
        Tweens.To(() => t.localEulerAngles, v => t.localEulerAngles = v, byEuler, duration).SetRelative().SetTarget(t);

    /// <summary>Turns around the world up axis only, the short way, to face a point (seen from where it stands when it starts).</summary>
    public static Tween TweenLookAtY(this Transform t, Vector3 point, float duration) =>
        new FaceYawTween(t, point, duration).SetTarget(t);

    /// <summary>Moves the world position to <paramref name="end"/> in <paramref name="numJumps"/> hops of <paramref name="power"/> height.</summary>
    public static Tween TweenJump(this Transform t, Vector3 end, float power, int numJumps, float duration) =>
        Tweens.Jump(() => t.position, v => t.position = v, end, power, numJumps, duration).SetTarget(t);

    // ---- transform: punch and shake --------------------------------------

    public static Tween PunchPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.position, v => t.position = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>
    /// A plain Kill writes no further value, so a punch stopped midway leaves the transform
    /// displaced. Kill with complete set moves it to its end first, unless a sequence owns it.
    /// </summary>
    public static Tween PunchLocalPosition(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.localPosition, v => t.localPosition = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>
    /// Shares its target with the transform's other tweens, so killing by target stops moves and
    /// turns as well. Give it an id and use KillById to stop the scale punch alone.
    /// </summary>
    public static Tween PunchScale(this Transform t, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.localScale, v => t.localScale = v, punch, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>Turns the local rotation by Euler degrees and springs it back.</summary>
    public static Tween PunchRotation(this Transform t, Vector3 punchDegrees, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => t.localRotation, v => t.localRotation = v, punchDegrees, duration, vibrato, elasticity).SetTarget(t);

    /// <summary>
    /// Duration comes before strength, the reverse of the punch methods, and swapping the two
    /// floats still compiles. A strength of 0.5 becomes (0.5, 0.5, 0.5), Z included.
    /// </summary>
    public static Tween ShakePosition(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.ShakePosition(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween ShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.position, v => t.position = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>
    /// Has no overload for a single number; pass new Vector3(s) for equal strength on the three
    /// axes.
    /// </summary>
    public static Tween ShakeLocalPosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.localPosition, v => t.localPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>
    /// Sets no target itself, because the Vector3 overload it calls does.
    /// </summary>
    public static Tween ShakeScale(this Transform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.ShakeScale(duration, new Vector3(strength), vibrato, randomness, fadeOut);

    public static Tween ShakeScale(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.localScale, v => t.localScale = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    /// <summary>Shakes the local rotation by Euler offsets up to <paramref name="strengthDegrees"/>.</summary>
    public static Tween ShakeRotation(this Transform t, float duration, float strengthDegrees, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.ShakeRotation(duration, new Vector3(strengthDegrees), vibrato, randomness, fadeOut);

    /// <summary>
    /// Strength is in Euler degrees while the getter and setter carry quaternions, so turning one
    /// into the other is left to Tweens.Shake.
    /// </summary>
    public static Tween ShakeRotation(this Transform t, float duration, Vector3 strengthDegrees, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.localRotation, v => t.localRotation = v, duration, strengthDegrees, vibrato, randomness, fadeOut).SetTarget(t);

    // ---- widget rectangle -------------------------------------------------

    public static Tweener<Vector2> TweenAnchoredPosition(this RectTransform t, Vector2 end, float duration) =>
        Tweens.To(() => t.anchoredPosition, v => t.anchoredPosition = v, end, duration).SetTarget(t);

    /// <summary>
    /// Writes sizeDelta only, so it can be joined with TweenAnchoredPosition in a Sequence without
    /// the two overwriting each other.
    /// </summary>
    public static Tweener<Vector2> TweenSizeDelta(this RectTransform t, Vector2 end, float duration) =>
        Tweens.To(() => t.sizeDelta, v => t.sizeDelta = v, end, duration).SetTarget(t);

    /// <summary>
    /// Punches as a Vector3, so the 2D position is lifted with Z at 0 and the setter drops Z again:
    /// (10, 4) goes in as (10, 4, 0) and comes back as (10, 4).
    /// </summary>
    public static Tween PunchAnchoredPosition(this RectTransform t, Vector2 punch, float duration, int vibrato = 10, float elasticity = 1f) =>
        Tweens.Punch(() => new Vector3(t.anchoredPosition, 0f), v => t.anchoredPosition = new Vector2(v.X, v.Y),
            new Vector3(punch, 0f), duration, vibrato, elasticity).SetTarget(t);

    /// <summary>
    /// One strength for both axes: 8 becomes (8, 8).
    /// </summary>
    public static Tween ShakeAnchoredPosition(this RectTransform t, float duration, float strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        t.ShakeAnchoredPosition(duration, new Vector2(strength), vibrato, randomness, fadeOut);

    /// <summary>
    /// Passes Vector2 values straight to Tweens.Shake, with no detour through Vector3 as in
    /// PunchAnchoredPosition.
    /// </summary>
    public static Tween ShakeAnchoredPosition(this RectTransform t, float duration, Vector2 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true) =>
        Tweens.Shake(() => t.anchoredPosition, v => t.anchoredPosition = v, duration, strength, vibrato, randomness, fadeOut).SetTarget(t);

    // ---- audio and renderers ----------------------------------------------

    public static Tweener<float> TweenVolume(this AudioSource s, float end, float duration) =>
        Tweens.To(() => s.volume, v => s.volume = v, end, duration).SetTarget(s);

    /// <summary>The colour that multiplies the material colour.</summary>
    public static Tweener<Color> TweenTint(this MeshRenderer r, Color end, float duration) =>
        Tweens.To(() => r.tint, v => r.tint = v, end, duration).SetTarget(r);

    /// <summary>
    /// The target is the renderer, shared with TweenTint, so killing by renderer stops both, while
    /// killing by the object's transform reaches neither.
    /// </summary>
    public static Tweener<Color> TweenEmission(this MeshRenderer r, Color end, float duration) =>
        Tweens.To(() => r.emission, v => r.emission = v, end, duration).SetTarget(r);
}
