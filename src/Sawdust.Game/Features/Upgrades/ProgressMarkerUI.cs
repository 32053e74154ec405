/*
 * Draws one pip whose state is simply the active flag of its filler object, so there is no second
 * field to keep in step.
 */
namespace Sawdust.Game.Upgrades;

/// <summary>One pip of a progress row: filled while its filler is active.</summary>
public sealed class ProgressMarkerUI : Behaviour
{
    public Image filler = null!;
    public float tweenTime = 0.4f;

    public bool IsFilled() => filler.gameObject.activeSelf;

    public void SetColor(Color inputColor) => filler.color = inputColor;

    public void SetFilled(bool inputBool, bool inputIsAnimated)
    {
        filler.gameObject.SetActive(inputBool);
        if (!inputIsAnimated) return;
        var t = filler.transform;
        // Rewinding must come before killing: it restores the scale an unfinished punch started
        // from, and a killed tween can no longer do that.
        Tweens.Rewind(t);
        Tweens.Kill(t);
        t.PunchScale(new Vector3(0.5f), tweenTime, 4, 1f);
    }

    /// <summary>A round pip: a pale ring with the coloured filler inside.</summary>
    public static Template Template(float size = 44f) => new("Progress Marker", () =>
    {
        var rect = RectTransform.Create("Progress Marker");
        rect.sizeDelta = new Vector2(size, size);
        rect.gameObject.AddComponent(new Image { color = new Color(0, 0, 0, 0.18f), cornerRadius = size / 2, raycastTarget = false });
        var fill = RectTransform.Create("Filler", rect);
        fill.Set(Vector2.Zero, Vector2.One, new Vector2(0.5f), Vector2.Zero, new Vector2(-10, -10));
        // The filler is 10 smaller than the ring, so at size 44 it measures 34 and a corner radius
        // of 17 makes it round.
        var image = fill.gameObject.AddComponent(new Image { color = Palette.Green, cornerRadius = (size - 10) / 2, raycastTarget = false });
        rect.gameObject.AddComponent(new ProgressMarkerUI { filler = image });
        return rect.gameObject;
    });
}
