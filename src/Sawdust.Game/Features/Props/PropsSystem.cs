using Sawdust.Game.Blocks;
using Sawdust.Game.Buildings;
using Sawdust.Game.Items;
using Sawdust.Game.Map;

namespace Sawdust.Game.Props;

/// <summary>
/// Hears the props and buildings of a map announce themselves and has the map count and hold them back; keeps the
/// list of props for the run's report.
/// </summary>
[CreationGroup(-100)]
public sealed class PropsSystem : MonoSystem
{
    public readonly List<PropComponent> propsList = new();
    private static readonly RuntimeLocal<PropsSystem> _i = new();
    public static PropsSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake()
    {
        i = this;
        Subscribe(() => PropComponent.OnPropCreated += OnPropCreated, () => PropComponent.OnPropCreated -= OnPropCreated);
        Subscribe(() => BuildingComponent.OnBuildingCreated += OnBuildingCreated, () => BuildingComponent.OnBuildingCreated -= OnBuildingCreated);
        Subscribe(() => BlockComponent.OnBlockDestroyed += OnBlockDestroyed, () => BlockComponent.OnBlockDestroyed -= OnBlockDestroyed);
    }

    private Dictionary<Vector2Int, List<CellAnchor>>? _anchors;
    /// <summary>The anchors each map placed, in placing order, so the first cut block need not search the whole map for them.</summary>
    private readonly Dictionary<MapComponent, List<CellAnchor>> _placed = new();

    /// <summary>Called as a map places an anchored object under itself.</summary>
    public void RegisterAnchor(MapComponent map, CellAnchor anchor)
    {
        if (!_placed.TryGetValue(map, out var list))
        {
            foreach (var gone in _placed.Keys.Where(m => m.IsDestroyed).ToList()) _placed.Remove(gone);
            _placed[map] = list = new List<CellAnchor>();
        }
        list.Add(anchor);
    }

    /// <summary>A prop whose block is cut away drops onto the ground below.</summary>
    private void OnBlockDestroyed(BlockComponent block)
    {
        var map = block.map;
        if (map == null || map.IsDestroyed) return;
        if (_anchors == null)
        {
            _anchors = new Dictionary<Vector2Int, List<CellAnchor>>();
            var found = _placed.TryGetValue(map, out var placed)
                ? placed.Where(a => !a.IsDestroyed && a.transform.IsChildOf(map.transform))
                : map.gameObject.GetComponentsInChildren<CellAnchor>(true);
            foreach (var a in found)
            {
                if (!_anchors.TryGetValue(a.cell, out var list)) _anchors[a.cell] = list = new List<CellAnchor>();
                list.Add(a);
            }
        }
        if (!_anchors.TryGetValue(block.cell, out var standing)) return;
        _anchors.Remove(block.cell);
        foreach (var a in standing)
            if (!a.IsDestroyed) a.Drop();
    }

    private static MapSystem? Map => Live(MapSystem.i);

    private void OnPropCreated(PropComponent prop)
    {
        propsList.Add(prop);
        // A building's pieces are counted and held back with their building, once.
        var building = prop.transform.parent?.gameObject.GetComponent<BuildingComponent>();
        if (building != null)
        {
            prop.building = building;
            return;
        }
        Map?.HoldBack(prop.transform, prop.itemType, prop.GetAmount(), prop.IsIgnored());
    }

    private void OnBuildingCreated(BuildingComponent building)
    {
        var map = Map;
        if (map == null || map.IsLoaded()) return;
        var body = building.mainRigidbody;
        if (body != null)
        {
            body.isKinematic = false;
            body.velocity = System.Numerics.Vector3.Zero;
        }
        map.HoldBack(building.transform, building.itemType, building.transform.childCount, true);
    }

    public int TotalCount => propsList.Count;

    /// <summary>Depleted props by item kind, in kind order.</summary>
    public Dictionary<string, int> DestroyedByKind()
    {
        var d = new SortedDictionary<EItemType, int>();
        foreach (var p in propsList)
            if (!p.IsDestroyed && p.IsDepleted()) d[p.itemType] = d.GetValueOrDefault(p.itemType) + 1;
        return d.ToDictionary(p => p.Key.ToString(), p => p.Value);
    }
}

/// <summary>The cell a placed prop stands on, on top of its block.</summary>
public sealed class CellAnchor : MonoComponent
{
    public Vector2Int cell;
    public bool isDropped;

    /// <summary>Falls the height of a block, onto the ground where the block stood.</summary>
    public void Drop()
    {
        if (isDropped) return;
        isDropped = true;
        var p = transform.localPosition;
        transform.TweenLocalPosition(new System.Numerics.Vector3(p.X, p.Y - 1f, p.Z), 0.25f).SetEase(Ease.InQuad);
    }
}
