using System.Text.Json;

namespace Sawdust.Game.Content;

/// <summary>
/// Names that one data file gives to things defined elsewhere: a sound (any key ending in "sound"), a voxel model
/// ("Model") or an equipment icon (drawn from a model); <see cref="ContentIcons"/> checks the task and upgrade icons.
/// A name that leads nowhere stops start-up naming the file and the entry, instead of playing or drawing nothing.
/// </summary>
public static class ContentReferences
{
    /// <summary>Without <paramref name="models"/>, only the sound names (the models are read later).</summary>
    public static void Check(ContentLoader loader, SoundBank sounds, IReadOnlyDictionary<string, VoxelModel>? models)
    {
        var root = loader.directory;
        var files = Directory.GetFiles(Path.Combine(root, "config"), "*.json")
            .Concat(Directory.Exists(Path.Combine(root, "maps")) ? Directory.GetFiles(Path.Combine(root, "maps"), "*.json", SearchOption.AllDirectories) : [])
            .Order(StringComparer.Ordinal);
        foreach (var path in files)
        {
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            JsonDocument doc;
            try { doc = JsonDocument.Parse(ContentFiles.ReadText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
            catch (JsonException e) { throw new ContentException($"{rel}: not valid JSON: {e.Message}", e); }
            using (doc)
            {
                if (rel == "config/sounds.json") continue; // the definitions themselves
                Walk(doc.RootElement, rel, "", null, (key, value, entry) =>
                {
                    string? problem = null;
                    if (key.EndsWith("sound", StringComparison.OrdinalIgnoreCase) && !sounds.clips.ContainsKey(value))
                        problem = $"no sound '{value}' in config/sounds.json";
                    else if (models == null) return;
                    else if (key == "Model" && !models.ContainsKey(value))
                        problem = $"no model '{value}' in content/models";
                    else if (key == "Icon" && rel == "config/garage.json" && !models.ContainsKey(value))
                        problem = $"no model '{value}' in content/models to draw the icon from";
                    if (problem != null) throw new ContentException($"{rel}: entry '{entry}', field '{key}': {problem}.");
                });
            }
        }
    }

    private static void Walk(JsonElement e, string file, string path, string? entry, Action<string, string, string> visit)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var p in e.EnumerateObject())
                {
                    var at = path.Length == 0 ? p.Name : $"{path}.{p.Name}";
                    if (p.Value.ValueKind == JsonValueKind.String) visit(p.Name, p.Value.GetString()!, Label(e) ?? entry ?? at);
                    else Walk(p.Value, file, at, Label(e) ?? (p.Value.ValueKind == JsonValueKind.Object ? p.Name : entry), visit);
                }
                break;
            case JsonValueKind.Array:
                int i = 0;
                foreach (var item in e.EnumerateArray()) Walk(item, file, $"{path}[{i++}]", entry, visit);
                break;
        }
    }

    /// <summary>What an entry is called in its file: its title, type or name.</summary>
    private static string? Label(JsonElement obj)
    {
        foreach (var key in (string[])["Title", "Type", "name", "Name", "title"])
            if (obj.TryGetProperty(key, out var v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 } s) return s;
        return null;
    }
}
