/*
 * Leaves a fading trail behind a moving object from a fixed ring of cube puffs. Build makes the
 * puffs under a separate root; LateUpdate drops the next one when the object has moved far enough,
 * then Fade shrinks the live ones by their age. Hide stops the dropping, and puffs already out
 * fade by themselves.
 */
using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;

namespace Sawdust.Game;

/// <summary>
/// A flight trail made of puffs: while shown, a puff is dropped every <see cref="spacing"/> units travelled; each
/// shrinks away over <see cref="life"/> seconds. The puffs are made once and reused; they live at the scene root.
/// </summary>
public sealed class TrailComponent : Behaviour
{
    public int count = 14;
    public float spacing = 0.35f;
    public float life = 0.45f;
    public float size = 0.35f;
    public Material? material;
    public bool isEmitting;

    private Transform?[] _puffs = [];
    private float[] _born = [];
    private int _next;
    private Vector3 _last;
    private GameObject? _root;

    protected override void Awake() => Build();

    private void Build()
    {
        // Show and Clear may run before Awake, so both call Build, and this guard keeps it to one
        // set.
        if (_root != null) return;
        _root = new GameObject($"{gameObject.name} Trail");
        // At least one puff, as LateUpdate takes its index modulo this length.
        _puffs = new Transform?[Math.Max(1, count)];
        _born = new float[_puffs.Length];
        for (int k = 0; k < _puffs.Length; k++)
        {
            var p = new GameObject("Puff", _root.transform);
            var r = p.AddComponent(new MeshRenderer { outlined = false });
            r.mesh = Mesh.Cube;
            if (material != null) r.material = material;
            p.SetActive(false);
            _puffs[k] = p.transform;
            _born[k] = float.NegativeInfinity;
        }
    }

    public void Show()
    {
        Build();
        isEmitting = true;
        _last = transform.position;
    }

    public void Hide() => isEmitting = false;

    /// <summary>Takes every puff away at once.</summary>
    public void Clear()
    {
        Build();
        foreach (var p in _puffs) if (p != null && !p.IsDestroyed) p.gameObject.SetActive(false);
        _last = transform.position;
    }

    protected override void LateUpdate()
    {
        if (_root == null || _root.IsDestroyed) return;
        float now = Time.time;
        if (isEmitting)
        {
            var here = transform.position;
            // Drops at most one puff per frame, even when the object crossed several spacings at
            // once.
            if (Vector3.DistanceSquared(here, _last) >= spacing * spacing)
            {
                var p = _puffs[_next];
                _born[_next] = now;
                // Wraps round to the oldest puff. At 8 units a second about 23 puffs drop per
                // second and each lives 0.45 s, so some 10 are out at once and 14 suffice.
                _next = (_next + 1) % _puffs.Length;
                if (p != null && !p.IsDestroyed)
                {
                    p.position = here;
                    p.rotation = MathUtil.FromEuler(now * 97f % 360f, now * 61f % 360f, 0);
                    p.localScale = new Vector3(size);
                    p.gameObject.SetActive(true);
                }
                _last = here;
            }
        }
        Fade(now);
    }

    private void Fade(float now)
    {
        for (int k = 0; k < _puffs.Length; k++)
        {
            var p = _puffs[k];
            if (p == null || p.IsDestroyed || !p.gameObject.activeSelf) continue;
            float f = 1f - (now - _born[k]) / life;
            if (f <= 0f) { p.gameObject.SetActive(false); continue; }
            // Shrinks from full size towards 35% of it, after which the puff is hidden; at half
            // life the factor is 0.675.
            p.localScale = new Vector3(size * (0.35f + 0.65f * f));
        }
    }

    protected override void OnDisable()
    {
        // The projectile went back to rest: what is left of the trail goes with it.
        if (_root == null || _root.IsDestroyed) return;
        foreach (var p in _puffs) if (p != null && !p.IsDestroyed) p.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The root is not a child of this object, so it has to be destroyed separately.
        if (_root != null && !_root.IsDestroyed) Destroy(_root);
    }
}
