/*
 * Reads the currency rows and checks them before the game uses them. Load takes the rows in order,
 * remembering the types seen so that a repeat is caught, and asks for a Coins row at the end.
 */
namespace Sawdust.Game.Money;

/// <summary>content/config/money.json: one row per currency.</summary>
public sealed class MoneyFile
{
    public sealed class Entry
    {
        public EMoneyType Type;
        public string Format = "{0}";
        public int DefaultAmount;
        public int DropletsAmount = 24;
        public float DropletsRatio = 1f;
        public string Sound = "coin";
    }

    public List<Entry> Currencies = new();

    public const string Name = "money";

    public static MoneyFile Load(ContentLoader loader)
    {
        var file = loader.LoadConfig<MoneyFile>(Name);
        // A file that sets the list to null is treated as having no rows, so it reaches the Coins
        // check below.
        file.Currencies ??= new();
        var seen = new HashSet<EMoneyType>();
        foreach (var e in file.Currencies)
        {
            var entry = e?.Type.ToString() ?? "?";
            // Must come first: the checks after it read the row's fields and count on a null row
            // having stopped the load here.
            ContentLoader.Check(e != null && e.Type != EMoneyType.Null, Name, entry, "Type", "a row needs a currency");
            ContentLoader.Check(seen.Add(e!.Type), Name, entry, "Type", "the currency has two rows");
            // Without the placeholder the counter would show the same text for every balance.
            ContentLoader.Check(e.Format != null && e.Format.Contains("{0}"), Name, entry, "Format", "must hold {0}");
            ContentLoader.Check(e.DefaultAmount >= 0, Name, entry, "DefaultAmount", "must be 0 or more");
            ContentLoader.Check(e.DropletsAmount >= 0, Name, entry, "DropletsAmount", "must be 0 or more");
            ContentLoader.Check(float.IsFinite(e.DropletsRatio) && e.DropletsRatio >= 0, Name, entry, "DropletsRatio", "must be 0 or more");
        }
        ContentLoader.Check(seen.Contains(EMoneyType.Coins), Name, "Currencies", "Currencies", "a Coins row is needed: the game pays and prices in coins");
        return file;
    }
}
