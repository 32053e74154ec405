using Sawdust.Game.Blocks;
using Sawdust.Game.Items;
using Sawdust.Game.Props;
using Sawdust.Game.Vehicle;
namespace Sawdust.Game.Tasks;

/// <summary>
/// What of each kind a run can still gather: pieces standing in blocks and props (a piece leaves that count when it
/// becomes an item), the live items and the part of a unit the pickup zone carries. Kept by events, so asking is cheap.
/// </summary>
public sealed class TaskSupply
{
    private readonly Dictionary<EItemType, int> _standing = new();
    private readonly Dictionary<EItemType, float> _live = new();

    public void Subscribe()
    {
        BlockComponent.OnBlockCreated += OnBlockCreated;
        PropComponent.OnPropCreated += OnPropCreated;
        ItemsSystem.OnItemCreated += OnItemCreated;
        ItemComponent.OnItemEnabled += OnItemEnabled;
        ItemComponent.OnItemDisabled += OnItemDisabled;
    }

    public void Unsubscribe()
    {
        BlockComponent.OnBlockCreated -= OnBlockCreated;
        PropComponent.OnPropCreated -= OnPropCreated;
        ItemsSystem.OnItemCreated -= OnItemCreated;
        ItemComponent.OnItemEnabled -= OnItemEnabled;
        ItemComponent.OnItemDisabled -= OnItemDisabled;
    }

    /// <summary>Whole units of the kind that can still be gathered.</summary>
    public int Gatherable(EItemType kind)
    {
        _standing.TryGetValue(kind, out var standing);
        _live.TryGetValue(kind, out var live);
        float carry = 0f;
        if (PlayerSystem.i?.GetPickup() is { } zone) zone.progressDictionary.TryGetValue(kind, out carry);
        // quarter units add up exactly; the margin only keeps a rounding from losing a unit
        return Math.Max(0, standing) + (int)MathF.Floor(MathF.Max(0f, live + carry) + 1e-3f);
    }

    private void Add(EItemType kind, int pieces)
    {
        if (pieces == 0) return;
        _standing.TryGetValue(kind, out var n);
        _standing[kind] = n + pieces;
    }

    private void OnBlockCreated(BlockComponent block)
    {
        if (block.healthComponent != null) Add(block.itemType, block.renderersList.Count);
    }

    private void OnPropCreated(PropComponent prop)
    {
        if (prop.healthComponent != null) Add(prop.itemType, prop.renderersList.Count);
    }

    private void OnItemCreated(ItemComponent item) => Add(item.itemType, -1);

    private void OnItemEnabled(ItemComponent item) => AddLive(item, item.progress);
    private void OnItemDisabled(ItemComponent item) => AddLive(item, -item.progress);

    private void AddLive(ItemComponent item, float units)
    {
        if (item.itemType == EItemType.Null) return;
        _live.TryGetValue(item.itemType, out var v);
        _live[item.itemType] = v + units;
    }
}
