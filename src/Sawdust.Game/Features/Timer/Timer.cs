/*
 * Runs the countdown of a run and the offer made when it reaches zero. The first hit starts
 * TimerSystem, whose Update feeds frame time into Count during Gameplay; Count redraws
 * TimerPanelUI and, at zero, pauses the clock and raises OnTimerComplete. TimeoutSystem answers
 * that event by switching to the Timeout state and filling TimeoutScreen, whose buttons lead back
 * to Gameplay with more seconds or on to Finish. The panel and screen references must be set
 * before the systems' Awake methods run, because both use them at once.
 */
using System.Globalization;
using Sawdust.Engine.Audio;
using Sawdust.Game.Damage;
using Sawdust.Game.GameState;
using Sawdust.Game.Map;
using Sawdust.Game.Money;
using Sawdust.Game.Screens;
using Sawdust.Game.Settings;
using Sawdust.Game.Sound;
using Sawdust.Game.Tasks;
using Sawdust.Game.Vehicle;
using Sawdust.Game.World;

namespace Sawdust.Game.Timer;

/// <summary>The run's countdown: starts with the first accepted hit, counts whole seconds in Gameplay, warns near the end.</summary>
[CreationGroup(-100)]
public sealed class TimerSystem : MonoSystem
{
    /// <summary>
    /// x is the seconds left and y the total the fill is measured against. Buying 30 s after a 300
    /// s countdown ran out gives (30, 330), a fill of about 0.09.
    /// </summary>
    public Vector2Int timer = new(60, 60);
    public AudioClip? startSound;
    public AudioClip? warningSound;
    public int levelRequired = 1;
    public int warningThreshold = 10;
    public TimerPanelUI timerPanel = null!;
    public bool isPaused;
    /// <summary>
    /// Set by the first hit and not cleared by any method here, so later hits cannot restart the
    /// countdown.
    /// </summary>
    public bool isStarted;
    /// <summary>
    /// Time gathered towards the next whole second; Count carries the remainder over from frame to
    /// frame.
    /// </summary>
    public float nextSecond;
    public int defaultTime = 300;
    public float tweenTime = 0.4f;
    private static readonly RuntimeLocal<TimerSystem> _i = new();
    public static TimerSystem i { get => _i.Value!; private set => _i.Value = value; }

    private static readonly RuntimeLocal<Action> _onTimerStarted = new();

    public static event Action? OnTimerStarted { add => _onTimerStarted.Value += value; remove => _onTimerStarted.Value -= value; }
    private static readonly RuntimeLocal<Action> _onTimerComplete = new();
    public static event Action? OnTimerComplete { add => _onTimerComplete.Value += value; remove => _onTimerComplete.Value -= value; }

    protected override void Awake()
    {
        i = this;
        timerPanel.gameObject.SetActive(false);
        timer = new Vector2Int(60, 60);
        Subscribe(() => HealthComponent.OnHealthDamagedGlobal += OnHealthDamaged, () => HealthComponent.OnHealthDamagedGlobal -= OnHealthDamaged);
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
        // Below levelRequired the object goes inactive. OnHealthDamaged tests activeInHierarchy as
        // well, so a hit on such a level does not start the clock.
        bool active = WorldSystem.i.GetLevel() >= levelRequired;
        gameObject.SetActive(active);
    }

    /// <summary>The pill goes with the other run widgets when the finish panel shows, and comes back for more seconds.</summary>
    private void OnStateChanged(EGameState state)
    {
        // Other states, Timeout among them, leave the pill as it is. The isStarted test keeps it
        // hidden in Gameplay until the first hit.
        if (state == EGameState.Finish) timerPanel.gameObject.SetActive(false);
        else if (state == EGameState.Gameplay && isStarted && gameObject.activeInHierarchy) timerPanel.gameObject.SetActive(true);
    }

