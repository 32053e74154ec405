/*
 * Shows progress to the next level as a bar that moves by itself toward the last value given.
 * UpdateProgress only sets the target and the flash colour; Update then eases the fill and the
 * colour each frame. Awake announces the panel through OnPanelCreated, and game state changes
 * scale the bar in or out.
 */
using Sawdust.Game.GameState;

namespace Sawdust.Game.Experience;

/// <summary>The "Skills" bar: eases toward the share gained, flashes at each update, spins on a level-up; shown in play only.</summary>
public sealed class ExperiencePanelUI : MonoComponent
{
    public Image filler = null!;
    public Text text = null!;
    /// <summary>The badge with the shown level.</summary>
    public Text? levelText;
    public Color addColor = Color.white;
    public Color defaultColor;
    public float targetFill;
    public float tweenTime = 0.2f;

    private static readonly RuntimeLocal<Action<ExperiencePanelUI>> _onPanelCreated = new();
    public static event Action<ExperiencePanelUI>? OnPanelCreated { add => _onPanelCreated.Value += value; remove => _onPanelCreated.Value -= value; }

    protected override void Awake()
    {
        // Read before the panel is announced: a handler that calls UpdateProgress at once
        // overwrites the filler's colour, and the flash would then have no colour to fade back to.
        defaultColor = filler.color;
        filler.fillAmount = 0f;
        transform.localScale = GameSystem.i != null && GameSystem.i.IsCurrentState(EGameState.Gameplay) ? Vector3.One : Vector3.Zero;
        _onPanelCreated.Value?.Invoke(this);
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
        Subscribe(() => ExperienceSystem.OnLevelUp += OnLevelUp, () => ExperienceSystem.OnLevelUp -= OnLevelUp);
    }

    public void UpdateProgress(int inputLevel, Vector2Int inputExperience)
    {
        filler.color = addColor;
        targetFill = ExperienceSystem.Fraction(inputExperience);
        UpdateLevel(inputLevel);
    }

    public void UpdateLevel(int inputLevel)
    {
        text.text = "Skills";
        // Levels count from 0 but are shown from 1, so level 0 reads "1".
        if (levelText != null) levelText.text = (inputLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        var c = filler.color;
        // Clamped so that a long frame lands on the target instead of passing it. At 0.05 s the
        // colour covers 0.2 of the remaining way and the fill 0.8; from 0.25 s the colour arrives
        // in one step.
        float k = MathUtil.Clamp01(4f * dt);
        filler.color = new Color(c.r + (defaultColor.r - c.r) * k, c.g + (defaultColor.g - c.g) * k, c.b + (defaultColor.b - c.b) * k, c.a + (defaultColor.a - c.a) * k);
        filler.fillAmount += (targetFill - filler.fillAmount) * MathUtil.Clamp01(16f * dt);
    }

    private void OnStateChanged(EGameState inputState)
    {
        // Rewinding comes before killing, so a spin cut short by the state change does not leave
        // the bar turned.
        Tweens.Rewind(transform);
        Tweens.Kill(transform);
        transform.TweenScale(inputState == EGameState.Gameplay ? 1f : 0f, tweenTime);
    }

    private void OnLevelUp(int inputLevel)
    {
        // The badge shows the new level at once; the fill keeps its value until the next gain.
        if (levelText != null) levelText.text = (inputLevel + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A full turn ends at the rotation it began with; at the default tweenTime it lasts 0.4 s.
        transform.TweenLocalRotateBy(new Vector3(0, 360, 0), 2f * tweenTime);
    }
}
