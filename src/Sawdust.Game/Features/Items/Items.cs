/*
 * Carries items from broken piece to stored count. CreateItem takes a copy from the pool, gives it
 * the piece's look, launches it and may pass it straight to the pickup zone; RecycleItem puts it
 * back in the pool it came from. ItemComponent announces enabling, first contact and disabling
 * through static events. ItemsSystem uses them to keep a live set per tracked kind, and SandSystem
 * to break sand chunks into small pieces. Collected amounts wait in pendingItems until the Finish
 * state adds them to the save data.
 */
using System.Collections;
using Sawdust.Engine.Rendering;
using Sawdust.Game.Blocks;
using Sawdust.Game.Effects;
using Sawdust.Game.GameState;
using Sawdust.Game.Save;
using Sawdust.Game.Tasks;

namespace Sawdust.Game.Items;

/// <summary>Takes items in: the player's pickup zone.</summary>
public interface IItemZone
{
    void AddItem(ItemComponent inputItem);
}

/// <summary>A pooled, pick-up-able piece of one kind.</summary>
public class ItemComponent : MonoComponent
{
    public EItemType itemType;
    /// <summary>
    /// Below 1, SetModel skips the spell without collision and the waiting time that goes with it.
    /// </summary>
    public float progress = 1f;
    public Collider? mainCollider;
    public MeshRenderer? mainRenderer;
    public Rigidbody? mainRigidbody;
    public bool isGrabbed;
    /// <summary>
    /// Set at the first contact so that later ones are not reported; SetModel clears it for the
    /// next use.
    /// </summary>
    public bool isCollided;
    public bool isBeingDestroyed;
    /// <summary>
    /// The Time.time that must have passed before IsAvailable can be true.
    /// </summary>
    public float nextAvailable;
    public const float availableDelay = 0.8f;

    private static readonly RuntimeLocal<Action<ItemComponent>> _onItemEnabled = new();

    public static event Action<ItemComponent>? OnItemEnabled { add => _onItemEnabled.Value += value; remove => _onItemEnabled.Value -= value; }
    private static readonly RuntimeLocal<Action<ItemComponent>> _onItemCollided = new();
    public static event Action<ItemComponent>? OnItemCollided { add => _onItemCollided.Value += value; remove => _onItemCollided.Value -= value; }
    private static readonly RuntimeLocal<Action<ItemComponent>> _onItemDisabled = new();
    public static event Action<ItemComponent>? OnItemDisabled { add => _onItemDisabled.Value += value; remove => _onItemDisabled.Value -= value; }

    public virtual void OnProcessed() { }
    public virtual void OnCollisionEnabled() { }

    /// <summary>Takes the look of the piece it replaces: its material and mesh, and a collider that fits the mesh.</summary>
    public void SetModel(MeshRenderer? inputRenderer, Mesh? inputMesh)
    {
        // The material also decides how the item is treated: RecycleItem picks the pool by it, and
        // SandSystem tells small pieces from chunks by it.
        if (mainRenderer != null && inputRenderer != null) mainRenderer.material = inputRenderer.material;
        if (mainRenderer != null && inputMesh != null)
        {
            // A piece flies loose: every face of it shows.
            inputMesh = VoxelMeshes.Whole(inputMesh);
            mainRenderer.mesh = inputMesh;
            if (mainCollider is BoxCollider box)
            {
                box.center = VoxelMeshes.Center(inputMesh);
                // At least 0.05 on each axis, so a flat mesh still gets a solid box: 1 by 0 by 1
                // becomes 1 by 0.05 by 1.
                box.size = Vector3.Max(VoxelMeshes.Size(inputMesh), new Vector3(0.05f));
            }
        }
        // The object is reused, so the marks of its last use have to go, or its next contact would
        // not be reported.
        isCollided = false;
        isBeingDestroyed = false;
        // Needs an active object to run the coroutine, which is why CreateItem activates the item
        // before calling SetModel.
        if (progress >= 1f && gameObject.activeInHierarchy) StartCoroutine(EnableCollision());
    }