    private void OnHealthDamaged(HealthComponent _)
    {
        if (isStarted || !gameObject.activeInHierarchy) return;
        isStarted = true;
        var panel = timerPanel.transform;
        timerPanel.gameObject.SetActive(true);
        panel.localScale = new Vector3(1.5f);
        SoundsSystem.i?.Create2DSound(startSound, 1f, 1f);
        // An older tween would fight the new one over the scale. The pill then settles from 1.5 to
        // 1 in 0.8 s with the default tweenTime of 0.4.
        Tweens.Kill(panel);
        panel.TweenScale(1f, 2f * tweenTime).SetEase(Ease.OutBack);
        var map = MapSystem.i.GetMap();
        // The map's own time wins; defaultTime steps in when there is no live map.
        StartTimer(map != null && !map.IsDestroyed ? map.GetTime() : defaultTime);
    }

    protected override void Update()
    {
        if (isPaused || !isStarted) return;
        // Tested separately from isPaused, so the clock goes on by itself once the settings close.
        if (SettingsSystem.i.IsOpen()) return;
        if (GameSystem.i == null || !GameSystem.i.IsCurrentState(EGameState.Gameplay)) return;
        // Once the last task is done the clock stands: the run is won, whatever the closing cards take.
        if (TasksSystem.i.IsAllFinished()) return;
        Count(Time.deltaTime);
    }

    /// <summary>Adds a frame's time; whole seconds come off the countdown.</summary>
    public void Count(float inputDelta)
    {
        nextSecond += inputDelta;
        if (nextSecond >= 1f)
        {
            // A long frame loses no time: 0.7 carried plus 1.6 makes 2.3, so 2 seconds come off
            // and 0.3 stays.
            int n = (int)MathF.Floor(nextSecond);
            timer.x -= n;
            nextSecond -= n;
            // A long frame can push x below zero, for example 1 - 3 = -2, so the display is held
            // at 0 until the block below resets x.
            timerPanel.UpdateTime(Math.Max(0, timer.x), timer.y);
            // Inside the whole-second branch, so the warning sounds once per update of the display
            // and not in every frame.
            if (timer.x <= warningThreshold && warningThreshold > 0)
            {
                timerPanel.CreatePunch();
                // With a threshold of 10 and 4 seconds left the pitch is (1 - 0.4) * 0.5 + 1 =
                // 1.3.
                SoundsSystem.i?.Create2DSound(warningSound, WarningPitch(Math.Max(0, timer.x), warningThreshold), 1f);
                HapticsSystem.i?.VibrateClick();
            }
        }
        // Outside the whole-second branch, so a countdown put to zero by SetTimeLeft completes at
        // the next Count without waiting for a full second.
        if (timer.x <= 0)
        {
            timer.x = 0;
            // Must come before the event: it stops Update from completing again in the next frame,
            // and a listener that calls AddTime can lift it without being overwritten.
            isPaused = true;
            timerPanel.UpdateTime(timer.x, timer.y);
            _onTimerComplete.Value?.Invoke();
        }
    }

    /// <summary>1.0 at the threshold, 1.5 at zero; a threshold of 0 or less warns at pitch 1.</summary>
    public static float WarningPitch(int secondsLeft, int threshold) =>
        threshold <= 0 ? 1f : (1f - secondsLeft / (float)threshold) * 0.5f + 1f;

    /// <summary>
    /// Raises the time left and the total together, so the fill keeps its proportion to the whole.
    /// Clearing isPaused is what restarts a countdown that had run out.
    /// </summary>
    public void AddTime(int inputSeconds)
    {
        isPaused = false;
        timer = new Vector2Int(SaturatingAdd(timer.x, inputSeconds), SaturatingAdd(timer.y, inputSeconds));
        nextSecond = 0;
        timerPanel.UpdateTime(timer.x, timer.y);
        timerPanel.ShowBonusTime(inputSeconds);
    }

    /// <summary>
    /// Adds in long so a large sum cannot wrap round, then clamps to 0..int.MaxValue; 5 and -8 give
    /// 0.
    /// </summary>
    private static int SaturatingAdd(int a, int b) => (int)Math.Clamp((long)a + b, 0L, int.MaxValue);

    /// <summary>
    /// Changes the number alone; the panel follows at the next update made by Count.
    /// </summary>
    public void SetTimeLeft(int inputSeconds) => timer.x = Math.Clamp(inputSeconds, 0, timer.y);
    public Vector2Int GetTime() => timer;

