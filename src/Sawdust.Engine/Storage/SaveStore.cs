using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Sawdust.Engine.Storage;

/// <summary>
/// Key-value storage of whole records: one JSON file per key in one folder.
/// Writes go to a temporary file that is flushed and renamed over the old one, so a failed write never
/// leaves half a record. A file that cannot be read is moved aside with a time stamp and reads as absent.
/// </summary>
public sealed partial class SaveStore
{
    public static readonly JsonSerializerOptions Json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    public string directory { get; }

    public SaveStore(string directory) { this.directory = directory; }

    /// <summary>XDG data home (or ~/.local/share), subfolder <paramref name="appFolder"/>.</summary>
    public static string DefaultDirectory(string appFolder)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg : Path.Combine(home, ".local", "share");
        return Path.Combine(root, appFolder);
    }

    [GeneratedRegex("^[A-Za-z0-9_\\-]{1,64}$")]
    private static partial Regex KeyPattern();

    public string PathOf(string key)
    {
        if (!KeyPattern().IsMatch(key)) throw new ArgumentException($"Bad storage key '{key}'.", nameof(key));
        return Path.Combine(directory, key + ".json");
    }

    public bool Has(string key) => File.Exists(PathOf(key));

    /// <summary>Reads the record under the key. False when there is none or it could not be read (then it was moved aside).</summary>
    public bool TryLoad<T>(string key, out T value) where T : class
    {
        value = null!;
        var path = PathOf(key);
        if (!File.Exists(path)) return false;
        try
        {
            var text = File.ReadAllText(path);
            var v = JsonSerializer.Deserialize<T>(text, Json);
            if (v == null) throw new JsonException("the file holds no record");
            value = v;
            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or NotSupportedException or UnauthorizedAccessException or InvalidOperationException or ArgumentException)
        {
            var aside = MoveAside(path);
            Log.Error($"[SaveStore] Could not read {Path.GetFileName(path)} ({e.Message}); kept it as {Path.GetFileName(aside)} and started a new record.");
            return false;
        }
    }

    private static string MoveAside(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        var aside = Path.ChangeExtension(path, null) + $".corrupt-{stamp}.json";
        for (int n = 1; File.Exists(aside); n++) aside = Path.ChangeExtension(path, null) + $".corrupt-{stamp}-{n}.json";
        try { File.Move(path, aside); }
        catch (IOException) { aside = path; }
        return aside;
    }

    /// <summary>Writes the record whole under the key; the old record stays intact if the write fails.</summary>
    public void Save<T>(string key, T value)
    {
        var path = PathOf(key);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(value, Json);
        WriteAtomic(path, bytes);
    }

    public static void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = path + ".tmp";
        using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            fs.Write(bytes);
            fs.Flush(true);
        }
        File.Move(tmp, path, true);
    }

    public void Delete(string key)
    {
        var path = PathOf(key);
        if (File.Exists(path)) File.Delete(path);
    }
}
