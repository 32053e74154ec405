/*
 * Shows what a deposit would move, the overall progress and one panel over each structure.
 * SettlementSystem creates the panels and calls UpdateButton and UpdateProgress when items or
 * progress change; the screen itself changes neither. Each frame it moves the visible panels over
 * their structures, and about once a second it refreshes the running timers. A press on the button
 * is passed on through OnDepositClicked, and the system does the deposit.
 */
using Sawdust.Engine.Rendering;
using Sawdust.Game.Items;
using Sawdust.Game.Pickup;
using Sawdust.Game.Screens;

namespace Sawdust.Game.Settlement;

/// <summary>The settlement in state Settlement: the deposit button with its labels, the total progress and a panel over each structure.</summary>
public sealed class SettlementScreen : MonoScreen
{
    public Button button = null!;
    public ItemTextUI[] depositTexts = [];
    public Template panelTemplate = null!;
    public Text progressText = null!;
    public RectTransform panelsRoot = null!;
    /// <summary>
    /// Number of labels shown, from 0 to the length of depositTexts. The system's badge and
    /// automatic opening read it, so UpdateButton must run before them.
    /// </summary>
    public int activeLabels;
    public float nextTimer;
    /// <summary>
    /// The fraction on display right now, 0 to 1; during a count it lags behind the real progress.
    /// </summary>
    public float currentProgress;
    public Camera? mainCamera;
    public readonly Dictionary<StructureComponent, StructurePanelUI> panelsDictionary = new();
    public string progressFormat = "<color=white>{0}%</color><br><size=30%>Progress</size>";

    /// <summary>What the last forecast showed, kind by kind in order (for reports and tests).</summary>
    public readonly List<(EItemType kind, int amount)> forecast = new();

    private readonly List<StructurePanelUI> _panels = new();

    /// <summary>The deposit button was pressed (and the tutorial allows it).</summary>
    public event Action? OnDepositClicked;

    public SettlementScreen()
    {
        tweenScale = 0.7f;
        tweenScaleTime = 0.2f;
    }

    protected override void Awake()
    {
        base.Awake();
        mainCamera = Camera.main;
        button.onClick.AddListener(OnButtonClicked);
    }

    protected override void OnDestroy() => button.onClick.RemoveAllListeners();

    /// <summary>
    /// Meant to be called once per structure: the dictionary would keep only the newest panel,
    /// while the list would go on updating both.
    /// </summary>
    public StructurePanelUI CreatePanel(StructureComponent inputStructure)
    {
        var go = gameObject.scene.Instantiate(panelTemplate, panelsRoot);
        var panel = go.GetComponent<StructurePanelUI>()!;
        panel.SetStructure(inputStructure);
        panelsDictionary[inputStructure] = panel;
        _panels.Add(panel);
        return panel;
    }

    public StructurePanelUI? GetPanelByStructure(StructureComponent inputStructure) => panelsDictionary.TryGetValue(inputStructure, out var p) ? p : null;
    public IReadOnlyList<StructurePanelUI> GetPanels() => _panels;
    public int GetActiveLabels() => activeLabels;

    protected override void Update()
    {
        ProcessTimers();
        // Looks the main camera up again if it was missing or has been destroyed.
        var cam = mainCamera != null && !mainCamera.IsDestroyed ? mainCamera : mainCamera = Camera.main;
        if (cam == null) return;
        foreach (var panel in _panels)
        {
            if (!panel.gameObject.activeSelf) continue;
            var p = cam.WorldToScreenPoint(panel.structure.GetAttachment());
            panel.rectTransform.SetScreenPosition(new Vector2(p.X, p.Y));
        }
    }

    public void ProcessTimers()
    {
        nextTimer += Time.deltaTime;
        if (nextTimer < 1f) return;
        // Starts again from 0, so time beyond the full second is dropped.
        nextTimer = 0f;
        UpdateTimers();
    }

    public void UpdateTimers()
    {
        foreach (var panel in _panels)
            if (panel.timer.gameObject.activeInHierarchy) panel.timer.UpdateTimer();
    }

    public override void Show(bool inputIsInstant)
    {
        // Read before base.Show, which may change isOpen. Timers are refreshed at once on a real
        // opening instead of up to a second later.
        bool wasOpen = isOpen;
        base.Show(inputIsInstant);
        if (!wasOpen) UpdateTimers();
    }

    /// <summary>What a deposit now would move, kind by kind in the order the kinds first appear.</summary>
    public static List<(EItemType kind, int amount)> Forecast(IEnumerable<StructureComponent> inputStructures, IReadOnlyDictionary<EItemType, int> stored)
    {
        // A working copy, so the forecast can use up items without touching the real stock.
        var left = new Dictionary<EItemType, int>(stored);
        var map = new List<(EItemType kind, int amount)>();
        foreach (var s in inputStructures)
        {
            if (s.data.IsBuilt() || !s.IsUnlocked()) continue;
            var kind = s.config.RequiredType;
            int c = left.TryGetValue(kind, out var v) ? v : 0;
            if (c <= 0) continue;
            // Earlier structures take first. With 10 stored and two structures lacking 6 and 7 of
            // that kind, the first takes 6, the second the remaining 4, and the single entry reads
            // 10.
            int a = Math.Min(s.data.Progress.y - s.data.Progress.x, c);
            if (a <= 0) continue;
            int at = map.FindIndex(e => e.kind == kind);
            if (at < 0) map.Add((kind, a));
            else map[at] = (kind, map[at].amount + a);
            left[kind] = c - a;
        }
        return map;
    }

    public void UpdateButton(List<StructureComponent> inputStructures) => UpdateLabels(Forecast(inputStructures, ItemsSystem.i.GetItems()));

    public void UpdateLabels(List<(EItemType kind, int amount)> inputItems)
    {
        forecast.Clear();
        forecast.AddRange(inputItems);
        int j = 0;
        foreach (var (kind, amount) in inputItems)
        {
            if (j >= depositTexts.Length) break;
            var label = depositTexts[j];
            label.gameObject.SetActive(true);
            label.SetAmount(amount, true);
            label.SetItemType(kind, ItemsSystem.i.GetConfig(kind));
            j++;
        }
        activeLabels = j;
        // Depends on the forecast and not on the labels, so the button goes away only when there
        // is nothing to deposit.
        button.gameObject.SetActive(inputItems.Count > 0);
        for (int k = j; k < depositTexts.Length; k++) depositTexts[k].gameObject.SetActive(false);
    }

    /// <summary>The percentage of (delivered, required); nothing required reads 0%.</summary>
    public static float Fraction((long delivered, long required) progress) =>
        progress.required <= 0 ? 0f : (float)Math.Clamp((double)progress.delivered / progress.required, 0.0, 1.0);

    public void UpdateProgress((long delivered, long required) inputProgress, float inputTime)
    {
        // Ends a count still running, so two tweens do not write the same text. The new one starts
        // from the fraction last shown, so the number does not jump back.
        Tweens.Kill(progressText);
        float target = Fraction(inputProgress);
        Tweens.Float(currentProgress, target, inputTime, v =>
            {
                currentProgress = v;
                // Halves round to the even number: 12.5 shows as 12, 13.5 as 14.
                progressText.text = string.Format(progressFormat, (int)Math.Round(currentProgress * 100f, MidpointRounding.ToEven));
            })
            .SetTarget(progressText);
    }

    public void OnButtonClicked()
    {
        // Stops the press here, so listeners of OnDepositClicked need not ask whether the button
        // is allowed.
        if (!ScreensSystem.i.IsButtonAvailable(button)) return;
        OnDepositClicked?.Invoke();
    }
}
