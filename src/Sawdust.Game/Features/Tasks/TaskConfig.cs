using Sawdust.Game.Items;

namespace Sawdust.Game.Tasks;

/// <summary>Each map's limits on its tasks.</summary>
public sealed class TaskRules
{
    public int MaxStagesPerTask = 2;
    public int MaxTasksTotal = 4;
    public int MaxTasksOnScreen = 2;
    public EItemType[] BannedTasks = [];
}

/// <summary>One item kind's data, shared by tasks, items, fragments and the settlement.</summary>
public sealed class TaskConfig
{
    public struct Stage
    {
        public int Reward;
        public float Percentage;
    }

    public EItemType Type;
    public Color Color = Color.white;
    public string Icon = "";
    public float Drag = 0.5f;
    public string Title = "";
    public int Priority;
    public Template? Item;
    public Template? Fragments;
    public Template? PanelTemplate;
    public Stage[] Stages = [];
    /// <summary>The kind's icon, drawn or looked up when the content loads.</summary>
    public Engine.UI.Sprite? IconSprite { get; internal set; }

    public Stage GetStage(int index) => Stages.Length == 0 ? default : Stages[Math.Clamp(index, 0, Stages.Length - 1)];
}

public sealed class TasksConfig : Config
{
    public TaskConfig[] Tasks = [];

    public TaskConfig? Find(EItemType type)
    {
        foreach (var t in Tasks) if (t.Type == type) return t;
        return null;
    }
}
