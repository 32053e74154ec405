/*
 * Loads the settlement and block files, validates the settlement against the other game content
 * and derives what the settlement needs at run time. Structure configs and voxel models come out
 * as two lists in file order, and each required item kind gets one template for its flying pieces.
 * The work is done in the constructor, and the properties have no setters.
 */
using Sawdust.Engine.Rendering;
using Sawdust.Game.Blocks;
using Sawdust.Game.Items;

namespace Sawdust.Game.Settlement;

/// <summary>The settlement read once at start: the checked file, the structures' configs and models, and a piece model per item kind.</summary>
public sealed class SettlementContent
{
    public SettlementFile file { get; }
    public IReadOnlyList<StructureConfig> configs { get; }
    public IReadOnlyList<VoxelModel> models { get; }
    public IReadOnlyDictionary<EItemType, Template> pieceTemplates { get; }

    public SettlementContent(GameContent content, VehicleContent vehicles)
    {
        file = content.loader.LoadConfig<SettlementFile>(SettlementFile.Name);
        var blockFile = content.loader.LoadConfig<BlocksFile>("blocks");
        // Runs before the lookups below, which take for granted that each model name and item kind
        // exists.
        SettlementFile.Validate(file, vehicles.models, content.tasks, blockFile.Blocks.Select(b => b.ItemType),
            vehicles.garage.Select(c => c.Category), content.sounds.clips.Keys);
        configs = file.Structures.Select(SettlementFile.ToConfig).ToArray();
        // Kept in the same order as configs, so one index gives a structure's config and its
        // model.
        models = file.Structures.Select(s => vehicles.models[s.Model]).ToArray();
        var pieces = new Dictionary<EItemType, Template>();
        // Several structures may ask for the same kind; Distinct makes one template serve them
        // all.
        foreach (var kind in file.Structures.Select(s => s.RequiredType).Distinct())
        {
            var color = content.tasks.Find(kind)!.Color;
            pieces[kind] = PieceTemplate(kind, color);
        }
        pieceTemplates = pieces;
    }

    /// <summary>
    /// A cube with sides of 0.76 centred on its origin, shared by the pieces of every kind.
    /// </summary>
    private static readonly Mesh PieceMesh = VoxelMeshes.Box(new Vector3(-0.38f), new Vector3(0.38f));

    /// <summary>A flying piece: a small cube in the kind's colour, with no body and no collider.</summary>
    private static Template PieceTemplate(EItemType kind, Color color)
    {
        // Made once per kind, outside the factory below, so the pieces of a kind share it. Alpha
        // is forced to 1, and the glow is 18% of the colour: a channel of 0.5 glows at 0.09.
        var material = new Material($"Settlement Piece {kind}", color with { a = 1 }) { emission = (color * 0.18f) with { a = 1 } };
        return new Template($"Settlement Piece {kind}", () =>
        {
            var go = new GameObject($"Settlement Piece {kind}");
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = PieceMesh;
            r.material = material;
            return go;
        });
    }
}
