namespace Sawdust.Game.World;

/// <summary>The worlds' saved progress: the worlds' part of the save record.</summary>
public sealed class WorldData
{
    public int CurrentWorld;
    public int MapsCompleted;
    /// <summary>Per unlocked world: x maps done, y maps in the world.</summary>
    public Dictionary<int, Vector2Int> WorldProgress = new();

    /// <summary>Fills what an older or damaged record left out.</summary>
    public WorldData Normalize()
    {
        WorldProgress ??= new();
        return this;
    }
}
