/*
 * Opens and closes the settings panel, passes clicks to the switches and can wipe the player's
 * progress. Awake puts the panel in its closed state and wires the buttons, and Start lets each
 * switch load and apply its stored value. Both the gear and the close button end in ShowPopup,
 * which tweens the dimmer and the panel together.
 */
using System.Reflection;
using Sawdust.Game.GameState;
using Sawdust.Game.Save;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Settings;

/// <summary>The settings panel: three switches and the version, opened from the always-visible gear button.</summary>
public sealed class SettingsSystem : MonoSystem
{
    public Image background = null!;
    public Canvas canvas = null!;
    public Text version = null!;
    public RectTransform settingsPanel = null!;
    public Button showButton = null!;
    public Button closeButton = null!;
    public List<SettingsComponent> settingsList = new();
    private static readonly RuntimeLocal<SettingsSystem> _i = new();
    public static SettingsSystem i { get => _i.Value!; private set => _i.Value = value; }
    public bool isOpen;
    public Color backgroundColor;
    public float tweenTime = 0.4f;

    public const string FallbackVersion = "0.1.0";

    protected override void Awake()
    {
        i = this;
        version.text = "v" + VersionString();
        // Must be read before the image is made transparent below, as it is the colour the dimmer
        // fades to on opening.
        backgroundColor = background.color;
        settingsPanel.localScale = Vector3.Zero;
        background.color = new Color(0, 0, 0, 0);
        background.raycastTarget = false;
        showButton.onClick.AddListener(() => TogglePopup(showButton));
        closeButton.onClick.AddListener(() => ShowPopup(false));
        foreach (var s in settingsList)
        {
            var settings = s;
            settings.GetButton().onClick.AddListener(() => OnSettingsButtonClicked(settings));
        }
    }

    protected override void Start()
    {
        // Waits for Start because the switches use SaveSystem.i, which is set in that system's
        // Awake.
        foreach (var s in settingsList) s.Initialize();
    }

    protected override void OnDestroy()
    {
        showButton.onClick.RemoveAllListeners();
        closeButton.onClick.RemoveAllListeners();
        foreach (var s in settingsList) s.GetButton().onClick.RemoveAllListeners();
    }

    public bool IsOpen() => isOpen;

    public void TogglePopup(Button inputButton)
    {
        ShowPopup(!isOpen);
        inputButton.rectTransform.PositiveFeedbackSmall();
        HapticsSystem.i.VibrateClick();
    }

    public void ShowPopup(bool inputBool)
    {
        // Flips at once, not when the tween ends, so a second press of the gear halfway through
        // turns the motion round.
        isOpen = inputBool;
        // Stops the opposite motion first; otherwise two tweens would pull the same colour and
        // scale in different directions.
        Tweens.Kill(background);
        Tweens.Kill(settingsPanel);
        if (isOpen)
        {
            background.TweenColor(backgroundColor, tweenTime).OnStart(() => background.raycastTarget = true);
            settingsPanel.TweenScale(1f, tweenTime).SetEase(Ease.OutBack).OnStart(() => canvas.enabled = true);
        }
        else
        {
            background.TweenColor(new Color(0, 0, 0, 0), tweenTime).OnStart(() => background.raycastTarget = false);
            // The canvas stays on until the panel has shrunk to nothing, or the closing motion
            // would not be seen.
            settingsPanel.TweenScale(0f, tweenTime).SetEase(Ease.InBack).OnComplete(() => canvas.enabled = false);
        }
    }

    public void OnSettingsButtonClicked(SettingsComponent inputSettings)
    {
        // The switch acts first, so HapticsSystem already has the new setting when the click pulse
        // is asked for.
        inputSettings.OnClicked();
        inputSettings.GetButton().rectTransform.PositiveFeedbackSmall();
        HapticsSystem.i.VibrateClick();
    }

    /// <summary>
    /// Forgets all progress: clears the stored preferences and the save record, then reloads the scene.
    /// The record in memory is replaced too, so a save on the way out (quit, focus) writes a fresh one.
    /// </summary>
    public void ResetProgress()
    {
        var runtime = gameObject.scene.runtime;
        runtime.prefs.DeleteAll();
        runtime.store.Delete(SaveSystem.saveString);
        // Comes before the restart, since any later Save writes whatever this field holds.
        SaveSystem.i.data = new SaveData();
        Log.Info($"[{name}] Progress was reset!");
        Tweens.KillAll(false);
        GameSystem.i.Restart(0);
    }

    /// <summary>
    /// Cuts the build suffix off the assembly's informational version: "1.2.3+abc" gives "1.2.3". A
    /// missing or blank version gives FallbackVersion.
    /// </summary>
    public static string VersionString()
    {
        var info = typeof(SettingsSystem).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrWhiteSpace(info)) return FallbackVersion;
        int plus = info.IndexOf('+');
        return plus >= 0 ? info[..plus] : info;
    }

}
