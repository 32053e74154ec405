namespace Sawdust.Game.Core;

/// <summary>Drawing order of the root canvases and of the screens that sit over the gameplay screen.</summary>
public static class CanvasOrder
{
    // The play widgets (joystick, pick-up labels) sit under every screen.
    public const int PlayHudOrder = -10;
    // Screens over the gameplay screen.
    public const int UpgradesOrder = 2, TimeoutOrder = 3, FinishOrder = 4;
    // The run's widgets sit over the gameplay screen and under the time-out and finish screens.
    public const int RunHudOrder = 1;
    public const int MenuOrder = 10;
    // The coin counter stays over every screen.
    public const int CoinsOrder = 20;
    public const int PopupOrder = 30, SettingsOrder = 40, HudOrder = 50;
    // The tutorial's pointer stays over the pop-up it may point at; the hint bubble over the run's widgets.
    public const int TutorialOrder = 35, TooltipOrder = 5;
}
