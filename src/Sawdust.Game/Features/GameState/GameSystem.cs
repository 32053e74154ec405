/*
 * Holds the current and previous game state and tells subscribers of the static events about a
 * change in three passes: pre, main, then post. Start enters defaultState, and SetGameState
 * carries out the changes after that. The R key and Restart reload the whole scene instead of
 * resetting state piece by piece.
 */
namespace Sawdust.Game.GameState;

/// <summary>Owns the game state, announces its changes and restarts the game by reloading the scene.</summary>
[CreationGroup(-1000)]
public sealed class GameSystem : MonoSystem
{
    public EGameState defaultState = EGameState.Settlement;
    public EGameState currentState;
    public EGameState debugState = EGameState.DebugDefeat;
    private static readonly RuntimeLocal<GameSystem> _i = new();
    public static GameSystem i { get => _i.Value!; private set => _i.Value = value; }
    public EGameState lastState;

    private static readonly RuntimeLocal<Action<EGameState>> _onStateChanged = new();

    public static event Action<EGameState>? OnStateChanged { add => _onStateChanged.Value += value; remove => _onStateChanged.Value -= value; }
    private static readonly RuntimeLocal<Action<EGameState>> _onPreStateChanged = new();
    public static event Action<EGameState>? OnPreStateChanged { add => _onPreStateChanged.Value += value; remove => _onPreStateChanged.Value -= value; }
    private static readonly RuntimeLocal<Action<EGameState>> _onPostStateChanged = new();
    public static event Action<EGameState>? OnPostStateChanged { add => _onPostStateChanged.Value += value; remove => _onPostStateChanged.Value -= value; }

    protected override void Awake()
    {
        i = this;
        Input.multiTouchEnabled = false;
        Screen.sleepAllowed = false;
    }

    /// <summary>
    /// currentState begins as Null, so a defaultState of Null would announce nothing.
    /// </summary>
    protected override void Start() => SetGameState(defaultState);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.R)) Restart(0);
    }

    public void SetGameState(EGameState inputState)
    {
        // Asking for the current state again raises no events and keeps lastState as it was.
        if (inputState == currentState) return;
        lastState = currentState;
        currentState = inputState;
        // Both fields are already updated when handlers run. A handler that calls SetGameState
        // itself has its new state announced in full before the remaining handlers here receive
        // inputState, which by then is no longer current.
        _onPreStateChanged.Value?.Invoke(inputState);
        _onStateChanged.Value?.Invoke(inputState);
        _onPostStateChanged.Value?.Invoke(inputState);
    }

    public bool IsCurrentState(EGameState inputState) => inputState == currentState;
    public EGameState GetCurrentState() => currentState;
    public EGameState GetLastState() => lastState;

    /// <summary>Reloads the scene after the delay (game clock); a later call replaces a pending one.</summary>
    public void Restart(float inputDelay)
    {
        Tweens.Kill(transform);
        // The scale tween serves only as a timer whose completion triggers the reload; a negative
        // delay counts as zero.
        transform.TweenScale(Vector3.One, Math.Max(0f, inputDelay)).OnComplete(() =>
        {
            Tweens.KillAll(false);
            gameObject.scene.runtime.ReloadScene();
        });
    }

    public void DebugState() => SetGameState(debugState);
    public void DebugRestart() => Restart(0);
}
