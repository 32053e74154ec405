/*
 * Turns the end of a run into a graded result and plays it out on screen. When the tasks are done,
 * FinishSystem switches the game to the Finish state; its own handler of that change picks a row
 * from the seconds left and hands it to FinishScreen. The screen reveals title, stars and world
 * progress in a coroutine, and raises OnProgressAdded so that FinishSystem advances the world. Its
 * button then saves and restarts. DefeatScreen is a plain screen with the same way out, and
 * ConfettiUI supplies the burst for a full set of stars.
 */
using System.Collections;
using System.Globalization;
using Sawdust.Engine.Audio;
using Sawdust.Game.Effects;
using Sawdust.Game.GameState;
using Sawdust.Game.Goals;
using Sawdust.Game.Save;
using Sawdust.Game.Screens;
using Sawdust.Game.Sound;
using Sawdust.Game.Tasks;
using Sawdust.Game.Timer;
using Sawdust.Game.Vehicle;
using Sawdust.Game.World;

namespace Sawdust.Game.Finish;

/// <summary>Grades the run by the seconds left and drives the finish screen.</summary>
[CreationGroup(-100)]
public sealed class FinishSystem : MonoSystem
{
    /// <summary>One result row: the least seconds left that earn it, its stars, words, colour and sound.</summary>
    public sealed class Result
    {
        public int Stars;
        public Color Color = Color.white;
        public int TimeLeft;
        public string Title = "";
        public string Hint = "";
        public AudioClip? Sound;
    }

    /// <summary>
    /// Must stand in ascending TimeLeft, because Choose stops at the first row above the time;
    /// FinishFile.Validate checks that order in the config rows.
    /// </summary>
    public Result[] results = [];
    public FinishScreen screen = null!;
    /// <summary>The particle effect played at the vehicle when the tasks are done.</summary>
    public string confettiEffect = ParticleNames.Confetti;
    /// <summary>
    /// Null until the Finish state is first entered, then the row graded last.
    /// </summary>
    public Result? result;
    private static readonly RuntimeLocal<FinishSystem> _i = new();
    public static FinishSystem i { get => _i.Value!; private set => _i.Value = value; }

    private static readonly RuntimeLocal<Action<Result>> _onResultUpdated = new();

    public static event Action<Result>? OnResultUpdated { add => _onResultUpdated.Value += value; remove => _onResultUpdated.Value -= value; }

    /// <summary>Stands in for an empty row list: no stars.</summary>
    public static readonly Result Fallback = new() { Title = "Time's up!" };

    protected override void Awake()
    {
        i = this;
        Subscribe(() => screen.OnProgressAdded += OnProgressAdded, () => screen.OnProgressAdded -= OnProgressAdded);
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
        Subscribe(() => GameSystem.OnPreStateChanged += OnPreStateChanged, () => GameSystem.OnPreStateChanged -= OnPreStateChanged);
        Subscribe(() => TasksSystem.OnTasksCompleted += OnTasksCompleted, () => TasksSystem.OnTasksCompleted -= OnTasksCompleted);
    }

    public Result? GetResult() => result;

    /// <summary>The row with the largest TimeLeft not above t, walking from the first and stopping at the first row above t.</summary>
    public static Result Choose(IReadOnlyList<Result> rows, float timeLeft)
    {
        if (rows.Count == 0) return Fallback;
        // The first row is also the floor: a time below its TimeLeft still earns it.
        var chosen = rows[0];
        foreach (var row in rows)
        {
            // With rows at 0, 30 and 60, a time of 45 passes 0 and 30 and stops at 60, so the row
            // at 30 is chosen. Of rows with an equal TimeLeft the last one wins.
            if (timeLeft >= row.TimeLeft) chosen = row;
            else break;
        }
        return chosen;
    }

