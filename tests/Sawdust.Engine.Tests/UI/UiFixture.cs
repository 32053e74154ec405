using System.Numerics;
using Sawdust.Engine.UI;

namespace Sawdust.Engine.Tests.UI;

/// <summary>Small builders for widget trees in tests. The default window is 540x960, so one window pixel is two reference pixels.</summary>
internal static class Ui
{
    public static Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var go = RectTransform.Create(name).gameObject;
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        return c;
    }

    /// <summary>A widget anchored at its parent's centre, its pivot in the middle.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
        return rt;
    }

    public static RectTransform Stretch(string name, Transform parent)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Stretch();
        return rt;
    }

    public static Image Image(string name, Transform parent, Vector2 position, Vector2 size) =>
        Rect(name, parent, position, size).gameObject.AddComponent<Image>();

    public static Button Button(string name, Transform parent, Vector2 position, Vector2 size, Action onClick)
    {
        var img = Image(name, parent, position, size);
        var b = img.gameObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>Window pixel of a reference point given from the canvas's top left (Y down), at the default window.</summary>
    public static Vector2 Px(float refX, float refYFromTop) => new(refX / 2, refYFromTop / 2);
}
