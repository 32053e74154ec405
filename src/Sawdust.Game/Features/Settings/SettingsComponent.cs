/*
 * Links each settings row to the save record and to the thing it controls. Initialize reads the
 * stored value and OnClicked flips and stores it; both end in OnChanged, which subclasses extend
 * to apply the value to haptics or a mixer volume.
 */
using Sawdust.Engine.Audio;
using Sawdust.Game.Save;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Settings;

/// <summary>An on/off switch of the settings panel, stored in the save record's settings map.</summary>
public abstract class SettingsComponent : Behaviour
{
    public ESettingsType saveKey;
    public Image overlayImage = null!;
    public Button button = null!;
    /// <summary>1 on, 0 off.</summary>
    public int value;

    public Button GetButton() => button;

    public virtual void Initialize()
    {
        value = SaveSystem.i.data.GetSettingsData(saveKey);
        OnChanged();
    }

    public virtual void OnClicked()
    {
        // Only 0 and 1 are flipped; another stored number stays as it is and counts as off in
        // OnChanged.
        if (value == 0) value = 1;
        else if (value == 1) value = 0;
        // Changes the record in memory only; it reaches the disk with the next SaveSystem.Save.
        SaveSystem.i.data.SettingsDataDictionary[saveKey] = value;
        OnChanged();
    }

    /// <summary>
    /// The overlay is the "off" picture laid over the "on" one, so it shows for anything but 1.
    /// </summary>
    public virtual void OnChanged() => overlayImage.gameObject.SetActive(value != 1);
}

public sealed class HapticsSettings : SettingsComponent
{
    public override void OnClicked()
    {
        // The base call comes first because it flips the value and enables haptics before the
        // sample pulse.
        base.OnClicked();
        if (value == 1) HapticsSystem.i.VibrateSoftPositive();
    }

    public override void OnChanged()
    {
        base.OnChanged();
        HapticsSystem.i.Enable(value == 1);
    }
}

/// <summary>Turns a mixer group full (0 dB) or silent (-80 dB) and plays a test sound on it when turned on.</summary>
public class MusicSettings : SettingsComponent
{
    public const float OnDecibels = 0f;
    public const float OffDecibels = -80f;

    public AudioMixerGroup audioMixerGroup = null!;
    public AudioClip? testSound;
    public string audioParameterName = "Music Volume";

    public override void OnClicked()
    {
        // The base call raises the group's volume first, so the test sound is not played into a
        // silent group.
        base.OnClicked();
        if (value == 1) SoundsSystem.i.CreateFixedGroup2DSound(testSound, audioMixerGroup, 1f, 1f);
    }

    public override void OnChanged()
    {
        base.OnChanged();
        audioMixerGroup.audioMixer.SetFloat(audioParameterName, value == 1 ? OnDecibels : OffDecibels);
    }
}

public sealed class SoundSettings : MusicSettings
{
    public SoundSettings() { audioParameterName = "Sound Volume"; }
}
