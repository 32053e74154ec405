/*
 * Registers the player system and lays out the on-screen joystick in the play HUD. Build hands the
 * system its environment root and a callback through which it sets the camera's follow target,
 * then calls BuildJoystick. That method creates the rects and graphics first and attaches
 * GameplayJoystick last, since the component takes references to the finished background, handle
 * and hint.
 */
using Sawdust.Game.Cameras;

namespace Sawdust.Game.Vehicle;

/// <summary>The player's vehicle and the joystick that steers it.</summary>
public static class VehicleScene
{
    public static void Build(SceneBuilder b)
    {
        var environment = b.environment;
        b.AddSystem<PlayerSystem>(p =>
        {
            p.environmentRoot = environment;
            // CameraSystem.i is looked up when the callback runs, not here, so the camera system
            // need only exist by the first call.
            p.setFollowTarget = t => CameraSystem.i.virtualCamera.follow = t;
        });
        BuildJoystick(b.playHud);
    }

    private static void BuildJoystick(RectTransform hud)
    {
        var root = RectTransform.Create("Joystick", hud);
        root.Stretch(0, 0, 0, 0);
        var bg = RectTransform.Create("Background", root);
        bg.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), Vector2.Zero, new Vector2(300, 300));
        // A corner radius of half the side turns the square into a disc: 150 for 300, 65 for 130,
        // 110 for 220. Change both together.
        bg.gameObject.AddComponent(new Image { color = new Color(1, 1, 1, 0.22f), cornerRadius = 150, raycastTarget = false, outlineWidth = 6, outlineColor = new Color(1, 1, 1, 0.45f) });
        var handle = RectTransform.Create("Handle", bg);
        handle.Set(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(130, 130));
        handle.gameObject.AddComponent(new Image { color = new Color(1, 1, 1, 0.85f), cornerRadius = 65, raycastTarget = false, shadowColor = new Color(0, 0, 0, 0.25f), shadowOffset = new Vector2(0, -6) });
        // High enough that its line, at the top of the pulse, stays above the Skills bar.
        var hint = RectTransform.Create("Hint", root);
        hint.Set(new Vector2(0.5f, 0.28f), new Vector2(0.5f, 0.28f), new Vector2(0.5f), Vector2.Zero, new Vector2(220, 220));
        hint.gameObject.AddComponent(new Image { color = new Color(1, 1, 1, 0.35f), cornerRadius = 110, raycastTarget = false });
        var hintText = RectTransform.Create("Hint Text", hint);
        hintText.Set(new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.5f, 1f), new Vector2(0, -20), new Vector2(700, 90));
        hintText.gameObject.AddComponent(new Text { text = "Drag to drive", fontSize = 56, color = Color.white, alignment = TextAnchor.MiddleCenter, raycastTarget = false, shadowColor = new Color(0, 0, 0, 0.35f) });
        root.gameObject.AddComponent(new GameplayJoystick { background = bg, handle = handle, hint = hint });
    }
}
