using System.Collections;
using Sawdust.Engine.Assets;
using Sawdust.Engine.Rendering;
using Sawdust.Game.Blocks;
using Sawdust.Game.Items;
using Sawdust.Game.Lootbox;
using Sawdust.Game.Save;
using Sawdust.Game.Tasks;

namespace Sawdust.Game.Map;

/// <summary>A map: a picture whose pixels become blocks, built a batch per frame.</summary>
public class MapComponent : MonoComponent
{
    public string mapName = "";
    public int time = 90;
    public Picture? map;
    public TaskRules taskRules = new();
    public int spawnrate = 64;
    public float spacing = 1f;
    public bool isLoaded;
    public bool isBuilding;
    public readonly HashSet<Color32> colorsHashset = new();
    public readonly Queue<(Vector3 position, Color32 color)> blockPositions = new();
    /// <summary>The picture cell of each queued position, in the same order.</summary>
    private readonly Queue<Vector2Int> _blockCells = new();
    /// <summary>The block standing in each picture cell, for the faces neighbours hide.</summary>
    public BlockComponent?[,]? grid;
    /// <summary>Cells (x * height + y) below this have had their faces chosen.</summary>
    private int _facesCursor;
    /// <summary>Cells where a placed object stands instead of a block (the floor stays).</summary>
    public readonly HashSet<Vector2Int> reservedCells = new();
    /// <summary>Pixels with alpha below this share of 255 are empty.</summary>
    public float alphaThreshold = 0.25f;

    private static readonly RuntimeLocal<Action<MapComponent>> _onMapBuilt = new();

    public static event Action<MapComponent>? OnMapBuilt { add => _onMapBuilt.Value += value; remove => _onMapBuilt.Value -= value; }

    protected override void Awake()
    {
        transform.localEulerAngles = MapSystem.i != null ? MapSystem.i.rotation : Vector3.Zero;
        Build();
    }

    public void Build()
    {
        if (isBuilding || isLoaded) return;
        isBuilding = true;
        StopAllCoroutines();
        StartCoroutine(BuildRoutine());
    }

    public bool IsLoaded() => isLoaded;
    public int GetTime() => time;
    public TaskRules GetRules() => taskRules;
    public void DebugBuild() => Build();

    /// <summary>Queues one cell per opaque pixel, column by column, bottom to top, centred on the map.</summary>
    public void LoadPositions()
    {
        if (map == null) return;
        int w = map.width, h = map.height;
        var parent = transform.parent;
        var rot = transform.rotation;
        var local = transform.localPosition;
        byte threshold = (byte)Math.Clamp((int)MathF.Ceiling(alphaThreshold * 255f - 1e-3f), 0, 255);
        grid = new BlockComponent?[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                var c = map.GetPixel(x, y);
                if (c.a < threshold) continue;
                if (reservedCells.Count > 0 && reservedCells.Contains(new Vector2Int(x, y))) continue;
                colorsHashset.Add(c);
                var offset = Vector3.Transform(new Vector3((x - w / 2f) * spacing + spacing / 2f, 0, (y - h / 2f) * spacing + spacing / 2f), rot);
                var p = local + offset;
                blockPositions.Enqueue((parent != null ? parent.TransformPoint(p) : p, c));
                _blockCells.Enqueue(new Vector2Int(x, y));
            }
    }

    /// <summary>Called once the picture's cells are queued.</summary>
    protected virtual void OnPositionsLoaded() { }

    protected virtual IEnumerator BuildRoutine()
    {
        LoadPositions();
        OnPositionsLoaded();
        // A spawn rate of 0 or less would never finish the build.
        int rate = Math.Max(1, spawnrate);
        while (true)
        {
            if (blockPositions.Count == 0)
            {
                blockPositions.Clear();
                _blockCells.Clear();
                ApplyFacesUpTo(int.MaxValue);
                _onMapBuilt.Value?.Invoke(this);
                isLoaded = true;
                isBuilding = false;
                yield break;
            }
            int k = Math.Min(rate, blockPositions.Count);
            for (int n = 0; n < k; n++)
            {
                var (pos, color) = blockPositions.Dequeue();
                var cell = _blockCells.Count > 0 ? _blockCells.Dequeue() : new Vector2Int(-1, -1);
                if (CreateBlock(pos, color) is { } block) Place(block, cell);
            }
            yield return null;
        }
    }

