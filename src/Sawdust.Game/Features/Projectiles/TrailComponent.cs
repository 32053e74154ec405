using Sawdust.Engine.Particles;
using Sawdust.Game.Effects;

namespace Sawdust.Game.Projectiles;

/// <summary>
/// A flight trail: while shown, every layer of the particle effect <see cref="effect"/> streams from the projectile's
/// path; the particles thin out over their own life, and what is already out stays until it fades.
/// </summary>
public sealed class TrailComponent : Behaviour
{
    public string effect = "";
    public bool isEmitting;

    private ParticleEmitter[] _layers = [];
    private ParticleStream[] _streams = [];

    protected override void Awake() => Bind();

    private void Bind()
    {
        if (_streams.Length > 0 || EffectsSystem.i == null) return;
        _layers = EffectsSystem.i.Layers(effect);
        _streams = new ParticleStream[_layers.Length];
    }

    public void Show()
    {
        Bind();
        isEmitting = true;
        for (int k = 0; k < _streams.Length; k++) _streams[k].Restart();
    }

    public void Hide() => isEmitting = false;

    /// <summary>Starts the next stretch afresh, with no line back to where the projectile was.</summary>
    public void Clear()
    {
        for (int k = 0; k < _streams.Length; k++) _streams[k].Restart();
    }

    protected override void LateUpdate()
    {
        if (!isEmitting) return;
        var here = transform.position;
        float dt = Time.deltaTime;
        for (int k = 0; k < _layers.Length; k++) _layers[k].Stream(ref _streams[k], here, dt);
    }

    protected override void OnDisable() => isEmitting = false;
}
