using System.Text.Json;
using Sawdust.Engine.Storage;

namespace Sawdust.Game.Content;

/// <summary>A data file that cannot be used: the message names the file, the entry and the field.</summary>
public sealed class ContentException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Reads and checks the data files of content/.</summary>
public sealed partial class ContentLoader(string contentDirectory)
{
    [System.Text.RegularExpressions.GeneratedRegex("The JSON property '([^']*)' could not be mapped")]
    private static partial System.Text.RegularExpressions.Regex UnknownKey();

    [System.Text.RegularExpressions.GeneratedRegex("missing required properties including: (.*)\\.?$")]
    private static partial System.Text.RegularExpressions.Regex MissingKeys();

    public string directory { get; } = contentDirectory;

    /// <summary>
    /// The save record's reading rules, but a key no field takes is an error (a misspelt key would silently keep its
    /// default); the types are read by the code made at compile time for them (<see cref="ContentJson"/>).
    /// </summary>
    public static readonly JsonSerializerOptions Json = new(SaveStore.Json)
    {
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        TypeInfoResolver = ContentJson.Default,
    };

    public string PathOf(string relative) => Path.Combine(directory, relative);

    /// <summary>Reads content/config/NAME.json into T; any fault stops with a message naming the file.</summary>
    public T LoadConfig<T>(string name) where T : class => LoadJson<T>($"config/{name}.json");

    /// <summary>Reads a JSON file of content/ (a path relative to it) into T; any fault stops with a message naming the file.</summary>
    public T LoadJson<T>(string rel) where T : class
    {
        var path = PathOf(rel);
        if (!File.Exists(path)) throw new ContentException($"{rel}: the file is missing.");
        try
        {
            // A data file's type missing from the list would otherwise stop every start with the serializer's own words.
            if (!Json.TryGetTypeInfo(typeof(T), out _))
                throw new ContentException($"{rel}: {typeof(T).Name} is not listed in {nameof(ContentJson)}, the data files' reading code; add it there.");
            var value = JsonSerializer.Deserialize<T>(ContentFiles.ReadText(path), Json);
            return value ?? throw new ContentException($"{rel}: the file holds no data.");
        }
        catch (JsonException e)
        {
            var where = e.Path is { Length: > 0 } p ? $" at {p}" : "";
            if (UnknownKey().Match(e.Message) is { Success: true } m)
                throw new ContentException($"{rel}{where}: unknown key '{m.Groups[1].Value}' (a misspelt field name?).", e);
            if (MissingKeys().Match(e.Message) is { Success: true } missing)
                throw new ContentException($"{rel}: the file must give {missing.Groups[1].Value.TrimEnd('.')}.", e);
            throw new ContentException($"{rel}{where}: {e.Message}", e);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            throw new ContentException($"{rel}: {e.Message}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{rel}: the file cannot be read ({e.Message}).", e);
        }
    }

    /// <summary>Throws a message naming the file, the entry and the field unless the condition holds.</summary>
    public static void Check(bool condition, string file, string entry, string field, string problem)
    {
        if (!condition) throw new ContentException($"config/{file}.json: entry '{entry}', field '{field}': {problem}");
    }
}
