/*
 * Plays a one-shot ring of sparks over images supplied from outside, which stay hidden between
 * bursts; Play may be called again while a burst is still running.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Tweening;
using Sawdust.Engine.UI;

namespace Sawdust.Game;

/// <summary>A ring of sparks that fly out from the centre, grow and fade: the widgets' stand-in for a particle burst.</summary>
public sealed class BurstUI : MonoComponent
{
    public List<Image> sparks = new();
    public float radius = 260f;
    public float duration = 0.7f;

    protected override void Awake()
    {
        foreach (var s in sparks) s.gameObject.SetActive(false);
    }

    public void Play()
    {
        int n = sparks.Count;
        for (int k = 0; k < n; k++)
        {
            var s = sparks[k];
            var rt = s.rectTransform;
            // Move and scale tweens run on the rect and the fade on the image, so a restart has to
            // clear both.
            Tweens.Kill(rt);
            Tweens.Kill(s);
            s.gameObject.SetActive(true);
            rt.anchoredPosition = Vector2.Zero;
            rt.localScale = new Vector3(0.3f);
            s.alpha = 1f;
            // Even spacing plus a jitter of up to 0.3 radians: 14 sparks sit about 0.45 apart, so
            // neighbours may swap places.
            float a = MathF.Tau * k / n + 0.3f * Rand.Range(-1f, 1f);
            float r = radius * Rand.Range(0.7f, 1.1f);
            rt.TweenAnchoredPosition(new Vector2(MathF.Cos(a), MathF.Sin(a)) * r, duration).SetEase(Ease.OutCubic);
            rt.TweenScale(Rand.Range(0.9f, 1.3f), duration * 0.5f).SetEase(Ease.OutBack);
            var spark = s;
            s.TweenAlpha(0f, duration * 0.5f).SetDelay(duration * 0.5f).OnComplete(() => spark.gameObject.SetActive(false));
        }
    }
}
