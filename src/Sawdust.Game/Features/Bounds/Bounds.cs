using Sawdust.Game.Map;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Bounds;

/// <summary>
/// The play area: a circle around its object, radius 32 times its X scale. A warning shows while the player's vehicle
/// is near the rim, and the vehicle cannot drive past it (over the sea, nothing else would stop it).
/// </summary>
public sealed class BoundsComponent : MonoComponent
{
    public Vector2 distance;
    public bool isWarning;
    public float nextDistance;
    public Transform? target;
    public BoundsWarningUI? warning;
    public const float tweenTime = 0.4f;

    protected override void Awake()
    {
        distance = new Vector2(0, 32f * transform.localScale.X);
        Subscribe(() => PlayerSystem.OnPlayerSpawned += OnPlayerSpawned, () => PlayerSystem.OnPlayerSpawned -= OnPlayerSpawned);
        Subscribe(() => BoundsWarningUI.OnWarningLoaded += OnWarningLoaded, () => BoundsWarningUI.OnWarningLoaded -= OnWarningLoaded);
        // The widget may have announced itself before this map existed: take it from where it registered.
        if (BoundsWarningUI.Current is { IsDestroyed: false } w) warning = w;
        if (MonoSystem.Live(PlayerSystem.i)?.GetVehicle() is { IsDestroyed: false } v) target = v.transform;
    }

    public float radius => distance.Y;

    public void OnPlayerSpawned(VehicleComponent inputVehicle) => target = inputVehicle.transform;
    public void OnWarningLoaded(BoundsWarningUI inputWarning) => warning = inputWarning;

    protected override void Update()
    {
        if (target == null || target.IsDestroyed || Time.time < nextDistance) return;
        float d = Vector3.Distance(transform.position, target.position);
        distance.X = d;
        ShowWarning(MathUtil.Clamp01(d / radius) >= 0.95f);
        nextDistance = Time.time + tweenTime;
    }

    /// <summary>Keeps the vehicle inside the circle: a step past the rim is taken back onto it.</summary>
    protected override void LateUpdate()
    {
        if (target == null || target.IsDestroyed) return;
        var c = transform.position;
        var p = target.position;
        var flat = new Vector2(p.X - c.X, p.Z - c.Z);
        float len = flat.Length();
        if (len <= radius + 1e-3f || len < 1e-5f) return;
        flat *= radius / len;
        target.position = new Vector3(c.X + flat.X, p.Y, c.Z + flat.Y);
    }

    public void ShowWarning(bool inputBool)
    {
        if (warning == null || warning.IsDestroyed || inputBool == isWarning) return;
        isWarning = inputBool;
        var t = warning.rectTransform;
        Tweens.Kill(t);
        if (inputBool) t.TweenScale(1f, tweenTime).SetEase(Ease.OutBack);
        else t.TweenScale(0f, tweenTime).SetEase(Ease.InBack);
    }
}

/// <summary>The "turn back" sign shown near the edge of the play area.</summary>
public sealed class BoundsWarningUI : MonoComponent
{
    public RectTransform rectTransform = null!;

    private static readonly RuntimeLocal<Action<BoundsWarningUI>> _onWarningLoaded = new();
    public static event Action<BoundsWarningUI>? OnWarningLoaded { add => _onWarningLoaded.Value += value; remove => _onWarningLoaded.Value -= value; }
    private static readonly RuntimeLocal<BoundsWarningUI> _current = new();
    /// <summary>The widget of this scene once it has announced itself, for bounds made after it.</summary>
    public static BoundsWarningUI? Current => _current.Value;

    protected override void Awake()
    {
        rectTransform.localScale = Vector3.Zero;
        _current.Value = this;
        _onWarningLoaded.Value?.Invoke(this);
    }
}

/// <summary>Follows a target at a fixed offset behind it, damped, turning toward its motion; nothing gives it one yet.
/// A map template would place it by hand; no map in content does.</summary>
public sealed class FollowerComponent : MonoComponent
{
    public float damping = 4f;
    public float distance = 2f;
    public Vector3 offset;
    public Transform? target;

    public void SetTarget(Transform inputTarget)
    {
        name = "Follower (" + inputTarget.name + ")";
        offset = new Vector3(0, 0, -distance);
        target = inputTarget;
        transform.SetParent(null, true);
    }

    protected override void Update()
    {
        if (target == null || target.IsDestroyed) return;
        float dt = Time.deltaTime;
        var goal = target.position + target.right * offset.X + target.up * offset.Y + target.forward * offset.Z;
        transform.position += (goal - transform.position) * MathUtil.Clamp01(damping * dt);
        var rest = goal - transform.position;
        if (rest.LengthSquared() > 0.001f)
            transform.rotation = Quaternion.Slerp(transform.rotation, MathUtil.LookRotation(rest, Vector3.UnitY), damping * 0.5f * dt);
    }
}

/// <summary>The border warning widget.</summary>
public static class BoundsScene
{
    public static void Build(SceneBuilder b)
    {
        b.Report("boundsWarning", () => MapScene.LiveMap()?.gameObject.GetComponentInChildren<BoundsComponent>(true) is { isWarning: true });
        var holder = RectTransform.Create("Bounds Warning", b.playHud);
        holder.Stretch(0, 0, 0, 0);
        var pop = RectTransform.Create("Warning Sign", holder);
        pop.Set(new Vector2(0.5f, 0.62f), new Vector2(0.5f, 0.62f), new Vector2(0.5f), Vector2.Zero, new Vector2(600, 110));
        pop.gameObject.AddComponent(new Image { color = new Color(1f, 0.57f, 0.1f), cornerRadius = 55, raycastTarget = false, shadowColor = new Color(0, 0, 0, 0.25f), shadowOffset = new Vector2(0, -6) });
        var icon = RectTransform.Create("Arrow", pop);
        icon.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(68, 68));
        icon.localEulerAngles = new Vector3(0, 0, 180);
        icon.gameObject.AddComponent(new Image { sprite = UiIcons.Get(Icon.Arrow), raycastTarget = false });
        var t = RectTransform.Create("Text", pop);
        t.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), new Vector2(40, 0), new Vector2(-100, 0));
        t.gameObject.AddComponent(new Text { text = "Edge of the map!", fontSize = 52, color = Color.white, alignment = TextAnchor.MiddleCenter, raycastTarget = false });
        holder.gameObject.AddComponent(new BoundsWarningUI { rectTransform = pop });
    }
}
