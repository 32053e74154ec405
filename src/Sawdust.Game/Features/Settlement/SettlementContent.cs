/*
 * Holds the settlement's content file as plain data, checks it and turns its entries into the
 * configs the game uses. Validate first tests the file as a whole, then each structure in turn,
 * and last the links between structures, because a requirement may name a structure that stands
 * later in the list. Code after a check relies on that check having held, so the order of the
 * checks matters. ToConfig expects an entry that has passed Validate. Place, rotation and panel
 * offset are not carried into the config; SettlementScene reads them from the file entry.
 */
using Sawdust.Game.Garage;
using Sawdust.Game.Items;
using Sawdust.Game.Pickup;
using Sawdust.Game.Tasks;

namespace Sawdust.Game.Settlement;

/// <summary>content/config/settlement.json: the structures in deposit order, where they stand, their products and the sounds.</summary>
public sealed class SettlementFile
{
    public sealed class Product
    {
        /// <summary>"Bank" or "Equipment".</summary>
        public string kind = "";
        /// <summary>
        /// A half-open range [from, to): [5, 10] allows 5 to 9, and [5, 5] is refused because it
        /// holds no number.
        /// </summary>
        public int[] CoinsToReward = [];
        public EEquipmentCategory Category;
    }

    public sealed class Structure
    {
        public EStructureType Type;
        public string Title = "";
        public int RequiredAmount;
        public EItemType RequiredType;
        public EStructureType[] Requirements = [];
        public string Model = "";
        public float[] Position = [0, 0, 0];
        public float Rotation;
        public float[] Offset = [0, 4, 0];
        /// <summary>
        /// Validate refuses this for a structure with a product, whose claim button sits on the
        /// panel.
        /// </summary>
        public bool IsHideOnComplete;
        public string? ProductIcon;
        /// <summary>
        /// Days, hours, minutes. Validate demands it with a product and refuses it without one.
        /// </summary>
        public int[]? ProductTime;
        public Product? Product;
    }

    public sealed class CameraPose
    {
        public float[] Position = [0, 40, -40];
        public float[] LookAt = [0, 0, 0];
        public float FieldOfView = 40f;
    }

    public string buildSound = "pop";
    public string claimSound = "coin";
    public string depositSound = "whoosh";
    public string completeSound = "success";
    public float[] Spawnpoint = [0, 0, -12];
    public float[] PlotSize = [30, 34];
    public CameraPose Camera = new();
    public List<Structure> Structures = new();

    public const string Name = "settlement";

    /// <summary>
    /// A null array or one of the wrong length gives zero instead of throwing. Validate refuses
    /// such arrays in the file's own fields, so a wrong length is reported there and not hidden by
    /// this fallback.
    /// </summary>
    public static Vector3 V(float[]? a) => a is { Length: 3 } ? new Vector3(a[0], a[1], a[2]) : Vector3.Zero;

