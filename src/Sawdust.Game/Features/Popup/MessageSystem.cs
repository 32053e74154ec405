/*
 * Shows one message at a time on a single shared text object, with a sound and a vibration; a new
 * message replaces the one showing.
 */
using Sawdust.Engine.Audio;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Popup;

/// <summary>A short text that pops up mid-screen, holds a moment and shrinks away.</summary>
[CreationGroup(-100)]
public sealed class MessageSystem : MonoSystem
{
    public AudioClip? sound;
    public Text text = null!;
    public float tweenTime = 0.4f;
    private static readonly RuntimeLocal<MessageSystem> _i = new();
    public static MessageSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake()
    {
        i = this;
        text.gameObject.SetActive(false);
        text.transform.localScale = Vector3.Zero;
    }

    public void CreateMessage(string inputText)
    {
        if (string.IsNullOrEmpty(inputText)) return;
        var target = text.transform;
        text.text = inputText;
        target.localScale = new Vector3(0.7f);
        target.gameObject.SetActive(true);
        SoundsSystem.i.Create2DSound(sound, Rand.Range(0.9f, 1.1f), 1f);
        HapticsSystem.i.VibrateClick();
        // Stops the earlier message's tweens, whose pending shrink would otherwise hide the new
        // text too early.
        Tweens.Kill(target);
        // With tweenTime 0.4 the text grows for 0.4 seconds, holds for 0.8 and shrinks for 0.4,
        // then is switched off.
        target.TweenScale(1f, tweenTime).SetEase(Ease.OutBack).OnComplete(() =>
            target.TweenScale(0f, tweenTime).SetEase(Ease.InBack).SetDelay(2f * tweenTime).OnComplete(() =>
                target.gameObject.SetActive(false)));
    }
}
