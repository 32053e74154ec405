using Sawdust.Game.GameState;
using Sawdust.Game.Tutorial;

namespace Sawdust.Game.Screens;

/// <summary>Keeps the current screen, switches screens on state changes and gates the buttons while the tutorial points at one.</summary>
[CreationGroup(-1000)]
public sealed class ScreensSystem : MonoSystem
{
    public EGameState currentScreen;
    /// <summary>The root under which the screens lie.</summary>
    public Transform canvas = null!;
    public readonly Dictionary<EGameState, MonoScreen> screensDictionary = new();
    private static readonly RuntimeLocal<ScreensSystem> _i = new();
    public static ScreensSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake()
    {
        i = this;
        foreach (var screen in canvas.gameObject.GetComponentsInChildren<MonoScreen>())
        {
            if (!screensDictionary.TryAdd(screen.screenType, screen))
                Log.Error($"[{name}] Two screens for {screen.screenType}: '{screensDictionary[screen.screenType].name}' and '{screen.name}'; keeping the first.");
        }
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
    }

    public MonoScreen? GetScreen(EGameState inputState) => screensDictionary.TryGetValue(inputState, out var s) ? s : null;

    public void ShowScreen(EGameState inputState, bool inputIsInstant = false)
    {
        if (inputState == currentScreen || !screensDictionary.TryGetValue(inputState, out var screen)) return;
        currentScreen = inputState;
        screen.Show(inputIsInstant);
    }

    /// <summary>Hides that state's screen; the current screen is cleared only when it is the one hidden.</summary>
    public void HideScreen(EGameState inputState)
    {
        if (!screensDictionary.TryGetValue(inputState, out var screen)) return;
        if (currentScreen == inputState) currentScreen = EGameState.Null;
        screen.Hide(false);
    }

    public void HideScreen() => HideScreen(currentScreen);

    /// <summary>True unless the tutorial points at another button. The screens of a run over the gameplay screen (upgrade
    /// cards, time-out, finish, defeat) are never held back.</summary>
    public bool IsButtonAvailable(Button? inputButton)
    {
        var tutorial = TutorialSystem.i;
        if (tutorial == null || tutorial.button == null) return true;
        if (GameSystem.i is { } game && game.currentState != EGameState.Gameplay && TutorialSystem.IsRunState(game.currentState)) return true;
        return inputButton == tutorial.button;
    }

    private void OnStateChanged(EGameState inputState)
    {
        if (inputState == currentScreen || !screensDictionary.TryGetValue(inputState, out var screen) || !screen.IsAutomatic()) return;
        HideScreen(currentScreen);
        ShowScreen(inputState, false);
    }
}
