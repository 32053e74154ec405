using Sawdust.Engine;

namespace Sawdust.Game;

/// <summary>The equipment product's claim: an unowned garage entry of its category becomes owned and equipped.</summary>
public static class EquipmentGrant
{
    public static void Claim(EquipmentProduct product, StructureComponent structure)
    {
        var garage = GarageSystem.i;
        var tab = garage.config.Categories.FirstOrDefault(c => c.Category == product.Category);
        if (!garage.data.Dictionary.TryGetValue(product.Category, out var owned))
            garage.data.Dictionary[product.Category] = owned = new EquipmentData();
        var candidates = new List<int>();
        for (int j = 0; tab != null && j < tab.Equipment.Length; j++)
            if (!owned.OwnedEquipment.Contains(j)) candidates.Add(j);
        if (candidates.Count == 0)
        {
            BankLike(product, structure);
            return;
        }
        int pick = candidates[Rand.Range(0, candidates.Count)];
        var entry = garage.GetConfig(product.Category, pick)!;
        owned.OwnedEquipment.Add(pick);
        owned.CurrentEquipment = pick;
        SaveSystem.i.Save();
        Log.Info("[Garage System] " + entry.Title + " has been rewarded!");
        GarageSystem.RaiseInstalled(entry);
        GarageSystem.RaisePurchased(entry);
        GameSystem.i.SetGameState(EGameState.Garage);
    }

    private static void BankLike(EquipmentProduct product, StructureComponent structure) =>
        new BankProduct { CoinsToReward = product.CoinsToReward }.OnClaimed(structure);
}