    /// <summary>
    /// The new piece touches nothing for its first 0.2 seconds. IsAvailable stays false for 0.8
    /// seconds from the start, so for another 0.6 after the collider is back.
    /// </summary>
    private IEnumerator EnableCollision()
    {
        if (mainCollider != null) mainCollider.enabled = false;
        nextAvailable = Time.time + availableDelay;
        yield return new WaitForSeconds(0.2f);
        if (mainCollider != null) mainCollider.enabled = true;
        OnCollisionEnabled();
    }

    /// <summary>
    /// Undoes what the last use may have left on a pooled item: grabbed, without collider or
    /// gravity, or kinematic. The event comes last so listeners see it ready. They look at
    /// itemType, so that must be set before the object is activated.
    /// </summary>
    protected override void OnEnable()
    {
        isGrabbed = false;
        if (mainCollider != null) mainCollider.enabled = true;
        if (mainRigidbody != null)
        {
            mainRigidbody.useGravity = true;
            mainRigidbody.isKinematic = false;
        }
        _onItemEnabled.Value?.Invoke(this);
    }

    protected override void OnDisable()
    {
        // A tween left running would go on moving the item while it is in the pool or in its next
        // use.
        Tweens.Kill(transform);
        _onItemDisabled.Value?.Invoke(this);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Triggers are not solid and must not use up the one report.
        if (collision.collider.isTrigger || isCollided) return;
        isCollided = true;
        _onItemCollided.Value?.Invoke(this);
    }

    public bool IsGrabbed() => isGrabbed;
    public void SetGrabbed(bool value) => isGrabbed = value;
    public float GetProgress() => progress;
    public Collider? GetCollider() => mainCollider;
    public MeshRenderer? GetRenderer() => mainRenderer;
    public EItemType GetItemType() => itemType;
    public void SetItemType(EItemType type) => itemType = type;
    public Rigidbody? GetRigidbody() => mainRigidbody;
    public bool IsAvailable() => Time.time > nextAvailable && !isBeingDestroyed;
}

/// <summary>Creates, auto-grabs and recycles items, and keeps the pending and stored item counts.</summary>
[CreationGroup(-100)]
public sealed class ItemsSystem : MonoSystem
{
    /// <summary>
    /// Number of timestamps in the last second, as of the latest AddTimestamp. It does not fall by
    /// itself while nothing is made.
    /// </summary>
    public int itemsPerSecond;
    public Vector2 forceModifier = new(0.35f, 0.55f);
    public Vector2 torqueModifier = new(0.8f, 1.2f);
    /// <summary>
    /// Chance in percent that a new item is grabbed at once, by itemsPerSecond: 25 at 0, 32.5 at
    /// 10, and 100 from 150 up.
    /// </summary>
    public Curve itemsGraph = new((0, 25), (20, 40), (60, 70), (150, 100));
    public PoolComponent pool = null!;
    public bool isHidden;
    public SaveData data = null!;
    public readonly List<float> itemTimestampsList = new();
    /// <summary>
    /// Collected in this run but not yet in the save data; OnStateChanged moves it there at Finish.
    /// </summary>
    public readonly Dictionary<EItemType, int> pendingItems = new();
    /// <summary>
    /// Live items by kind, only for kinds passed to TrackKinds. Items of other kinds are not filed.
    /// </summary>
    public readonly Dictionary<EItemType, HashSet<ItemComponent>> itemsDictionary = new();
    public const float tweenTime = 0.4f;
    public TasksConfig tasksConfig = new();
    /// <summary>The player's pickup zone once a vehicle is spawned.</summary>
    public IItemZone? pickupZone;

    private static readonly RuntimeLocal<ItemsSystem> _i = new();

    public static ItemsSystem i { get => _i.Value!; private set => _i.Value = value; }
    private static readonly RuntimeLocal<Action<EItemType>> _onItemAdded = new();
    public static event Action<EItemType>? OnItemAdded { add => _onItemAdded.Value += value; remove => _onItemAdded.Value -= value; }
    private static readonly RuntimeLocal<Action<ItemComponent>> _onItemCreated = new();
    public static event Action<ItemComponent>? OnItemCreated { add => _onItemCreated.Value += value; remove => _onItemCreated.Value -= value; }