    /// <summary>
    /// Checks the file against the models, the item kinds and the garage tabs. Every fault names the file, the structure and the field.
    /// </summary>
    public static void Validate(SettlementFile file, IReadOnlyDictionary<string, VoxelModel> models, TasksConfig tasks,
        IEnumerable<EItemType> blockKinds, IEnumerable<EEquipmentCategory> garageTabs, IEnumerable<string> sounds)
    {
        // Comes first because the loop below reads the list, and SettlementScene takes the maximum
        // over it, which throws on an empty list.
        ContentLoader.Check(file.Structures is { Count: > 0 }, Name, "Structures", "Structures", "the settlement needs at least one structure");
        foreach (var (field, value) in new[] { ("buildSound", file.buildSound), ("claimSound", file.claimSound), ("depositSound", file.depositSound), ("completeSound", file.completeSound) })
            ContentLoader.Check(sounds.Contains(value), Name, field, field, $"no sound '{value}' in sounds.json");
        ContentLoader.Check(file.Spawnpoint is { Length: 3 }, Name, "Spawnpoint", "Spawnpoint", "three numbers [x, y, z]");
        ContentLoader.Check(file.PlotSize is { Length: 2 } && file.PlotSize[0] > 0 && file.PlotSize[1] > 0, Name, "PlotSize", "PlotSize", "two numbers above 0 [width, depth]");
        ContentLoader.Check(file.Camera != null && file.Camera.Position is { Length: 3 } && file.Camera.LookAt is { Length: 3 }, Name, "Camera", "Position", "a position and a point to look at, three numbers each");
        // Both ends are excluded, so exactly 1 and exactly 179 are refused.
        ContentLoader.Check(file.Camera!.FieldOfView is > 1 and < 179, Name, "Camera", "FieldOfView", "degrees between 1 and 179");

        var kinds = blockKinds.ToHashSet();
        var tabs = garageTabs.ToHashSet();
        // Filled during the loop and complete only after it, which is why requirements are checked
        // in a second pass.
        var types = new HashSet<EStructureType>();
        for (int n = 0; n < file.Structures.Count; n++)
        {
            var s = file.Structures[n];
            // An empty entry has no type to be named by, so the message uses its index in the
            // list.
            ContentLoader.Check(s != null, Name, $"#{n}", "Type", "the entry is empty");
            string e = s!.Type.ToString();
            ContentLoader.Check(s.Type != EStructureType.Null, Name, $"#{n}", "Type", "a structure needs a type");
            // Add returns false for a type already seen. Types must be unique because
            // ToDictionary, used below for the cycle search, throws on a repeated key.
            ContentLoader.Check(types.Add(s.Type), Name, e, "Type", "a second structure of this type");
            ContentLoader.Check(!string.IsNullOrWhiteSpace(s.Title), Name, e, "Title", "a structure needs a title");
            ContentLoader.Check(s.RequiredAmount >= 1, Name, e, "RequiredAmount", "must be at least 1");
            var task = tasks.Find(s.RequiredType);
            ContentLoader.Check(s.RequiredType != EItemType.Null && task != null, Name, e, "RequiredType", $"no task record for {s.RequiredType}");
            ContentLoader.Check(ItemIcons.Get(task!) != null, Name, e, "RequiredType", $"{s.RequiredType} has no icon");
            ContentLoader.Check(kinds.Contains(s.RequiredType), Name, e, "RequiredType", $"no block kind yields {s.RequiredType}, so it has no piece model");
            ContentLoader.Check(models.TryGetValue(s.Model ?? "", out var model), Name, e, "Model", $"no model '{s.Model}' in content/models");
            ContentLoader.Check(model!.points.Count == 0, Name, e, "Model", "a structure model has pieces only, no points");
            ContentLoader.Check(s.Position is { Length: 3 }, Name, e, "Position", "three numbers [x, y, z]");
            ContentLoader.Check(s.Offset is { Length: 3 }, Name, e, "Offset", "three numbers [x, y, z]");
            // Writes an empty array into the file's own object, so the requirement checks below
            // and ToConfig need no null test.
            s.Requirements ??= [];
            if (s.Product == null)
            {
                ContentLoader.Check(s.ProductTime == null && s.ProductIcon == null, Name, e, "Product", "a production time or icon without a product");
                // The remaining checks concern production only, so a structure without a product
                // is done here.
                continue;
            }
            ContentLoader.Check(!s.IsHideOnComplete, Name, e, "IsHideOnComplete", "a producer's panel holds its claim button and cannot hide when built");
            ContentLoader.Check(s.ProductTime is { Length: 3 } && s.ProductTime.All(v => v >= 0), Name, e, "ProductTime", "three whole numbers 0 or more [days, hours, minutes]");
            // Summed in 64 bits so that a huge day count cannot wrap round and pass as a small
            // period. [1, 2, 30] gives 1440 + 120 + 30 = 1590 minutes.
            long minutes = s.ProductTime![0] * 1440L + s.ProductTime[1] * 60L + s.ProductTime[2];
            // [0, 0, 0] passes the check for three values of 0 or more and is refused only here.
            ContentLoader.Check(minutes > 0, Name, e, "ProductTime", "the period must be above zero");
            ContentLoader.Check(minutes <= StructureConfig.MaxProductDays * 1440L, Name, e, "ProductTime", $"the period must be at most {StructureConfig.MaxProductDays} days");
            // ToConfig parses the same name with Enum.Parse, which throws on an unknown one, so it
            // must be caught here.
            ContentLoader.Check(s.ProductIcon == null || Enum.TryParse<Icon>(s.ProductIcon, out _), Name, e, "ProductIcon", $"no icon '{s.ProductIcon}'");
            var p = s.Product;
            ContentLoader.Check(p.kind is "Bank" or "Equipment", Name, e, "Product.kind", $"'{p.kind}' is not a product (Bank or Equipment)");
            ContentLoader.Check(p.CoinsToReward is { Length: 2 } && p.CoinsToReward[0] >= 0 && p.CoinsToReward[0] < p.CoinsToReward[1], Name, e, "Product.CoinsToReward",
                "two whole numbers [from, up to but excluding], the first 0 or more and below the second");
            if (p.kind == "Equipment")
                ContentLoader.Check(p.Category != EEquipmentCategory.Null && tabs.Contains(p.Category), Name, e, "Product.Category", $"the garage has no {p.Category} tab");
        }
        foreach (var s in file.Structures)
            foreach (var r in s.Requirements)
                ContentLoader.Check(types.Contains(r), Name, s.Type.ToString(), "Requirements", $"no structure {r} in the settlement");
        // Runs after the check that every requirement exists, so each name in the graph is also a
        // key.
        var cycle = FindCycle(file.Structures.ToDictionary(s => s.Type, s => s.Requirements));
        ContentLoader.Check(cycle == null, Name, cycle?.ToString() ?? "", "Requirements", "the requirements go round in a circle, so it can never unlock");
    }

