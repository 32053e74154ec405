using static Sawdust.Game.Core.CanvasOrder;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Cheats;

/// <summary>The cheat keys and the pointer marker; present only when the game runs with the cheats switched on.</summary>
public static class CheatsScene
{
    public static void Build(SceneBuilder b)
    {
        if (!b.app.cheatsEnabled) return;
        // Each scene gets its own cheat objects: their switches (hidden or not) belong to one scene.
        var bindings = CheatsFile.Load(b.content.loader);
        var canvas = RootCanvas("Cheats Canvas", HudOrder + 1);
        var pointer = Rect("Pointer", canvas.transform, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(110, 110));
        var ring = Img(pointer, new Color(1, 1, 1, 0.35f), 55);
        ring.raycastTarget = false;
        ring.outlineWidth = 8;
        ring.outlineColor = Color.white;
        Img(Rect("Dot", pointer, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(30, 30)), Orange, 15).raycastTarget = false;
        var system = b.AddSystem<CheatsSystem>(c => { c.cheats = bindings; c.pointerTransform = pointer; });
        b.AfterAll(() =>
        {
            foreach (var c in bindings)
                if (c.Script.Bind(b.scene) is { } missing)
                    throw new ContentException($"config/cheats.json: entry '{c.Key}', field 'Script': no object '{missing}' in the scene.");
        });
        _ = system;
    }
}