    protected virtual BlockComponent? CreateBlock(Vector3 position, Color32 color)
    {
        var template = BlocksSystem.i.GetConfigByColor(color).BlockTemplate;
        var go = gameObject.scene.Instantiate(template, position, Quaternion.Identity, transform);
        var block = go.GetComponent<BlockComponent>();
        block?.OnCreated();
        return block;
    }

    /// <summary>Neighbours hide each other's sides only when cells are one unit apart, as blocks are one unit wide.</summary>
    public bool cellsTouch => MathF.Abs(spacing - 1f) < 1e-4f;

    /// <summary>Whether the cell holds a standing block that has not been touched since it was built.</summary>
    public bool IsIntactAt(Vector2Int c)
    {
        if (!InGrid(c)) return false;
        var b = grid![c.x, c.y];
        return b != null && !b.IsDestroyed && b.isIntact && b.gameObject.activeInHierarchy;
    }

    /// <summary>Lets the untouched neighbours of a cell show again the sides that face it.</summary>
    public void RefreshAround(Vector2Int c)
    {
        if (grid == null || !cellsTouch) return;
        foreach (var d in Neighbours)
        {
            var n = new Vector2Int(c.x + d.x, c.y + d.y);
            if (IsIntactAt(n)) grid[n.x, n.y]!.ApplyFaces();
        }
    }

    private static readonly Vector2Int[] Neighbours = [new(1, 0), new(-1, 0), new(0, 1), new(0, -1)];

    private bool InGrid(Vector2Int c) =>
        grid != null && (uint)c.x < (uint)grid.GetLength(0) && (uint)c.y < (uint)grid.GetLength(1);

    private void Place(BlockComponent block, Vector2Int cell)
    {
        if (!InGrid(cell)) return;
        grid![cell.x, cell.y] = block;
        block.map = this;
        block.cell = cell;
        // Cells come column by column: the cell one column back now has all its neighbours, so each block
        // chooses its faces once, spread over the build.
        ApplyFacesUpTo(cell.x * grid.GetLength(1) + cell.y - grid.GetLength(1));
    }

    private void ApplyFacesUpTo(int last)
    {
        if (grid == null) return;
        int h = grid.GetLength(1);
        for (; _facesCursor <= last && _facesCursor < grid.Length; _facesCursor++)
        {
            var b = grid[_facesCursor / h, _facesCursor % h];
            if (b != null && !b.IsDestroyed) b.ApplyFaces();
        }
    }
}

/// <summary>A map whose blocks all come from one template and take their colour from the picture.
/// A map template would name it in place of <see cref="MapComponent"/>; the maps in content are built as <see cref="MapComponent"/>.</summary>
public sealed class CustomMap : MapComponent
{
    public Template customTemplate = null!;
    public Material customMaterial = new("Custom", Color.white);
    public Vector2 customRange;
    public readonly Dictionary<Color32, Material> materialsDictionary = new();

    /// <summary>One shared material per picture colour, its emission from 0.1 (black) to 0.3 (white) of the colour.</summary>
    protected override void OnPositionsLoaded()
    {
        foreach (var c in colorsHashset)
        {
            var col = c.ToColor();
            float f = 0.1f + (0.3f - 0.1f) * MathUtil.Clamp01(0.2126f * col.r + 0.7152f * col.g + 0.0722f * col.b);
            materialsDictionary[c] = new Material($"{customMaterial.name} {col.ToHex()}", col)
            {
                emission = new Color(col.r * f, col.g * f, col.b * f, col.a * f),
                unlit = customMaterial.unlit,
                transparent = customMaterial.transparent,
            };
        }
    }

    protected override BlockComponent? CreateBlock(Vector3 position, Color32 color)
    {
        var go = gameObject.scene.Instantiate(customTemplate, position, Quaternion.Identity, transform);
        var block = go.GetComponent<BlockComponent>();
        var r = block?.GetRenderer();
        if (r != null && materialsDictionary.TryGetValue(color, out var m)) r.material = m;
        block?.OnCreated();
        if (r != null) ApplyRandomEmissionColor(r);
        go.GetComponent<BlinkComponent>()?.RecreateMaterial();
        return block;
    }

    /// <summary>Per-block emission jitter in the renderer's own instance data; the shared material stays shared.</summary>
    public void ApplyRandomEmissionColor(MeshRenderer renderer)
    {
        if (customRange.X == 0 && customRange.Y == 0) return;
        var e = renderer.material.emission;
        float dr = Rand.Range(customRange.X, customRange.Y);
        float dg = Rand.Range(customRange.X, customRange.Y);
        float db = Rand.Range(customRange.X, customRange.Y);
        renderer.emission = new Color(MathUtil.Clamp01(e.r + dr), MathUtil.Clamp01(e.g + dg), MathUtil.Clamp01(e.b + db), e.a);
    }
}

