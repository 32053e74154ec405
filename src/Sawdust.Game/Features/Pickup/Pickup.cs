/*
 * Gathers the items the vehicle touches and shows what was gained. A trigger contact hands an item
 * to the zone, which lifts it, draws it to its centre, turns its progress into whole units and
 * recycles it. A whole unit goes to the goals, the pending items and the tasks, then out through a
 * static event. The labels listen to that event, one per item kind, while their panel creates them
 * and drives their timers. The deposit label stands apart from this flow and only displays the
 * amount it is given.
 */
using Sawdust.Engine.Audio;
using Sawdust.Game.Goals;
using Sawdust.Game.Items;
using Sawdust.Game.Sound;
using Sawdust.Game.Tasks;

namespace Sawdust.Game.Pickup;

/// <summary>The vehicle's spinning pickup zone: pulls items in and counts whole units.</summary>
public sealed class PickupComponent : MonoComponent, IItemZone
{
    public float speed = 120f;
    public AudioClip? sound;
    public float currentRotation;
    /// <summary>
    /// Items held from first touch until recycled or disabled. Membership is what lets the tween
    /// callbacks go on, so removing an item cancels the rest of its pickup.
    /// </summary>
    public readonly HashSet<ItemComponent> itemsHashset = new();
    /// <summary>
    /// Fraction of a unit carried over per kind, kept below 1 by Process.
    /// </summary>
    public readonly Dictionary<EItemType, float> progressDictionary = new();
    public const float tweenTime = 0.4f;

    private static readonly RuntimeLocal<Action<EItemType>> _onItemPickedUp = new();

    public static event Action<EItemType>? OnItemPickedUp { add => _onItemPickedUp.Value += value; remove => _onItemPickedUp.Value -= value; }

    protected override void Awake() => Subscribe(() => ItemComponent.OnItemDisabled += OnItemDisabled, () => ItemComponent.OnItemDisabled -= OnItemDisabled);

    public void SetRange(float inputRange) => transform.localScale = new Vector3(inputRange);
    /// <summary>
    /// One axis is enough, since SetRange scales all three alike.
    /// </summary>
    public float GetRange() => transform.localScale.X;

    protected override void LateUpdate()
    {
        currentRotation += speed * Time.deltaTime;
        // One subtraction keeps the angle within a turn (350 + 20 becomes 10) as long as a single
        // frame adds no more than 360 degrees.
        if (currentRotation > 360f) currentRotation -= 360f;
        transform.rotation = MathUtil.FromEuler(0, currentRotation, 0);
    }

    protected override void OnTriggerEnter(Collider other) => Touch(other);
    /// <summary>
    /// Leaving counts like entering: an item not yet held is pulled in on its way out too.
    /// </summary>
    protected override void OnTriggerExit(Collider other) => Touch(other);

    private void Touch(Collider other)
    {
        var item = other.gameObject.GetComponent<ItemComponent>();
        if (item != null && !itemsHashset.Contains(item)) AddItem(item);
    }

    /// <summary>
    /// Takes the item out of physics, then moves it in two halves of tweenTime: up by 0.5 where it
    /// stands, then to the zone's centre. Destroyed, inactive or already held items are ignored, so
    /// one item cannot be processed twice at once.
    /// </summary>
    public void AddItem(ItemComponent inputItem)
    {
        if (itemsHashset.Contains(inputItem) || inputItem.IsDestroyed || !inputItem.gameObject.activeInHierarchy) return;
        inputItem.isGrabbed = true;
        if (inputItem.mainCollider != null) inputItem.mainCollider.enabled = false;
        if (inputItem.mainRigidbody != null) inputItem.mainRigidbody.isKinematic = true;
        itemsHashset.Add(inputItem);
        var t = inputItem.transform;
        Tweens.Kill(t);
        t.TweenLocalPosition(t.localPosition + new Vector3(0, 0.5f, 0), 0.5f * tweenTime).OnComplete(() =>
        {
            // The item may have been disabled during the lift, which drops it from the set; it
            // must then not be attached to the zone.
            if (!itemsHashset.Contains(inputItem)) return;
            // Only as a child of the zone does local zero mean its centre, so the item keeps
            // following while the vehicle drives.
            t.SetParent(transform, true);
            Tweens.Kill(t);
            t.TweenLocalPosition(Vector3.Zero, 0.5f * tweenTime).SetEase(Ease.Linear).OnComplete(() => Process(inputItem));
        });
    }

    /// <summary>
    /// Progress of 1 or more counts as one unit and leaves the carry alone. Smaller progress adds
    /// up per kind: three items of 0.4 give 0.4, 0.8 and 1.2, so the third counts one unit and
    /// leaves 0.2. The item is recycled in either case, even when it completes no unit.
    /// </summary>
    private void Process(ItemComponent item)
    {
        if (!itemsHashset.Contains(item)) return;
        float s = item.progress;
        var k = item.itemType;
        item.isGrabbed = false;
        if (s >= 1f)
        {
            item.OnProcessed();
            Count(k);
        }
        else
        {
            progressDictionary.TryGetValue(k, out var carry);
            carry += s;
            if (carry >= 1f)
            {
                carry -= 1f;
                item.OnProcessed();
                progressDictionary[k] = carry;
                Count(k);
            }
            else progressDictionary[k] = carry;
        }
        itemsHashset.Remove(item);
        ItemsSystem.i?.RecycleItem(item);
    }

