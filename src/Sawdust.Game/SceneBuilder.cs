namespace Sawdust.Game;

/// <summary>
/// What a feature's recipe gets while the scene is assembled: the content, the managers' root, the screens' root
/// and the environment. Each feature adds its own managers, screens, widgets and templates through it;
/// wiring that needs a feature built later goes in <see cref="AfterAll"/>.
/// </summary>
public sealed class SceneBuilder
{
    public Scene scene { get; }
    public GameApp app { get; }
    public GameContent content => app.content;
    public WorldContent world => app.world;
    public VehicleContent vehicles => app.vehicles;
    public SoundBank sounds => app.content.sounds;

    /// <summary>Parent of every manager (one child object each, named after its class).</summary>
    public GameObject systems { get; }
    /// <summary>Parent of every screen; <see cref="ScreensSystem"/> registers what it finds under it.</summary>
    public Transform screens { get; }
    /// <summary>Parent of the map, the vehicle and the world objects.</summary>
    public Transform environment { get; }

    // Canvases shared by the widgets of several features; each is made where it is first asked for.
    private RectTransform? _playHud, _runHud, _hud;

    /// <summary>Under the screens: the joystick, the pick-up labels and the damage warning.</summary>
    public RectTransform playHud => _playHud ??= Widgets.RootCanvas("Play HUD", CanvasOrder.PlayHudOrder).rectTransform;
    /// <summary>Over the gameplay screen: the task cards and the timer.</summary>
    public RectTransform runHud => _runHud ??= Widgets.RootCanvas("Run Canvas", CanvasOrder.RunHudOrder).rectTransform;
    /// <summary>Over everything: messages and the settings button.</summary>
    public RectTransform hud => _hud ??= Widgets.RootCanvas("HUD Canvas", CanvasOrder.HudOrder).rectTransform;

    private readonly List<Action> _afterAll = new();

    public SceneBuilder(Scene scene, GameApp app)
    {
        this.scene = scene;
        this.app = app;
        systems = new GameObject("Systems");
        environment = new GameObject("Environment").transform;
        screens = new GameObject("Screens").transform;
    }

    /// <summary>A manager on its own child object of the systems root, named after its class.</summary>
    public T AddSystem<T>(Action<T>? setup = null) where T : Behaviour, new()
    {
        var go = new GameObject(typeof(T).Name, systems.transform);
        var b = new T();
        setup?.Invoke(b);
        return go.AddComponent(b);
    }

    /// <summary>A manager added earlier in the recipe, or null.</summary>
    public T? Find<T>() where T : Behaviour => systems.GetComponentInChildren<T>(true);

    /// <summary>Adds a key of the exit report, its value read when the report is written (see <see cref="GameReport"/>).</summary>
    public void Report(string key, Func<object?> value) => app.report.Add(key, value);

    /// <summary>Runs <paramref name="wire"/> once every feature is built, in the order asked.</summary>
    public void AfterAll(Action wire) => _afterAll.Add(wire);

    internal void Finish()
    {
        foreach (var wire in _afterAll) wire();
        _afterAll.Clear();
    }
}
