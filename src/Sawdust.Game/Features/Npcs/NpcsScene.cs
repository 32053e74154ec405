/*
 * Adds the NPC system with its wake range taken from content, plus a report of live creatures that
 * reads 0 without a live system.
 */
namespace Sawdust.Game.Npcs;

/// <summary>The creatures' manager (their ground test).</summary>
public static class NpcsScene
{
    public static void Build(SceneBuilder b)
    {
        b.Report("creaturesLive", () => MonoSystem.IsLive(NpcsSystem.i) ? NpcsSystem.i.Census().live : 0);
        b.AddSystem<NpcsSystem>(n => n.awakeRange = b.content.props.data.Npcs.AwakeRange);
    }
}
