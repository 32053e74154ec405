/*
 * Helps the player find the last items of a run. OnTaskProgressed switches highlighting on once
 * ItemsLeft has fallen to itemsRequired, and RegisterKind then marks the live items of each shown
 * task's kind. From there item events mark and unmark single items, LateUpdate adds kinds whose
 * cards appear later, and the Finish state takes the marks off again. typesHashset and itemsHashet
 * hold what is marked, and a change to them makes the system choose the arrow's target anew. The
 * label and the arrow only display what the system hands them.
 */
using Sawdust.Engine.Rendering;
using Sawdust.Game.GameState;
using Sawdust.Game.Items;
using Sawdust.Game.Tasks;
using Sawdust.Game.Vehicle;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Highlight;

/// <summary>
/// Near the end of the tasks: every item of the tasks' kinds glows, a label counts the items left to collect and an
/// arrow trailing the vehicle points at the nearest one. The count covers the shown and the waiting tasks, and a kind
/// whose card appears later is registered when it appears, so the label is the number of items still to collect.
/// </summary>
[CreationGroup(-100)]
public sealed class HighlightSystem : MonoSystem
{
    /// <summary>
    /// Copy of itemsHashet.Count, refreshed at the end of Mark and Unmark.
    /// </summary>
    public int hightlightedItems;
    /// <summary>
    /// Highlighting starts when this many items or fewer are left: with 10, it stays off at 11 and
    /// starts at 10.
    /// </summary>
    public int itemsRequired = 10;
    public Color highlightColor = new(1f, 0.57f, 0.1f);
    public HighlightLabelUI? highlightLabel;
    public PointerComponent? pointerComponent;
    public bool isActive;
    /// <summary>
    /// Kinds already registered. Mark and Unmark both ignore items of other kinds, so emptying this
    /// before the items are unmarked would leave them glowing.
    /// </summary>
    public readonly HashSet<EItemType> typesHashset = new();
    /// <summary>The marked items in marking order, with the emission each had before.</summary>
    public readonly List<ItemComponent> itemsHashet = new();
    private readonly Dictionary<ItemComponent, Color> _emission = new();
    private static readonly RuntimeLocal<HighlightSystem> _i = new();
    public static HighlightSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake()
    {
        i = this;
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
        Subscribe(() => ItemsSystem.OnItemCreated += OnItemCreated, () => ItemsSystem.OnItemCreated -= OnItemCreated);
        Subscribe(() => TasksSystem.OnTaskProgressed += OnTaskProgressed, () => TasksSystem.OnTaskProgressed -= OnTaskProgressed);
        Subscribe(() => ItemComponent.OnItemEnabled += OnItemEnabled, () => ItemComponent.OnItemEnabled -= OnItemEnabled);
        Subscribe(() => ItemComponent.OnItemDisabled += OnItemDisabled, () => ItemComponent.OnItemDisabled -= OnItemDisabled);
    }

    private static TasksSystem? Tasks => Live(TasksSystem.i);

    /// <summary>Items still to collect: what the shown and the waiting tasks lack.</summary>
    public static int ItemsLeft()
    {
        var t = Tasks;
        if (t == null) return 0;
        // Summed as long and capped at the end, so large goals cannot wrap round to a negative
        // count.
        long left = 0;
        // A task filled past its goal counts as 0 and does not offset another: 12 of 10 and 3 of 8
        // leave 5, not 3.
        foreach (var task in t.tasksList) left += Math.Max(0, task.Progress.y - task.Progress.x);
        foreach (var task in t.waitingList) left += Math.Max(0, task.Progress.y - task.Progress.x);
        return (int)Math.Min(left, int.MaxValue);
    }

    private void OnTaskProgressed(EItemType _)
    {
        if (!gameObject.activeInHierarchy) return;
        if (!isActive)
        {
            // Checked only while highlighting is off. Once on, it stays on until Finish, even if a
            // new task raises the count above the limit.
            if (ItemsLeft() > itemsRequired) return;
            isActive = true;
            RegisterShown();
        }
        Recount();
    }

    /// <summary>The label follows the items left; it closes at 0.</summary>
    private void Recount()
    {
        if (highlightLabel == null) return;
        // AddAmount takes a change, not a total: with 7 on the label and 5 left, -2 is passed.
        highlightLabel.AddAmount(ItemsLeft() - highlightLabel.amount);
    }

    private void RegisterShown()
    {
        var t = Tasks;
        if (t == null) return;
        // Loops over a copy, so a change to the task list during registration cannot break the
        // loop.
        foreach (var task in t.tasksList.ToList()) RegisterKind(task.Type);
    }