    /// <summary>Units picked up in this run, whole units only.</summary>
    public int pickedThisRun { get; private set; }
    /// <summary>Items that touched something solid after they were made (each once per flight; for reports).</summary>
    public int landedCount { get; private set; }

    protected override void Awake()
    {
        i = this;
        // SaveSystem has to be awake before this system.
        data = SaveSystem.i.data;
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
        Subscribe(() => ItemComponent.OnItemEnabled += OnItemEnabled, () => ItemComponent.OnItemEnabled -= OnItemEnabled);
        Subscribe(() => ItemComponent.OnItemDisabled += OnItemDisabled, () => ItemComponent.OnItemDisabled -= OnItemDisabled);
        Subscribe(() => ItemComponent.OnItemCollided += OnItemCollided, () => ItemComponent.OnItemCollided -= OnItemCollided);
    }

    private void OnItemCollided(ItemComponent _) => landedCount++;

    /// <summary>
    /// Asks the task system when there is one and otherwise searches this system's own tasksConfig.
    /// </summary>
    public TaskConfig? GetConfig(EItemType type) =>
        TasksSystem.i != null ? TasksSystem.i.GetConfig(type) : tasksConfig.Find(type);

    public ItemComponent CreateItem(EItemType inputType, MeshRenderer inputRenderer, Mesh inputMesh, Vector3 inputOrigin)
    {
        var piecePos = inputRenderer.transform.position;
        var d = piecePos - inputOrigin;
        // The item flies away from inputOrigin. When the two points practically coincide there is
        // no direction, and it only goes up.
        var direction = d.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(d);
        var config = GetConfig(inputType);
        // Before the autograb below, so the new item already counts toward the rate that sets its
        // chance.
        AddTimestamp();
        var go = pool.Spawn(piecePos, inputRenderer.transform.rotation);
        go.name = inputType.ToString();
        var item = go.GetComponent<ItemComponent>()!;
        // The kind comes before SetActive, because enabling raises OnItemEnabled and its listeners
        // sort by kind.
        item.itemType = inputType;
        go.SetActive(true);
        item.SetModel(inputRenderer, inputMesh);
        var body = item.mainRigidbody;
        float a = Rand.Range(4f, 6f), b = Rand.Range(8f, 10f);
        float sx = Rand.Range(-90f, 90f), sy = Rand.Range(-90f, 90f), sz = Rand.Range(-90f, 90f);
        // Only the level part of the direction is used, with a fixed range for the lift. For
        // direction (0.6, 0.8, 0), a = 5, b = 9 and f = 0.5 the impulse is (1.5, 4.5, 0).
        // Buildings get no push, only the spin.
        var launch = inputType == EItemType.Building ? Vector3.Zero : new Vector3(direction.X * a, b, direction.Z * a);
        float f = Rand.Range(forceModifier.X, forceModifier.Y);
        float g = Rand.Range(torqueModifier.X, torqueModifier.Y);
        if (body != null)
        {
            body.isKinematic = false;
            // A pooled body may still have the speed of its last flight, which would add to the
            // new launch.
            body.velocity = Vector3.Zero;
            body.angularVelocity = Vector3.Zero;
            if (config != null) body.drag = config.Drag;
            body.AddForce(launch * f, ForceMode.Impulse);
            body.AddTorque(new Vector3(sx, sy, sz) * g, ForceMode.Impulse);
        }
        // Raised once look and launch are set, and before the autograb, so listeners meet the item
        // before the pickup zone can take it.
        _onItemCreated.Value?.Invoke(item);
        AutograbItem(item, false);
        return item;
    }