    /// <summary>
    /// Listeners are called last, once goals, pending items and tasks have been given the unit.
    /// </summary>
    private void Count(EItemType k)
    {
        GoalsSystem.Add(EGoalType.PickupItems);
        SoundsSystem.i?.Create2DSound(sound, Rand.Range(0.9f, 1.1f), 1f);
        ItemsSystem.i?.AddPendingItem(k, 1);
        TasksSystem.i?.AddProgress(k, 1);
        _onItemPickedUp.Value?.Invoke(k);
    }

    private void OnItemDisabled(ItemComponent item) => itemsHashset.Remove(item);
}

/// <summary>One small "+N" label per task kind that pops up while units of its kind come in.</summary>
public sealed class ItemLabelUI : MonoComponent
{
    public float time = 2f;
    public Image? icon;
    public Text text = null!;
    public RectTransform textTransform = null!;
    public int amount;
    public bool isOpen;
    public float timeLeft;
    public EItemType itemType;
    public const float tweenTime = 0.4f;

    protected override void Awake()
    {
        transform.localScale = Vector3.Zero;
        Subscribe(() => PickupComponent.OnItemPickedUp += OnItemPickedUp, () => PickupComponent.OnItemPickedUp -= OnItemPickedUp);
        gameObject.SetActive(false);
    }

    public void SetItemType(EItemType inputType, TaskConfig? config)
    {
        name = $"{inputType} Label UI";
        itemType = inputType;
        if (icon != null && config != null && ItemIcons.Get(config) is { } sprite) icon.sprite = sprite;
    }

    private void OnItemPickedUp(EItemType type)
    {
        if (type != itemType) return;
        // Does nothing on an open label, so three quick units just restart the timer and read +1,
        // +2, +3.
        SetOpen(true);
        timeLeft = time;
        amount++;
        text.text = $"+{amount}";
        // Rewinding before the kill puts back the scale the running punch had changed; otherwise
        // quick pickups would punch from an ever different size.
        Tweens.Rewind(textTransform);
        Tweens.Kill(textTransform);
        textTransform.PunchScale(new Vector3(0.25f), tweenTime, 4, 1f);
    }

    /// <summary>
    /// Called by the panel each frame. A closed label returns at once, so its timer stands still.
    /// </summary>
    public void OnUpdate()
    {
        if (!isOpen) return;
        timeLeft -= Time.deltaTime;
        if (timeLeft <= 0) SetOpen(false);
    }

    private void SetOpen(bool open)
    {
        if (isOpen == open) return;
        isOpen = open;
        // The written number stays while the label shrinks, but a unit arriving then starts again
        // from +1.
        if (!open) amount = 0;
        Tweens.Kill(transform);
        if (open) gameObject.SetActive(true);
        transform.TweenScale(open ? 1f : 0f, tweenTime).SetEase(open ? Ease.OutBack : Ease.InBack).OnComplete(() =>
        {
            // Runs after growing as well as shrinking, so the state decides whether to switch the
            // object off.
            if (!isOpen) gameObject.SetActive(false);
        });
    }
}

/// <summary>Holds the item labels of the run's shown tasks.</summary>
public sealed class PickupPanelUI : MonoComponent
{
    public Template labelTemplate = null!;
    public RectTransform labelsRoot = null!;
    public readonly Dictionary<EItemType, ItemLabelUI> labelsDictionary = new();

    /// <summary>Makes one label per kind shown when the tasks are generated.</summary>
    public void CreateLabels(IEnumerable<EItemType> kinds, Func<EItemType, TaskConfig?> config)
    {
        foreach (var k in kinds)
        {
            // A kind met again keeps its label and running count, which makes repeated calls
            // harmless.
            if (labelsDictionary.ContainsKey(k)) continue;
            var label = gameObject.scene.Instantiate(labelTemplate, labelsRoot).GetComponent<ItemLabelUI>()!;
            label.SetItemType(k, config(k));
            labelsDictionary[k] = label;
        }
    }

    protected override void Update()
    {
        foreach (var label in labelsDictionary.Values) label.OnUpdate();
    }
}

/// <summary>An icon-and-amount label of the settlement's deposit row.</summary>
public sealed class ItemTextUI : MonoComponent
{
    public Image? icon;
    public Text text = null!;
    public const float tweenTime = 0.4f;

    public void SetItemType(EItemType inputType, TaskConfig? config)
    {
        name = $"{inputType} Text UI";
        if (icon != null && config != null && ItemIcons.Get(config) is { } sprite) icon.sprite = sprite;
    }

    public void SetAmount(int inputAmount, bool inputIsCasual)
    {
        // Casual amounts go through the shared number format; others are written in full with
        // culture-independent digits, 1500 as "+1500".
        text.text = "+" + (inputIsCasual ? NumbersExtension.FormatNumber(inputAmount) : inputAmount.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Tweens.Rewind(transform);
        Tweens.Kill(transform);
        transform.PunchScale(new Vector3(0.25f), tweenTime, 4, 1f);
    }
}

/// <summary>Item icons by kind: the sprites the content drew when it loaded.</summary>
public static class ItemIcons
{
    /// <summary>
    /// May be null, in which case the labels keep the sprite they have.
    /// </summary>
    public static Sprite? Get(TaskConfig config) => config.IconSprite;
}
