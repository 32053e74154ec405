using Sawdust.Engine.Audio;
using Sawdust.Game.Cheats;
using Sawdust.Game.Effects;
using Sawdust.Game.Sound;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Experience;

/// <summary>The level-up burst and the line that names a chosen upgrade.</summary>
public sealed class LevelLabelUI : MonoComponent
{
    public Text text = null!;
    public float waitTime = 1.2f;
    public AudioClip? sound;
    public RectTransform rectTransform = null!;
    /// <summary>The particle effect a level-up plays at the vehicle; none when empty.</summary>
    public string lvlupParticles = ParticleNames.LevelUp;
    public float tweenTime = 0.4f;
    private const int KeptDraws = 14 * 3;

    protected override void Awake()
    {
        rectTransform.localScale = Vector3.Zero;
        rectTransform.gameObject.SetActive(false);
        Subscribe(() => ExperienceSystem.OnLevelUp += OnLevelUp, () => ExperienceSystem.OnLevelUp -= OnLevelUp);
        Subscribe(() => UpgradesSystem.OnUpgradeChosen += OnUpgradeChosen, () => UpgradesSystem.OnUpgradeChosen -= OnUpgradeChosen);
        Subscribe(() => AddUpgrade.OnCheatUpgraded += OnCheatUpgraded, () => AddUpgrade.OnCheatUpgraded -= OnCheatUpgraded);
        Subscribe(() => ToggleUI.OnToggledUI += OnToggledUI, () => ToggleUI.OnToggledUI -= OnToggledUI);
    }

    public void CreateEffect()
    {
        // The widget sparks this replaced drew three values each from the game's source; recorded replays expect them.
        for (int k = 0; k < KeptDraws; k++) _ = Rand.value;
        var vehicle = PlayerSystem.i?.vehicle;
        if (string.IsNullOrEmpty(lvlupParticles) || vehicle == null || vehicle.IsDestroyed) return;
        EffectsSystem.i?.PlayParticles(lvlupParticles, vehicle.transform.position + new Vector3(0, 0.6f, 0));
    }

    /// <summary>Shows one line; the text goes through composite formatting, so a doubled brace shows as one.</summary>
    public void CreateNotification(string inputText)
    {
        text.text = UpgradeTexts.Unescape(inputText);
        rectTransform.localScale = new Vector3(0.7f);
        rectTransform.gameObject.SetActive(true);
        // Drops an earlier line's tweens, whose pending shrink could otherwise hide the new line
        // too soon. With the default times a line lasts 0.4 + 1.2 + 0.4 = 2 seconds.
        Tweens.Kill(rectTransform);
        rectTransform.TweenScale(1f, tweenTime).SetEase(Ease.OutBack).OnComplete(() =>
            rectTransform.TweenScale(0f, tweenTime).SetEase(Ease.InBack).SetDelay(waitTime).OnComplete(() => rectTransform.gameObject.SetActive(false)));
    }

    private void OnLevelUp(int inputLevel) => CreateEffect();

    private void OnUpgradeChosen(UpgradeData inputData)
    {
        var config = UpgradesSystem.i?.GetUpgradeConfig(inputData.Type);
        if (config != null) CreateNotification(config.GetNotification(inputData.Level));
    }

    private void OnCheatUpgraded()
    {
        // ExperienceSystem.LevelUp plays its own sound, so OnLevelUp needs none, while this path
        // has to supply one.
        CreateEffect();
        SoundsSystem.i?.Create2DSound(sound, Rand.Range(0.9f, 1.1f), 1f);
    }

    /// <summary>
    /// Only the drawing is switched, so a running notification keeps its timing while hidden.
    /// </summary>
    private void OnToggledUI(bool inputShown) => text.enabled = inputShown;
}
