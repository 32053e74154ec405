/*
 * Gives damageable objects a bar that floats over them. Create asks the live system for one;
 * CreateHealthbar instantiates the health's own template under canvas, binds it through Initialize
 * and places it at once. From then on two paths run side by side: LateUpdate moves registered bars
 * to their bar points, while the health's events drive the text, the fills and the closing. Bars
 * join and leave the system through their own OnEnable and OnDisable, so a disabled bar is not
 * moved.
 */
using System.Globalization;
using Sawdust.Game.Damage;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Healthbar;

/// <summary>Makes the world-space bars of healths that ask for one, and keeps them over their objects.</summary>
[CreationGroup(-100)]
public sealed class HealthbarSystem : MonoSystem
{
    public Transform canvas = null!;
    /// <summary>
    /// Holds the same bars as _order. The set tells whether a bar is already known, the list fixes
    /// the order LateUpdate visits them in, and Register changes the two together.
    /// </summary>
    public readonly HashSet<HealthbarComponent> bars = new();
    private readonly List<HealthbarComponent> _order = new();

    private static readonly RuntimeLocal<HealthbarSystem> _i = new();
    public static HealthbarSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake() => i = this;

    /// <summary>A bar for the health, or null when it has no bar point or template (or no manager is live).</summary>
    public static HealthbarComponent? Create(HealthComponent health) => Live(i)?.CreateHealthbar(health);

    public HealthbarComponent? CreateHealthbar(HealthComponent health)
    {
        if (health.healthbarPoint == null || health.healthbarTemplate == null) return null;
        var go = gameObject.scene.Instantiate(health.healthbarTemplate, canvas);
        var bar = go.GetComponent<HealthbarComponent>();
        if (bar == null) return null;
        bar.Initialize(health);
        // Without this the bar would stand wherever the template put it until the next LateUpdate.
        Place(bar);
        return bar;
    }

    internal void Register(HealthbarComponent bar, bool on)
    {
        // Add and Remove report whether the set changed, so registering twice or removing an
        // unknown bar leaves the list untouched.
        if (on) { if (bars.Add(bar)) _order.Add(bar); }
        else if (bars.Remove(bar)) _order.Remove(bar);
    }

    protected override void LateUpdate()
    {
        for (int k = 0; k < _order.Count; k++) Place(_order[k]);
    }

    private static void Place(HealthbarComponent bar)
    {
        var h = bar.healthComponent;
        // Registration comes from OnEnable, not Initialize, so a bar without a health can turn up
        // here. A bar whose health or point is gone stays at its last place.
        if (h == null || h.IsDestroyed || h.healthbarPoint == null || h.healthbarPoint.IsDestroyed) return;
        bar.transform.position = h.healthbarPoint.position;
        var cam = Engine.Rendering.Camera.main;
        // Copying the camera's rotation, instead of looking at its position, keeps the bars
        // parallel to the screen and to each other.
        if (cam != null) bar.transform.rotation = cam.transform.rotation;
    }

    /// <summary>The bar: a dark pill with a pale trailing fill, a bright fill and the hit points.</summary>
    public static Template Template() => new("Healthbar", () =>
    {
        var root = RectTransform.Create("Healthbar");
        root.sizeDelta = new Vector2(240, 64);
        root.gameObject.AddComponent(new Canvas { renderMode = RenderMode.WorldSpace });
        // At 0.009 the 240 by 64 bar measures 2.16 by 0.576 world units.
        root.localScale = new Vector3(HealthbarComponent.WorldScale);
        var body = Rect("Body", root, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var bg = Img(body, new Color(0.05f, 0.2f, 0.27f, 0.9f), 32);
        bg.outlineWidth = 6;
        bg.outlineColor = Color.white;
        bg.raycastTarget = false;
        // Stretched to the body with -20 on each axis, the track is 220 by 44, which leaves a rim
        // of 10 on each side.
        var track = Rect("Track", body, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, new(-20, -20));
        Image Fill(string n, Color c)
        {
            var img = Img(Rect(n, track, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), c, 22);
            img.type = ImageType.Filled;
            img.fillMethod = FillMethod.Horizontal;
            img.fillOrigin = FillOrigin.Left;
            img.raycastTarget = false;
            return img;
        }
        // Made before the real fill so that it lies beneath it and only the part beyond the real
        // fill shows.
        var fake = Fill("Fake Filler", Hex("#FFE08A"));
        var real = Fill("Real Filler", Red);
        var text = Label("Text", body, "", 44, Color.white);
        text.outlineWidth = 5;
        text.outlineColor = Teal;
        root.gameObject.AddComponent(new HealthbarComponent { realFillerImage = real, fakeFillerImage = fake, text = text, body = body });
        return root.gameObject;
    });
}

/// <summary>A bar over a damageable object: hit points, a fill that jumps and one that trails behind it.</summary>
public sealed class HealthbarComponent : MonoComponent
{
    /// <summary>World units per bar unit.</summary>
    public const float WorldScale = 0.009f;

