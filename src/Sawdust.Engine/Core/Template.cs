
namespace Sawdust.Engine;

/// <summary>A recipe that builds an object tree; <see cref="Scene.Instantiate(Template, Transform?)"/> runs it.</summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;
    public string name { get; }

    public Template(string name, Func<GameObject> build)
    {
        this.name = name;
        _build = build;
    }

    internal GameObject Build() => _build();

    public override string ToString() => name;
}
