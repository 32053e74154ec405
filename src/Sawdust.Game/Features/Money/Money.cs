/*
 * Keeps each currency's balance in the save data and shows it on a counter. MoneySystem's Awake
 * takes the save data and the pool, then registers the rows. After that a balance changes through
 * the private SetMoney, which stores it first, raises OnMoneyChanged and then lets the counter
 * catch up. AddMoneyOnScreen pays through AddMoney and only then sends pooled droplets, which are
 * display and never touch the balance. MoneyPanelUI supplies the counter's text and the droplets'
 * target, and shows or hides itself by game state.
 */
using System.Globalization;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Pools;
using Sawdust.Game.GameState;
using Sawdust.Game.Save;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Money;

/// <summary>One currency's data.</summary>
public sealed class MoneyConfig : Config
{
    public EMoneyType Type;
    public string Format = "{0}";
    public int DefaultAmount;
    public int DropletsAmount = 24;
    public float DropletsRatio = 1f;
    public AudioClip? Sound;
    public Template? Droplet;
}

/// <summary>One currency's row of the money manager: its data, its counter and the counter's shown number.</summary>
public sealed class MoneyData
{
    public MoneyConfig Config = new();
    public MoneyPanelUI Panel = null!;
    /// <summary>
    /// The number on the counter, which lags behind the saved balance while a tween runs; GetAmount
    /// and IsCanAfford use the balance instead.
    /// </summary>
    public int TweenAmount;
    public Tween? Tween;
}

/// <summary>The only writer of balances; keeps the animated counters and sends coin droplets to them.</summary>
[CreationGroup(-500)]
public sealed class MoneySystem : MonoSystem
{
    public List<MoneyData> moneyDataList = new();
    public RectTransform dropletsHolder = null!;
    public int debugAmountToAdd = 100;
    public EMoneyType debugTypeToAdd = EMoneyType.Coins;
    private static readonly RuntimeLocal<MoneySystem> _i = new();
    public static MoneySystem i { get => _i.Value!; private set => _i.Value = value; }
    public SaveData saveData = null!;
    public float tweenTime = 0.4f;
    public readonly Dictionary<EMoneyType, MoneyData> moneyDataDictionary = new();

    public const int MaxDroplets = 24;

    private static readonly RuntimeLocal<Action<EMoneyType>> _onMoneyChanged = new();

    public static event Action<EMoneyType>? OnMoneyChanged { add => _onMoneyChanged.Value += value; remove => _onMoneyChanged.Value -= value; }
    private static readonly RuntimeLocal<Action<EMoneyType, int>> _onMoneyAdded = new();
    public static event Action<EMoneyType, int>? OnMoneyAdded { add => _onMoneyAdded.Value += value; remove => _onMoneyAdded.Value -= value; }

    private ScenePool _pool = null!;

    protected override void Awake()
    {
        i = this;
        saveData = SaveSystem.i.data;
        _pool = gameObject.scene.services.Get<ScenePool>();
        RegisterMoneyTypes();
    }

    private void RegisterMoneyTypes()
    {
        foreach (var row in moneyDataList)
        {
            var type = row.Config.Type;
            // The first row of a currency wins; a later one for the same type is ignored.
            if (!moneyDataDictionary.TryAdd(type, row)) continue;
            if (row.Config.Droplet != null) _pool.CreatePool(row.Config.Droplet, Math.Max(0, row.Config.DropletsAmount));
            // The default applies only when the save holds no balance for this currency, so a
            // returning player keeps theirs, even at 0.
            saveData.MoneyDataDictionary.TryAdd(type, row.Config.DefaultAmount);
            // Setting the balance to itself puts the number on the counter without delay, lifts a
            // negative saved value to 0 and raises OnMoneyChanged.
            SetMoney(type, saveData.MoneyDataDictionary[type], 0f, 0f);
        }
    }

    public int GetAmount(EMoneyType inputType) =>
        moneyDataDictionary.ContainsKey(inputType) && saveData.MoneyDataDictionary.TryGetValue(inputType, out var v) ? v : 0;

