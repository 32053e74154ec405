/*
 * Plays haptic cues through the runtime that owns this object's scene. The shortcut methods pick a
 * HapticKind and go through Vibrate, which drops the cue while the object is inactive, so Enable
 * works as the on/off setting.
 */
namespace Sawdust.Game.Sound;

/// <summary>Haptic feedback; on exactly while its object is active.</summary>
public sealed class HapticsSystem : Behaviour
{
    /// <summary>
    /// Unset until Awake runs, although the getter hides the null; callers that may come earlier
    /// use i?. instead.
    /// </summary>
    private static readonly RuntimeLocal<HapticsSystem> _i = new();
    public static HapticsSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake() => i = this;

    public void Vibrate(HapticKind inputType)
    {
        if (!gameObject.activeSelf || gameObject.IsDestroyed) return;
        gameObject.scene.runtime.haptics.Play(inputType);
    }

    public void Enable(bool inputBool) => gameObject.SetActive(inputBool);

    public void VibrateClick() => Vibrate(HapticKind.Selection);
    public void VibrateTick() => Vibrate(HapticKind.Selection);
    public void VibrateSoftPositive() => Vibrate(HapticKind.SoftImpact);
    public void VibrateSoftNegative() => Vibrate(HapticKind.SoftImpact);
    public void VibrateHardPositive() => Vibrate(HapticKind.Success);
    public void VibrateHardNegative() => Vibrate(HapticKind.Failure);

    /// <summary>A plain device vibration.</summary>
    public void Initialize() => Vibrate(HapticKind.Plain);
}
