using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;

namespace Sawdust.Game;

/// <summary>
/// A blast of radius 1 (the effect is scaled by the blast's radius): a white-hot flash, an orange fireball that
/// swells and fades, and chunks of smoke and embers thrown out and falling back.
/// </summary>
public sealed class ExplosionEffect : Behaviour
{
    public const float Duration = 0.7f;
    public MeshRenderer? flash, fireball;
    /// <summary>Smaller balls round the fireball, so the blast billows instead of reading as one ball.</summary>
    public readonly List<MeshRenderer> lobes = new();
    private static readonly Vector3[] LobeOffsets =
    [
        new(0.55f, 0.2f, 0.1f), new(-0.45f, 0.3f, 0.35f), new(0.05f, 0.45f, -0.55f), new(-0.2f, 0.1f, -0.4f), new(0.25f, 0.6f, 0.45f),
    ];
    public readonly List<Transform> chunks = new();
    public readonly List<Vector3> directions = new();
    private float _start;

    private static readonly Material FlashMaterial = new("Blast Flash", new Color(1f, 0.97f, 0.75f)) { unlit = true, transparent = true };
    private static readonly Material FireMaterial = new("Blast Fire", new Color(1f, 0.6f, 0.15f)) { emission = new Color(0.55f, 0.22f, 0.02f) };
    private static readonly Material LobeMaterial = new("Blast Lobe", new Color(1f, 0.78f, 0.25f)) { emission = new Color(0.6f, 0.35f, 0.05f) };
    private static readonly Material EmberMaterial = new("Blast Ember", new Color(1f, 0.75f, 0.2f)) { unlit = true };
    private static readonly Material SmokeMaterial = new("Blast Smoke", new Color(0.55f, 0.53f, 0.52f));

    public static Template Template() => new("Explosion", () =>
    {
        var go = new GameObject("Explosion");
        var fx = new ExplosionEffect();
        fx.flash = Sphere(go.transform, "Flash", FlashMaterial);
        fx.fireball = Sphere(go.transform, "Fireball", FireMaterial);
        for (int k = 0; k < LobeOffsets.Length; k++) fx.lobes.Add(Sphere(go.transform, $"Lobe {k}", k % 2 == 0 ? FireMaterial : LobeMaterial));
        // Fixed directions: the same blast every time, and no draw from the game's random source.
        for (int k = 0; k < 14; k++)
        {
            float a = k * 2.39996f;
            float up = 0.35f + 0.6f * ((k * 7) % 5) / 4f;
            var dir = Vector3.Normalize(new Vector3(MathF.Cos(a), up, MathF.Sin(a)));
            var c = new GameObject($"Chunk {k}", go.transform);
            var r = c.AddComponent(new MeshRenderer { outlined = false });
            r.mesh = Mesh.Cube;
            r.material = k % 2 == 0 ? EmberMaterial : SmokeMaterial;
            fx.chunks.Add(c.transform);
            fx.directions.Add(dir * (0.8f + 0.25f * (k % 3)));
        }
        go.AddComponent(fx);
        return go;
    });

    private static MeshRenderer Sphere(Transform parent, string name, Material material)
    {
        var go = new GameObject(name, parent);
        var r = go.AddComponent(new MeshRenderer { outlined = false });
        r.mesh = Mesh.Sphere;
        r.material = material;
        return r;
    }

    protected override void OnEnable()
    {
        _start = Time.time;
        Apply(0f);
    }

    protected override void Update() => Apply((Time.time - _start) / Duration);

    private void Apply(float t)
    {
        t = MathUtil.Clamp01(t);
        float ease = 1f - (1f - t) * (1f - t);
        if (flash != null)
        {
            float f = MathUtil.Clamp01(1f - t * 5f);
            flash.transform.localScale = new Vector3(1.1f * (0.5f + 1.5f * t) * (f > 0 ? 1 : 0));
            flash.tint = new Color(1, 1, 1, 0.85f * f);
        }
        if (fireball != null)
        {
            // swells fast, then burns down from yellow through orange to a dark ember and shrinks away
            float grow = 2f * (0.25f + 0.45f * ease);
            float shrink = t < 0.55f ? 1f : MathUtil.Clamp01(1f - (t - 0.55f) / 0.45f);
            fireball.transform.localScale = new Vector3(grow * shrink, grow * shrink * 0.85f, grow * shrink);
            fireball.transform.localPosition = new Vector3(0, 0.25f * ease, 0);
            fireball.tint = new Color(1f, 1f - 0.45f * t, 1f - 0.8f * t, 1f);
            fireball.emission = new Color(0.6f * (1f - t), 0.3f * (1f - t) * (1f - t), 0.03f * (1f - t));
            for (int k = 0; k < lobes.Count; k++)
            {
                // each lobe swells a little later than the last and rises as it burns out
                float lt = MathUtil.Clamp01((t - 0.04f * k) / 0.9f);
                float le = 1f - (1f - lt) * (1f - lt);
                float size = grow * (0.55f - 0.05f * k) * (lt <= 0f ? 0f : 1f) * MathUtil.Clamp01(1.6f * (1f - lt));
                lobes[k].transform.localScale = new Vector3(size);
                lobes[k].transform.localPosition = LobeOffsets[k] * (0.6f + 0.5f * le) + new Vector3(0, 0.5f * le, 0);
                lobes[k].tint = fireball.tint;
                lobes[k].emission = fireball.emission;
            }
        }
        for (int k = 0; k < chunks.Count; k++)
        {
            var d = directions[k];
            bool ember = k % 2 == 0;
            Vector3 p;
            float size;
            if (ember)
            {
                // embers fly out on arcs and fall back
                p = d * (1.7f * ease);
                p.Y += 0.6f * t - 2.2f * t * t;
                size = 0.1f * (1f - t);
            }
            else
            {
                // smoke puffs drift out and up, swelling, then thin away
                p = new Vector3(d.X, 0, d.Z) * (0.9f * ease) + new Vector3(0, 0.3f + 1.1f * t, 0);
                size = 0.22f * (0.6f + 0.9f * t) * (1f - t * t);
            }
            chunks[k].localPosition = p;
            chunks[k].localScale = new Vector3(size);
            chunks[k].localRotation = MathUtil.FromEuler(t * 400f + k * 30f, t * 250f, 0);
        }
    }
}
