using System.Collections;
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Sawdust.Engine.Storage;

/// <summary>
/// Reads a record from a file's JSON on the stream, part by part: every part that fits is kept; a part that does not
/// (a number too large, a fraction for a whole number, a name this version does not know, a number where a name
/// belongs, null) keeps its default and its path is listed. Unknown names are skipped unread. A key given twice is
/// listed too; its last value stands, as a whole read would take it.
/// </summary>
internal sealed class RecordReader
{
    /// <summary>Far beyond any record's own nesting; deeper text is not read at all.</summary>
    public const int MaxDepth = 4096;

    private static readonly JsonReaderOptions ReaderOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = MaxDepth,
    };

    private static readonly UTF8Encoding StrictUtf8 = new(false, true);

    private readonly JsonSerializerOptions _options;
    public readonly List<string> broken = [];
    public readonly List<string> duplicates = [];

    private RecordReader(JsonSerializerOptions options) { _options = options; }

    /// <summary>The options for the values read whole: enums by name only, no key twice, the same depth.</summary>
    public static JsonSerializerOptions ReadOptions(JsonSerializerOptions writing)
    {
        var o = new JsonSerializerOptions(writing) { MaxDepth = MaxDepth, AllowDuplicateProperties = false };
        for (int i = 0; i < o.Converters.Count; i++)
            if (o.Converters[i] is JsonStringEnumConverter) o.Converters[i] = new JsonStringEnumConverter(null, allowIntegerValues: false);
        return o;
    }

    /// <summary>
    /// The record in <paramref name="bytes"/>, or null when they are not one well-formed JSON object (the reason in
    /// <paramref name="problem"/>).
    /// </summary>
    public static RecordReader Read(ReadOnlySpan<byte> bytes, Type type, JsonSerializerOptions options, out object? record, out string problem)
    {
        var reader = new RecordReader(options);
        record = null;
        problem = "";
        if (bytes.StartsWith("\uFEFF"u8)) bytes = bytes[3..];
        try
        {
            StrictUtf8.GetCharCount(bytes);
            // The whole text first: a cut-off file, a stray token or anything after the record reads as nothing at all.
            var check = new Utf8JsonReader(bytes, ReaderOptions);
            while (check.Read()) { }
        }
        catch (Exception e) when (e is JsonException or DecoderFallbackException)
        {
            problem = e is DecoderFallbackException ? "it is not UTF-8 text" : e.Message;
            return reader;
        }
        var r = new Utf8JsonReader(bytes, ReaderOptions);
        r.Read();
        if (r.TokenType != JsonTokenType.StartObject)
        {
            problem = "the file holds no record";
            return reader;
        }
        reader.TryRead(ref r, type, "", out record);
        return reader;
    }

    /// <summary>Reads the value at the reader's token; the reader ends on the value's last token.</summary>
    private bool TryRead(ref Utf8JsonReader r, Type type, string path, out object? value)
    {
        value = null;
        if (r.TokenType == JsonTokenType.Null && Nullable.GetUnderlyingType(type) == null && type != typeof(string)) return Broken(ref r, path);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>)) return TryReadDictionary(ref r, type, path, out value);
        if (type.IsClass && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
            return TryReadRecord(ref r, type, path, out value);
        if (type.IsGenericType && type.GetGenericArguments().Length == 1 && typeof(IEnumerable).IsAssignableFrom(type) && type.GetMethod("Add") is { } add
            && type.GetConstructor(Type.EmptyTypes) != null)
            return TryReadCollection(ref r, type, add, path, out value);
        return TryReadWhole(ref r, type, path, out value);
    }

    private bool TryReadRecord(ref Utf8JsonReader r, Type type, string path, out object? value)
    {
        value = null;
        if (r.TokenType != JsonTokenType.StartObject) return Broken(ref r, path);
        var record = Activator.CreateInstance(type)!;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var name = r.GetString()!;
            var at = Join(path, name);
            r.Read();
            var member = (MemberInfo?)type.GetField(name, BindingFlags.Public | BindingFlags.Instance)
                         ?? type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
            if (member is FieldInfo { IsInitOnly: true } or PropertyInfo { CanWrite: false } or null)
            {
                r.Skip(); // a name this version does not keep: passed over unread
                continue;
            }
            if (!seen.Add(name)) duplicates.Add(at);
            if (member is FieldInfo f)
            {
                if (TryRead(ref r, f.FieldType, at, out var v)) f.SetValue(record, v);
            }
            else if (member is PropertyInfo p && TryRead(ref r, p.PropertyType, at, out var v)) p.SetValue(record, v);
        }
        value = record;
        return true;
    }

    private bool TryReadDictionary(ref Utf8JsonReader r, Type type, string path, out object? value)
    {
        value = null;
        if (r.TokenType != JsonTokenType.StartObject) return Broken(ref r, path);
        var args = type.GetGenericArguments();
        var dict = (IDictionary)Activator.CreateInstance(type)!;
        var seen = new HashSet<object>();
        while (r.Read() && r.TokenType != JsonTokenType.EndObject)
        {
            var name = r.GetString()!;
            var at = Join(path, name);
            r.Read();
            if (!TryKey(name, args[0], out var key))
            {
                Broken(ref r, at);
                continue;
            }
            if (!seen.Add(key)) duplicates.Add(at);
            if (TryRead(ref r, args[1], at, out var v)) dict[key] = v;
        }
        value = dict;
        return true;
    }

    private bool TryReadCollection(ref Utf8JsonReader r, Type type, MethodInfo add, string path, out object? value)
    {
        value = null;
        if (r.TokenType != JsonTokenType.StartArray) return Broken(ref r, path);
        var elementType = type.GetGenericArguments()[0];
        var collection = Activator.CreateInstance(type)!;
        for (int i = 0; r.Read() && r.TokenType != JsonTokenType.EndArray; i++)
            if (TryRead(ref r, elementType, $"{path}[{i}]", out var v)) add.Invoke(collection, [v]);
        value = collection;
        return true;
    }

    /// <summary>A value with no parts of its own to keep apart (a number, a name, a time, a small struct).</summary>
    private bool TryReadWhole(ref Utf8JsonReader r, Type type, string path, out object? value)
    {
        var start = r;
        try
        {
            value = JsonSerializer.Deserialize(ref r, type, _options);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            r = start;
            value = null;
            return Broken(ref r, path);
        }
        if (value != null && type.IsEnum && !type.IsDefined(typeof(FlagsAttribute)) && !Enum.IsDefined(type, value))
        {
            value = null;
            broken.Add(path); // "Ruby, Grass": a mix of names
            return false;
        }
        return true;
    }

    private bool Broken(ref Utf8JsonReader r, string path)
    {
        broken.Add(path.Length == 0 ? "(the record)" : path);
        r.Skip();
        return false;
    }

    /// <summary>A key as the writer writes it: an enum's name (never its number) or a whole number.</summary>
    private static bool TryKey(string name, Type keyType, out object key)
    {
        key = name;
        if (keyType == typeof(string)) return true;
        if (keyType.IsEnum)
        {
            var names = Enum.GetNames(keyType);
            var found = Array.Find(names, n => n == name) ?? Array.Find(names, n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
            if (found == null) return false;
            key = Enum.Parse(keyType, found);
            return true;
        }
        if (keyType == typeof(int) && int.TryParse(name, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var n))
        {
            key = n;
            return true;
        }
        return false;
    }

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;
}
