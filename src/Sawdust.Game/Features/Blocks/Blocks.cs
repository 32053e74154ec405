using System.Collections;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Particles;
using Sawdust.Engine.Rendering;
using Sawdust.Game.Damage;
using Sawdust.Game.Effects;
using Sawdust.Game.Goals;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Sound;
using Sawdust.Game.Tasks;

namespace Sawdust.Game.Blocks;

/// <summary>One block kind: the picture colour that makes it and its template.</summary>
public sealed class BlockConfig
{
    public Color32 Color;
    public Template BlockTemplate = null!;
    public string Title = "";
}

public sealed class BlocksConfig : Config
{
    public BlockConfig[] Blocks = [];
}

/// <summary>The block kinds by picture colour, and the count of blocks built per kind.</summary>
[CreationGroup(-100)]
public sealed class BlocksSystem : MonoSystem
{
    public BlocksConfig config = new();
    /// <summary>Colours compare as 8-bit channels, so a picture painted in any tool finds its kind.</summary>
    public readonly Dictionary<Color32, BlockConfig> blocksDictionaryByColor = new();
    public readonly Dictionary<EItemType, int> blocksDictionary = new();
    private static readonly RuntimeLocal<BlocksSystem> _i = new();
    public static BlocksSystem i { get => _i.Value!; private set => _i.Value = value; }

    /// <summary>Blocks destroyed in this scene (for reports).</summary>
    public int destroyedCount { get; private set; }

    protected override void Awake()
    {
        i = this;
        foreach (var b in config.Blocks) blocksDictionaryByColor.TryAdd(b.Color, b);
        Subscribe(() => BlockComponent.OnBlockCreated += OnBlockCreated, () => BlockComponent.OnBlockCreated -= OnBlockCreated);
        Subscribe(() => BlockComponent.OnBlockDestroyed += OnBlockDestroyed, () => BlockComponent.OnBlockDestroyed -= OnBlockDestroyed);
    }

    public BlockConfig GetConfigByColor(Color32 color) => blocksDictionaryByColor.TryGetValue(color, out var c) ? c : config.Blocks[0];

    public Dictionary<EItemType, int> GetBlocksDictionary() => blocksDictionary;

    public int BuiltCount => blocksDictionary.Values.Sum();

    private void OnBlockCreated(BlockComponent block)
    {
        blocksDictionary.TryGetValue(block.itemType, out var n);
        blocksDictionary[block.itemType] = n + 1;
    }

    private void OnBlockDestroyed(BlockComponent block) => destroyedCount++;
}

/// <summary>A destructible cell made of pieces that break off as items in proportion to the health lost.</summary>
public sealed class BlockComponent : Behaviour
{
    public EItemType itemType;
    public AudioClip? damageSound;
    public AudioClip? depletedSound;
    public Transform? rootTransform;
    public List<MeshRenderer> renderersList = new();
    public bool isSinking;
    public bool isAutoResize;
    public bool m_RandomizeEmission;
    public const float m_EmissionModifierStep = 0.15f;
    public int lastRendererIndex;
    public HealthComponent healthComponent = null!;
    public const float tweenTime = 0.4f;
    public float slowdown;

    /// <summary>
    /// Not touched since it was built. An untouched block leaves out the faces nobody can see: against the floor,
    /// against untouched neighbours, and between its own slabs when no open side shows the gap. The first change of
    /// health brings them all back.
    /// </summary>
    public bool isIntact = true;
    public MapComponent? map;
    public Vector2Int cell;
    /// <summary>Each piece's whole box, or null when the pieces are not plain boxes standing in the block.</summary>
    private (Vector3 min, Vector3 max)[]? _boxes;
    private bool _boxesChecked;

    /// <summary>Three emission strengths per template material, for the life of the process.</summary>
    private static readonly Dictionary<Material, Material[]> s_EmissionMaterialCache = new();

    private static readonly RuntimeLocal<Action<BlockComponent>> _onBlockCreated = new();

    public static event Action<BlockComponent>? OnBlockCreated { add => _onBlockCreated.Value += value; remove => _onBlockCreated.Value -= value; }
    private static readonly RuntimeLocal<Action<BlockComponent>> _onBlockDestroyed = new();
    public static event Action<BlockComponent>? OnBlockDestroyed { add => _onBlockDestroyed.Value += value; remove => _onBlockDestroyed.Value -= value; }