    /// <summary>A structure that requires itself through its requirements, or null.</summary>
    public static EStructureType? FindCycle(Dictionary<EStructureType, EStructureType[]> graph)
    {
        // Missing or 0 means not visited, 1 means on the path being walked, 2 means finished
        // without meeting a circle. With A requiring B and B requiring A, the walk marks A, then
        // B, then meets A still at 1 and reports a circle.
        var state = new Dictionary<EStructureType, int>();
        bool Visit(EStructureType t)
        {
            state.TryGetValue(t, out var s);
            if (s == 1) return true;
            if (s == 2) return false;
            state[t] = 1;
            if (graph.TryGetValue(t, out var reqs))
                foreach (var r in reqs) if (Visit(r)) return true;
            // A finished structure is not walked again when another one requires it too.
            state[t] = 2;
            return false;
        }
        // Returns the structure the walk began at, which may only lead to the circle: if C
        // requires A while A and B require each other, a walk begun at C returns C.
        foreach (var t in graph.Keys) if (Visit(t)) return t;
        return null;
    }

    /// <summary>The configs of the structures, in file order.</summary>
    public static StructureConfig ToConfig(Structure s)
    {
        // No product, or a kind not listed here, gives null, and the settlement treats a null
        // ProductScript as a structure that produces nothing.
        ProductBase? product = s.Product?.kind switch
        {
            "Bank" => new BankProduct { CoinsToReward = new Vector2Int(s.Product.CoinsToReward[0], s.Product.CoinsToReward[1]) },
            "Equipment" => new EquipmentProduct { CoinsToReward = new Vector2Int(s.Product.CoinsToReward[0], s.Product.CoinsToReward[1]), Category = s.Product.Category },
            _ => null,
        };
        var t = s.ProductTime ?? [0, 0, 0];
        // Requirements is handed over as the same array the file entry holds, so a change to one
        // shows in the other.
        return new StructureConfig
        {
            Type = s.Type,
            Title = s.Title,
            RequiredAmount = s.RequiredAmount,
            RequiredType = s.RequiredType,
            ProductIcon = s.ProductIcon != null ? UiIcons.Get(Enum.Parse<Icon>(s.ProductIcon)) : null,
            ProductTime = (t[0], t[1], t[2]),
            ProductScript = product,
            IsHideOnComplete = s.IsHideOnComplete,
            Requirements = s.Requirements,
        };
    }
}
