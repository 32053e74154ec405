/*
 * Announces buildings as they wake, measures which blocks of a structure lack support, and records
 * ground cells touched by created or destroyed blocks. The support check is a coroutine: a pass
 * rebuilds a grid keyed by rounded local position, then looks one grid step below the blocks off
 * the ground. Between passes, and during one, the block-destroyed event removes cells from that
 * same grid, so the two share mutable state. The cell recorder works apart from this, filling its
 * sets from block events and reading them only when asked to place new objects around the known
 * cells.
 */
using System.Collections;
using Sawdust.Game.Blocks;
using Sawdust.Game.Items;
using Sawdust.Game.Map;

namespace Sawdust.Game.Buildings;

/// <summary>Marks a building placed on a map: the kind its pieces count as, and its own rigid body.</summary>
public sealed class BuildingComponent : MonoComponent
{
    public EItemType itemType = EItemType.Building;
    /// <summary>
    /// May be null, so callers of GetRigidbody have to handle a building without a body.
    /// </summary>
    public Rigidbody? mainRigidbody;

    private static readonly RuntimeLocal<Action<BuildingComponent>> _onBuildingCreated = new();
    public static event Action<BuildingComponent>? OnBuildingCreated { add => _onBuildingCreated.Value += value; remove => _onBuildingCreated.Value -= value; }

    /// <summary>
    /// The event is not replayed, so a listener must subscribe before the building wakes to hear of
    /// it.
    /// </summary>
    protected override void Awake() => _onBuildingCreated.Value?.Invoke(this);

    public EItemType GetItemType() => itemType;
    public Rigidbody? GetRigidbody() => mainRigidbody;
}

/// <summary>
/// Keeps a grid of the blocks under its object and checks now and then which of them have nothing below; the check
/// only reports (with <see cref="debugMode"/>), it moves nothing. Every block under it becomes its direct child.
/// </summary>
public sealed class CollapsableComponent : MonoComponent
{
    public BlockComponent[] blockComponents = [];
    public readonly Dictionary<Vector3, BlockComponent> blockPositions = new();
    public float collapseCheckInterval = 2f;
    public float blockCheckDelay = 0.05f;
    /// <summary>
    /// Used both for rounding and for the step down to the supporting cell. Multiples of 0.5 are
    /// exact in floating point, which the exact key lookup in CheckRoutine relies on.
    /// </summary>
    public float gridSize = 0.5f;
    public bool debugMode;
    /// <summary>Blocks found without support in the last check.</summary>
    public int unsupportedCount;

    protected override void Awake()
    {
        Subscribe(() => BlockComponent.OnBlockDestroyed += OnBlockDestroyed, () => BlockComponent.OnBlockDestroyed -= OnBlockDestroyed);
        StartCoroutine(CheckRoutine());
    }

    /// <summary>
    /// Snaps to the nearest multiple of gridSize, with ties going to the even multiple: at 0.5, a
    /// coordinate of 0.25 becomes 0 and 0.75 becomes 1.
    /// </summary>
    public Vector3 GetGridPosition(Vector3 localPosition) => new(
        (float)Math.Round(localPosition.X / gridSize, MidpointRounding.ToEven) * gridSize,
        (float)Math.Round(localPosition.Y / gridSize, MidpointRounding.ToEven) * gridSize,
        (float)Math.Round(localPosition.Z / gridSize, MidpointRounding.ToEven) * gridSize);

    public bool IsGroundLevel(Vector3 blockPos) => blockPos.Y == 0;

    public void RegisterBlocks()
    {
        blockComponents = gameObject.GetComponentsInChildren<BlockComponent>(false).ToArray();
        blockPositions.Clear();
        foreach (var b in blockComponents)
        {
            if (b.IsDestroyed || !b.gameObject.activeInHierarchy) continue;
            if (b.transform.parent != transform)
            {
                // Parenting comes before the key is computed, because localPosition must be
                // measured in this object's space.
                b.transform.SetParent(transform, true);
                if (debugMode) Log.Info("Reparented block " + b.name + " to the CollapsableComponent");
            }
            var g = GetGridPosition(b.transform.localPosition);
            // If two blocks round to one cell, the later one replaces the earlier.
            blockPositions[g] = b;
            if (debugMode) Log.Info(string.Format("Registered block at local position {0}", g));
        }
    }