    protected override void Awake()
    {
        healthComponent = gameObject.GetComponent<HealthComponent>()!;
        transform.localEulerAngles = new Vector3(0, 90 * Rand.Range(0, 4), 0);
        if (renderersList.Count == 0)
        {
            var own = gameObject.GetComponent<MeshRenderer>();
            if (own != null) renderersList.Add(own);
        }
        rootTransform ??= transform;
        if (m_RandomizeEmission)
        {
            int v = Rand.Range(0, 3);
            foreach (var r in renderersList) r.material = Variants(r.material)[v];
        }
        if (healthComponent != null)
        {
            Subscribe(() => healthComponent.OnHealthChanged += OnHealthChanged, () => healthComponent.OnHealthChanged -= OnHealthChanged);
            Subscribe(() => healthComponent.OnHealthDamaged += OnHealthDamaged, () => healthComponent.OnHealthDamaged -= OnHealthDamaged);
            Subscribe(() => healthComponent.OnHealthDepleted += OnHealthDepleted, () => healthComponent.OnHealthDepleted -= OnHealthDepleted);
        }
    }

    private static Material[] Variants(Material m)
    {
        lock (s_EmissionMaterialCache)
        {
            if (s_EmissionMaterialCache.TryGetValue(m, out var v)) return v;
            v =
            [
                new Material(m.name + "_LowEmission", m.color) { emission = m.emission * (1 - m_EmissionModifierStep), unlit = m.unlit, transparent = m.transparent },
                m,
                new Material(m.name + "_HighEmission", m.color) { emission = m.emission * (1 + m_EmissionModifierStep), unlit = m.unlit, transparent = m.transparent },
            ];
            s_EmissionMaterialCache[m] = v;
            return v;
        }
    }

    public void OnCreated() => _onBlockCreated.Value?.Invoke(this);
    public MeshRenderer? GetRenderer() => renderersList.Count > 0 ? renderersList[0] : null;
    public EItemType GetItemType() => itemType;
    public float GetSlowdown() => slowdown;

    // Raised first in a hit, so every face is back before the block shakes, sinks or hands out its pieces.
    private void OnHealthChanged(HealthComponent h)
    {
        if (isIntact && h.health < h.maxHealth) Expose();
    }

    /// <summary>Shows every face again, and the neighbours' faces towards this block.</summary>
    public void Expose()
    {
        if (!isIntact) return;
        isIntact = false;
        ApplyFaces();
        map?.RefreshAround(cell);
    }

    private static readonly (Vector3 dir, int face)[] Sides =
        [(Vector3.UnitX, VoxelMeshes.Right), (-Vector3.UnitX, VoxelMeshes.Left), (Vector3.UnitZ, VoxelMeshes.Front), (-Vector3.UnitZ, VoxelMeshes.Back)];

    /// <summary>
    /// Gives each piece the mesh with just the faces that can be seen now (a piece with none is not drawn), and marks
    /// the pieces of an untouched block as standing still.
    /// </summary>
    public void ApplyFaces()
    {
        var boxes = Boxes();
        if (boxes == null) return;
        int hidden = 0;
        if (isIntact && map != null && map.cellsTouch)
        {
            foreach (var (dir, face) in Sides)
            {
                // The block turns in quarter turns inside the map; picture x runs along the map's X, picture y along its Z.
                var d = Vector3.Transform(dir, transform.localRotation);
                var n = new Vector2Int(cell.x + (int)MathF.Round(d.X), cell.y + (int)MathF.Round(d.Z));
                if (map.IsIntactAt(n)) hidden |= face;
            }
        }
        for (int k = 0; k < boxes.Length; k++)
        {
            var (min, max) = boxes[k];
            int faces = isIntact ? VisibleFaces(min, max, hidden) : VoxelMeshes.AllFaces;
            var r = renderersList[k];
            // A piece with nothing to show leaves the drawing first, so the rest costs nothing.
            if (faces == 0) r.enabled = false;
            // An untouched block stands still: the window may merge it with its neighbours.
            r.SetMesh(VoxelMeshes.Box(min, max, faces), isIntact);
            if (faces != 0) r.enabled = true;
        }
    }

