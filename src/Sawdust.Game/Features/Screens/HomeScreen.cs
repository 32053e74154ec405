using Sawdust.Game.GameState;
using Sawdust.Game.World;

namespace Sawdust.Game.Screens;

/// <summary>The title screen with its big start button, which plays the next map.</summary>
public sealed class HomeScreen : MonoScreen
{
    public Button startButton = null!;

    protected override void Awake()
    {
        base.Awake();
        startButton.onClick.AddListener(OnStartClicked);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        startButton.onClick.RemoveAllListeners();
    }

    public void OnStartClicked()
    {
        if (!GameSystem.i.IsCurrentState(EGameState.Home) || !ScreensSystem.i.IsButtonAvailable(startButton)) return;
        // The map the Worlds screen's Play would start: a run without a map has nothing to play.
        WorldSystem.i.StartWorld(WorldSystem.i.PlayableWorld());
    }
}

/// <summary>The overlay of a run: the run's caption at the top, shown only when a map gave one.</summary>
public sealed class GameplayScreen : MonoScreen
{
    public Text levelText = null!;
    public RectTransform? captionPanel;

    public override void Show(bool inputIsInstant)
    {
        if (isOpen) return;
        base.Show(inputIsInstant);
        if (captionPanel != null && string.IsNullOrEmpty(levelText.text)) captionPanel.gameObject.SetActive(false);
    }
}
