using Sawdust.Engine;

namespace Sawdust.Game;

/// <summary>The run's experience level, starting at 0 and shown plus one.</summary>
[CreationGroup(-100)]
public sealed class ExperienceSystem : MonoSystem
{
    public int level;
    public static ExperienceSystem i = null!;
    public static event Action<int>? OnLevelUp;

    /// <summary>The run's level, 0 when no experience manager is live.</summary>
    public static int CurrentLevel => i != null && !i.IsDestroyed ? i.level : 0;

    protected override void Awake() => i = this;

    /// <summary>Every level-up goes through here.</summary>
    public void LevelUp()
    {
        level++;
        GoalsSystem.Add(EGoalType.LevelUp);
        OnLevelUp?.Invoke(level);
    }
}
