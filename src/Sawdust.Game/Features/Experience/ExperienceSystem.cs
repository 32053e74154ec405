using Sawdust.Engine;

namespace Sawdust.Game;

/// <summary>The run's experience level, starting at 0 and shown plus one.</summary>
[CreationGroup(-100)]
public sealed class ExperienceSystem : MonoSystem
{
    public int level;
    private static readonly RuntimeLocal<ExperienceSystem> _i = new();
    public static ExperienceSystem i { get => _i.Value!; private set => _i.Value = value; }
    private static readonly RuntimeLocal<Action<int>> _onLevelUp = new();
    public static event Action<int>? OnLevelUp { add => _onLevelUp.Value += value; remove => _onLevelUp.Value -= value; }

    /// <summary>The run's level, 0 when no experience manager is live.</summary>
    public static int CurrentLevel => i != null ? i.level : 0;

    protected override void Awake() => i = this;

    /// <summary>Every level-up goes through here.</summary>
    public void LevelUp()
    {
        level++;
        GoalsSystem.Add(EGoalType.LevelUp);
        _onLevelUp.Value?.Invoke(level);
    }
}
