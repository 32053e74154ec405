using System.Numerics;
using System.Text.RegularExpressions;

namespace Sawdust.Engine.UI;

/// <summary>Finds a button on screen by its object name or its label, as a script or a test names it.</summary>
public static partial class ButtonFinder
{
    /// <summary>
    /// The first button, in scene order, that is active and interactable, whose object name or label text (tags left out)
    /// is <paramref name="name"/>, and that the pointer would hit at its centre (nothing drawn over it, not scaled away).
    /// </summary>
    public static Button? FindVisible(Runtime rt, string name, out Vector2 centre)
    {
        centre = default;
        rt.MakeCurrent();
        var ui = rt.scene.services.Get<UiSystem>();
        ui.PrepareFrame();
        foreach (var root in rt.scene.rootObjects)
        {
            if (!root.activeInHierarchy) continue;
            foreach (var button in root.GetComponentsInChildren<Button>())
            {
                if (!button.IsInteractable() || !Names(button, name)) continue;
                var at = button.rectTransform.GetScreenCenter();
                var hit = ui.Raycast(at);
                if (hit == null || !hit.transform.IsChildOf(button.transform)) continue;
                centre = at;
                return button;
            }
        }
        return null;
    }

    private static bool Names(Button button, string name)
    {
        if (button.gameObject.name == name) return true;
        foreach (var label in button.GetComponentsInChildren<Text>())
            if (Tags().Replace(label.text, "").Trim() == name) return true;
        return false;
    }

    [GeneratedRegex("<[^>]*>")]
    private static partial Regex Tags();
}
