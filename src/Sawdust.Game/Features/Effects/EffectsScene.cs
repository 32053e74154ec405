/*
 * Adds the effects system to the scene and hands it the loaded particle effects.
 */
namespace Sawdust.Game.Effects;

/// <summary>The pooled effects' manager.</summary>
public static class EffectsScene
{
    public static void Build(SceneBuilder b) => b.AddSystem<EffectsSystem>(e => e.particleEffects = b.content.particles);
}
