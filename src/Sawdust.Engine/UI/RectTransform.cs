using System.Numerics;

namespace Sawdust.Engine.UI;

/// <summary>
/// A widget's rectangle inside its parent rectangle: anchors (0..1 of the parent), a pivot (0..1 of itself),
/// the anchored position of the pivot from the anchor point, and the size beyond the anchors' span.
/// Units are reference pixels, Y up.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f);
    private Vector2 _anchorMax = new(0.5f);
    private Vector2 _pivot = new(0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f);

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Changed(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Changed(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Changed(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Changed(); } }

    /// <summary>Grows with every change of the rectangle's own fields.</summary>
    public int rectVersion { get; private set; }

    private void Changed()
    {
        rectVersion++;
        MarkDirty();
    }
}
