namespace Sawdust.Engine;

/// <summary>
/// Plays named looping states on its object: each state is a function of the state's own time that poses the
/// transform. The playback speed scales that time (0 holds the pose, 2 plays twice as fast).
/// </summary>
public sealed class Animator : Behaviour
{
    private readonly Dictionary<string, Action<Transform, float>> _states = new();
    private Action<Transform, float>? _current;

    public float speed = 1f;
    /// <summary>Seconds played in the current state, scaled by the speed.</summary>
    public float time { get; private set; }
    public string? currentState { get; private set; }

    public void AddState(string name, Action<Transform, float> pose) => _states[name] = pose;

    /// <summary>Plays a state from its start; an unknown name keeps what plays.</summary>
    public void Play(string name)
    {
        if (!_states.TryGetValue(name, out var pose)) return;
        _current = pose;
        currentState = name;
        time = 0;
        pose(transform, 0);
    }

    protected internal override void Update()
    {
        if (_current == null) return;
        time += Time.deltaTime * speed;
        _current(transform, time);
    }
}