    public void OnTasksCompleted()
    {
        var vehicle = PlayerSystem.i?.vehicle;
        if (!string.IsNullOrEmpty(confettiEffect) && vehicle != null && !vehicle.IsDestroyed)
            EffectsSystem.i?.PlayParticles(confettiEffect, vehicle.transform.position + new Vector3(0, 0.5f, 0));
        // The delay is set ahead of the state change that leads to the result, and holds until the
        // next SetDelayed call.
        screen.SetDelayed(true);
        GoalsSystem.Add(EGoalType.CompleteLevels);
        GameSystem.i.SetGameState(EGameState.Finish);
        ScreensSystem.i.HideScreen(EGameState.Gameplay);
        TimeoutSystem.ShowJoystick(false);
    }

    private void OnPreStateChanged(EGameState inputState)
    {
        // A run that ends by timeout reveals its result without the opening pause that completed
        // tasks get.
        if (inputState == EGameState.Timeout) screen.SetDelayed(false);
    }

    private void OnStateChanged(EGameState inputState)
    {
        if (inputState == EGameState.Finish) UpdateResult();
    }

    private void UpdateResult()
    {
        float t = TimerSystem.i.GetTime().x;
        // The row is stored here and on the screen before the event goes out, so a handler that
        // calls GetResult already sees the new one.
        result = Choose(results, t);
        screen.SetResult(result);
        _onResultUpdated.Value?.Invoke(result);
        Log.Info(string.Format(CultureInfo.InvariantCulture, "[{0}] Finish with {1} stars! Time left: {2:F1}, Title: {3}", name, result.Stars, t, result.Title));
        SoundsSystem.i?.Create2DSound(result.Sound, 1f, 1f);
        HapticsSystem.i?.VibrateHardPositive();
    }

    private void OnProgressAdded() => WorldSystem.i.AddProgress();

    public void DebugVictory() => OnTasksCompleted();
}

/// <summary>The result: time left, title, the stars one by one and the bar of the world's maps.</summary>
public sealed class FinishScreen : BackgroundScreen
{
    public Text timeText = null!;
    public Text titleText = null!;
    public RectTransform[] starTransforms = [];
    public Button button = null!;
    public Image buttonImage = null!;
    public Text buttonText = null!;
    public Color continueColor = new(0.22f, 0.76f, 0.42f);
    public Color backtomenuColor = new(1f, 0.54f, 0.12f);
    public Image progressIcon = null!;
    public Image progressFiller = null!;
    public Text progressCount = null!;
    public RectTransform progressLocker = null!;
    public AudioClip? tickSound;
    public AudioClip? starSound;
    public AudioClip? unlockSound;
    /// <summary>
    /// Gates the button: false from Show until the last star has landed.
    /// </summary>
    public bool isAvailable;
    /// <summary>
    /// The earliest Time.time at which the filling bar may tick again.
    /// </summary>
    public float nextTick;
    public FinishSystem.Result? result;
    /// <summary>
    /// {0} is the title and {1} the hint at half size. The tags need rich text switched on for the
    /// label, which FinishScene does.
    /// </summary>
    public string titleFormat = "{0}<br><size=50%><color=#6E8791>{1}</color></size>";
    /// <summary>Celebrates a full set of stars; may be empty.</summary>
    public ConfettiUI? confetti;

    public event Action? OnProgressAdded;

    protected override void Awake()
    {
        base.Awake();
        tweenScale = 0.005f;
        tweenDelayTime = 0.2f;
        tweenBaseDelayTime = 0.8f;
        button.onClick.AddListener(OnButtonClicked);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        button.onClick.RemoveAllListeners();
    }

    public void SetResult(FinishSystem.Result inputResult) => result = inputResult;
    public void SetDelayed(bool inputBool) => tweenBaseDelayTime = inputBool ? 0.8f : 0f;