    /// <summary>
    /// Negative input counts as 0. The event comes last, so listeners already see the new time.
    /// Update still ignores the countdown until isStarted is set, which OnHealthDamaged does before
    /// calling this.
    /// </summary>
    public void StartTimer(int inputSeconds)
    {
        int s = Math.Max(0, inputSeconds);
        timer = new Vector2Int(s, s);
        isPaused = false;
        nextSecond = 0;
        timerPanel.UpdateTime(timer.x, timer.y);
        _onTimerStarted.Value?.Invoke();
    }

    public void StopTimer()
    {
        timer = new Vector2Int(0, 0);
        isPaused = false;
        nextSecond = 0;
        timerPanel.UpdateTime(0, 0);
    }

    public void SetPaused(bool inputBool) => isPaused = inputBool;
    public void DebugBonusTime() => AddTime(10);
}

/// <summary>The countdown widget: minutes and seconds, a fill of the time left and a "+Ns" pop.</summary>
public sealed class TimerPanelUI : MonoComponent
{
    public Image filler = null!;
    public Text text = null!;
    public Text bonus = null!;
    public RectTransform rectTransform = null!;
    public float targetFill;
    public float tweenTime = 0.4f;
    public float delayTime = 0.8f;
    public string format = "{0}:{1:00}";

    protected override void Awake()
    {
        bonus.text = "";
        bonus.transform.localScale = Vector3.Zero;
    }

    /// <summary>
    /// Closes part of the gap each frame, about 13% at 60 frames a second. The clamp stops frames
    /// longer than 0.125 s from overshooting the target.
    /// </summary>
    protected override void Update() =>
        filler.fillAmount += (targetFill - filler.fillAmount) * MathUtil.Clamp01(Time.deltaTime * 8f);

    /// <summary>
    /// The format gets minutes and seconds: 125 becomes 2:05 with the default format, and negative
    /// values show as zero.
    /// </summary>
    public static string FormatTime(string format, int seconds) =>
        string.Format(CultureInfo.InvariantCulture, format, Math.Max(0, seconds) / 60, Math.Max(0, seconds) % 60);

    public void UpdateTime(int x, int y)
    {
        text.text = FormatTime(format, x);
        targetFill = y > 0 ? MathUtil.Clamp01(x / (float)y) : 0f;
        // Nudges the pill at each full minute left, such as 240 or 180, but not at the starting
        // value or at zero.
        if (x != y && x > 0 && x % 60 == 0) rectTransform.NegativeFeedbackSmall();
    }

    public void ShowBonusTime(int inputSeconds)
    {
        bonus.text = string.Format(CultureInfo.InvariantCulture, "+{0}s", inputSeconds);
        var t = bonus.transform;
        Tweens.Kill(t);
        // With the default times the pop waits 0.8 s, grows for 0.4 s, stays for 0.8 s and shrinks
        // again.
        t.TweenScale(1f, tweenTime).SetEase(Ease.OutBack).SetDelay(2f * tweenTime).OnComplete(() =>
            t.TweenScale(0f, tweenTime).SetEase(Ease.InBack).SetDelay(delayTime));
    }

    public void CreatePunch()
    {
        // Rewinding first puts the scale back to where the punch began; killing alone would leave
        // the pill at a mid-punch size.
        Tweens.Rewind(rectTransform);
        Tweens.Kill(rectTransform);
        rectTransform.PunchScale(new Vector3(0.25f), tweenTime, 1, 0f);
    }

    public RectTransform GetRectTransform() => rectTransform;
}

/// <summary>Answers the end of the countdown with the offer of more seconds for coins.</summary>
[CreationGroup(-100)]
public sealed class TimeoutSystem : MonoSystem
{
    public int time = 30;
    public int price = 100;
    public AudioClip? bonusSound;
    public AudioClip? timeoutSound;
    public TimeoutScreen screen = null!;
    /// <summary>
    /// Allows one accepted answer per offer. OnTimerComplete resets it, and a refused purchase
    /// leaves it false so the player can still choose.
    /// </summary>
    public bool isClicked;
    private static readonly RuntimeLocal<TimeoutSystem> _i = new();
    public static TimeoutSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake()
    {
        i = this;
        Subscribe(() => TimerSystem.OnTimerComplete += OnTimerComplete, () => TimerSystem.OnTimerComplete -= OnTimerComplete);
        screen.continueButton.onClick.AddListener(OnContinueClicked);
        screen.nothanksButton.onClick.AddListener(OnNothanksClicked);
    }

