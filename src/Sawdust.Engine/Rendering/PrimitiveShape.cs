namespace Sawdust.Engine.Rendering;

/// <summary>Ball: a coarse sphere for small, many things (particles).</summary>
public enum PrimitiveShape { Custom, Cube, Sphere, Cylinder, Plane, Ball }