    private IEnumerator CheckRoutine()
    {
        yield return new WaitForSeconds(1f);
        // With the defaults, the first pass starts about 3 seconds after Awake.
        yield return new WaitForSeconds(collapseCheckInterval);
        while (true)
        {
            RegisterBlocks();
            if (debugMode) Log.Info(string.Format("Starting collapse check for {0} blocks, ground is at local Y=0", blockPositions.Count));
            int unsupported = 0;
            // Walks a snapshot because the yields below let OnBlockDestroyed change the dictionary
            // mid-pass; the next line skips blocks that died meanwhile.
            foreach (var (g, b) in blockPositions.ToList())
            {
                if (b.IsDestroyed || !b.gameObject.activeInHierarchy) continue;
                if (g.Y == 0)
                {
                    if (debugMode) Log.Info(string.Format("Block at {0} is at ground level - won't collapse", g));
                    continue;
                }
                // Reads the live dictionary, so a support destroyed earlier in this pass no longer
                // counts.
                if (!blockPositions.ContainsKey(new Vector3(g.X, g.Y - gridSize, g.Z)))
                {
                    unsupported++;
                    if (debugMode) Log.Info(string.Format("Collapsing block at {0} - no support found below", g));
                }
                // Spreads the work over time; ground blocks skip the wait. Sixty raised blocks at
                // 0.05 seconds take about 3 seconds.
                yield return new WaitForSeconds(blockCheckDelay);
            }
            // Published only once the pass ends, so readers don't see a partial count.
            unsupportedCount = unsupported;
            yield return new WaitForSeconds(collapseCheckInterval);
        }
    }

    private void OnBlockDestroyed(BlockComponent inputBlock) => blockPositions.Remove(GetGridPosition(inputBlock.transform.localPosition));
}

/// <summary>Records the ground cells of created and destroyed blocks; the spread onto neighbouring cells is never asked for.
/// A map template would carry it by hand; no map in content does (maps are built in <c>WorldContent</c>).</summary>
public sealed class AutospreadComponent : Behaviour
{
    public int thickness;
    public float cooldown;
    public Template? template;
    public readonly HashSet<(float x, float z)> iceBlocks = new();
    public readonly HashSet<(float x, float z)> initialBlocks = new();
    public readonly Dictionary<(float x, float z), GameObject> iceObjects = new();

    protected override void Awake()
    {
        Subscribe(() => MapComponent.OnMapBuilt += OnMapBuilt, () => MapComponent.OnMapBuilt -= OnMapBuilt);
        Subscribe(() => BlockComponent.OnBlockCreated += OnBlockCreated, () => BlockComponent.OnBlockCreated -= OnBlockCreated);
        Subscribe(() => BlockComponent.OnBlockDestroyed += OnBlockDestroyed, () => BlockComponent.OnBlockDestroyed -= OnBlockDestroyed);
    }

    /// <summary>
    /// Height is dropped, so blocks stacked at the same X and Z share one cell.
    /// </summary>
    public void OnBlockCreated(BlockComponent b) => initialBlocks.Add((b.transform.position.X, b.transform.position.Z));
    public void OnBlockDestroyed(BlockComponent b) => iceBlocks.Add((b.transform.position.X, b.transform.position.Z));
    public void OnMapBuilt(MapComponent _) { }

    public void CreateIceBlocks()
    {
        if (template == null) return;
        var offsets = new (int, int)[] { (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1), (1, -1), (-1, 1), (-1, -1) };
        var candidates = new List<(float, float)>();
        // Sorting gives a repeatable placement order, which a hash set does not promise. Cells (0,
        // 0) and (1, 0) yield 10 distinct candidates from 16 neighbour lookups.
        foreach (var (x, z) in initialBlocks.OrderBy(c => c.x).ThenBy(c => c.z))
            foreach (var (dx, dz) in offsets)
            {
                var c = (x + dx, z + dz);
                if (!initialBlocks.Contains(c) && !iceBlocks.Contains(c) && !candidates.Contains(c)) candidates.Add(c);
            }
        foreach (var c in candidates)
        {
            if (iceObjects.ContainsKey(c)) continue;
            var go = gameObject.scene.Instantiate(template, new Vector3(c.Item1, 0, c.Item2), Quaternion.Identity, transform);
            iceObjects[c] = go;
            iceBlocks.Add(c);
        }
    }
}