    protected override void OnDestroy()
    {
        screen.continueButton.onClick.RemoveAllListeners();
        screen.nothanksButton.onClick.RemoveAllListeners();
    }

    public void OnTimerComplete()
    {
        if (!GameSystem.i.IsCurrentState(EGameState.Gameplay)) return;
        // A run whose tasks are all done is won; its closing cards never turn into a time-out.
        if (TasksSystem.i.IsAllFinished()) return;
        isClicked = false;
        GameSystem.i.SetGameState(EGameState.Timeout);
        ShowJoystick(false);
        SoundsSystem.i?.Create2DSound(timeoutSound, 1f, 1f);
        HapticsSystem.i?.VibrateHardNegative();
        Log.Info($"[{name}] Out of time!");
        screen.UpdateTime(time);
        screen.UpdatePrice(price);
    }

    public void OnContinueClicked()
    {
        if (isClicked) return;
        if (!MoneySystem.i.IsCanAfford(EMoneyType.Coins, price))
        {
            ((RectTransform)screen.continueButton.transform).NegativeFeedbackSmall();
            HapticsSystem.i?.VibrateClick();
            return;
        }
        isClicked = true;
        // Also lifts the pause that Count set at zero; without it the clock would stand still
        // after the return to Gameplay.
        TimerSystem.i.AddTime(time);
        MoneySystem.i.AddMoney(EMoneyType.Coins, -price);
        GameSystem.i.SetGameState(EGameState.Gameplay);
        ShowJoystick(true);
        SoundsSystem.i?.Create2DSound(bonusSound, 1f, 1f);
        HapticsSystem.i?.VibrateSoftPositive();
        screen.UpdateTime(time);
        screen.UpdatePrice(price);
    }

    public void OnNothanksClicked()
    {
        if (isClicked) return;
        TimerSystem.i.SetTimeLeft(0);
        isClicked = true;
        // TimerSystem hears this change and hides the pill.
        GameSystem.i.SetGameState(EGameState.Finish);
        ShowJoystick(false);
        HapticsSystem.i?.VibrateClick();
    }

    public static void ShowJoystick(bool value)
    {
        var joystick = GameplayJoystick.i;
        if (joystick != null && !joystick.IsDestroyed) joystick.Show(value);
    }

    public void DebugTimeout() => OnTimerComplete();
}

/// <summary>The time-out offer: seconds for coins, or give up.</summary>
public sealed class TimeoutScreen : BackgroundScreen
{
    public Color activeColor = new(0.22f, 0.76f, 0.42f);
    public Color inactiveColor = new(0.6f, 0.65f, 0.68f);
    public Button continueButton = null!;
    public Button nothanksButton = null!;
    public Image priceImage = null!;
    public Text timeText = null!;
    public Text priceText = null!;
    public string priceFormat = "<size=65%>Continue</size><br>{0}";

    protected override void Awake()
    {
        base.Awake();
        tweenScale = 0.005f;
        tweenDelayTime = 0.2f;
    }

    public void UpdateTime(int inputSeconds) => timeText.text = string.Format(CultureInfo.InvariantCulture, "+{0}s", inputSeconds);

    public void UpdatePrice(int inputPrice)
    {
        priceText.text = string.Format(CultureInfo.InvariantCulture, priceFormat, MoneySystem.i.GetFormattedAmount(EMoneyType.Coins, inputPrice));
        // The colour is a hint only: the button still takes clicks, and OnContinueClicked refuses
        // the purchase.
        priceImage.color = MoneySystem.i.IsCanAfford(EMoneyType.Coins, inputPrice) ? activeColor : inactiveColor;
    }

    public Button GetContinueButton() => continueButton;
    public Button GetNotnanksButton() => nothanksButton;
}
