/*
 * Gives the player a random unowned entry of the product's equipment category, saves it, announces
 * it and opens the garage on it. When nothing is left to give, it pays coins through a BankProduct
 * instead.
 */
using Sawdust.Game.GameState;
using Sawdust.Game.Garage;
using Sawdust.Game.Save;

namespace Sawdust.Game.Settlement;

/// <summary>The equipment product's claim: an unowned garage entry of its category becomes owned and equipped.</summary>
public static class EquipmentGrant
{
    /// <summary>The garage screen's first tab of a category, or none.</summary>
    public static GarageCategoryUI? GetCategory(EEquipmentCategory inputCategory)
    {
        var screen = GarageSystem.i.GetScreen();
        if (screen == null) return null;
        foreach (var tab in screen.GetCategories())
            if (tab.GetConfig().Category == inputCategory) return tab;
        return null;
    }

    public static void Claim(EquipmentProduct product, StructureComponent structure)
    {
        var garage = GarageSystem.i;
        var tab = GetCategory(product.Category);
        // Without a tab for the category, the config comes from the garage's own list, so the
        // grant works without the screen.
        var config = tab?.GetConfig() ?? garage.categories.FirstOrDefault(c => c.Category == product.Category);
        if (!garage.data.Dictionary.TryGetValue(product.Category, out var record))
            garage.data.Dictionary[product.Category] = record = new EquipmentData();
        // Holds indexes into the category's equipment: with four entries and 0 and 2 owned, it is
        // 1 and 3. A missing config leaves it empty and leads to the coins.
        var candidates = new List<int>();
        for (int j = 0; config != null && j < config.Equipment.Length; j++)
            if (!record.OwnedEquipment.Contains(j)) candidates.Add(j);
        if (candidates.Count == 0)
        {
            new BankProduct { CoinsToReward = product.CoinsToReward }.OnClaimed(structure);
            return;
        }
        int pick = candidates[Rand.Range(0, candidates.Count)];
        var entry = garage.GetConfig(product.Category, pick)!;
        record.OwnedEquipment.Add(pick);
        record.CurrentEquipment = pick;
        // Saves before the events and the state change, so the grant is written before any
        // listener reacts.
        SaveSystem.i.Save();
        Log.Info("[Garage System] " + entry.Title + " has been rewarded!");
        GarageSystem.RaiseInstalled(entry);
        GarageSystem.RaisePurchased(entry);
        GameSystem.i.SetGameState(EGameState.Garage);
        // The entry is already granted here; only its selection on the screen needs a tab.
        if (tab == null) return;
        garage.SelectCategory(tab, false);
        var tile = garage.GetScreen()?.GetPanelByIndex(pick);
        if (tile != null) garage.SelectPreview(tile);
    }
}