    /// <summary>
    /// A currency without a row reads as 0, so it can afford only a price of 0 or less.
    /// </summary>
    public bool IsCanAfford(EMoneyType inputType, int inputAmount) => GetAmount(inputType) >= inputAmount;

    public void SetMoney(EMoneyType inputType, int inputAmount) => SetMoney(inputType, inputAmount, 0f, 0f);

    private void SetMoney(EMoneyType inputType, int inputAmount, float inputTime, float inputDelay)
    {
        if (!moneyDataDictionary.TryGetValue(inputType, out var row)) return;
        int stored = Math.Max(0, inputAmount);
        // Stored before the event is raised, so a listener that calls GetAmount sees the new
        // balance although the counter still shows the old number.
        saveData.MoneyDataDictionary[inputType] = stored;
        _onMoneyChanged.Value?.Invoke(inputType);
        row.Tween?.Kill(true);
        var text = row.Panel?.GetText();
        // Counts from the last number shown, not from the old balance, so the counter carries on
        // without a jump.
        row.Tween = Tweens.Float(row.TweenAmount, stored, inputTime, v =>
            {
                row.TweenAmount = (int)MathF.Round(v);
                if (text != null) text.text = GetFormattedAmount(inputType, row.TweenAmount);
            })
            .SetDelay(inputDelay)
            .SetUpdate(true);
    }

    /// <summary>Adds a signed amount; the sum saturates instead of overflowing and is never stored below 0.</summary>
    public void AddMoney(EMoneyType inputType, int inputAmount)
    {
        if (!moneyDataDictionary.ContainsKey(inputType)) return;
        SetMoney(inputType, SaturatingAdd(GetAmount(inputType), inputAmount), tweenTime, tweenTime);
        // Listeners get the amount asked for, not the real change: with a balance of 30, adding
        // -50 stores 0 but still reports -50.
        _onMoneyAdded.Value?.Invoke(inputType, inputAmount);
    }

    /// <summary>
    /// Adding as long avoids int wrap-around: 2147483600 + 100 gives 2147483647, and 30 - 50 gives
    /// 0.
    /// </summary>
    public static int SaturatingAdd(int balance, int amount) => (int)Math.Clamp((long)balance + amount, 0L, int.MaxValue);

    /// <summary>Pays an amount and sends droplets from a window point to the counter.</summary>
    public void AddMoneyOnScreen(EMoneyType inputType, int inputAmount, Vector2 inputPosition)
    {
        if (inputAmount == 0) return;
        AddMoney(inputType, inputAmount);
        // The player is already paid at this point. With tweenTime 0.4 the delay passed is 0.8,
        // which CreateDroplets halves again.
        CreateDroplets(inputType, inputAmount, inputPosition, 2f * tweenTime);
    }

    public string GetFormattedAmount(EMoneyType inputType, int inputAmount) =>
        moneyDataDictionary.TryGetValue(inputType, out var row)
            ? string.Format(CultureInfo.InvariantCulture, row.Config.Format, NumbersExtension.FormatNumber(inputAmount))
            : "";

    /// <summary>Droplets shown for an amount: the ratio times the amount, truncated, clamped to 1..24.</summary>
    public static int DropletCount(float ratio, int amount)
    {
        float product = ratio * amount;
        // A product that is infinite or not a number gives one droplet rather than 24, and so does
        // a negative amount. Otherwise a ratio of 0.5 and an amount of 5 give 2.5, cut to 2.
        if (!float.IsFinite(product) || product < 1f) return 1;
        return (int)Math.Clamp(MathF.Truncate(product), 1f, MaxDroplets);
    }

    /// <summary>Droplets in flight now.</summary>
    public int liveDroplets { get; private set; }