    /// <summary>
    /// The faces of one piece box of a unit block (x and z in [-0.5, 0.5], y in [0, 1]) that show while it is untouched.
    /// Outer sides show unless in <paramref name="hiddenSides"/>; the bottom never does. Inner sides face a gap that is
    /// open to the sky, so they always show; inner tops and bottoms face a gap seen only from an open side.
    /// </summary>
    public static int VisibleFaces(Vector3 min, Vector3 max, int hiddenSides)
    {
        const float e = 1e-4f;
        const int sides = VoxelMeshes.Right | VoxelMeshes.Left | VoxelMeshes.Front | VoxelMeshes.Back;
        bool open = (sides & ~hiddenSides) != 0;
        int outer = 0;
        if (max.X >= 0.5f - e) outer |= VoxelMeshes.Right;
        if (min.X <= -0.5f + e) outer |= VoxelMeshes.Left;
        if (max.Z >= 0.5f - e) outer |= VoxelMeshes.Front;
        if (min.Z <= -0.5f + e) outer |= VoxelMeshes.Back;
        int faces = (outer & ~hiddenSides) | (sides & ~outer);
        if (max.Y >= 1f - e || open) faces |= VoxelMeshes.Top;
        if (min.Y > e && open) faces |= VoxelMeshes.Bottom;
        return faces;
    }

    private (Vector3 min, Vector3 max)[]? Boxes()
    {
        if (_boxesChecked) return _boxes;
        _boxesChecked = true;
        var root = rootTransform ?? transform;
        if (renderersList.Count == 0 || !IsRest(transform, false) || !IsRest(root, root != transform)) return null;
        var boxes = new (Vector3, Vector3)[renderersList.Count];
        for (int k = 0; k < boxes.Length; k++)
        {
            var r = renderersList[k];
            const float e = 1e-4f;
            if (r.transform.parent != root || !IsRest(r.transform, true) ||
                !VoxelMeshes.TryGetBox(r.mesh, out var min, out var max, out int faces) || faces != VoxelMeshes.AllFaces ||
                min.X < -0.5f - e || min.Z < -0.5f - e || max.X > 0.5f + e || max.Z > 0.5f + e || min.Y < -e || max.Y > 1f + e)
                return null;
            boxes[k] = (min, max);
        }
        return _boxes = boxes;
    }

    // A unit scale, and for children no offset or turn, so piece boxes are block boxes.
    private static bool IsRest(Transform t, bool child)
    {
        const float e = 1e-4f;
        if (Vector3.DistanceSquared(t.localScale, Vector3.One) > e) return false;
        return !child || t.localPosition.LengthSquared() < e && MathF.Abs(Quaternion.Dot(t.localRotation, Quaternion.Identity)) > 1f - e;
    }

    private void OnHealthDamaged(HealthComponent h)
    {
        float p = h.GetPercentage();
        SoundsSystem.i?.Create3DSound(transform.position, damageSound, 0.75f + 0.75f * (1 - p), 1f);
        var root = rootTransform ?? transform;
        Tweens.Rewind(root);
        Tweens.Kill(root);
        root.ShakeRotation(tweenTime, 16f, 16, 40f, true);
        var origin = h.currentAttacker != null && !h.currentAttacker.IsDestroyed ? h.currentAttacker.position : transform.position;
        TryToCreateItems(origin);
        DamageSystem.i?.CreateThreat(transform.position, 1.6f);
        if (isSinking) root.localPosition = new Vector3(0, -0.5f * (1 - p), 0);
        if (h.health > 0 && h.currentAttacker != null) FragmentsSystem.i?.CreateFragments(itemType, root, h.currentAttacker);
    }

    /// <summary>Turns the pieces due at the current health into items: n - ceil(p * n) of them in all.</summary>
    public void TryToCreateItems(Vector3 origin)
    {
        int n = renderersList.Count;
        if (n == 0 || ItemsSystem.i == null) return;
        float p = healthComponent.GetPercentage();
        int due = n - (int)MathF.Ceiling(p * n);
        for (int k = lastRendererIndex; k < due && k < n; k++)
        {
            var piece = renderersList[k];
            if (isAutoResize)
            {
                piece.transform.SetParent(null, true);
                ItemsSystem.i.CreateItemScaled(itemType, piece, piece.mesh, origin, 1.25f * piece.transform.localScale);
            }
            else
            {
                var item = ItemsSystem.i.CreateItem(itemType, piece, piece.mesh, origin);
                item.transform.localScale = Vector3.One;
            }
        }
        lastRendererIndex = Math.Max(lastRendererIndex, due);
    }

    private void OnHealthDepleted(HealthComponent h)
    {
        gameObject.SetActive(false);
        GoalsSystem.Add(EGoalType.DestroyBlocks);
        SoundsSystem.i?.Create3DSound(transform.position, depletedSound, Rand.Range(0.9f, 1.1f), 1f);
        _onBlockDestroyed.Value?.Invoke(this);
    }
}

