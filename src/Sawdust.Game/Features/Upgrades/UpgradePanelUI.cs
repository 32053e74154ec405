/*
 * Shows one offered upgrade and reports clicks on it. SetData fills the widgets from the offer and
 * its configuration and resets the glow and rotation, so the same panel can be filled again. A
 * click goes through OnButtonClicked, which asks the screen system first and then raises
 * OnUpgradeClicked with this panel; applying the upgrade is left to the subscribers. Shake and
 * AddProgress only animate the view and leave the stored data as it is.
 */
using Sawdust.Game.Screens;

namespace Sawdust.Game.Upgrades;

/// <summary>One upgrade card: icon, title, value line, rarity title and colour, and a row of pips.</summary>
public sealed class UpgradePanelUI : Behaviour
{
    public Button button = null!;
    public Text? descText;
    public Text valueText = null!;
    public Text titleText = null!;
    public Text rarityText = null!;
    public RectTransform progressRoot = null!;
    public ProgressMarkerUI[] progressMarkers = [];
    /// <summary>A white sheet over the icon and background whose alpha stands for the glow's intensity.</summary>
    public Image glow = null!;
    public Image icon = null!;
    public Image iconBack = null!;
    public Image background = null!;
    public RectTransform rectTransform = null!;
    public UpgradeData? data;
    public RarityConfig? rarity;
    public UpgradeConfig? upgrade;

    private static readonly RuntimeLocal<Action<UpgradePanelUI>> _onUpgradeClicked = new();
    public static event Action<UpgradePanelUI>? OnUpgradeClicked { add => _onUpgradeClicked.Value += value; remove => _onUpgradeClicked.Value -= value; }

    protected override void Awake()
    {
        button.onClick.AddListener(OnButtonClicked);
        glow.alpha = 0f;
    }

    /// <summary>
    /// Clears all listeners added to the button from code, not just the one from Awake.
    /// </summary>
    protected override void OnDestroy() => button.onClick.RemoveAllListeners();

    public UpgradeData? GetData() => data;
    public RectTransform GetRectTransform() => rectTransform;

    public void SetData(UpgradeData inputData)
    {
        var system = UpgradesSystem.i;
        data = inputData;
        // Either lookup may give null; the card then falls back to teal, the enum names, the bare
        // value and no pips.
        rarity = system?.GetRarityConfig(inputData.Rarity.Type);
        upgrade = system?.GetUpgradeConfig(inputData.Type);
        name = $"{inputData.Rarity.Type} {inputData.Type} Panel UI";
        var color = rarity?.Color ?? Palette.Teal;
        icon.sprite = upgrade?.Icon;
        background.color = color;
        iconBack.color = color;
        rarityText.text = rarity?.Title ?? inputData.Rarity.Type.ToString();
        rarityText.color = color;
        titleText.text = upgrade != null ? UpgradeTexts.Unescape(upgrade.Title) : inputData.Type.ToString();
        valueText.text = upgrade != null ? upgrade.FormatValue(inputData.Rarity.Script.GetValue()) : inputData.Rarity.Script.GetValue();
        int limit = upgrade?.Limit ?? 0;
        progressRoot.gameObject.SetActive(limit != 0);
        for (int k = 0; k < progressMarkers.Length; k++)
        {
            var pip = progressMarkers[k];
            pip.SetColor(color);
            // With a limit of 5 and a level of 2, the first two pips are filled, the next three
            // are empty and any others are hidden. A limit above the number of pips shows only the
            // pips that exist.
            pip.SetFilled(k < inputData.Level, false);
            pip.gameObject.SetActive(k < limit);
        }
        // Killing stops the tween wherever it is, so the alpha is set back to 0 afterwards.
        Tweens.Kill(glow);
        glow.alpha = 0f;
        rectTransform.localRotation = Quaternion.Identity;
    }

    /// <summary>Rewinds the body and punches its rotation about the screen axis after the delay.</summary>
    public void Shake(float inputDelay)
    {
        Tweens.Rewind(rectTransform);
        Tweens.Kill(rectTransform);
        rectTransform.PunchRotation(new Vector3(0, 0, 8), 1f, 4, 2f).SetEase(Ease.Linear).SetDelay(inputDelay);
    }

    /// <summary>The glow of a pick and the next pip.</summary>
    public void AddProgress()
    {
        // SetData hides the row when the limit is 0, so such a card gets neither glow nor pip.
        if (!progressRoot.gameObject.activeSelf) return;
        Tweens.Kill(glow);
        glow.alpha = 0f;
        var seq = Tweens.Sequence();
        seq.Append(glow.TweenAlpha(0.8f, 0.2f)).Append(glow.TweenAlpha(0f, 0.2f));
        foreach (var pip in progressMarkers)
        {
            // Hidden pips lie beyond the limit and are skipped; when the visible ones are all
            // filled, only the glow plays.
            if (!pip.gameObject.activeSelf || pip.IsFilled()) continue;
            pip.SetFilled(true, true);
            break;
        }
    }

    public void OnButtonClicked()
    {
        // Without a screen system the click goes through.
        if (ScreensSystem.i != null && !ScreensSystem.i.IsButtonAvailable(button)) return;
        _onUpgradeClicked.Value?.Invoke(this);
    }
}