    /// <summary>
    /// inputPosition is the point the item is pushed away from; the item still starts at the
    /// renderer's position. The scale is set last, after the created event and the autograb have
    /// run.
    /// </summary>
    public ItemComponent CreateItemScaled(EItemType inputType, MeshRenderer inputRenderer, Mesh inputMesh, Vector3 inputPosition, Vector3 inputScale)
    {
        var item = CreateItem(inputType, inputRenderer, inputMesh, inputPosition);
        item.transform.localScale = inputScale;
        return item;
    }

    public void AutograbItem(ItemComponent inputItem, bool inputIsForced)
    {
        if (inputItem.isGrabbed) return;
        float r = Rand.value;
        // At 20 items per second the curve gives 40, so a roll up to 0.4 succeeds. Forcing skips
        // the roll but not the grabbed check, and without a pickup zone nothing happens.
        if (r <= itemsGraph.Evaluate(itemsPerSecond) / 100f || inputIsForced) pickupZone?.AddItem(inputItem);
    }

    public void AddTimestamp()
    {
        float now = Time.time;
        itemTimestampsList.Add(now);
        // Records are in time order: the old ones are all at the front.
        int old = 0;
        while (old < itemTimestampsList.Count && itemTimestampsList[old] < now - 1f) old++;
        // With records at 3.0, 3.5 and now 4.2, the limit is 3.2: the first is dropped and the
        // rate becomes 2.
        if (old > 0) itemTimestampsList.RemoveRange(0, old);
        itemsPerSecond = itemTimestampsList.Count;
    }

    public void RecycleItem(ItemComponent inputItem)
    {
        // An item of its own kind (a shrine's experience orb) is no copy of the pool: it is put away, never handed out again.
        if (inputItem.GetType() != typeof(ItemComponent))
        {
            inputItem.gameObject.SetActive(false);
            return;
        }
        var r = inputItem.mainRenderer;
        if (r == null) return;
        // Small sand pieces carry the sand material and belong to SandSystem's pool; the rest go
        // back to this one.
        if (SandSystem.i != null && r.material == SandSystem.i.GetMaterial()) SandSystem.i.RecycleItem(inputItem);
        else pool.Recycle(inputItem.gameObject);
    }

    public void AddPendingItem(EItemType inputType, int inputAmount)
    {
        // Items of no kind (experience orbs) are worth their effect only; nothing of them is stored.
        if (inputType == EItemType.Null) return;
        pendingItems.TryGetValue(inputType, out var v);
        // A negative amount takes away but stops at 0: 3 with -5 leaves 0. pickedThisRun below
        // only counts upward.
        pendingItems[inputType] = Math.Max(0, v + inputAmount);
        if (inputAmount > 0) pickedThisRun += inputAmount;
    }

    /// <summary>
    /// Changes the stored count directly, without the pending step. The sum is made as long and
    /// clamped, so a full count stays at int.MaxValue and spending too much stops at 0. The event
    /// is raised even if the count did not change.
    /// </summary>
    public void AddItem(EItemType inputType, int inputAmount)
    {
        var items = data.ItemsDataDictionary;
        items.TryGetValue(inputType, out var v);
        items[inputType] = (int)Math.Clamp((long)v + inputAmount, 0, int.MaxValue);
        _onItemAdded.Value?.Invoke(inputType);
    }

    public int GetAmount(EItemType inputType) => data.ItemsDataDictionary.TryGetValue(inputType, out var v) ? v : 0;
    public Dictionary<EItemType, int> GetItems() => data.ItemsDataDictionary;
    /// <summary>
    /// Hands out the live set itself, or null for an untracked kind. It changes as items are
    /// enabled and disabled, so loop over a copy if the loop can cause either.
    /// </summary>
    public HashSet<ItemComponent>? GetItemsByType(EItemType inputType) => itemsDictionary.TryGetValue(inputType, out var s) ? s : null;

    /// <summary>Gives each shown task's kind a live set (called when the tasks are generated).</summary>
    public void TrackKinds(IEnumerable<EItemType> kinds)
    {
        // TryAdd leaves an existing set, and the items in it, as they are.
        foreach (var k in kinds) itemsDictionary.TryAdd(k, new HashSet<ItemComponent>());
    }