    public override void Show(bool inputIsInstant)
    {
        // A second call while open changes nothing, so a running reveal is not started over. The
        // argument is ignored too: the base is told false in each case.
        if (isOpen) return;
        base.Show(false);
        isAvailable = false;
        int left = TimerSystem.i.GetTime().x;
        timeText.text = TimerPanelUI.FormatTime("{0}:{1:00}", left);
        var world = WorldSystem.i;
        var p = world.GetProgress(world.data.CurrentWorld);
        bool complete = p.x >= p.y;
        // An unlock leaves the icon enlarged, so its scale is put back before the next showing.
        progressIcon.transform.localScale = Vector3.One;
        progressIcon.color = complete ? Color.white : new Color(0.55f, 0.62f, 0.66f);
        progressCount.text = complete ? "Completed!" : string.Format(CultureInfo.InvariantCulture, "{0}/{1}", p.x, p.y);
        progressLocker.gameObject.SetActive(!complete);
        // A world without maps shows a full bar, which also avoids dividing by zero.
        progressFiller.fillAmount = p.y > 0 ? p.x / (float)p.y : 1f;
        StopAllCoroutines();
        StartCoroutine(ResultSequence());
        // The sequence yields before it touches a star, so clearing the scales after starting it
        // still comes before the first star grows.
        foreach (var slot in starTransforms)
            if (slot.children.Count > 0) slot.children[0].localScale = Vector3.Zero;
    }

    /// <summary>Stars a row may show: never more than the slots.</summary>
    public int ShownStars(FinishSystem.Result r) => Math.Clamp(r.Stars, 0, starTransforms.Length);

    private IEnumerator ResultSequence()
    {
        // Waiting for the end of the frame lets SetResult arrive later in the same frame than
        // Show; result is read only after this.
        yield return WaitForEndOfFrame.Instance;
        var r = result ?? FinishSystem.Fallback;
        titleText.text = string.Format(CultureInfo.InvariantCulture, titleFormat, r.Title, r.Hint);
        // Dark ink on the cream card like every other title; the result's own colour rims the letters.
        titleText.outlineColor = r.Color;
        bool won = r.Stars > 0;
        buttonText.text = won ? "Continue" : "Back to menu";
        buttonImage.color = won ? continueColor : backtomenuColor;
        yield return new WaitForSeconds(tweenBaseDelayTime);
        int stars = ShownStars(r);
        for (int k = 0; k < stars; k++)
        {
            var star = starTransforms[k].children[0];
            Tweens.Kill(star);
            star.TweenScale(1f, tweenTime).SetEase(Ease.OutBack);
            // The pitch climbs with each star: with three slots it runs 0.75, 1.0, 1.25.
            SoundsSystem.i?.Create2DSound(starSound, 0.75f + 0.75f * k / starTransforms.Length, 1f);
            HapticsSystem.i?.VibrateSoftPositive();
            // Waiting one full tween makes each star finish growing before the next begins.
            yield return new WaitForSeconds(tweenTime);
        }
        // The test for more than zero keeps a screen without slots from celebrating, since 0 >= 0
        // would pass.
        if (stars > 0 && stars >= starTransforms.Length) confetti?.Burst();
        // There is no yield between this flag and AddProgress, so a click cannot save before the
        // world's progress has been added.
        isAvailable = true;
        AddProgress();
    }

    private void AddProgress()
    {
        var r = result ?? FinishSystem.Fallback;
        if (r.Stars <= 0) return;
        var world = WorldSystem.i;
        // Read before the event, whose handler advances the world, so that p.x + 1 below is the
        // new count. With p at 2 of 5 the text becomes 3/5 and the bar fills to 0.6.
        var p = world.GetProgress(world.data.CurrentWorld);
        OnProgressAdded?.Invoke();
        // The event has already gone out by now, so a completed world still reports the win; just
        // the bar's animation is skipped.
        if (p.x >= p.y || p.y <= 0) return;
        progressCount.text = string.Format(CultureInfo.InvariantCulture, "{0}/{1}", p.x + 1, p.y);
        Tweens.Kill(progressFiller);
        var fill = progressFiller.TweenFillAmount((p.x + 1) / (float)p.y, 2f * tweenTime);
        fill.OnUpdate(() =>
        {
            // Limits ticks to one per 0.1 seconds however often the tween updates, while their
            // pitch rises from 1 to 1.5 with the fill.
            if (Time.time < nextTick) return;
            float share = fill.Duration > 0 ? MathUtil.Clamp01(fill.Elapsed / fill.Duration) : 1f;
            SoundsSystem.i?.Create2DSound(tickSound, 1f + 0.5f * share, 1f);
            HapticsSystem.i?.VibrateClick();
            nextTick = Time.time + 0.1f;
        });
        // Going on from here means this win filled the bar, as 4 of 5 does; the unlock waits for
        // the fill to complete.
        if (p.x + 1 < p.y) return;
        fill.OnComplete(() =>
        {
            var icon = progressIcon.rectTransform;
            Tweens.Kill(icon);
            icon.TweenScale(1.25f, 2f * tweenTime);
            icon.PunchAnchoredPosition(new Vector2(32, 0), 2f * tweenTime, 16, 0.5f).OnComplete(() =>
            {
                progressCount.text = "New World!";
                progressIcon.color = Color.white;
                // Ends the scale tween, which has the same length as the position punch, so that
                // it cannot work against the scale punch that follows.
                Tweens.Kill(icon);
                icon.PunchScale(new Vector3(0.25f), tweenTime, 4, 1f);
                SoundsSystem.i?.Create2DSound(starSound, 1f, 1f);
                SoundsSystem.i?.Create2DSound(unlockSound, 1f, 1f);
                HapticsSystem.i?.VibrateHardPositive();
                progressLocker.gameObject.SetActive(false);
            });
        });
    }

