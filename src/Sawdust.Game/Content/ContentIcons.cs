using Sawdust.Game.Garage;
using Sawdust.Game.Tasks;
using Sawdust.Game.Upgrades;

namespace Sawdust.Game.Content;

/// <summary>
/// The icons that the task and upgrade records name: a shared icon ("Timer", one of <see cref="Icon"/>), a voxel
/// model painted at start ("model-duck"), or, for an item kind, a block or a cut stone in the kind's colour
/// ("cube-grass", "gem-ruby"). A name that leads nowhere stops start-up naming the file and the entry.
/// </summary>
public static class ContentIcons
{
    public const string ModelPrefix = "model-";
    private const string CubePrefix = "cube-", GemPrefix = "gem-";
    /// <summary>Models face the viewer from the front quarter, so creatures show their faces.</summary>
    private const float FrontQuarter = 145f;

    /// <summary>
    /// What is wrong with an icon name, or null when it is sound. <paramref name="painted"/>: block and stone names
    /// are allowed (they take a record's colour). Model names are checked against <paramref name="models"/> when given.
    /// </summary>
    public static string? Problem(string? name, bool painted, IReadOnlyDictionary<string, VoxelModel>? models = null)
    {
        if (string.IsNullOrEmpty(name)) return "an icon is needed";
        if (IsShared(name, out _)) return null;
        if (ModelName(name) is { } model)
            return models == null || models.ContainsKey(model) ? null : $"no model '{model}' in content/models to paint the icon from";
        if (painted && IsPainted(name)) return null;
        var forms = painted ? "a shared icon name, \"model-...\", \"cube-...\" or \"gem-...\"" : "a shared icon name or \"model-...\"";
        return $"no icon '{name}' ({forms})";
    }

    /// <summary>A shared icon by its name in <see cref="Icon"/> (names only, not numbers).</summary>
    public static bool IsShared(string name, out Icon icon)
    {
        icon = default;
        return name.Length > 0 && char.IsUpper(name[0]) && Enum.TryParse(name, out icon);
    }

    private static string? ModelName(string name) =>
        name.StartsWith(ModelPrefix, StringComparison.Ordinal) && name.Length > ModelPrefix.Length ? name[ModelPrefix.Length..] : null;

    private static bool IsPainted(string name) =>
        name.StartsWith(CubePrefix, StringComparison.Ordinal) && name.Length > CubePrefix.Length
        || name.StartsWith(GemPrefix, StringComparison.Ordinal) && name.Length > GemPrefix.Length;

    /// <summary>Gives every task and upgrade record its sprite; one picture per model however many records name it.</summary>
    public static void Paint(TasksConfig tasks, UpgradesConfig upgrades, IReadOnlyDictionary<string, VoxelModel> models)
    {
        // Item kinds keep one view, so creatures show their faces; device cards take the fullest view of their model.
        // Every model icon wanted is painted first, side by side (each into a texture of its own); the checks below
        // then name any bad entry in the files' order.
        var wanted = tasks.Tasks.Select(t => (name: t.Icon, fullest: false)).Concat(upgrades.Upgrades.Select(u => (name: u.IconName, fullest: true)))
            .Where(w => !string.IsNullOrEmpty(w.name) && !IsShared(w.name, out _) && ModelName(w.name) is { } m && models.ContainsKey(m))
            .Select(w => (model: ModelName(w.name)!, w.fullest)).Distinct().ToArray();
        var sprites = new Sprite[wanted.Length];
        Parallel.For(0, wanted.Length, i => sprites[i] = wanted[i].fullest
            ? ModelIcon.PaintFullest(models[wanted[i].model], FrontQuarter, halo: true)
            : ModelIcon.Paint(models[wanted[i].model], false, FrontQuarter, halo: true));
        var painted = new Dictionary<(string, bool), Sprite>();
        for (int i = 0; i < wanted.Length; i++) painted[wanted[i]] = sprites[i];
        Sprite FromModel(string model, bool fullest = false) => painted[(model, fullest)];

        var blocks = new List<TaskConfig>();
        foreach (var t in tasks.Tasks)
        {
            var problem = Problem(t.Icon, true, models);
            ContentLoader.Check(problem == null, TasksFile.Name, t.Title, "Icon", problem!);
            if (IsShared(t.Icon, out var icon)) t.IconSprite = UiIcons.Get(icon);
            else if (ModelName(t.Icon) is { } model) t.IconSprite = FromModel(model);
            else blocks.Add(t);
        }
        TaskIcons.Register(blocks);

        foreach (var u in upgrades.Upgrades)
        {
            var problem = Problem(u.IconName, false, models);
            ContentLoader.Check(problem == null, UpgradesFile.Name, u.Type.ToString(), "Icon", problem!);
            u.Icon = IsShared(u.IconName, out var icon) ? UiIcons.Get(icon) : FromModel(ModelName(u.IconName)!, fullest: true);
        }
    }
}