    /// <summary>A card that appears while highlighting is on gets its kind registered at once.</summary>
    protected override void LateUpdate()
    {
        if (!isActive) return;
        var t = Tasks;
        if (t == null) return;
        foreach (var task in t.tasksList)
            if (!typesHashset.Contains(task.Type))
            {
                // Registers one new kind and leaves the loop; a second new kind is picked up by
                // the next LateUpdate. The label is recounted here because no task progress has
                // triggered it.
                RegisterKind(task.Type);
                Recount();
                break;
            }
    }

    public void RegisterKind(EItemType kind)
    {
        var t = Tasks;
        // Leaves without remembering the kind when the task system has no data for it, so a later
        // call can still register it.
        if (typesHashset.Contains(kind) || t == null || t.GetData(kind) == null) return;
        // Must come before the marking below, since Mark skips items whose kind is not in the set.
        typesHashset.Add(kind);
        var items = Live(ItemsSystem.i);
        if (items != null)
        {
            if (items.GetItemsByType(kind) is { } set)
                foreach (var item in set.ToList()) Mark(item);
            else
            {
                // A kind shown after the run began has no live set yet: find its items among the live ones.
                items.TrackKinds([kind]);
                // TrackKinds has just made sure that the set exists, so the result cannot be null.
                var live = items.GetItemsByType(kind)!;
                foreach (var item in LiveItems(items))
                    if (item.itemType == kind && item.gameObject.activeInHierarchy)
                    {
                        // These items were enabled before their kind had a set, so ItemsSystem did
                        // not file them. They are added by hand here; later ones come in through
                        // its OnItemEnabled.
                        live.Add(item);
                        Mark(item);
                    }
            }
        }
        pointerComponent?.Show(true);
        // Chosen again even if no item was marked, so the target also fits when the kind has no
        // live items.
        if (pointerComponent != null) pointerComponent.target = GetNearestItem();
        Log.Info(string.Format("[{0}] Added {1} for highlighting!", name, kind));
    }

    /// <summary>
    /// Walks the direct children of the item pool and, when there is a live sand system, of its
    /// pool too. Inactive pooled copies are returned as well, so the caller has to filter them.
    /// </summary>
    private IEnumerable<ItemComponent> LiveItems(ItemsSystem items)
    {
        var roots = new List<Transform> { items.pool.transform };
        if (IsLive(SandSystem.i)) roots.Add(SandSystem.i.poolComponent.transform);
        foreach (var r in roots)
            for (int k = 0; k < r.childCount; k++)
                if (r.GetChild(k).gameObject.GetComponent<ItemComponent>() is { } item) yield return item;
    }

    /// <summary>
    /// Safe to repeat for the same item: an item made by CreateItem arrives twice, first through
    /// OnItemEnabled and then through OnItemCreated.
    /// </summary>
    public void Mark(ItemComponent item)
    {
        if (!typesHashset.Contains(item.itemType)) return;
        var r = item.mainRenderer;
        if (r != null)
        {
            // Only the first emission is kept. On a second call the renderer already has
            // highlightColor, and saving that would make the glow permanent.
            if (!_emission.ContainsKey(item)) _emission[item] = r.emission;
            r.emission = highlightColor;
        }
        if (!itemsHashet.Contains(item)) itemsHashet.Add(item);
        PointAgain();
        hightlightedItems = itemsHashet.Count;
    }

    public void Unmark(ItemComponent item)
    {
        if (item.IsDestroyed || !typesHashset.Contains(item.itemType)) return;
        // Takes the saved emission out as it restores it, so a recycled item that is marked again
        // has its emission saved afresh.
        if (item.mainRenderer != null && _emission.Remove(item, out var e)) item.mainRenderer.emission = e;
        itemsHashet.Remove(item);
        PointAgain();
        hightlightedItems = itemsHashet.Count;
    }

    /// <summary>
    /// Runs after each change to the marked items. The arrow is switched off with the last one and
    /// on again with the next; SetActive is called only when the state really changes.
    /// </summary>
    private void PointAgain()
    {
        if (pointerComponent == null) return;
        bool any = itemsHashet.Count > 0;
        if (pointerComponent.gameObject.activeSelf != any) pointerComponent.gameObject.SetActive(any);
        // with the last one gone it points at nothing: a recycled item may come back anywhere
        pointerComponent.target = any ? GetNearestItem() : null;
    }

    /// <summary>
    /// Measures from the arrow itself, which trails the vehicle, and counts height too. Squared
    /// distances are enough for comparing, and on a tie the item marked first wins. The answer is
    /// not refreshed as the vehicle moves, only when items or kinds change.
    /// </summary>
    public Transform? GetNearestItem()
    {
        if (pointerComponent == null) return null;
        var from = pointerComponent.transform.position;
        Transform? best = null;
        float bestD = float.MaxValue;
        foreach (var item in itemsHashet)
        {
            // The list can still hold items that were destroyed or switched off, and the arrow
            // must not point at those.
            if (item.IsDestroyed || !item.gameObject.activeInHierarchy) continue;
            float d = Vector3.DistanceSquared(item.transform.position, from);
            if (d < bestD) { bestD = d; best = item.transform; }
        }
        return best;
    }

