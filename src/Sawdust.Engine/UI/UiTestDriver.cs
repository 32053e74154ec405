using System.Numerics;

namespace Sawdust.Engine.UI;

/// <summary>
/// Drives widgets the way a finger would, for headless tests: events go into the input queue at window pixels and
/// frames are stepped, so every click goes through hit-testing (a dimmer over a button takes it, as on screen).
/// </summary>
public static class UiTestDriver
{
    public const float FrameTime = 1f / 60f;

    /// <summary>The active widget with this name (or '/'-separated path from a root); throws when there is none.</summary>
    public static RectTransform Find(Runtime rt, string nameOrPath)
    {
        GameObject? found = null;
        if (nameOrPath.Contains('/'))
        {
            var go = rt.scene.Find(nameOrPath);
            if (go != null && go.activeInHierarchy) found = go;
        }
        else
            foreach (var root in rt.scene.rootObjects)
                if ((found = FindActive(root.transform, nameOrPath)) != null) break;
        if (found == null) throw new InvalidOperationException($"No active widget named '{nameOrPath}'.");
        return found.transform as RectTransform ?? throw new InvalidOperationException($"'{nameOrPath}' is not a widget.");
    }

    private static GameObject? FindActive(Transform t, string name)
    {
        if (!t.gameObject.activeInHierarchy) return null;
        if (t.gameObject.name == name) return t.gameObject;
        foreach (var c in t.children)
        {
            var f = FindActive(c, name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>The widget's centre in window pixels, after layouts settle.</summary>
    public static Vector2 ScreenCenter(Runtime rt, string nameOrPath)
    {
        rt.MakeCurrent();
        var w = Find(rt, nameOrPath);
        rt.scene.services.Get<UiSystem>().PrepareFrame();
        return w.GetScreenCenter();
    }

    /// <summary>Whether the topmost hit at the widget's centre is the widget or something inside it.</summary>
    public static bool IsReachable(Runtime rt, string nameOrPath)
    {
        var at = ScreenCenter(rt, nameOrPath);
        var w = Find(rt, nameOrPath);
        var hit = rt.scene.services.Get<EventSystem>().RaycastAt(at);
        return hit != null && hit.transform.IsChildOf(w);
    }

    /// <summary>Presses and releases at the widget's centre (a frame each). Returns whether the widget was the one hit.</summary>
    public static bool Click(Runtime rt, string nameOrPath)
    {
        bool reachable = IsReachable(rt, nameOrPath);
        ClickAt(rt, ScreenCenter(rt, nameOrPath));
        return reachable;
    }

    public static void ClickAt(Runtime rt, Vector2 screen)
    {
        Press(rt, screen);
        Release(rt, screen);
    }

    public static void Press(Runtime rt, Vector2 screen)
    {
        rt.input.Enqueue(InputEvent.PointerDown(screen));
        rt.Step(FrameTime);
    }

    public static void Move(Runtime rt, Vector2 screen)
    {
        rt.input.Enqueue(InputEvent.PointerMove(screen));
        rt.Step(FrameTime);
    }

    public static void Release(Runtime rt, Vector2 screen)
    {
        rt.input.Enqueue(InputEvent.PointerUp(screen));
        rt.Step(FrameTime);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over <paramref name="steps"/> frames, then releases there.</summary>
    public static void Drag(Runtime rt, Vector2 from, Vector2 to, int steps = 8, bool release = true)
    {
        Press(rt, from);
        for (int i = 1; i <= steps; i++) Move(rt, Vector2.Lerp(from, to, i / (float)steps));
        if (release) Release(rt, to);
    }

    /// <summary>Drags from a widget's centre by an offset in window pixels.</summary>
    public static void DragWidget(Runtime rt, string nameOrPath, Vector2 offset, int steps = 8)
    {
        var from = ScreenCenter(rt, nameOrPath);
        Drag(rt, from, from + offset, steps);
    }
}
