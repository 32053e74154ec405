using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Rendering;

namespace Sawdust.Game;

/// <summary>Assembles the one scene: managers, screens and widgets with their values.</summary>
public static class GameScene
{
    public static void Build(Scene scene, GameApp app)
    {
        var c = app.content;
        var systems = new GameObject("Systems");
        Add<GameSystem>(systems, g => { g.defaultState = c.game.defaultState; g.debugState = c.game.debugState; });
        Add<SaveSystem>(systems);
        Add<EffectsSystem>(systems);
        Add<SoundsSystem>(systems, s => s.soundTemplate = c.SoundTemplate());
        Add<HapticsSystem>(systems);
        BuildStage(scene);
    }

    /// <summary>A manager on its own child object of the systems root, named after its class.</summary>
    public static T Add<T>(GameObject root, Action<T>? setup = null) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name, root.transform);
        var b = new T();
        setup?.Invoke(b);
        return go.AddComponent(b);
    }

    /// <summary>A lit ground and a few blocks, until the map exists.</summary>
    private static void BuildStage(Scene scene)
    {
        var cam = new GameObject("Main Camera");
        cam.transform.position = new Vector3(0, 14, -16);
        cam.transform.LookAt(Vector3.Zero);
        cam.AddComponent<Camera>();
        cam.AddComponent<Engine.Audio.AudioListener>();

        var ground = new GameObject("Ground");
        ground.transform.localScale = new Vector3(40, 1, 40);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var gr = ground.AddComponent<MeshRenderer>();
        gr.material = new Material("Sand", new Color(0.93f, 0.84f, 0.6f));

        var grass = new Material("Grass", new Color(0.36f, 0.75f, 0.32f));
        var stone = new Material("Stone", new Color(0.6f, 0.62f, 0.66f));
        for (int x = -6; x <= 6; x++)
            for (int z = -6; z <= 6; z++)
            {
                if ((x * x + z * z) > 36) continue;
                var b = new GameObject($"Block {x},{z}");
                b.transform.position = new Vector3(x, 0.5f, z);
                var r = b.AddComponent<MeshRenderer>();
                r.material = (x + z) % 3 == 0 ? stone : grass;
            }
        _ = scene;
    }

    public static Dictionary<string, object?> Report(Runtime rt)
    {
        bool live = GameSystem.i != null && !GameSystem.i.IsDestroyed;
        return new()
        {
            ["state"] = (live ? GameSystem.i!.currentState : EGameState.Null).ToString(),
            ["screen"] = "Null",
            ["map"] = null,
            ["blocksBuilt"] = 0,
            ["blocksDestroyed"] = 0,
            ["itemsLive"] = 0,
            ["itemsPicked"] = 0,
            ["coins"] = 0,
            ["playerLevel"] = 1,
            ["sceneLoads"] = rt.sceneLoads,
        };
    }
}
