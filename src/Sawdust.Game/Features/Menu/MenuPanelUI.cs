/*
 * Slides the menu bar in and out and plays the tap sound of its buttons. Awake records the shown
 * position and works out the hidden one; Show moves between them, and entering Gameplay hides the
 * bar. Nothing here reopens it on a state change.
 */
using Sawdust.Engine.Audio;
using Sawdust.Game.GameState;
using Sawdust.Game.Sound;

namespace Sawdust.Game.Menu;

/// <summary>The bottom bar of menu buttons; it slides away when a run starts and stays away until the next scene.</summary>
public sealed class MenuPanelUI : MonoComponent
{
    public AudioClip? sound;
    public RectTransform panel = null!;
    public bool isOpen;
    public Vector2 hiddenPosition;
    public Vector2 defaultPosition;
    public float tweenTime = 0.4f;
    /// <summary>Takes the bar's touches; off while the bar is hidden.</summary>
    public CanvasGroup group = null!;
    public readonly List<MenuButtonUI> buttons = new();

    protected override void Awake()
    {
        isOpen = true;
        defaultPosition = panel.anchoredPosition;
        // Two bar heights down clears the screen: a 290-high bar resting at y -50 hides at -50 -
        // 580 = -630.
        hiddenPosition = new Vector2(defaultPosition.X, defaultPosition.Y - 2f * panel.rect.height);
        group = panel.gameObject.GetComponent<CanvasGroup>() ?? panel.gameObject.AddComponent<CanvasGroup>();
        Subscribe(() => GameSystem.OnStateChanged += OnStateChanged, () => GameSystem.OnStateChanged -= OnStateChanged);
        Subscribe(() => MenuButtonUI.OnButtonUsed += OnButtonUsed, () => MenuButtonUI.OnButtonUsed -= OnButtonUsed);
    }

    public bool IsOpen() => isOpen;

    public MenuButtonUI? GetButton(EGameState inputState) => buttons.Find(b => b.state == inputState);

    public void Show(bool inputBool, bool inputIsInstant)
    {
        if (inputBool == isOpen) return;
        isOpen = inputBool;
        // Touches are cut as soon as hiding starts, not when the slide ends, so a moving bar
        // cannot be tapped.
        group.blocksRaycasts = isOpen;
        group.interactable = isOpen;
        Tweens.Kill(panel);
        panel.TweenAnchoredPosition(isOpen ? defaultPosition : hiddenPosition, inputIsInstant ? 0f : tweenTime * 0.5f).SetUpdate(true);
    }

    public void DebugToggle() => Show(!isOpen, false);

    private void OnStateChanged(EGameState inputState)
    {
        if (inputState == EGameState.Gameplay) Show(false, false);
    }

    private void OnButtonUsed(MenuButtonUI inputButton) => SoundsSystem.i.Create2DSound(sound, 1f, 1f);
}
