/*
 * Turns JSON models made of coloured boxes into meshes and builds game objects from them. LoadAll
 * runs Load on the files in parallel; Load parses the text, Read checks the top level, and
 * ReadPart and BuildMesh make one mesh per part. Sizes in the file are voxels, and pivots, points
 * and vertices are multiplied by unit while reading, so the finished model holds world units. A
 * Where value is passed down through the reading so that a failed check can say which file, part
 * and box it is about.
 */
using System.Text.Json;
using Sawdust.Engine.Rendering;
using Sawdust.Game.Blocks;

namespace Sawdust.Game.Content;

/// <summary>One moving piece of a voxel model: its boxes merged into one mesh around its pivot.</summary>
public sealed class VoxelPart
{
    public string name { get; }
    /// <summary>Where the part sits in the model, in world units.</summary>
    public Vector3 pivot { get; }
    public Mesh mesh { get; }
    /// <summary>The axis the game spins this part about ('x', 'y' or 'z'), or null.</summary>
    public char? spin { get; }

    internal VoxelPart(string name, Vector3 pivot, Mesh mesh, char? spin)
    {
        this.name = name;
        this.pivot = pivot;
        this.mesh = mesh;
        this.spin = spin;
    }
}

/// <summary>
/// A model of coloured boxes read from content/models/NAME.json. Coordinates there are in voxels of <see cref="unit"/>
/// world units, in model space: origin on the ground under the model's centre, +Z forward.
/// </summary>
public sealed class VoxelModel
{
    /// <summary>White, so the vertex colours show as they are; shared by every model.</summary>
    public static readonly Material SharedMaterial = new("Voxel Model", Color.white);

    public string name { get; }
    public float unit { get; }
    public IReadOnlyList<VoxelPart> parts { get; }
    /// <summary>Named places in model space (saw mount, pickup zone...), in world units.</summary>
    public IReadOnlyDictionary<string, Vector3> points { get; }

    private VoxelModel(string name, float unit, List<VoxelPart> parts, Dictionary<string, Vector3> points)
    {
        this.name = name;
        this.unit = unit;
        this.parts = parts;
        this.points = points;
    }

