/*
 * Plays each sound on its own pooled object, so overlapping sounds keep separate pitch and
 * placement. The public methods only choose position, blend and mixer group; Play spawns a copy,
 * sets up its source and starts a coroutine that returns the copy to the pool. Awake must have
 * created the pool before the first call.
 */
using System.Collections;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Pools;

namespace Sawdust.Game.Sound;

/// <summary>The audio source of a pooled sound object.</summary>
public sealed class SoundComponent : MonoComponent
{
    public AudioSource audioSource = null!;
    public AudioSource GetAudioSource() => audioSource;
}

/// <summary>Plays one-shot clips on pooled sound objects, flat or placed in the world.</summary>
[CreationGroup(-100)]
public sealed class SoundsSystem : MonoSystem
{
    public const int PoolSize = 64;
    public Template soundTemplate = null!;
    private static readonly RuntimeLocal<SoundsSystem> _i = new();
    public static SoundsSystem i { get => _i.Value!; private set => _i.Value = value; }

    private ScenePool _pool = null!;

    protected override void Awake()
    {
        i = this;
        _pool = gameObject.scene.services.Get<ScenePool>();
        _pool.CreatePool(soundTemplate, PoolSize);
    }

    public void Create2DSound(AudioClip? inputSound, float inputPitch, float inputVolume) =>
        Play(inputSound, Vector3.Zero, 0f, null, inputPitch, inputVolume);

    public void Create3DSound(Vector3 inputPosition, AudioClip? inputSound, float inputPitch, float inputVolume) =>
        Play(inputSound, inputPosition, 1f, null, inputPitch, inputVolume);

    public void CreateFixedGroup2DSound(AudioClip? inputSound, AudioMixerGroup inputAudioGroup, float inputPitch, float inputVolume) =>
        Play(inputSound, Vector3.Zero, 0f, inputAudioGroup, inputPitch, inputVolume);

    private void Play(AudioClip? clip, Vector3 position, float spatialBlend, AudioMixerGroup? group, float pitch, float volume)
    {
        // A missing clip is silently ignored, and before the spawn, so no pooled object is taken
        // for it.
        if (clip == null) return;
        var copy = _pool.Spawn(soundTemplate, position, Quaternion.Identity);
        var source = copy.GetComponent<SoundComponent>()!.GetAudioSource();
        source.pitch = pitch;
        // At 0 the sound is flat and the zero position from the 2D methods has no effect; at 1 it
        // is fully positional.
        source.spatialBlend = spatialBlend;
        if (group != null) source.outputAudioMixerGroup = group;
        source.PlayOneShot(clip, volume);
        // The wait runs on this system, one coroutine per copy, so pooled objects need no return
        // logic.
        StartCoroutine(ReturnAfter(copy, clip.length));
    }

    private IEnumerator ReturnAfter(GameObject copy, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        _pool.Despawn(copy);
    }
}