    public Image? realFillerImage;
    public Image? fakeFillerImage;
    public Text? text;
    /// <summary>What opens and closes; the root keeps its world scale.</summary>
    public RectTransform body = null!;
    public HealthComponent? healthComponent;
    /// <summary>
    /// Hit points as last read by Initialize or Show. OnHealthChanged writes the text without
    /// updating this.
    /// </summary>
    public int tweenAmount;
    public bool isOpen;
    public float tweenTime = 0.4f;

    protected override void Awake()
    {
        isOpen = true;
        body.localScale = Vector3.One;
        if (realFillerImage != null) realFillerImage.fillAmount = 1f;
        if (fakeFillerImage != null) fakeFillerImage.fillAmount = 1f;
    }

    /// <summary>
    /// With no system the bar still shows its values, but nothing moves it.
    /// </summary>
    protected override void OnEnable() => HealthbarSystem.i?.Register(this, true);
    protected override void OnDisable() => HealthbarSystem.i?.Register(this, false);

    public HealthComponent? GetHealth() => healthComponent;

    public void Initialize(HealthComponent health)
    {
        healthComponent = health;
        tweenAmount = health.health;
        UpdateText(Whole(tweenAmount));
        Subscribe(() => health.OnHealthChanged += OnHealthChanged, () => health.OnHealthChanged -= OnHealthChanged);
        Subscribe(() => health.OnHealthDepleted += OnHealthDepleted, () => health.OnHealthDepleted -= OnHealthDepleted);
    }

    /// <summary>
    /// The invariant culture keeps the number's form the same under every system language.
    /// </summary>
    private static string Whole(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void OnHealthChanged(HealthComponent h)
    {
        UpdateText(Whole(h.health));
        // The cast avoids integer division: 30 of 120 gives 0.25, not 0. A maximum of 0 is treated
        // as 1, so there is no division by zero.
        UpdateFillers(h.health / (float)Math.Max(1, h.maxHealth));
    }

    private void OnHealthDepleted(HealthComponent h) => Show(false);

    /// <summary>
    /// One fill jumps to f and the other follows over tweenTime. Damage from 1 to 0.6 sets the real
    /// fill to 0.6 at once and leaves a pale strip that shrinks as the fake fill comes down.
    /// Otherwise the fake fill jumps ahead and the real one grows into it.
    /// </summary>
    public void UpdateFillers(float f)
    {
        if (healthComponent == null || healthComponent.IsDestroyed || realFillerImage == null || fakeFillerImage == null) return;
        if (healthComponent.isDamaged)
        {
            realFillerImage.fillAmount = f;
            // A second hit during the slide replaces the running tween; two tweens would both
            // write fillAmount.
            Tweens.Kill(fakeFillerImage);
            fakeFillerImage.TweenFillAmount(f, tweenTime).SetEase(Ease.InCirc);
        }
        else
        {
            fakeFillerImage.fillAmount = f;
            Tweens.Kill(realFillerImage);
            realFillerImage.TweenFillAmount(f, tweenTime);
        }
    }

    public void UpdateText(string value)
    {
        if (text != null) text.text = value;
    }

    public void Show(bool open)
    {
        if (open == isOpen) return;
        isOpen = open;
        // A missing or destroyed health is shown as 0.
        tweenAmount = healthComponent != null && !healthComponent.IsDestroyed ? healthComponent.health : 0;
        // Reversing halfway must stop the earlier tween, or both would scale the body.
        Tweens.Kill(body);
        body.TweenScale(open ? 1f : 0f, tweenTime).SetEase(open ? Ease.OutBack : Ease.InBack);
        UpdateText(Whole(tweenAmount));
    }

    /// <summary>
    /// Tweens still running would otherwise go on writing to parts that are being destroyed.
    /// </summary>
    protected override void OnDestroy()
    {
        Tweens.Kill(body);
        if (realFillerImage != null) Tweens.Kill(realFillerImage);
        if (fakeFillerImage != null) Tweens.Kill(fakeFillerImage);
    }
}