    /// <summary>Every model of the folder by file name without ".json" ("buggy", "saw-disc").</summary>
    public static IReadOnlyDictionary<string, VoxelModel> LoadAll(string modelsDir)
    {
        if (!Directory.Exists(modelsDir)) throw new ContentException($"{modelsDir}: the models folder is missing.");
        // Read side by side; a fault is the first file's in name order, as when they were read one by one.
        var files = Directory.GetFiles(modelsDir, "*.json").Order(StringComparer.Ordinal).ToArray();
        // One slot per file. Each parallel pass writes only its own slot, so no lock is needed and
        // the order of results does not depend on which file finishes first.
        var read = new (VoxelModel? model, System.Runtime.ExceptionServices.ExceptionDispatchInfo? fault)[files.Length];
        Parallel.For(0, files.Length, i =>
        {
            // The fault is kept instead of let out, because Parallel.For would wrap it in an
            // AggregateException and the caller would not get the ContentException itself.
            try { read[i] = (Load(files[i]), null); }
            catch (Exception e) { read[i] = (null, System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e)); }
        });
        var all = new Dictionary<string, VoxelModel>(StringComparer.Ordinal);
        for (int i = 0; i < files.Length; i++)
        {
            read[i].fault?.Throw();
            all[Path.GetFileNameWithoutExtension(files[i])] = read[i].model!;
        }
        return all;
    }

    /// <summary>Reads one model file; any fault stops with a message naming the file, the part and the field.</summary>
    public static VoxelModel Load(string path)
    {
        var file = DisplayName(path);
        if (!File.Exists(path)) throw new ContentException($"{file}: the file is missing.");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(ContentFiles.ReadText(path), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new ContentException($"{file}: not valid JSON: {e.Message}", e);
        }
        // The JsonElements are views into doc and stop working once it is disposed, so Read must
        // copy what it keeps into strings, numbers and meshes before it returns.
        using (doc) return Read(doc.RootElement, file);
    }

    /// <summary>
    /// Shortens a path to its last folder and file name for messages: content/models/buggy.json
    /// becomes models/buggy.json.
    /// </summary>
    private static string DisplayName(string path)
    {
        var dir = Path.GetFileName(Path.GetDirectoryName(Path.GetFullPath(path)));
        return string.IsNullOrEmpty(dir) ? Path.GetFileName(path) : $"{dir}/{Path.GetFileName(path)}";
    }

    private static VoxelModel Read(JsonElement root, string file)
    {
        var where = new Where(file, null);
        // TryGetProperty and EnumerateObject throw InvalidOperationException on anything but an
        // object, so the kind is checked before either is used.
        if (root.ValueKind != JsonValueKind.Object) throw where.Fail(null, "the file must hold one object");
        where.OnlyFields(root, "name", "unit", "parts", "points");

        var name = root.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
        if (name.Trim().Length == 0) throw where.Fail("name", "a model needs a name");
        float unit = 0;
        // A number too large for a float, such as 1e39, can come out as infinity, which IsFinite
        // refuses. Zero is refused too, as BuildMesh divides by unit.
        if (!root.TryGetProperty("unit", out var u) || u.ValueKind != JsonValueKind.Number || !u.TryGetSingle(out unit) || !(unit > 0) || !float.IsFinite(unit))
            throw where.Fail("unit", "a positive number of world units per voxel");

        if (!root.TryGetProperty("parts", out var ps) || ps.ValueKind != JsonValueKind.Array || ps.GetArrayLength() == 0)
            throw where.Fail("parts", "a list of at least one part");
        var parts = new List<VoxelPart>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var p in ps.EnumerateArray())
        {
            index++;
            // The name is read ahead of the checks so that their messages can use it; a part
            // without a usable name is called by its place counted from 1, such as "part 3".
            var partName = p.ValueKind == JsonValueKind.Object && p.TryGetProperty("name", out var pn) && pn.ValueKind == JsonValueKind.String
                ? pn.GetString()! : "";
            var at = new Where(file, partName.Trim().Length > 0 ? $"part '{partName}'" : $"part {index}");
            if (p.ValueKind != JsonValueKind.Object) throw at.Fail(null, "a part must be an object");
            if (partName.Trim().Length == 0) throw at.Fail("name", "a part needs a name");
            if (!names.Add(partName)) throw at.Fail("name", "another part has the same name");
            at.OnlyFields(p, "name", "pivot", "spin", "boxes");
            parts.Add(ReadPart(p, at, name, partName, unit));
        }

        var points = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        // Points are optional: without the field the dictionary stays empty. If a name is written
        // twice, the later position wins.
        if (root.TryGetProperty("points", out var pts))
        {
            if (pts.ValueKind != JsonValueKind.Object) throw where.Fail("points", "an object of named positions");
            foreach (var pt in pts.EnumerateObject())
            {
                var at = new Where(file, $"point '{pt.Name}'");
                points[pt.Name] = at.Vector(pt.Value, "points") * unit;
            }
        }
        return new VoxelModel(name, unit, parts, points);
    }

    /// <summary>
    /// The pivot stays in voxels until the end, because BuildMesh subtracts it from box corners
    /// that are in voxels as well; only the returned part gets it in world units.
    /// </summary>
    private static VoxelPart ReadPart(JsonElement p, Where at, string modelName, string partName, float unit)
    {
        var pivot = p.TryGetProperty("pivot", out var pv) ? at.Vector(pv, "pivot") : Vector3.Zero;
        char? spin = null;
        if (p.TryGetProperty("spin", out var sp) && sp.ValueKind != JsonValueKind.Null)
        {
            var s = sp.ValueKind == JsonValueKind.String ? sp.GetString() : null;
            if (s is not ("x" or "y" or "z")) throw at.Fail("spin", "\"x\", \"y\" or \"z\"");
            spin = s[0];
        }
        if (!p.TryGetProperty("boxes", out var bs) || bs.ValueKind != JsonValueKind.Array || bs.GetArrayLength() == 0)
            throw at.Fail("boxes", "a list of at least one box");

        var boxes = new List<(Vector3 from, Vector3 to, Color color)>();
        int k = 0;
        foreach (var b in bs.EnumerateArray())
        {
            k++;
            var bat = at.Box(k);
            if (b.ValueKind != JsonValueKind.Object) throw bat.Fail(null, "a box must be an object");
            bat.OnlyFields(b, "from", "to", "color");
            if (!b.TryGetProperty("from", out var f)) throw bat.Fail("from", "missing");
            if (!b.TryGetProperty("to", out var t)) throw bat.Fail("to", "missing");
            var from = bat.Vector(f, "from");
            var to = bat.Vector(t, "to");
            // Equal ends are refused as well as swapped ones: [0, 0, 0] to [2, 0, 2] has no
            // thickness in Y.
            if (!(from.X < to.X && from.Y < to.Y && from.Z < to.Z)) throw bat.Fail("to", $"must be above 'from' on every axis ({Show(from)} to {Show(to)})");
            if (!b.TryGetProperty("color", out var c) || c.ValueKind != JsonValueKind.String || !c.GetString()!.StartsWith('#')
                || !Color.TryParseHex(c.GetString()!, out var color))
                throw bat.Fail("color", $"a colour like \"#E8523F\"{(c.ValueKind == JsonValueKind.String ? $", not \"{c.GetString()}\"" : "")}");
            boxes.Add((from, to, color));
        }
        var mesh = BuildMesh($"{modelName} {partName}", boxes, pivot, unit);
        return new VoxelPart(partName, pivot * unit, mesh, spin);
    }

    /// <summary>All boxes of a part in one mesh around its pivot, shaded darker underneath and towards the part's foot.</summary>
    private static Mesh BuildMesh(string name, List<(Vector3 from, Vector3 to, Color color)> boxes, Vector3 pivot, float unit)
    {
        // Room for six faces per box: four corners each make 24 vertices, two triangles each make
        // 36 indices.
        var v = new List<Vector3>(boxes.Count * 24);
        var n = new List<Vector3>(boxes.Count * 24);
        var t = new List<int>(boxes.Count * 36);
        var c = new List<Color32>(boxes.Count * 24);
        float bottom = boxes.Min(b => b.from.Y), top = boxes.Max(b => b.to.Y);
        // The lower limit keeps the division below from blowing up on an extremely thin part.
        float height = Math.Max(1e-4f, top - bottom);
        foreach (var (from, to, color) in boxes)
        {
            // AddBox appends to the lists, so the loop colours just the vertices from here on, and
            // c stays in step with v and n.
            int first = v.Count;
            VoxelMeshes.AddBox(v, n, t, (from - pivot) * unit, (to - pivot) * unit);
            for (int i = first; i < v.Count; i++)
            {
                // Undoes the pivot and unit steps to get the height back in voxels, comparable
                // with bottom and top: with unit 0.1 and pivot 4, a corner at 10 is stored as 0.6,
                // and 0.6 / 0.1 + 4 is 10 again.
                float y = v[i].Y / unit + pivot.Y;
                // Tops keep the full colour, undersides get 0.7, and sides run from 0.82 at the
                // part's foot to 1 at its top; in a part from 0 to 10, a side corner at 5 gets
                // 0.91.
                float shade = n[i].Y > 0.5f ? 1f : n[i].Y < -0.5f ? 0.7f : 0.82f + 0.18f * Math.Clamp((y - bottom) / height, 0f, 1f);
                c.Add((color * shade).WithAlpha(1f).ToColor32());
            }
        }
        return Mesh.Create(name, v.ToArray(), n.ToArray(), c.ToArray(), t.ToArray());
    }

    /// <summary>An object with one child per part at its pivot and one empty child per point.</summary>
    public GameObject Instantiate(string objectName, Transform? parent = null)
    {
        // The mesh is built around the pivot and the child is put at the pivot, so the boxes land
        // where the file places them and turning the child turns it about that point. Spin itself
        // is not applied here.
        var go = new GameObject(objectName, parent);
        foreach (var part in parts)
        {
            var child = new GameObject(part.name, go.transform);
            child.transform.localPosition = part.pivot;
            var r = child.AddComponent(new MeshRenderer());
            // Mesh and material are shared by the objects made from this model, so changing either
            // through one object changes the others.
            r.mesh = part.mesh;
            r.material = SharedMaterial;
        }
        foreach (var (pointName, position) in points)
        {
            var child = new GameObject(pointName, go.transform);
            child.transform.localPosition = position;
        }
        return go;
    }

    private static string Show(Vector3 p) => $"[{p.X}, {p.Y}, {p.Z}]";

    /// <summary>Which file and part a check is about, for the messages.</summary>
    private readonly record struct Where(string file, string? entry)
    {
        public Where Box(int index) => this with { entry = $"{entry}, box {index}" };

        /// <summary>
        /// Builds the exception without throwing it, so callers write throw and the compiler sees
        /// that the path ends there. An absent entry or field is left out of the text.
        /// </summary>
        public ContentException Fail(string? field, string problem)
        {
            var at = string.Join(", ", new[] { entry, field != null ? $"field '{field}'" : null }.Where(x => x != null));
            return new ContentException(at.Length > 0 ? $"{file}: {at}: {problem}" : $"{file}: {problem}");
        }

        public Vector3 Vector(JsonElement e, string field)
        {
            if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3)
            {
                Span<float> xyz = stackalloc float[3];
                int i = 0;
                foreach (var x in e.EnumerateArray())
                {
                    // A bad element stops the loop with i below 3, which leads to the throw at the
                    // end. The length check above keeps i inside xyz.
                    if (x.ValueKind != JsonValueKind.Number || !x.TryGetSingle(out xyz[i]) || !float.IsFinite(xyz[i])) break;
                    i++;
                }
                if (i == 3) return new Vector3(xyz[0], xyz[1], xyz[2]);
            }
            throw Fail(field, "three numbers [x, y, z]");
        }

        /// <summary>
        /// Refuses misspelt fields, which would otherwise be ignored or taken as missing. The match
        /// is exact, so "Pivot" fails where "pivot" is expected.
        /// </summary>
        public void OnlyFields(JsonElement obj, params string[] known)
        {
            foreach (var p in obj.EnumerateObject())
                if (Array.IndexOf(known, p.Name) < 0) throw Fail(p.Name, $"unknown field (expected {string.Join(", ", known)})");
        }
    }
}
