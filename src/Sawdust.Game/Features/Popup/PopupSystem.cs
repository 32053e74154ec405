namespace Sawdust.Game.Popup;

/// <summary>Fills and opens the pop-up; its confirm runs the pending action, closes it and announces the closing.</summary>
[CreationGroup(-100)]
public sealed class PopupSystem : MonoSystem
{
    public PopupPanelUI popupPanel = null!;
    public Action? action;
    private static readonly RuntimeLocal<PopupSystem> _i = new();
    public static PopupSystem i { get => _i.Value!; private set => _i.Value = value; }

    private static readonly RuntimeLocal<Action> _onPopupClosed = new();

    public static event Action? OnPopupClosed { add => _onPopupClosed.Value += value; remove => _onPopupClosed.Value -= value; }

    /// <summary>Grows with every pop-up asked for, so a confirm can tell whether its action opened another one.</summary>
    private int _requests;

    protected override void Awake()
    {
        i = this;
        Subscribe(() => PopupPanelUI.OnPopupClicked += OnPopupClicked, () => PopupPanelUI.OnPopupClicked -= OnPopupClicked);
    }

    public void CreatePopup(string inputTitle, string inputDescription, Sprite? inputIcon, Action? inputAction)
    {
        _requests++;
        action = inputAction;
        popupPanel.SetInformation(inputTitle, inputDescription, inputIcon);
        popupPanel.Show(true);
    }

    public PopupPanelUI GetPopup() => popupPanel;

    /// <summary>The action runs once; a pop-up it opens stays open with its own action.</summary>
    private void OnPopupClicked()
    {
        var pending = action;
        action = null;
        int before = _requests;
        pending?.Invoke();
        if (_requests == before) popupPanel.Show(false);
        _onPopupClosed.Value?.Invoke();
    }
}
