using Sawdust.Game.GameState;
using Sawdust.Game.Screens;
using static Sawdust.Game.Core.Palette;

namespace Sawdust.Game.Core;

/// <summary>Small builders for the widgets every screen is made of.</summary>
public static class Widgets
{
    /// <summary>A screen on its own canvas under the screens root.</summary>
    public static T Screen<T>(Transform root, EGameState state, int sortingOrder) where T : MonoScreen, new()
    {
        var rt = RectTransform.Create(state + " Screen", root);
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        Scaler(rt.gameObject);
        rt.gameObject.AddComponent<CanvasGroup>();
        var screen = rt.gameObject.AddComponent(new T());
        screen.screenType = state;
        return screen;
    }

    /// <summary>A screen over a full-screen background that fades in.</summary>
    public static T BackdropScreen<T>(Transform root, EGameState state, int sortingOrder) where T : BackgroundScreen, new()
    {
        var screen = Screen<T>(root, state, sortingOrder);
        var bg = Rect("Background", screen.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        screen.backgroundImage = Img(bg, Dimmer);
        return screen;
    }

    /// <summary>A row that places its children at their own sizes.</summary>
    public static HorizontalLayoutGroup Row(RectTransform rect, TextAnchor alignment, float spacing) =>
        rect.gameObject.AddComponent(new HorizontalLayoutGroup
        {
            childControlWidth = false,
            childControlHeight = false,
            childForceExpandWidth = false,
            childForceExpandHeight = false,
            childAlignment = alignment,
            spacing = spacing,
        });

    /// <summary>A soft drop shadow under a panel.</summary>
    public static void Shadowed(Image image, Vector2 offset, float blur)
    {
        image.shadowColor = Shadow;
        image.shadowOffset = offset;
        image.shadowBlur = blur;
    }

    /// <summary>The title card at the top of a menu screen.</summary>
    public static RectTransform Header(Transform parent, string title, Icon icon)
    {
        var header = Rect("Header", parent, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -196), new(640, 150));
        var bg = Img(header, Panel, 75);
        Shadowed(bg, new Vector2(0, -10), 20);
        var badge = Rect("Header Icon", header, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(84, 0), new(112, 112));
        Img(badge, TealLight, 56);
        var glyph = Rect("Icon", badge, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(76, 76));
        IconImage(glyph, UiIcons.Get(icon), Color.white);
        var text = Label("Title", header, title, 76, Ink);
        text.rectTransform.Set(new(0, 0), new(1, 1), new(0.5f, 0.5f), new(50, 2), new(-120, 0));
        return header;
    }

    /// <summary>A rounded panel card with a soft shadow, centred on its parent.</summary>
    public static RectTransform Card(Transform parent, string name, Vector2 size, Vector2 position)
    {
        var card = Rect(name, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), position, size);
        var img = Img(card, Panel, 64);
        Shadowed(img, new Vector2(0, -16), 28);
        return card;
    }

    /// <summary>A dark outline that keeps light text readable on any colour.</summary>
    public static void Outlined(Text t, float width)
    {
        t.outlineWidth = width;
        t.outlineColor = new Color(0.05f, 0.16f, 0.2f, 0.75f);
    }

    /// <summary>A screen canvas scaled from the 1080x1920 reference.</summary>
    public static Canvas RootCanvas(string name, int sortingOrder)
    {
        var rt = RectTransform.Create(name);
        var canvas = rt.gameObject.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        Scaler(rt.gameObject);
        return canvas;
    }

    /// <summary>
    /// Scales a canvas so the whole 1080x1920 reference stays in the window: a wide window keeps the portrait
    /// layout's size against its height and spreads the corners apart, so the HUD stays clear of the vehicle.
    /// </summary>
    public static CanvasScaler Scaler(GameObject go) => go.AddComponent(new CanvasScaler { screenMatchMode = ScreenMatchMode.Expand });

    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var rt = RectTransform.Create(name, parent);
        rt.Set(anchorMin, anchorMax, pivot, position, size);
        return rt;
    }

    public static Image Img(RectTransform rt, Color color, float cornerRadius = 0)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.cornerRadius = cornerRadius;
        return image;
    }

    public static Image IconImage(RectTransform rt, Sprite? sprite, Color color)
    {
        var image = rt.gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.color = color;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    /// <summary>A centred bold label filling its parent.</summary>
    public static Text Label(string name, Transform parent, string text, float size, Color color)
    {
        var rt = Rect(name, parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        return rt.gameObject.AddComponent(new Text { text = text, fontSize = size, color = color, alignment = TextAnchor.MiddleCenter });
    }

    public static Color Hex(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.white;
}