    /// <summary>When the last task is done: every tracked item is withdrawn and the items sink away.</summary>
    public void HideItems()
    {
        if (isHidden) return;
        isHidden = true;
        foreach (var set in itemsDictionary.Values)
            foreach (var item in set) item.isGrabbed = true;
        Tweens.Kill(transform);
        // Starts after 0.2 seconds and sinks 8 units in 1.6.
        transform.TweenLocalPosition(new Vector3(0, -8, 0), 4 * tweenTime).SetDelay(0.5f * tweenTime);
    }

    private void OnItemEnabled(ItemComponent item)
    {
        if (itemsDictionary.TryGetValue(item.itemType, out var set)) set.Add(item);
    }

    private void OnItemDisabled(ItemComponent item)
    {
        if (itemsDictionary.TryGetValue(item.itemType, out var set)) set.Remove(item);
    }

    private void OnStateChanged(EGameState state)
    {
        if (state != EGameState.Finish) return;
        // AddItem raises OnItemAdded, so the loop uses a copy in case a listener changes the
        // pending counts. Clearing them afterwards keeps a second Finish from adding them again.
        foreach (var (kind, count) in pendingItems.ToList()) AddItem(kind, count);
        pendingItems.Clear();
    }

    /// <summary>Live items of every kind (for reports and benchmarks).</summary>
    public int LiveCount => pool == null ? 0 : pool.transform.children.Count(c => c.gameObject.activeSelf);
}

/// <summary>Breaks a sand chunk into small pieces the first time it touches something.</summary>
[CreationGroup(-100)]
public sealed class SandSystem : MonoSystem
{
    /// <summary>
    /// One small piece is made per entry, placed in the chunk's own space; an empty array makes
    /// none.
    /// </summary>
    public Vector3[] offsets = [];
    public Material sandMaterial = null!;
    public PoolComponent poolComponent = null!;
    private static readonly RuntimeLocal<SandSystem> _i = new();
    public static SandSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake()
    {
        i = this;
        Subscribe(() => ItemComponent.OnItemEnabled += OnItemEnabled, () => ItemComponent.OnItemEnabled -= OnItemEnabled);
        Subscribe(() => ItemComponent.OnItemCollided += OnItemCollided, () => ItemComponent.OnItemCollided -= OnItemCollided);
    }

    public Material GetMaterial() => sandMaterial;

    public void RecycleItem(ItemComponent inputItem) => poolComponent.Recycle(inputItem.gameObject);

    /// <summary>
    /// Chunks and pieces are both of kind Sand, so the material is what tells them apart and keeps
    /// pieces from being broken again.
    /// </summary>
    private bool IsPiece(ItemComponent item) => item.mainRenderer != null && item.mainRenderer.material == sandMaterial;

    private void OnItemEnabled(ItemComponent item)
    {
        // Pieces do not go through CreateItem, so they get their autograb roll here, on being
        // enabled.
        if (item.itemType == EItemType.Sand && IsPiece(item)) ItemsSystem.i.AutograbItem(item, false);
    }

    private void OnItemCollided(ItemComponent item)
    {
        if (item.itemType != EItemType.Sand || IsPiece(item)) return;
        var p = item.transform.position;
        var q = item.transform.rotation;
        foreach (var o in offsets)
        {
            // The offset is turned with the chunk, so the pieces keep its arrangement however it
            // landed.
            var piece = poolComponent.Spawn(p + Vector3.Transform(o, q), q);
            var c = piece.GetComponent<ItemComponent>()!;
            // Set before activation, because OnItemEnabled checks the kind at that moment.
            c.itemType = EItemType.Sand;
            piece.SetActive(true);
        }
        // One record for the whole chunk, not one per piece. It follows the loop, so the pieces
        // rolled against the rate from before the break.
        ItemsSystem.i.AddTimestamp();
        // The chunk does not have the sand material, so RecycleItem returns it to the pool of
        // ItemsSystem.
        ItemsSystem.i.RecycleItem(item);
    }
}