/// <summary>A short emissive flash of a hit object, brighter the nearer the player is.</summary>
public sealed class BlinkComponent : MonoComponent
{
    public MeshRenderer? mainRenderer;
    public HealthComponent? healthComponent;
    public Color mainEmission;
    public static readonly Color BlinkColor = new(1.5f, 1.5f, 0.75f, 1.5f);
    /// <summary>Where the player is, for the flash strength; null uses full strength.</summary>
    public static Func<Vector3?>? PlayerPosition { get => _playerPosition.Value; set => _playerPosition.Value = value; }
    private static readonly RuntimeLocal<Func<Vector3?>> _playerPosition = new();
    private Coroutine? _blink;

    protected override void Awake()
    {
        mainRenderer ??= gameObject.GetComponent<MeshRenderer>() ?? gameObject.GetComponentInChildren<MeshRenderer>(true);
        healthComponent ??= gameObject.GetComponent<HealthComponent>();
        RecreateMaterial();
        if (healthComponent != null) Subscribe(() => healthComponent.OnHealthDamaged += OnHealthDamaged, () => healthComponent.OnHealthDamaged -= OnHealthDamaged);
    }

    /// <summary>Remembers the renderer's own emission; the flash goes back to it.</summary>
    public void RecreateMaterial() => mainEmission = mainRenderer?.emission ?? Color.black;

    private void OnHealthDamaged(HealthComponent _)
    {
        if (mainRenderer == null || !mainRenderer.gameObject.activeInHierarchy) return;
        StopCoroutine(_blink);
        _blink = StartCoroutine(CreateBlink());
    }

    private IEnumerator CreateBlink()
    {
        var player = PlayerPosition?.Invoke();
        float a = 1.5f;
        if (player.HasValue)
        {
            float d = Vector3.Distance(transform.position, player.Value);
            a = 12f / MathF.Max(d, 0.5f);
        }
        mainRenderer!.emission = new Color(a, a, a / 2, a);
        yield return new WaitForSeconds(0.15f);
        mainRenderer.emission = mainEmission;
    }
}

/// <summary>Fragment sprays of each item kind: chips of the kind's colour that tumble and fade, and a little dust.</summary>
[CreationGroup(-100)]
public sealed class FragmentsSystem : MonoSystem
{
    private static readonly RuntimeLocal<FragmentsSystem> _i = new();
    public static FragmentsSystem i { get => _i.Value!; private set => _i.Value = value; }
    /// <summary>Each kind's chips and dust, registered when the map loads.</summary>
    public readonly Dictionary<EItemType, (ParticleEmitter chips, ParticleEmitter? dust)> particlesDictionary = new();
    public TasksConfig tasksConfig = new();

    protected override void Awake()
    {
        i = this;
        Subscribe(() => MapSystem.OnMapLoaded += OnMapLoaded, () => MapSystem.OnMapLoaded -= OnMapLoaded);
    }

    private void OnMapLoaded(MapComponent _)
    {
        var effects = EffectsSystem.i;
        var layers = effects?.Layers(ParticleNames.Chips) ?? [];
        if (layers.Length == 0) return;
        foreach (var c in tasksConfig.Tasks)
        {
            if (particlesDictionary.ContainsKey(c.Type)) continue;
            var chips = effects!.TintedLayer(layers[0].settings, $"{ParticleNames.Chips} {c.Type}", c.Color);
            var dust = layers.Length > 1 ? effects.TintedLayer(layers[1].settings, $"{ParticleNames.Chips} {c.Type} dust", c.Color) : null;
            particlesDictionary[c.Type] = (chips, dust);
        }
    }

    public void CreateFragments(EItemType type, Transform owner, Transform attacker)
    {
        if (!particlesDictionary.TryGetValue(type, out var fx)) return;
        var d = owner.position - attacker.position;
        var dir = d.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(d);
        var at = attacker.position + 0.75f * dir;
        for (int k = 0; k < Rand.Range(1, 3); k++)
        {
            float a = Rand.Range(-32f, 32f), s = Rand.Range(2f, 4f), u = Rand.Range(8f, 12f);
            var v = Vector3.Transform(dir, Quaternion.CreateFromAxisAngle(Vector3.UnitY, a * MathUtil.Deg2Rad)) * s + Vector3.UnitY * u;
            // a few chips about each drawn heading, scattered by the particles' own stream
            fx.chips.Burst(at, 1f, 1f, Vector3.UnitY, v);
        }
        fx.dust?.Burst(at);
    }
}
