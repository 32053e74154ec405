namespace Sawdust.Engine.UI;

/// <summary>The listeners of a click. Listeners added or removed while it is raised take effect from the next raise.</summary>
public sealed class ButtonClickedEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int listenerCount => _listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var next = new Action[_listeners.Length + 1];
        _listeners.CopyTo(next, 0);
        next[^1] = listener;
        _listeners = next;
    }

    /// <summary>Removes the last registration of this listener, if any.</summary>
    public void RemoveListener(Action listener)
    {
        int i = Array.LastIndexOf(_listeners, listener);
        if (i < 0) return;
        var next = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, i);
        Array.Copy(_listeners, i + 1, next, i, _listeners.Length - i - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        var list = _listeners;
        for (int i = 0; i < list.Length; i++) list[i]();
    }
}

/// <summary>
/// A clickable widget, normally on a raycast-target <see cref="Image"/>. While held (and the pointer stays over it)
/// its subtree is drawn tinted by <see cref="pressedColor"/> and scaled by <see cref="pressedScale"/> about its centre
/// (drawing only: hit-testing keeps the real rectangle); when not interactable it is tinted by <see cref="disabledColor"/>.
/// </summary>
public sealed class Button : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    public readonly ButtonClickedEvent onClick = new();
    public bool interactable = true;
    public Color pressedColor = new(0.86f, 0.86f, 0.86f);
    public Color disabledColor = new(0.62f, 0.62f, 0.62f, 0.85f);
    public float pressedScale = 0.94f;

    /// <summary>Held down by the pointer right now.</summary>
    public bool isPressed { get; private set; }

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Raised on every press, before any click (sounds, haptics).</summary>
    public event Action? onPress;

    /// <summary>Interactable itself and not inside a non-interactable canvas group.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled) return false;
        for (Transform? t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    public void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPressed = true;
        onPress?.Invoke();
    }

    public void OnPointerUp(PointerEventData e) => isPressed = false;

    public void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable()) onClick.Invoke();
    }

    protected internal override void OnDisable() => isPressed = false;
}
