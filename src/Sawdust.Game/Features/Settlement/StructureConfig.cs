using Sawdust.Engine.Rendering;
using Sawdust.Game.Garage;
using Sawdust.Game.Items;
using Sawdust.Game.Money;

namespace Sawdust.Game.Settlement;

/// <summary>What a claim of a finished structure's product gives.</summary>
public class ProductBase
{
    public virtual void OnClaimed(StructureComponent inputStructure) { }

    /// <summary>The window point of a structure, where flying coins start.</summary>
    protected static Vector2 ScreenPointOf(StructureComponent structure)
    {
        var cam = Camera.main;
        if (cam == null) return Vector2.Zero;
        var p = cam.WorldToScreenPoint(structure.transform.position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A whole number from x up to but excluding y, paid with flying coins from the structure.</summary>
    protected static void PayCoins(StructureComponent structure, Vector2Int range)
    {
        int amount = Rand.Range(range.x, range.y);
        MoneySystem.i.AddMoneyOnScreen(EMoneyType.Coins, amount, ScreenPointOf(structure));
    }
}

/// <summary>Pays a random number of coins.</summary>
public sealed class BankProduct : ProductBase
{
    public Vector2Int CoinsToReward;

    public override void OnClaimed(StructureComponent inputStructure) => PayCoins(inputStructure, CoinsToReward);
}

/// <summary>Gives an unowned garage entry of its category, or coins once every entry is owned.</summary>
public sealed class EquipmentProduct : ProductBase
{
    public Vector2Int CoinsToReward;
    public EEquipmentCategory Category;

    public override void OnClaimed(StructureComponent inputStructure) => EquipmentGrant.Claim(this, inputStructure);

    /// <summary>The garage tab of a category, or none.</summary>
    public GarageCategoryUI? GetCategory(EEquipmentCategory inputCategory) => EquipmentGrant.GetCategory(inputCategory);
}

/// <summary>One structure of the settlement.</summary>
public sealed class StructureConfig : Config
{
    public EStructureType Type;
    public string Title = "";
    public int RequiredAmount = 1;
    public EItemType RequiredType;
    public Sprite? ProductIcon;
    /// <summary>Production time: x days, y hours, z minutes.</summary>
    public (int days, int hours, int minutes) ProductTime;
    public ProductBase? ProductScript;
    public bool IsHideOnComplete;
    public EStructureType[] Requirements = [];

    /// <summary>The longest production period a data file may give (ten years): every period ends on a date.</summary>
    public const int MaxProductDays = 3650;

    public TimeSpan ProductPeriod => new TimeSpan(ProductTime.days, ProductTime.hours, ProductTime.minutes, 0);
}
