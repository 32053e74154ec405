using System.Collections;
using Sawdust.Engine.Particles;
using Sawdust.Engine.Pools;

namespace Sawdust.Game.Effects;

/// <summary>One registered particle effect.</summary>
public sealed class EffectData
{
    public int PooledAmount;
    public float Lifetime;
    public Template Template = null!;
}

/// <summary>Plays one-shot effects from per-template pools and takes each copy back after its lifetime.</summary>
[CreationGroup(-1000)]
public sealed class EffectsSystem : MonoSystem
{
    public List<EffectData> effectsList = new();
    public readonly Dictionary<Template, EffectData> effectsDictionary = new();
    private static readonly RuntimeLocal<EffectsSystem> _i = new();
    public static EffectsSystem i { get => _i.Value!; private set => _i.Value = value; }

    /// <summary>The particle effects by name (content/config/particles.json).</summary>
    public Dictionary<string, ParticleSettings[]> particleEffects = new();
    private readonly Dictionary<string, ParticleEmitter[]> _layers = new();
    private ScenePool _pool = null!;
    public ParticleWorld particles { get; private set; } = null!;

    protected override void Awake()
    {
        i = this;
        _pool = gameObject.scene.services.Get<ScenePool>();
        // Every layer's pool is made now, so playing an effect never allocates.
        particles = gameObject.scene.services.Get<ParticleWorld>();
        foreach (var (name, layers) in particleEffects) _layers[name] = layers.Select(particles.Add).ToArray();
        // Registration appends to the list it walks: visit only the entries present now.
        int count = effectsList.Count;
        for (int n = 0; n < count; n++)
        {
            var e = effectsList[n];
            RegisterEffect(e.Template, e.Lifetime, e.PooledAmount);
        }
    }

    public void RegisterEffect(Template? inputTemplate, float inputLifetime, int inputPooledAmount)
    {
        if (inputTemplate == null || effectsDictionary.ContainsKey(inputTemplate)) return;
        var data = new EffectData { PooledAmount = inputPooledAmount, Lifetime = inputLifetime, Template = inputTemplate };
        effectsList.Add(data);
        effectsDictionary[inputTemplate] = data;
        _pool.CreatePool(inputTemplate, Math.Max(0, inputPooledAmount));
    }

    public void CreateEffect(Template? inputTemplate, Vector3 inputPosition, Vector3 inputAngles, Vector3 inputScale)
    {
        if (inputTemplate == null || !effectsDictionary.TryGetValue(inputTemplate, out var data)) return;
        StartCoroutine(Play(data, inputPosition, inputAngles, inputScale));
    }

    /// <summary>The layers of a particle effect, or none when it is unknown.</summary>
    public ParticleEmitter[] Layers(string name) => _layers.TryGetValue(name, out var l) ? l : [];

    /// <summary>One burst of every layer of a particle effect.</summary>
    public void PlayParticles(string name, Vector3 position, float scale = 1f, Vector3 direction = default)
    {
        foreach (var layer in Layers(name)) layer.Burst(position, scale, 1f, direction);
    }

    /// <summary>A layer of its own for one tint of an effect's layer (a kind's chips); made once per name.</summary>
    public ParticleEmitter TintedLayer(ParticleSettings settings, string name, Color tint)
    {
        if (!_layers.TryGetValue(name, out var l)) _layers[name] = l = [particles.Add(settings.Tinted(name, tint))];
        return l[0];
    }

    protected override void LateUpdate() => particles.Simulate(Time.deltaTime);

    private IEnumerator Play(EffectData data, Vector3 position, Vector3 angles, Vector3 scale)
    {
        var copy = _pool.Spawn(data.Template, position, Quaternion.Identity);
        copy.transform.localScale = scale;
        copy.transform.localRotation = MathUtil.FromEuler(angles);
        copy.transform.SetParent(transform, true);
        yield return new WaitForSeconds(data.Lifetime);
        _pool.Despawn(copy);
    }
}

/// <summary>A pooled effect copy that plays a particle effect where it is placed, scaled by its own scale.</summary>
public sealed class ParticleBurst : Behaviour
{
    public string effect = "";
    /// <summary>
    /// Directions the cube bursts this replaced drew from the game's source each time they played. The particles
    /// never use them; drawing and dropping them keeps every recorded replay exact.
    /// </summary>
    public int keptDraws;
    private bool _due;

    public static Template Template(string name, string effect, int keptDraws = 0) => new(name, () =>
    {
        var go = new GameObject(name);
        go.AddComponent(new ParticleBurst { effect = effect, keptDraws = keptDraws });
        return go;
    });

    // The pool places and scales the copy right after it wakes it: play once that is done.
    protected override void OnEnable()
    {
        for (int k = 0; k < keptDraws; k++) _ = Rand.onUnitSphere;
        _due = true;
    }

    protected override void LateUpdate()
    {
        if (!_due) return;
        _due = false;
        EffectsSystem.i?.PlayParticles(effect, transform.position, transform.lossyScale.X);
    }
}

/// <summary>A pool of one template placed in the scene; copies wait inactive under this object.</summary>
public sealed class PoolComponent : MonoComponent
{
    public int maxSize = 1;
    public int startSize;
    public Template template = null!;
    public FreeList<GameObject> pool = null!;

    protected override void Awake()
    {
        pool = new FreeList<GameObject>(
            create: () =>
            {
                var copy = gameObject.scene.Instantiate(template, transform);
                copy.SetActive(false);
                return copy;
            },
            onDiscard: copy => Destroy(copy),
            initialCapacity: startSize,
            maxFree: Math.Max(1, maxSize));
        var made = new GameObject[Math.Max(0, startSize)];
        for (int n = 0; n < made.Length; n++) made[n] = pool.Take();
        foreach (var copy in made) pool.Release(copy);
    }

    /// <summary>A copy at the pose, still inactive: the caller activates it.</summary>
    public GameObject Spawn(Vector3 inputPosition, Quaternion inputRotation)
    {
        var copy = pool.Take();
        copy.transform.SetParent(transform, true);
        copy.transform.SetPositionAndRotation(inputPosition, inputRotation);
        return copy;
    }

    /// <summary>Takes a copy back; one given back twice is ignored, so it is never handed out twice.</summary>
    public void Recycle(GameObject inputObject)
    {
        if (inputObject.IsDestroyed) return;
        inputObject.transform.SetParent(transform, true);
        inputObject.SetActive(false);
        pool.Release(inputObject);
    }
}