    private void CreateDroplets(EMoneyType inputType, int inputAmount, Vector2 inputPosition, float inputDelay)
    {
        // A missing template, counter or holder skips only the show; the balance has been changed
        // before this call.
        if (!moneyDataDictionary.TryGetValue(inputType, out var row) || row.Config.Droplet == null || row.Panel == null || dropletsHolder == null) return;
        var config = row.Config;
        float w = gameObject.scene.runtime.screen.width;
        // For a delay of 0.8, half is 0.4, the flight 0.3 and each scaling 0.1. The first droplet
        // so lands after 0.1 + 0.3 = 0.4, just when AddMoney's delay ends and the counter starts
        // to move.
        float half = inputDelay / 2f, moveTime = 0.75f * half, scaleTime = 0.25f * half;
        // DropletsAmount is given to the pool at registration and does not limit this count.
        int count = DropletCount(config.DropletsRatio, inputAmount);
        var target = row.Panel.GetPanel();
        for (int k = 0; k < count; k++)
        {
            // Spreads the departures over half: with 4 droplets and half 0.4 they wait 0, 0.1, 0.2
            // and 0.3 after growing.
            float departure = half / count * k;
            float ratio = k / (float)count;
            var go = _pool.Spawn(config.Droplet, Vector3.Zero, Quaternion.Identity, dropletsHolder);
            var t = (RectTransform)go.transform;
            // Both axes scatter by the screen width, which keeps the cloud square: at 1080 wide,
            // up to 67.5 either way.
            t.SetScreenPosition(new Vector2(inputPosition.X + Rand.Range(-w / 16f, w / 16f), inputPosition.Y + Rand.Range(-w / 16f, w / 16f)));
            t.localScale = Vector3.Zero;
            t.localEulerAngles = new Vector3(0, 0, Rand.Range(0, 360));
            liveDroplets++;
            Tweens.Kill(t);
            t.TweenScale(1f, scaleTime).SetDelay(k * 0.0125f).SetUpdate(true).OnComplete(() =>
            {
                t.TweenLocalRotateBy(new Vector3(0, 0, Rand.Range(0, 360)), moveTime).SetUpdate(true);
                t.TweenPosition(target.position, moveTime).SetDelay(departure).SetEase(Ease.InBack).SetUpdate(true).OnComplete(() =>
                {
                    // Rises with each droplet: with 4 of them the value goes 0.7, 0.775, 0.85,
                    // 0.925.
                    SoundsSystem.i?.Create2DSound(config.Sound, 0.7f + 0.3f * ratio, 0.4f);
                    t.TweenScale(0f, scaleTime).SetUpdate(true).OnComplete(() =>
                    {
                        // Counted down only after the last shrink, so a droplet that has landed
                        // but is still visible counts as in flight.
                        liveDroplets--;
                        _pool.Despawn(go);
                    });
                });
            });
        }
    }

    public void AddDebugMoney()
    {
        var p = dropletsHolder.GetScreenCenter();
        AddMoneyOnScreen(debugTypeToAdd, debugAmountToAdd, p);
    }
}

/// <summary>A currency's counter; shown only in its listed states.</summary>
public sealed class MoneyPanelUI : MonoComponent
{
    public Text text = null!;
    public RectTransform panel = null!;
    public EGameState[] states = [];
    public readonly HashSet<EGameState> statesHashset = new();
    public float tweenTime = 0.4f;

    protected override void Awake()
    {
        // Zero scale keeps the counter out of sight until a listed state arrives.
        transform.localScale = Vector3.Zero;
        foreach (var s in states) statesHashset.Add(s);
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
    }

    public Text GetText() => text;
    public RectTransform GetPanel() => panel;

    public Vector3 GetLocalPosition(Transform inputParent)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        panel.GetWorldCorners(corners);
        // Corners 0 and 2 lie diagonally opposite, so their average is the panel's centre whatever
        // its pivot.
        return inputParent.InverseTransformPoint((corners[0] + corners[2]) / 2f);
    }

    public void OnStateChanged(EGameState inputState)
    {
        // Without this, a hide still running could finish after a new show and switch the counter
        // off.
        Tweens.Kill(transform);
        if (statesHashset.Contains(inputState))
        {
            gameObject.SetActive(true);
            transform.TweenScale(1f, tweenTime / 2f).SetEase(Ease.OutBack);
        }
        else
        {
            transform.TweenScale(0f, tweenTime / 2f).SetEase(Ease.InBack).OnComplete(() => gameObject.SetActive(false));
        }
    }
}
