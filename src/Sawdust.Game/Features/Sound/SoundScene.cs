/*
 * Registers both feedback systems; SoundsSystem gets its template here because its Awake builds a
 * pool from it.
 */
namespace Sawdust.Game.Sound;

/// <summary>Sound effects and haptic feedback.</summary>
public static class SoundScene
{
    public static void Build(SceneBuilder b)
    {
        var c = b.content;
        b.AddSystem<SoundsSystem>(s => s.soundTemplate = c.SoundTemplate());
        b.AddSystem<HapticsSystem>();
    }
}