    private void OnItemEnabled(ItemComponent item)
    {
        if (isActive && gameObject.activeInHierarchy) Mark(item);
    }

    private void OnItemCreated(ItemComponent item)
    {
        if (isActive && gameObject.activeInHierarchy) Mark(item);
    }

    private void OnItemDisabled(ItemComponent item)
    {
        if (isActive && gameObject.activeInHierarchy) Unmark(item);
    }

    private void OnStateChanged(EGameState state)
    {
        if (state != EGameState.Finish || !gameObject.activeInHierarchy) return;
        // Cleared first, so items enabled after this point are no longer marked.
        isActive = false;
        pointerComponent?.Show(false);
        // Unmark removes from itemsHashet, hence the copy.
        foreach (var item in itemsHashet.ToList()) Unmark(item);
    }
}

/// <summary>"N Items / Left To Collect" under the task cards.</summary>
public sealed class HighlightLabelUI : MonoComponent
{
    public Text text = null!;
    public RectTransform rectTransform = null!;
    /// <summary>
    /// Number now on the label. It starts at 0 and AddAmount keeps it from going below that.
    /// </summary>
    public int amount;
    public bool isOpen;
    public const float tweenTime = 0.4f;
    public const string format = "<color=#FF9100>{0} Items</color><br><size=60%>Left To Collect</size>";

    /// <summary>
    /// Starts shrunk and inactive to agree with isOpen being false; the first Show(true) then has a
    /// real change to make.
    /// </summary>
    protected override void Awake()
    {
        rectTransform.localScale = Vector3.Zero;
        rectTransform.gameObject.SetActive(false);
    }

    public void AddAmount(int inputAmount)
    {
        // A drop larger than the amount stops at 0 and closes the label: 3 with -5 gives 0.
        amount = Math.Max(0, amount + inputAmount);
        Show(amount > 0);
        text.text = string.Format(format, amount);
    }

    /// <summary>
    /// Does nothing when the state is already right, so AddAmount can call it on each change
    /// without restarting the animation. The object is switched on as the opening tween starts, but
    /// off only after the closing one ends, so that the shrinking can be seen. Both callbacks check
    /// isOpen again in case the label was reversed in the meantime.
    /// </summary>
    public void Show(bool inputBool)
    {
        if (inputBool == isOpen) return;
        isOpen = inputBool;
        Tweens.Kill(rectTransform);
        if (inputBool)
            rectTransform.TweenScale(1f, tweenTime).SetEase(Ease.OutBack).OnStart(() => { if (isOpen) rectTransform.gameObject.SetActive(true); });
        else
            rectTransform.TweenScale(0f, tweenTime).SetEase(Ease.InBack).OnComplete(() => { if (!isOpen) rectTransform.gameObject.SetActive(false); });
    }

    public bool IsOpen() => isOpen;
}

/// <summary>The arrow that trails the vehicle and turns toward the nearest highlighted item.</summary>
public sealed class PointerComponent : MonoComponent
{
    /// <summary>
    /// What the arrow turns toward; with null or a destroyed transform LateUpdate scales the arrow
    /// to 0.
    /// </summary>
    public Transform? target;
    /// <summary>The follow factor per second, and the turn rate in degrees per second.</summary>
    public float speed = 6f;
    public Transform? modelTransform;
    public bool isOpen;
    /// <summary>
    /// The vehicle the arrow follows. Until a spawn sets it, LateUpdate does nothing.
    /// </summary>
    public Transform? owner;
    public const float tweenTime = 0.4f;

    protected override void Awake()
    {
        gameObject.SetActive(false);
        Subscribe(() => PlayerSystem.OnPlayerSpawned += OnPlayerSpawned, () => PlayerSystem.OnPlayerSpawned -= OnPlayerSpawned);
        // A vehicle spawned before this Awake has already raised its event, so it is fetched
        // directly.
        if (MonoSystem.Live(PlayerSystem.i)?.GetVehicle() is { IsDestroyed: false } v) OnPlayerSpawned(v);
    }

    private void OnPlayerSpawned(VehicleComponent v)
    {
        owner = v.transform;
        if (transform.parent == null) transform.position = v.transform.position;
        else transform.localPosition = v.transform.position;
    }

    public void SetTarget(Transform? inputTarget) => target = inputTarget;

