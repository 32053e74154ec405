/*
 * Separates meshes carrying their own vertices (Custom) from primitives, whose arrays stay empty.
 */
namespace Sawdust.Engine.Rendering;

public enum PrimitiveShape { Custom, Cube, Sphere, Cylinder, Plane }
