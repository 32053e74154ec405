using Sawdust.Engine;

namespace Sawdust.Game;

/// <summary>Marks a water volume (a trigger): projectiles that enter it stop or go off.</summary>
public sealed class WaterComponent : Behaviour
{
}
