using Sawdust.Engine.Audio;
using Sawdust.Game.Goals;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Experience;

/// <summary>The run's experience level, starting at 0 and shown plus one; every level-up goes through <see cref="LevelUp"/>.</summary>
[CreationGroup(-100)]
public sealed class ExperienceSystem : MonoSystem
{
    public int level;
    /// <summary>x: gained toward the next level; y: the requirement of the current level.</summary>
    public Vector2Int experience;
    public AudioClip? expSound;
    public AudioClip? lvlupSound;
    public List<int> requirements = new();
    public bool isPaused;
    public readonly HashSet<ExperiencePanelUI> experiencePanelsHashset = new();

    private static readonly RuntimeLocal<ExperienceSystem> _i = new();
    public static ExperienceSystem i { get => _i.Value!; private set => _i.Value = value; }
    private static readonly RuntimeLocal<Action<int>> _onLevelUp = new();
    public static event Action<int>? OnLevelUp { add => _onLevelUp.Value += value; remove => _onLevelUp.Value -= value; }
    private static readonly RuntimeLocal<Action<int>> _onExperienceGained = new();
    public static event Action<int>? OnExperienceGained { add => _onExperienceGained.Value += value; remove => _onExperienceGained.Value -= value; }

    /// <summary>The run's shown level (1 at a run's start), 1 when no experience manager is live. Outside this manager the
    /// run level is always counted this way; <c>level</c> and <see cref="OnLevelUp"/> count level-ups from 0.</summary>
    public static int ShownLevel => i != null ? i.GetLevel() : 1;

    protected override void Awake()
    {
        i = this;
        experience.y = GetRequiredExperience(level);
        Subscribe(() => ExperiencePanelUI.OnPanelCreated += OnPanelCreated, () => ExperiencePanelUI.OnPanelCreated -= OnPanelCreated);
    }

    /// <summary>The shown level, the one the damage gate compares.</summary>
    public int GetLevel() => level + 1;

    /// <summary>Row min(level, last) of the table; 0 for a negative level or an empty table.</summary>
    public int GetRequiredExperience(int inputLevel)
    {
        if (inputLevel < 0 || requirements.Count == 0) return 0;
        return requirements[Math.Min(inputLevel, requirements.Count - 1)];
    }

    /// <summary>The share gained toward the next level; 0 when the requirement is not positive.</summary>
    public float GetProgress() => Fraction(experience);

    public static float Fraction(Vector2Int e) => e.y <= 0 ? 0f : MathUtil.Clamp01(e.x / (float)e.y);

    public void SetPaused(bool inputBool) => isPaused = inputBool;

    public void LevelUp()
    {
        level++;
        GoalsSystem.Add(EGoalType.LevelUp);
        SoundsSystem.i?.Create2DSound(lvlupSound, Rand.Range(0.9f, 1.1f), 1f);
        HapticsSystem.i?.VibrateSoftPositive();
        experience = new Vector2Int(0, GetRequiredExperience(level));
        _onLevelUp.Value?.Invoke(level);
    }

    public void AddExperience(int inputAmount)
    {
        if (inputAmount <= 0 || isPaused) return;
        SoundsSystem.i?.Create2DSound(expSound, experience.y <= 0 ? 0.75f : 0.75f + 0.75f * experience.x / experience.y, 1f);
        _onExperienceGained.Value?.Invoke(inputAmount);
        while (level < requirements.Count)
        {
            int left = experience.y - experience.x;
            if (inputAmount < left)
            {
                experience.x += inputAmount;
                break;
            }
            LevelUp();
            inputAmount -= left;
            if (inputAmount < 1) break;
        }
        if (level >= requirements.Count)
        {
            level = requirements.Count;
            experience.x = experience.y;
        }
        foreach (var panel in experiencePanelsHashset) panel.UpdateProgress(level, experience);
    }

    private void OnPanelCreated(ExperiencePanelUI inputPanel)
    {
        inputPanel.UpdateProgress(level, experience);
        experiencePanelsHashset.Add(inputPanel);
    }

    public void DebugLevelUp() => LevelUp();
    public void DebugAddExperience() => AddExperience((int)(GetRequiredExperience(level) * 0.5f));
}