    public void Show(bool inputBool)
    {
        if (inputBool == isOpen) return;
        isOpen = inputBool;
        // Opening and closing both scale the same transform, so the tween still running is stopped
        // first.
        Tweens.Kill(transform);
        if (inputBool)
            transform.TweenScale(1f, tweenTime).SetEase(Ease.OutBack).OnStart(() => { if (isOpen) gameObject.SetActive(true); });
        else
            transform.TweenScale(0f, tweenTime).SetEase(Ease.InBack).OnComplete(() => { if (!isOpen) gameObject.SetActive(false); });
    }

    protected override void LateUpdate()
    {
        if (owner == null || owner.IsDestroyed || GameSystem.i == null || !GameSystem.i.IsCurrentState(EGameState.Gameplay)) return;
        float dt = Time.deltaTime;
        // Closes a share of the gap each frame: speed 6 at 60 frames per second covers a tenth of
        // it. The clamp stops the arrow from overshooting in a frame longer than a sixth of a
        // second.
        transform.position += (owner.position - transform.position) * MathUtil.Clamp01(speed * dt);
        bool has = target != null && !target.IsDestroyed;
        // Hiding by scale leaves LateUpdate running, so the arrow keeps up with the vehicle and
        // reappears as soon as it has a target.
        transform.localScale = new Vector3(has ? 1f : 0f);
        if (!has) return;
        var d = target!.position - transform.position;
        // Height is dropped so the arrow turns level and does not tilt toward higher or lower
        // items.
        d.Y = 0;
        // Closer than 0.0001 units there is no usable direction, and normalizing a zero vector
        // would give NaN. The last rotation stays.
        if (d.LengthSquared() < 1e-8f) return;
        var goal = MathUtil.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        transform.rotation = MathUtil.RotateTowards(transform.rotation, goal, speed * dt);
    }
}

/// <summary>The highlight's manager, its label under the task cards and the arrow.</summary>
public static class HighlightScene
{
    public static void Build(SceneBuilder b)
    {
        // The values are read when the report is asked for, so each checks that the system is live
        // and falls back to false or 0.
        b.Report("highlight", () => new Dictionary<string, object?>
        {
            ["active"] = MonoSystem.IsLive(HighlightSystem.i) && HighlightSystem.i.isActive,
            ["label"] = MonoSystem.IsLive(HighlightSystem.i) && HighlightSystem.i.highlightLabel is { } shown ? shown.amount : 0,
        });
        var h = b.content.props.data.Highlight;
        var holder = Rect("Highlight Label", b.runHud, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -520), new(560, 130));
        var bg = Img(holder, new Color(1, 1, 1, 0.92f), 40);
        bg.raycastTarget = false;
        Shadowed(bg, new Vector2(0, -8), 14);
        var label = Label("Text", holder, "", 56, new Color(0.2f, 0.22f, 0.28f));
        label.rectTransform.Stretch(0, 0, 0, 0);
        label.alignment = TextAnchor.MiddleCenter;
        label.raycastTarget = false;
        var highlightLabel = holder.gameObject.AddComponent(new HighlightLabelUI { text = label, rectTransform = holder });

        var arrow = new GameObject("Pointer", b.environment);
        // The pieces hang on a child that is offset from the arrow's root. The root follows the
        // vehicle and turns, and so swings the pieces around it.
        var model = new GameObject("Arrow", arrow.transform);
        // Above the blocks and out past the vehicle's nose, so it shows wherever the vehicle is.
        model.transform.localPosition = new Vector3(0, 1.2f, 0);
        var material = new Material("Pointer", new Color(1f, 0.57f, 0.1f)) { emission = new Color(0.6f, 0.3f, 0.02f) };
        void Piece(Vector3 at, Vector3 size, float yaw = 0)
        {
            var p = new GameObject("Piece", model.transform);
            p.transform.localPosition = at;
            p.transform.localScale = size;
            p.transform.localEulerAngles = new Vector3(0, yaw, 0);
            p.AddComponent(new MeshRenderer { mesh = Mesh.Cube, material = material });
        }
        // The arrow is built along +z, the direction LookRotation aims at the target. This is the
        // shaft; the two bars after it, turned 45 degrees either way, meet in a tip near z = 2.97.
        Piece(new Vector3(0, 0, 2.3f), new Vector3(0.32f, 0.18f, 1.1f));
        Piece(new Vector3(-0.3f, 0, 2.65f), new Vector3(0.24f, 0.18f, 0.9f), 45);
        Piece(new Vector3(0.3f, 0, 2.65f), new Vector3(0.24f, 0.18f, 0.9f), -45);
        var pointer = arrow.AddComponent(new PointerComponent { speed = h.PointerSpeed, modelTransform = model.transform });
        // Comes last because the system is handed the finished label and arrow here.
        b.AddSystem<HighlightSystem>(s =>
        {
            s.itemsRequired = h.ItemsRequired;
            s.highlightLabel = highlightLabel;
            s.pointerComponent = pointer;
        });
    }
}
