/*
 * Rebuilds a typed object from parsed JSON that does not deserialize in one go. Read tries the
 * whole node first; only when that fails does it split an object into dictionary entries or
 * members, or an array into elements, and call itself on each, so a bad value costs as little as
 * possible around it. One broken list is passed through the whole recursion, and comparing its
 * count before and after a nested call tells whether anything inside failed. SaveStore comes here
 * after its ordinary read has thrown.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Sawdust.Engine.Storage;

/// <summary>
/// Reads a record whose JSON is well formed but holds values that do not fit (a number too large, a fraction where a
/// whole number belongs, an enum name this version does not know): every part that fits is kept, each part that does
/// not keeps its default and its path is listed.
/// </summary>
internal static class LenientReader
{
    /// <summary>
    /// A null result has two meanings: the JSON held a null that fits the type, or nothing could be
    /// read. Only a longer broken list tells them apart.
    /// </summary>
    public static object? Read(JsonNode? node, Type type, JsonSerializerOptions options, List<string> broken, string path = "")
    {
        if (TryWhole(node, type, options, out var whole)) return whole;
        if (node is JsonObject obj)
        {
            if (DictionaryTypes(type) is var (keyType, valueType))
            {
                var dict = (IDictionary)Activator.CreateInstance(type)!;
                foreach (var (name, value) in obj)
                {
                    var at = Join(path, name);
                    // A key that does not convert has no place in the dictionary, so its path is
                    // listed and its value is never read.
                    if (!TryKey(name, keyType, out var key)) { broken.Add(at); continue; }
                    var v = Read(value, valueType, options, broken, at);
                    // A dictionary of value types cannot store null, so the entry is left out; if
                    // the value failed, the nested call has already listed it.
                    if (v == null && valueType.IsValueType) continue;
                    dict[key] = v;
                }
                return dict;
            }
            // Collections are kept out here because their content comes from elements, not
            // members. The parameterless constructor is required since it supplies the defaults
            // that failed members keep.
            if (type.IsClass && type.GetConstructor(Type.EmptyTypes) != null && !typeof(IEnumerable).IsAssignableFrom(type))
            {
                var record = Activator.CreateInstance(type)!;
                foreach (var (name, value) in obj)
                {
                    var at = Join(path, name);
                    // The lookup is by exact, case-sensitive name, fields before properties.
                    var member = (MemberInfo?)type.GetField(name, BindingFlags.Public | BindingFlags.Instance)
                                 ?? type.GetProperty(name, BindingFlags.Public | BindingFlags.Instance);
                    if (member == null) continue; // the whole-record read ignores unknown names too
                    var memberType = member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
                    int before = broken.Count;
                    var v = Read(value, memberType, options, broken, at);
                    // Both tests are needed. A longer list with a non-null result is a partly read
                    // object, still worth assigning, while a null with an unchanged list is a real
                    // JSON null and is assigned too.
                    if (broken.Count > before && v == null) continue; // keeps its default
                    if (member is FieldInfo fi) { if (!fi.IsInitOnly) fi.SetValue(record, v); }
                    else if (member is PropertyInfo { CanWrite: true } pi) pi.SetValue(record, v);
                }
                return record;
            }
        }
        // Arrays such as int[] are not generic, so they skip this branch and are listed as one
        // broken part.
        if (node is JsonArray arr && type.IsGenericType && type.GetGenericArguments().Length == 1
            && Activator.CreateInstance(type) is { } collection && type.GetMethod("Add") is { } add)
        {
            var elementType = type.GetGenericArguments()[0];
            for (int i = 0; i < arr.Count; i++)
            {
                int before = broken.Count;
                var v = Read(arr[i], elementType, options, broken, $"{path}[{i}]");
                // Unlike a member, an element with any broken part inside is dropped entirely and
                // later ones move up: [1, "x", 3] under "items" read as List<int> gives 1 and 3,
                // with "items[1]" listed.
                if (broken.Count == before) add.Invoke(collection, [v]);
            }
            return collection;
        }
        broken.Add(path.Length == 0 ? "(the record)" : path);
        return null;
    }

    /// <summary>
    /// Turns the exceptions expected from values that do not fit into false, which sends Read on to
    /// the parts; other exceptions pass through.
    /// </summary>
    private static bool TryWhole(JsonNode? node, Type type, JsonSerializerOptions options, out object? value)
    {
        try
        {
            value = node.Deserialize(type, options);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            value = null;
            return false;
        }
    }

    private static bool TryKey(string name, Type keyType, out object key)
    {
        key = name;
        if (keyType == typeof(string)) return true;
        if (keyType.IsEnum)
        {
            // TryParse also accepts digits, so "99" would parse for an enum without such a value;
            // IsDefined turns it away.
            if (!Enum.TryParse(keyType, name, false, out var e) || e == null || !Enum.IsDefined(keyType, e)) return false;
            key = e;
            return true;
        }
        try
        {
            key = Convert.ChangeType(name, keyType, System.Globalization.CultureInfo.InvariantCulture);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException) { return false; }
    }

    /// <summary>
    /// Matches Dictionary itself only, not derived types or interfaces, and returns null for the
    /// rest.
    /// </summary>
    private static (Type key, Type value)? DictionaryTypes(Type type)
    {
        if (!type.IsGenericType || type.GetGenericTypeDefinition() != typeof(Dictionary<,>)) return null;
        var args = type.GetGenericArguments();
        return (args[0], args[1]);
    }

    private static string Join(string path, string name) => path.Length == 0 ? name : path + "." + name;
}
