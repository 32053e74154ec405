using Sawdust.Engine;

namespace Sawdust.Game;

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
        PropComponent.OnPropCreated += OnPropCreated;
        BuildingComponent.OnBuildingCreated += OnBuildingCreated;
    }

    protected override void OnDestroy()
    {
        PropComponent.OnPropCreated -= OnPropCreated;
        BuildingComponent.OnBuildingCreated -= OnBuildingCreated;
    }

    private static MapSystem? Map => MapSystem.i != null && !MapSystem.i.IsDestroyed ? MapSystem.i : null;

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
