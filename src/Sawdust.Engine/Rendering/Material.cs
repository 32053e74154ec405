namespace Sawdust.Engine.Rendering;

/// <summary>How a surface is shaded: a base colour, an emission, and whether light or transparency applies.</summary>
public sealed class Material
{
    public string name;
    public Color color = Color.white;
    public Color emission = Color.black;
    public bool unlit;
    public bool transparent;
    /// <summary>See-through surfaces only: adds its light to what is behind instead of covering it.</summary>
    public bool additive;

    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public override string ToString() => name;
}
