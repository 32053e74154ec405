using Sawdust.Engine.Pools;
using Sawdust.Engine.Rendering;
using Sawdust.Game.GameState;
using Sawdust.Game.Screens;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Upgrades;

/// <summary>The screen of an offer: cards fly in from the level-up's point, shake in waves, and the pick closes it.</summary>
public sealed class UpgradesScreen : MonoScreen, IUpgradesScreen
{
    public Template upgradeTemplate = null!;
    public RectTransform upgradesHolder = null!;
    /// <summary>"Level up!": it goes at once on a pick, for the pick's line shows in its place.</summary>
    public RectTransform? title;
    public float animationDuration = 0.3f;
    public float delayBetweenUpgrades = 0.15f;
    public float nextShake;
    public readonly List<UpgradePanelUI> upgradePanelsList = new();
    public float tweenTime = 0.4f;

    private ScenePool _pool = null!;

    public UpgradesScreen() { isAutomatic = false; }

    protected override void Awake()
    {
        base.Awake();
        _pool = gameObject.scene.services.Get<ScenePool>();
        _pool.CreatePool(upgradeTemplate, 3);
        foreach (var card in upgradesHolder.gameObject.GetComponentsInChildren<UpgradePanelUI>(true)) _pool.Despawn(card.gameObject);
        Subscribe(() => UpgradesSystem.OnUpgradeChosen += OnUpgradeChosen, () => UpgradesSystem.OnUpgradeChosen -= OnUpgradeChosen);
    }

    public void CreateUpgrades(List<UpgradeData> inputData)
    {
        upgradePanelsList.Clear();
        foreach (var card in upgradesHolder.gameObject.GetComponentsInChildren<UpgradePanelUI>(true))
        {
            // Tweens must stop before the card goes back to the pool, or they would keep moving it
            // after its next spawn.
            Tweens.Kill(card.rectTransform);
            Tweens.Kill(card.transform);
            _pool.Despawn(card.gameObject);
        }
        // An earlier routine still launching cards would otherwise run on over the list the new
        // one fills.
        StopAllCoroutines();
        StartCoroutine(CreateRoutine(inputData));
    }

    private System.Collections.IEnumerator CreateRoutine(List<UpgradeData> records)
    {
        // Holds the waves off while cards are flying in; the end of the routine sets the real
        // time.
        nextShake = Time.time + 100f;
        foreach (var record in records)
        {
            var go = _pool.Spawn(upgradeTemplate, Vector3.Zero, Quaternion.Identity, upgradesHolder);
            go.transform.localScale = Vector3.One;
            var card = go.GetComponent<UpgradePanelUI>()!;
            card.SetData(record);
            upgradePanelsList.Add(card);
        }
        // The slots need their final places now, because the next loop converts the start point
        // into each slot's own coordinates.
        LayoutRebuilder.ForceRebuildLayoutImmediate(upgradesHolder);
        var from = ScreenPointOf(UpgradesSystem.i != null ? UpgradesSystem.i.GetLastPosition() : Vector3.Zero);
        foreach (var card in upgradePanelsList)
        {
            var body = card.GetRectTransform();
            var parent = (RectTransform)body.parent!;
            // Without a usable screen point the card starts at its slot's centre and simply grows
            // there.
            body.anchoredPosition = from is { } s && parent.ScreenPointToLocalPoint(s, out var local) ? local : Vector2.Zero;
            body.localScale = new Vector3(0.15f);
            body.localRotation = Quaternion.Identity;
        }
        foreach (var card in upgradePanelsList)
        {
            var body = card.GetRectTransform();
            Tweens.Kill(body);
            body.TweenScale(1f, animationDuration).SetEase(Ease.OutBack);
            // One hop, 256 units high, to the slot's centre. It works through a getter and setter,
            // so SetTarget is what lets Tweens.Kill(body) find it.
            Tweens.Jump(() => new Vector3(body.anchoredPosition, 0), v => body.anchoredPosition = new Vector2(v.X, v.Y), Vector3.Zero, 256f, 1, animationDuration).SetTarget(body);
            yield return new WaitForSeconds(delayBetweenUpgrades);
        }
        // With three cards the launches come at about 0, 0.15 and 0.3 s. The wait after the last
        // ends at 0.45, so the first wave is due at 0.75, after the last landing at 0.6.
        nextShake = Time.time + animationDuration;
    }

    /// <summary>The window pixel of a world point seen by the main camera; null without a camera or behind it.</summary>
    private static Vector2? ScreenPointOf(Vector3 world)
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var p = cam.WorldToScreenPoint(world);
        return p.Z > 0 ? new Vector2(p.X, p.Y) : null;
    }

    protected override void Update()
    {
        if (GameSystem.i == null || !GameSystem.i.IsCurrentState(EGameState.Upgrades)) return;
        if (Time.time < nextShake || upgradePanelsList.Count == 0) return;
        // Card k starts 0.4 * k seconds in: 0, 0.4 and 0.8 for three cards. The next wave comes at
        // 1.6, while the third card's one-second punch is still running, so Shake has to rewind
        // first.
        for (int k = 0; k < upgradePanelsList.Count; k++) upgradePanelsList[k].Shake(tweenTime * k);
        nextShake = Time.time + 4f * tweenTime;
    }

    public override void Show(bool inputIsInstant)
    {
        if (isOpen) return;
        isOpen = true;
        canvas.enabled = true;
        graphicRaycaster.blocksRaycasts = true;
        foreach (var t in transformsToTween)
        {
            t.gameObject.SetActive(true);
            // The last pick shrank these to zero, so they must be restored on each opening.
            t.localScale = Vector3.One;
        }
        RaiseShown();
    }

    private void OnUpgradeChosen(UpgradeData inputData)
    {
        // No more waves: a shake would rewind the cards that are shrinking away.
        nextShake = Time.time + 100f;
        foreach (var card in upgradePanelsList)
        {
            if (card.GetData() == inputData) continue;
            var body = card.GetRectTransform();
            Tweens.Kill(body);
            body.localRotation = Quaternion.Identity;
            body.TweenScale(0f, tweenTime).SetEase(Ease.InBack);
        }
        // The title and hint make room for the pick's notification; the title at once, as the line shows where it was.
        foreach (var t in transformsToTween)
        {
            Tweens.Kill(t);
            if (t == title) t.localScale = Vector3.Zero;
            else t.TweenScale(0f, tweenTime / 2f).SetEase(Ease.InQuad);
        }
        Tweens.Kill(transform);
        transform.TweenScale(Vector3.One, 2f * tweenTime).OnComplete(() =>
        {
            // A run that finished or timed out meanwhile stays where it is: going back to play would strand it.
            if (GameSystem.i == null || !GameSystem.i.IsCurrentState(EGameState.Upgrades)) return;
            GameSystem.i.SetGameState(EGameState.Gameplay);
            ScreensSystem.i?.HideScreen(screenType);
            GameplayJoystick.i?.Show(true);
        });
    }
}
