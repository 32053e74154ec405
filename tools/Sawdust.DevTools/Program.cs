using System.Text.RegularExpressions;
using Sawdust.Engine;
using Sawdust.Game.Content;
using Sawdust.Game.Experience;

// Development commands over the data in content/ (the repository's own folder by default):
//   dotnet run --project tools/Sawdust.DevTools -- experience [CONTENT_DIR]
//     rewrites the requirement table of config/experience.json from its levels, amount and modifier
//   dotnet run --project tools/Sawdust.DevTools -- meshes [CONTENT_DIR]
//     shares one mesh per colour and shape across every voxel model and logs the totals (writes nothing)
if (args.Length is < 1 or > 2 || args[0] is not ("experience" or "meshes"))
{
    Console.Error.WriteLine("usage: Sawdust.DevTools experience|meshes [CONTENT_DIR]");
    return 2;
}
Log.ToConsole = true;
var dir = args.Length > 1 ? args[1] : FindContent();
if (dir == null || !Directory.Exists(Path.Combine(dir, "config")))
{
    Console.Error.WriteLine($"no content folder with config/ at {dir ?? "this folder or above"}");
    return 1;
}
try
{
    return args[0] == "experience" ? Experience(dir) : Meshes(dir);
}
catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}

static int Experience(string dir)
{
    var loader = new ContentLoader(dir);
    var file = loader.LoadConfig<ExperienceFile>(ExperienceFile.Name);
    file.RecalculateExperience();
    ExperienceFile.Check(file, null);
    var path = loader.PathOf($"config/{ExperienceFile.Name}.json");
    var text = File.ReadAllText(path);
    var table = $"\"requirements\": [{string.Join(", ", file.requirements)}]";
    // Only the table changes: the file keeps its layout and its other keys.
    var rewritten = Regex.Replace(text, "\"requirements\"\\s*:\\s*\\[[^\\]]*\\]", table.Replace("$", "$$"));
    var temp = path + ".tmp";
    File.WriteAllText(temp, rewritten);
    File.Move(temp, path, true);
    Console.WriteLine($"{path}: {table}");
    return 0;
}

static int Meshes(string dir)
{
    var models = VoxelModel.LoadAll(Path.Combine(dir, "models"));
    var scratch = Path.Combine(Path.GetTempPath(), "sawdust-devtools-" + Guid.NewGuid().ToString("N"));
    using var rt = new Runtime(new RuntimeOptions { saveDirectory = scratch });
    var root = new GameObject("Models");
    foreach (var (name, model) in models) model.Instantiate(name, root.transform);
    root.AddComponent(new MeshOptimizeComponent()).OptimizeMesh();
    rt.Dispose();
    if (Directory.Exists(scratch)) Directory.Delete(scratch, true);
    return 0;
}

static string? FindContent()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (Directory.Exists(Path.Combine(d.FullName, "content", "config"))) return Path.Combine(d.FullName, "content");
    return null;
}
