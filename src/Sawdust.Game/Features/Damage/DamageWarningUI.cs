/*
 * Shows the level a blocked target needs and closes the pop-up early on a level-up. DamageSystem's
 * event drives OnDamageBlocked, where sound and pop-up each keep their own earliest next time,
 * since a saw can be refused several times a second. Both handlers clear the pop-up's running
 * tweens before starting their own.
 */
using Sawdust.Engine.Audio;
using Sawdust.Game.Experience;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Damage;

/// <summary>Tells the player the level a refused target needs.</summary>
public sealed class DamageWarningUI : MonoComponent
{
    public Text text = null!;
    public string textFormat = "Level {0} needed!";
    public float waitTime = 1.2f;
    public AudioClip? sound;
    public RectTransform rectTransform = null!;
    public bool isOpen;
    public float nextSound;
    public float nextWarning;
    public const float tweenTime = 0.4f;

    protected override void Awake()
    {
        rectTransform.localScale = Vector3.Zero;
        rectTransform.gameObject.SetActive(false);
        Subscribe(() => DamageSystem.OnDamageBlocked += OnDamageBlocked, () => DamageSystem.OnDamageBlocked -= OnDamageBlocked);
        Subscribe(() => ExperienceSystem.OnLevelUp += OnLevelUp, () => ExperienceSystem.OnLevelUp -= OnLevelUp);
    }

    private void OnDamageBlocked(HealthComponent target)
    {
        float now = Time.time;
        if (now >= nextSound)
        {
            SoundsSystem.i?.Create2DSound(sound, Rand.Range(0.9f, 1.1f), 1f);
            nextSound = now + 0.2f;
        }
        Log.Info($"[{name}] Blocked {target.currentDamage.Type} damage");
        // Sound and log come before this test, so they also answer refused hits that open no
        // pop-up.
        if (now < nextWarning || target.currentDamage.Type != EDamageType.Manual) return;
        isOpen = true;
        text.text = string.Format(textFormat, target.level);
        rectTransform.localScale = new Vector3(0.4f);
        rectTransform.gameObject.SetActive(true);
        // Rewound before being killed, so that an interrupted punch gives back its offset;
        // otherwise repeated warnings could leave the pop-up displaced.
        Tweens.Rewind(rectTransform);
        Tweens.Kill(rectTransform);
        rectTransform.PunchAnchoredPosition(new Vector2(0, 24), tweenTime, 1, 1f);
        // Grows for 0.4 s, waits 1.2 s and shrinks for 0.4 s, about 2 s in all. A refused hit
        // after the first 0.4 s starts this again, so steady hits keep the pop-up open.
        rectTransform.TweenScale(1f, tweenTime).SetEase(Ease.OutBack).OnComplete(() =>
            rectTransform.TweenScale(0f, tweenTime).SetEase(Ease.InBack).SetDelay(waitTime).OnComplete(() => rectTransform.gameObject.SetActive(false)));
        nextWarning = now + tweenTime;
    }

    private void OnLevelUp(int _)
    {
        if (!isOpen) return;
        isOpen = false;
        Tweens.Rewind(rectTransform);
        Tweens.Kill(rectTransform);
        rectTransform.TweenScale(0f, tweenTime / 2).SetEase(Ease.InBack).OnComplete(() => rectTransform.gameObject.SetActive(false));
    }
}