    public void OnButtonClicked()
    {
        if (!isAvailable || !ScreensSystem.i.IsButtonAvailable(button)) return;
        // Saving comes before the restart so that the progress just added is kept.
        SaveSystem.i.Save();
        GameSystem.i.Restart(0);
    }
}

/// <summary>A debug end screen with a free title.</summary>
public sealed class DefeatScreen : BackgroundScreen
{
    public Button button = null!;
    public Text titleText = null!;
    public string titleFormat = "{0}<br><size=50%><color=#FFFFFF>{1}</color></size>";

    protected override void Awake()
    {
        base.Awake();
        button.onClick.AddListener(OnButtonClicked);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        button.onClick.RemoveAllListeners();
    }

    public void SetTitle(string inputTitle, string inputHint) =>
        titleText.text = string.Format(CultureInfo.InvariantCulture, titleFormat, inputTitle, inputHint);

    public void OnButtonClicked()
    {
        // There is no reveal to wait for here, so the check by ScreensSystem is the only gate.
        if (!ScreensSystem.i.IsButtonAvailable(button)) return;
        SaveSystem.i.Save();
        GameSystem.i.Restart(0);
    }
}

/// <summary>Paper bits that burst from the top of the screen and flutter down.</summary>
public sealed class ConfettiUI : MonoComponent
{
    public RectTransform area = null!;
    public Color[] colors = [Color.white];
    public int count = 48;

    /// <summary>Bits now on screen.</summary>
    public int live { get; private set; }

    public void Burst()
    {
        var size = area.rect.size;
        // Each bit takes nine values from Rand, the source whose draw count LevelLabelUI preserves
        // for recorded replays, so changing the count or the draws shifts what later callers get.
        for (int k = 0; k < count; k++)
        {
            var bit = RectTransform.Create("Confetti", area);
            bit.Set(new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(Rand.Range(-size.X / 2f, size.X / 2f), Rand.Range(0f, 120f)), new(Rand.Range(18f, 30f), Rand.Range(28f, 44f)));
            var image = bit.gameObject.AddComponent<Image>();
            image.color = colors[k % Math.Max(1, colors.Length)];
            image.cornerRadius = 4;
            image.raycastTarget = false;
            bit.localEulerAngles = new Vector3(0, 0, Rand.Range(0, 360));
            float time = Rand.Range(1.6f, 2.6f);
            // A bit starts 0 to 120 above the top edge and falls the area's height plus 200, so it
            // ends 80 to 200 below the bottom edge, out of sight before it is destroyed.
            var end = bit.anchoredPosition + new Vector2(Rand.Range(-160f, 160f), -size.Y - 200f);
            live++;
            bit.TweenLocalRotateBy(new Vector3(0, 0, Rand.Range(-720f, 720f)), time);
            bit.TweenAnchoredPosition(end, time).SetEase(Ease.InQuad).SetDelay(Rand.Range(0f, 0.4f)).OnComplete(() =>
            {
                // Pairs with the increment at creation, so live returns to zero once the last bit
                // has landed.
                live--;
                Destroy(bit.gameObject);
            });
        }
    }
}