/// <summary>Marks a place in a map template.</summary>
public class SpawnpointComponent : MonoComponent
{
    protected override void Start() => StartCoroutine(Loaded());

    private IEnumerator Loaded()
    {
        yield return WaitForEndOfFrame.Instance;
        OnLoaded();
    }

    public virtual void OnLoaded() { }
}

/// <summary>Where the vehicle starts; every map built from content gets one.</summary>
public sealed class PlayerSpawnpoint : SpawnpointComponent { }

/// <summary>Marks a place in a map template and nothing looks it up; no map in content places one.</summary>
public sealed class UpgradesSpawnpoint : SpawnpointComponent { }

/// <summary>Loads the map of the run, sets the caption and holds placed objects back until the grid stands.</summary>
[CreationGroup(-100)]
public sealed class MapSystem : MonoSystem
{
    public Vector3 rotation;
    public Template? debugMap;
    /// <summary>Development: every map load takes this map instead (set by the --map option).</summary>
    public Template? startMap;
    /// <summary>The world the start map belongs to; its run counts for that world.</summary>
    public int startMapWorld = -1;
    public Text? levelText;
    public Transform environmentRoot = null!;
    public MapComponent? mapComponent;
    public readonly Queue<Transform> transformsQueue = new();
    public readonly Dictionary<EItemType, int> itemsDictinary = new();
    private static readonly RuntimeLocal<MapSystem> _i = new();
    public static MapSystem i { get => _i.Value!; private set => _i.Value = value; }

    private static readonly RuntimeLocal<Action<MapComponent>> _onMapLoaded = new();

    public static event Action<MapComponent>? OnMapLoaded { add => _onMapLoaded.Value += value; remove => _onMapLoaded.Value -= value; }

    /// <summary>The caption as last set.</summary>
    public string caption { get; private set; } = "";

    protected override void Awake()
    {
        i = this;
        Subscribe(() => MapComponent.OnMapBuilt += OnMapBuilt, () => MapComponent.OnMapBuilt -= OnMapBuilt);
        Subscribe(() => LootboxComponent.OnLootboxCreated += OnLootboxCreated, () => LootboxComponent.OnLootboxCreated -= OnLootboxCreated);
    }

    private void OnLootboxCreated(LootboxComponent box) => HoldBack(box.transform, EItemType.Null, 0, false);

    public void LoadMap(Template? inputTemplate)
    {
        var existing = gameObject.scene.FindObjectOfType<MapComponent>(true);
        if (existing != null) Destroy(existing.gameObject);
        var template = debugMap ?? startMap ?? inputTemplate;
        if (template == null) return;
        var go = gameObject.scene.Instantiate(template, environmentRoot);
        mapComponent = go.GetComponent<MapComponent>();
        if (template == startMap && startMapWorld >= 0 && debugMap == null) SaveSystem.i.data.WorldData.CurrentWorld = startMapWorld;
        caption = template == debugMap ? "Debug Level" : string.Format("Level {0}", SaveSystem.i.data.WorldData.MapsCompleted + 1);
        if (levelText != null) levelText.text = caption;
        if (mapComponent != null) _onMapLoaded.Value?.Invoke(mapComponent);
    }

    public bool IsLoaded() => mapComponent != null && !mapComponent.IsDestroyed && mapComponent.isLoaded;
    public MapComponent? GetMap() => mapComponent;
    public Dictionary<EItemType, int> GetDictionary() => itemsDictinary;
    public Vector3 GetRotation() => rotation;

    /// <summary>A placed object announced while the grid is still being built: counted, hidden and queued.</summary>
    public void HoldBack(Transform t, EItemType type, int pieces, bool count)
    {
        if (count && pieces > 0)
        {
            itemsDictinary.TryGetValue(type, out var n);
            itemsDictinary[type] = n + pieces;
        }
        if (IsLoaded()) return;
        t.gameObject.SetActive(false);
        transformsQueue.Enqueue(t);
    }

    private void OnMapBuilt(MapComponent _)
    {
        StopAllCoroutines();
        if (gameObject.activeInHierarchy) StartCoroutine(LoadTransforms());
    }

    private IEnumerator LoadTransforms()
    {
        while (transformsQueue.Count > 0)
        {
            var t = transformsQueue.Dequeue();
            if (!t.IsDestroyed) t.gameObject.SetActive(true);
            yield return null;
        }
    }
}
