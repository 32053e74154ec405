/*
 * Shows a count on a button: SetAmount writes the number and switches the object on only above 0,
 * and switching on runs OnEnable, which pops the badge in after a delay.
 */
namespace Sawdust.Game.Menu;

/// <summary>A small number badge on a button; hidden while it has nothing to count.</summary>
public sealed class HintLabelUI : MonoComponent
{
    public Image bg = null!;
    public Text text = null!;
    public int currentAmount;
    public float tweenTime = 0.4f;

    protected override void Awake() => gameObject.SetActive(false);

    protected override void OnEnable()
    {
        if (!gameObject.activeInHierarchy) return;
        bg.enabled = false;
        text.enabled = false;
        transform.localScale = new Vector3(0.05f);
        Tweens.Kill(transform);
        transform.TweenScale(1f, tweenTime).SetEase(Ease.OutBack).SetDelay(tweenTime).OnStart(() =>
        {
            bg.enabled = true;
            text.enabled = true;
        });
    }

    protected override void OnDisable() => Tweens.Kill(transform);

    public void SetAmount(int inputAmount)
    {
        if (inputAmount == currentAmount) return;
        currentAmount = inputAmount;
        text.text = string.Format("{0}", inputAmount);
        gameObject.SetActive(inputAmount > 0);
        // Rewinding before the kill puts the background back to its starting scale, so a quick
        // second change cannot punch from a half-stretched size.
        Tweens.Rewind(bg.transform);
        Tweens.Kill(bg.transform);
        bg.transform.PunchScale(new Vector3(0.25f), tweenTime, 4, 1f);
    }
}
