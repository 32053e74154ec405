using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.RegularExpressions;

namespace Sawdust.Engine.Storage;

/// <summary>
/// Key-value storage of whole records: one JSON file per key in one folder.
/// Writes go to a temporary file that is flushed and renamed over the old one, so a failed write never
/// leaves half a record, and the record last read or written whole is kept as KEY.bak.json first. A file is read part
/// by part: what fits is kept, the rest takes its defaults (the log lists which) and a copy of the file is kept aside.
/// A file that cannot be read at all is moved aside with a time stamp and its backup is read instead.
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

    /// <summary>Keys whose file on disk was read or written whole: the ones worth a backup before a replace.</summary>
    private readonly HashSet<string> _sound = new(StringComparer.Ordinal);

    /// <summary>The parts of the last record read that did not fit and took their defaults (empty when all fitted).</summary>
    public IReadOnlyList<string> lastBrokenParts { get; private set; } = [];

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

    /// <summary>The copy of the last good record, kept before each replace.</summary>
    public string BackupPathOf(string key) => Path.Combine(directory, key + ".bak.json");

    private static readonly JsonSerializerOptions ReadJson = RecordReader.ReadOptions(Json);

    /// <summary>
    /// Reads the record under the key. False when there is none, or when neither it nor its backup could be read (an
    /// unreadable record is moved aside). Values that do not fit take their defaults and are listed in
    /// <see cref="lastBrokenParts"/>.
    /// </summary>
    public bool TryLoad<T>(string key, out T value) where T : class
    {
        value = null!;
        lastBrokenParts = [];
        var path = PathOf(key);
        if (!File.Exists(path)) return false;
        if (ReadFile<T>(path) is { } record)
        {
            value = record;
            // a record read part by part is kept aside as it was; it never becomes the backup
            if (lastBrokenParts.Count == 0 && !_damaged) _sound.Add(key);
            return true;
        }
        var unreadable = $"Could not read {Path.GetFileName(path)} ({_problem})";
        var aside = MoveAside(path, copy: false);
        var kept = $"kept it as {Path.GetFileName(aside)}";
        var bak = BackupPathOf(key);
        if (!File.Exists(bak))
        {
            Log.Error($"[SaveStore] {unreadable}; {kept} and started a new record.");
            return false;
        }
        if (ReadFile<T>(bak) is not { } backup)
        {
            Log.Error($"[SaveStore] {unreadable}; {kept}. The backup {Path.GetFileName(bak)} could not be read either ({_problem}); started a new record.");
            return false;
        }
        value = backup;
        Log.Error($"[SaveStore] {unreadable}; {kept} and loaded the backup {Path.GetFileName(bak)} instead.");
        return true;
    }

    private string _problem = "";
    private bool _damaged;

    /// <summary>
    /// One file's record, read part by part; null when the file cannot be read at all (<see cref="_problem"/> says why).
    /// A file with parts that did not fit or keys given twice is logged and copied aside as it was.
    /// </summary>
    private T? ReadFile<T>(string path) where T : class
    {
        _damaged = false;
        lastBrokenParts = [];
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _problem = e.Message;
            return null;
        }
        var reader = RecordReader.Read(bytes, typeof(T), ReadJson, out var record, out _problem);
        if (record is not T value) return null;
        if (reader.broken.Count == 0 && reader.duplicates.Count == 0) return value;
        _damaged = true;
        lastBrokenParts = reader.broken;
        var name = Path.GetFileName(path);
        var aside = Path.GetFileName(MoveAside(path, copy: true));
        if (reader.broken.Count > 0)
            Log.Error($"[SaveStore] {name}: could not read {string.Join(", ", reader.broken)}; kept everything else, " +
                      $"used the defaults for those, and kept the file as it was as {aside}.");
        if (reader.duplicates.Count > 0)
            Log.Error($"[SaveStore] {name}: {string.Join(", ", reader.duplicates)} given more than once; took the last value, and kept the file as it was as {aside}.");
        return value;
    }

    private static string MoveAside(string path, bool copy)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        var aside = Path.ChangeExtension(path, null) + $".corrupt-{stamp}.json";
        for (int n = 1; File.Exists(aside); n++) aside = Path.ChangeExtension(path, null) + $".corrupt-{stamp}-{n}.json";
        try
        {
            if (copy) File.Copy(path, aside);
            else File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = path; }
        return aside;
    }

    /// <summary>
    /// Encodes and decodes a fresh record in memory once, so the first real save does not pay for building the
    /// serializer's code (tens of milliseconds). Touches no file.
    /// </summary>
    /// <remarks>Every dictionary and list in the record gets one entry first, so the converters of their entries are built too.</remarks>
    public static void Prepare<T>() where T : new()
    {
        var record = new T();
        Fill(record, 0);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(record, Json);
        RecordReader.Read(bytes, typeof(T), ReadJson, out _, out _);
    }

    private static void Fill(object o, int depth)
    {
        if (depth > 4) return;
        foreach (var f in o.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
        {
            var v = f.GetValue(o);
            if (v == null || f.FieldType.IsValueType || v is string) continue;
            var t = v.GetType();
            if (t.IsGenericType && v is System.Collections.IDictionary d)
            {
                var args = t.GetGenericArguments();
                if (d.Count == 0 && Sample(args[0], depth) is { } key) d[key] = Sample(args[1], depth);
            }
            else if (t.IsGenericType && v is System.Collections.IList l)
            {
                if (l.Count == 0 && Sample(t.GetGenericArguments()[0], depth) is { } item) l.Add(item);
            }
            else if (!t.IsArray) Fill(v, depth + 1);
        }
    }

    private static object? Sample(Type t, int depth)
    {
        if (t == typeof(string)) return "";
        if (t.IsEnum) return Enum.GetValues(t).Length > 0 ? Enum.GetValues(t).GetValue(0) : Activator.CreateInstance(t);
        if (t.IsValueType) return Activator.CreateInstance(t);
        if (t.GetConstructor(Type.EmptyTypes) == null) return null;
        var o = Activator.CreateInstance(t)!;
        Fill(o, depth + 1);
        return o;
    }

    /// <summary>Writes the record whole under the key; the old record stays intact if the write fails.</summary>
    public void Save<T>(string key, T value)
    {
        var prof = Runtime.HasCurrent ? Runtime.Current.profiler : null;
        long t0 = prof != null ? FrameProfiler.Now : 0;
        var path = PathOf(key);
        var bytes = JsonSerializer.SerializeToUtf8Bytes(value, Json);
        long t1 = prof != null ? FrameProfiler.Now : 0;
        // the record as it stands becomes the backup, written whole the same way, so a kill never leaves half of either
        if (_sound.Contains(key) && File.Exists(path)) WriteAtomic(BackupPathOf(key), File.ReadAllBytes(path));
        WriteAtomic(path, bytes);
        _sound.Add(key);
        prof?.Add("save encode", null, t1 - t0);
        prof?.Add("save write", null, FrameProfiler.Now - t1);
    }

    /// <summary>
    /// Writes to a temporary file of its own (no other writer, in this process or another, picks the same name),
    /// flushes it to the disk and renames it over <paramref name="path"/>.
    /// </summary>
    public static void WriteAtomic(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var tmp = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(true);
            }
            File.Move(tmp, path, true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    public void Delete(string key)
    {
        var path = PathOf(key);
        if (File.Exists(path)) File.Delete(path);
    }
}
