using Sawdust.Game.GameState;
using Sawdust.Game.Items;
using Sawdust.Game.Props;
using Sawdust.Game.Tasks;

namespace Sawdust.Game.Water;

/// <summary>
/// A water volume: debris that falls in stops, drifts on along the way it came in, slower and slower, and bobs at one
/// height when its kind has a shown task and at another otherwise; creatures that wade in are marked submerged.
/// </summary>
public sealed class WaterComponent : MonoComponent
{
    public float speed = 2f;
    public float amplitude = 0.06f;
    /// <summary>
    /// X is the resting height for items whose kind has a task, Y the one for the rest.
    /// </summary>
    public Vector2 height = new(0.02f, -0.12f);
    public float floatTime = 3f;
    public float floatScale = 0.05f;
    public EGameState[] states = [EGameState.Gameplay, EGameState.Upgrades, EGameState.Timeout, EGameState.Finish];
    public readonly HashSet<EGameState> statesHashset = new();
    /// <summary>Floating items with (drift x, drift z, entry time); in the order they came in.</summary>
    public readonly Dictionary<ItemComponent, Vector3> itemsDictionary = new();
    /// <summary>
    /// Same items as the dictionary's keys, kept in entry order for Update to walk by index.
    /// </summary>
    private readonly List<ItemComponent> _order = new();

    /// <summary>A water volume over a map's sea: a trigger box around the play area from the sea bed up.</summary>
    public static WaterComponent Build(Transform map, Vector3 centre, float halfSide, MapWaterData data)
    {
        var go = new GameObject("Water", map);
        go.transform.localPosition = new Vector3(centre.X, 0, centre.Z);
        var col = go.AddComponent<BoxCollider>();
        col.isTrigger = true;
        // With the present levels the box runs from -2.0 to -0.6, so its centre is at -1.3 and its
        // height is 1.4.
        float bottom = WaterLevels.SeabedTop - 0.4f, top = WaterLevels.TriggerTop;
        col.center = new Vector3(0, (bottom + top) / 2f, 0);
        col.size = new Vector3(2 * halfSide, top - bottom, 2 * halfSide);
        // data.height must hold at least two entries.
        return go.AddComponent(new WaterComponent
        {
            speed = data.speed,
            amplitude = data.amplitude,
            height = new Vector2(data.height[0], data.height[1]),
            floatTime = data.floatTime,
            floatScale = data.floatScale,
        });
    }

    protected override void Awake()
    {
        foreach (var s in states) statesHashset.Add(s);
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
        Subscribe(() => ItemComponent.OnItemDisabled += OnItemDisabled, () => ItemComponent.OnItemDisabled -= OnItemDisabled);
        if (MonoSystem.IsLive(GameSystem.i)) OnStateChanged(GameSystem.i.currentState);
    }

    /// <summary>
    /// This may deactivate the component's own object; the subscription lasts until OnDestroy, so a
    /// later state can switch it back on.
    /// </summary>
    private void OnStateChanged(EGameState state) => gameObject.SetActive(statesHashset.Contains(state));

    private void OnItemDisabled(ItemComponent item)
    {
        // Remove returns false for items that were not floating, which spares them the list
        // search.
        if (itemsDictionary.Remove(item)) _order.Remove(item);
    }

    public int FloatingCount => itemsDictionary.Count;

    protected override void OnTriggerEnter(Collider other)
    {
        FindItemCollider(other);
        FindSumbersibleCollider(other);
    }

    private void FindItemCollider(Collider other)
    {
        var item = other.gameObject.GetComponent<ItemComponent>();
        // An item already floating keeps its first entry time and drift if the trigger reports it
        // again.
        if (item == null || itemsDictionary.ContainsKey(item)) return;
        var body = item.mainRigidbody;
        // Bodies moving upwards and items being held are left to whatever is moving them.
        if (body == null || body.velocity.Y > 0 || item.isGrabbed) return;
        var v = body.velocity;
        // Normalised with the fall included, so steep falls drift less: (3, -4, 0) gives (0.6,
        // -0.8, 0) and stores a drift of 0.6 in x. The length test avoids normalising a zero
        // vector.
        var d = v.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
        itemsDictionary[item] = new Vector3(d.X, d.Z, Time.time);
        _order.Add(item);
        // Stops physics from moving the body, since Update now writes its position.
        body.isKinematic = true;
    }

    private static void FindSumbersibleCollider(Collider other) => other.gameObject.GetComponent<SubmersibleComponent>()?.Submerge();

    protected override void Update()
    {
        if (_order.Count == 0) return;
        float now = Time.time;
        float k = MathUtil.Clamp01(4f * Time.deltaTime);
        var tasks = MonoSystem.Live(TasksSystem.i);
        for (int n = 0; n < _order.Count; n++)
        {
            var item = _order[n];
            if (item.isGrabbed || item.IsDestroyed) continue;
            var (dx, dz, t0) = (itemsDictionary[item].X, itemsDictionary[item].Y, itemsDictionary[item].Z);
            float h = tasks != null && tasks.IsItemTasked(item.itemType) ? height.X : height.Y;
            float fade = MathUtil.Clamp01(1f - (now - t0) / floatTime);
            var p = item.transform.position;
            var goal = new Vector3(p.X + dx * floatScale * fade, h + amplitude * MathF.Sin(p.X + speed * now), p.Z + dz * floatScale * fade);
            item.transform.position = p + (goal - p) * k;
        }
    }
}

/// <summary>A body that can be in water: creatures switch to swimming while it is submerged.</summary>
public sealed class SubmersibleComponent : MonoComponent
{
    public GameObject? waterTrail;
    public bool isSubmerged;
    public event Action? OnSubmerged;

    public void Submerge()
    {
        // Repeated trigger entries do nothing until Emerge is called, so OnSubmerged fires once
        // per submersion.
        if (isSubmerged) return;
        isSubmerged = true;
        waterTrail?.SetActive(true);
        OnSubmerged?.Invoke();
    }

    public void Emerge()
    {
        if (!isSubmerged) return;
        isSubmerged = false;
        waterTrail?.SetActive(false);
    }

    public bool IsSubmerged() => isSubmerged;
    public GameObject? GetEffect() => waterTrail;
}
