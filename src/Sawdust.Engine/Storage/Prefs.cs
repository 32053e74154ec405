/*
 * Keeps preferences as strings in a dictionary, read from the JSON file on first use and shared by
 * the getters and setters. Setters and DeleteKey change memory alone; Save then writes the whole
 * dictionary back through SaveStore.WriteAtomic. DeleteAll needs no Save, as it removes the file
 * at once.
 */
using System.Text.Json;

namespace Sawdust.Engine.Storage;

/// <summary>Stored preferences: a small key-value file beside the save record.</summary>
public sealed class Prefs
{
    private readonly string _path;
    private Dictionary<string, string>? _values;

    public const string FileName = "prefs.json";

    public Prefs(string directory) { _path = Path.Combine(directory, FileName); }

    private Dictionary<string, string> Values
    {
        get
        {
            if (_values != null) return _values;
            // Assigned before the read, so after a parse failure the empty dictionary stands,
            // later calls do not read again, and a following Save replaces the unreadable file.
            _values = new Dictionary<string, string>();
            if (File.Exists(_path))
            {
                try
                {
                    // A file holding just the JSON word null deserializes to null, which becomes
                    // an empty dictionary here.
                    _values = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(_path)) ?? new();
                }
                catch (Exception e) when (e is JsonException or IOException)
                {
                    Log.Error($"[Prefs] Could not read {Path.GetFileName(_path)} ({e.Message}); starting with none.");
                }
            }
            return _values;
        }
    }

    public bool HasKey(string key) => Values.ContainsKey(key);
    public int GetInt(string key, int fallback = 0) => Values.TryGetValue(key, out var s) && int.TryParse(s, out var v) ? v : fallback;
    /// <summary>
    /// The invariant culture matches SetFloat, so 0.5 goes through "0.5" under any locale. A 7 from
    /// SetInt reads here as 7, while GetInt on "0.5" gives its fallback.
    /// </summary>
    public float GetFloat(string key, float fallback = 0) =>
        Values.TryGetValue(key, out var s) && float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : fallback;
    public string GetString(string key, string fallback = "") => Values.TryGetValue(key, out var s) ? s : fallback;
    public void SetInt(string key, int v) => Values[key] = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public void SetFloat(string key, float v) => Values[key] = v.ToString(System.Globalization.CultureInfo.InvariantCulture);
    public void SetString(string key, string v) => Values[key] = v;
    public void DeleteKey(string key) => Values.Remove(key);

    /// <summary>Clears every preference, in memory and on disk.</summary>
    public void DeleteAll()
    {
        Values.Clear();
        if (File.Exists(_path)) File.Delete(_path);
    }

    public void Save() => SaveStore.WriteAtomic(_path, JsonSerializer.SerializeToUtf8Bytes(Values));
}
