/*
 * Builds the block kinds, maps and loose items of the game from data files and refuses data that
 * breaks the rules of play. The constructor reads the blocks first and then the worlds, because
 * checking a map needs the block kinds. LoadWorlds reads the maps in parallel through ReadMap,
 * then takes them in listed order while filling maps, mapPictures and mapPaths. Blocks, maps and
 * items come out as Templates: checks and shared data are done up front, and the function given to
 * the Template makes the objects when it is run. Layers.Setup stands apart and sets which physics
 * layers ignore each other.
 */
using System.Runtime.ExceptionServices;
using Sawdust.Engine.Assets;
using Sawdust.Engine.Rendering;
using Sawdust.Game.Blocks;
using Sawdust.Game.Damage;
using Sawdust.Game.Healthbar;
using Sawdust.Game.Items;
using Sawdust.Game.Lootbox;
using Sawdust.Game.Map;
using Sawdust.Game.Props;
using Sawdust.Game.Tasks;
using Sawdust.Game.Water;
using Sawdust.Game.World;

namespace Sawdust.Game.Content;

/// <summary>A block kind as written in config/blocks.json.</summary>
public sealed class BlockKindData
{
    public string Title = "";
    /// <summary>
    /// Ties the kind to map pixels: a pixel of this colour holds this block. BuildBlocks demands a
    /// parsable colour that no other kind has.
    /// </summary>
    public string Color = "";
    public EItemType ItemType;
    public int Health = 1;
    /// <summary>
    /// ReadMap refuses a map whose tasks need a higher level than its lootboxes can give.
    /// </summary>
    public int Level;
    public int Pieces = 1;
    public bool Sinking;
    public bool RandomizeEmission;
    public string? DamageSound;
    public string? DepletedSound;
}

public sealed class BlocksFile
{
    /// <summary>
    /// Order matters: the first kind stands in for map pixels whose colour matches none.
    /// </summary>
    public List<BlockKindData> Blocks = new();
}

/// <summary>A map as written beside its picture in content/maps.</summary>
public sealed class MapData
{
    public string name = "";
    public int time = 90;
    public int spawnrate = 64;
    /// <summary>
    /// World units between neighbouring cells. It must be above 0, because CheckSpawn divides by
    /// it.
    /// </summary>
    public float spacing = 1f;
    /// <summary>
    /// A cell [x, y] of the picture, not world units. The default is checked like a written value,
    /// so a map that leaves it out needs its clearing at cell [0, 0].
    /// </summary>
    public int[] spawn = [0, 0];
    public TaskRules taskRules = new();
    public bool custom;
    public List<LootboxPlacement> lootboxes = new();
    /// <summary>Placed props, buildings, creatures and boats, the water over the sea and the play area (Features/Props).</summary>
    public List<PlacedData> props = new(), buildings = new(), creatures = new(), boats = new();
    public MapWaterData? water;
    public MapBoundsData? bounds;
}

public sealed class WorldData0
{
    public string Title = "";
    public string Icon = "";
    /// <summary>
    /// Paths under the maps folder without extension; each stands for a .json and a .png side by
    /// side. The picture of the first also makes the world's icon.
    /// </summary>
    public string[] Maps = [];
}

public sealed class WorldsFile
{
    public List<WorldData0> Worlds = new();
    /// <summary>
    /// The first world must list at least this many maps.
    /// </summary>
    public int AutoStartMaps = 2;
}

/// <summary>Physics layers of the game.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Block = 8;
    public const int Item = 9;
    public const int Player = 10;
    public const int Pickup = 11;
    public const int Ground = 12;
    public const int Saw = 13;
    /// <summary>Display-only models of the garage preview: drawn by the preview camera alone.</summary>
    public const int Preview = 14;
    /// <summary>Creatures and boats: they walk on the ground and bump into blocks.</summary>
    public const int Npc = 18;
    /// <summary>Buildings: a body of pieces that rests on the ground.</summary>
    public const int Building = 19;
    /// <summary>The sea's bottom under the water: items rest on it, creatures never choose it as ground.</summary>
    public const int Seabed = 20;

    /// <summary>
    /// Setup only switches pairs off, so a pair that is not listed keeps the engine's default. A
    /// new layer needs a line here for each layer it should pass through.
    /// </summary>
    public static void Setup()
    {
        Physics.SetLayerName(Block, "Block");
        Physics.SetLayerName(Item, "Item");
        Physics.SetLayerName(Player, "Player");
        Physics.SetLayerName(Pickup, "Pickup");
        Physics.SetLayerName(Ground, "Ground");
        Physics.SetLayerName(Saw, "Saw");
        Physics.SetLayerName(Preview, "Preview");
        // Items do not stack on each other: thousands in flight stay cheap.
        Physics.IgnoreLayerCollision(Item, Item);
        Physics.IgnoreLayerCollision(Block, Block);
        Physics.IgnoreLayerCollision(Block, Ground);
        // The vehicle drives at a fixed height and cuts through blocks; items fly through it to its zone.
        Physics.IgnoreLayerCollision(Player, Item);
        Physics.IgnoreLayerCollision(Player, Ground);
        Physics.IgnoreLayerCollision(Player, Pickup);
        Physics.IgnoreLayerCollision(Player, Saw);
        Physics.IgnoreLayerCollision(Saw, Item);
        Physics.IgnoreLayerCollision(Saw, Ground);
        Physics.IgnoreLayerCollision(Saw, Pickup);
        Physics.IgnoreLayerCollision(Saw, Saw);
        Physics.IgnoreLayerCollision(Pickup, Block);
        Physics.IgnoreLayerCollision(Pickup, Ground);
        Physics.IgnoreLayerCollision(Pickup, Pickup);
        Physics.SetLayerName(Npc, "Npc");
        Physics.SetLayerName(Building, "Building");
        Physics.SetLayerName(Seabed, "Seabed");
        // Item is not in this group, which leaves items able to come to rest on the seabed.
        Physics.IgnoreLayerCollision(Seabed, Block);
        Physics.IgnoreLayerCollision(Seabed, Player);
        Physics.IgnoreLayerCollision(Seabed, Saw);
        Physics.IgnoreLayerCollision(Seabed, Pickup);
        Physics.IgnoreLayerCollision(Seabed, Ground);
        Physics.IgnoreLayerCollision(Seabed, Seabed);
        Physics.IgnoreLayerCollision(Building, Building);
        Physics.IgnoreLayerCollision(Building, Pickup);
        // Ground and Block are not listed for Npc, so creatures can stand on the one and bump into
        // the other.
        Physics.IgnoreLayerCollision(Npc, Item);
        Physics.IgnoreLayerCollision(Npc, Pickup);
        Physics.IgnoreLayerCollision(Npc, Npc);
        Physics.IgnoreLayerCollision(Npc, Player);
    }
}

/// <summary>Block kinds, items and maps built from the data files.</summary>
public sealed class WorldContent
{
    public BlocksConfig blocks { get; }
    public WorldsConfig worlds { get; }
    public Template? debugMap { get; }
    /// <summary>
    /// Filled by LoadWorlds as it takes the maps, keyed by relative path. It also holds the debug
    /// map when there is one, so it can contain more than worlds.json lists.
    /// </summary>
    public readonly Dictionary<string, Template> maps = new();
    /// <summary>Each loaded map's picture, by the same name as <see cref="maps"/>.</summary>
    public readonly Dictionary<string, Picture> mapPictures = new();
    public Material sandMaterial { get; } = new("Sand Piece", Color.FromBytes(0xEB, 0xD0, 0x8A)) { emission = new Color(0.08f, 0.07f, 0.04f) };

    private readonly GameContent _content;
    /// <summary>
    /// Kept for TaskLevelNeeded, so it must be set before LoadWorlds starts.
    /// </summary>
    private readonly BlocksFile _blocksFile;
    private Template? _lootboxEffect;
    private Template? _healthbar;
    /// <summary>Every map's path as worlds.json lists it ("frost-peaks/01-snowy-shore").</summary>
    public readonly Dictionary<string, (int world, int map)> mapPaths = new();

    /// <summary>
    /// The order is fixed: LoadWorlds relies on _content and _blocksFile. The content passed in
    /// must already have its loader, sounds, lootbox, props, tasks and game settings ready, since
    /// they are used during construction.
    /// </summary>
    public WorldContent(GameContent content, string mapsDir)
    {
        _content = content;
        var file = content.loader.LoadConfig<BlocksFile>("blocks");
        _blocksFile = file;
        blocks = BuildBlocks(file);
        worlds = LoadWorlds(mapsDir, out var debug);
        debugMap = debug;
    }

    private BlocksConfig BuildBlocks(BlocksFile file)
    {
        ContentLoader.Check(file.Blocks.Count > 0, "blocks", "Blocks", "Blocks", "at least one block kind is needed (the first is the fallback)");
        // A pixel finds its kind by colour, so of two kinds with the same colour one could never
        // be chosen. The parsed values are compared, which also catches one colour spelt in two
        // ways.
        var seen = new HashSet<Color32>();
        var list = new List<BlockConfig>();
        foreach (var k in file.Blocks)
        {
            string entry = string.IsNullOrEmpty(k.Title) ? k.Color : k.Title;
            ContentLoader.Check(Engine.Color.TryParseHex(k.Color, out var color), "blocks", entry, "Color", $"'{k.Color}' is not a #RRGGBB colour");
            var c32 = color.ToColor32();
            ContentLoader.Check(seen.Add(c32), "blocks", entry, "Color", "another kind has the same colour");
            ContentLoader.Check(k.Health >= 1, "blocks", entry, "Health", "must be at least 1");
            ContentLoader.Check(k.Level >= 0, "blocks", entry, "Level", "must be 0 or more");
            ContentLoader.Check(k.Pieces is >= 1 and <= 4, "blocks", entry, "Pieces", "must be from 1 to 4");
            ContentLoader.Check(k.ItemType != EItemType.Null, "blocks", entry, "ItemType", "a block needs an item kind");
            list.Add(new BlockConfig { Color = c32, Title = k.Title, BlockTemplate = BlockTemplate(k, color) });
        }
        return new BlocksConfig { Blocks = list.ToArray() };
    }

    /// <summary>A block: the cell root with health and a static collider, a visual root that shakes and sinks, and its pieces.</summary>
    private Template BlockTemplate(BlockKindData k, Engine.Color color)
    {
        // Meshes, materials and sounds are made once per kind and shared by its blocks; the
        // function given to the Template only makes objects and components.
        var boxes = VoxelMeshes.PieceBoxes(k.Pieces);
        var materials = new Material[boxes.Length];
        for (int n = 0; n < boxes.Length; n++)
        {
            // Each further piece is 6% darker: the fourth gets 1 - 0.06 * 3 = 0.82 of the colour.
            // Alpha is then set to 1, so the shading cannot make a piece see-through.
            var shade = color * (1f - 0.06f * n);
            materials[n] = new Material($"{k.Title} {n}", shade with { a = 1 }) { emission = (color * 0.12f) with { a = 1 } };
        }
        var meshes = boxes.Select(b => VoxelMeshes.Box(b.min, b.max)).ToArray();
        var damage = _content.sounds.Get(k.DamageSound);
        var depleted = _content.sounds.Get(k.DepletedSound);
        // The names are made once: a map holds tens of thousands of blocks.
        var name = $"Block {k.Title}";
        var pieceNames = Enumerable.Range(0, meshes.Length).Select(n => $"Piece {n}").ToArray();
        return new Template(name, () =>
        {
            var go = new GameObject(name) { layer = Layers.Block };
            var health = go.AddComponent<HealthComponent>();
            health.health = k.Health;
            health.level = k.Level;
            var col = go.AddComponent<BoxCollider>();
            // With size 1 and centre 0.5 the collider spans 0 to 1 in height, so the block's
            // origin lies at its foot. It sits on the outer object, so moving Root leaves the
            // collision where it is.
            col.center = new Vector3(0, 0.5f, 0);
            col.size = Vector3.One;
            var root = new GameObject("Root", go.transform);
            var block = new BlockComponent
            {
                itemType = k.ItemType,
                damageSound = damage,
                depletedSound = depleted,
                rootTransform = root.transform,
                isSinking = k.Sinking,
                m_RandomizeEmission = k.RandomizeEmission,
            };
            for (int n = 0; n < meshes.Length; n++)
            {
                var piece = new GameObject(pieceNames[n], root.transform);
                var r = piece.AddComponent<MeshRenderer>();
                r.mesh = meshes[n];
                r.material = materials[n];
                block.renderersList.Add(r);
            }
            // Attached after the loop, when renderersList is filled. BlinkComponent takes the
            // first renderer, so there must be at least one piece.
            go.AddComponent(block);
            go.AddComponent(new BlinkComponent { healthComponent = health, mainRenderer = block.renderersList[0] });
            return go;
        });
    }

    private WorldsConfig LoadWorlds(string mapsDir, out Template? debugMap)
    {
        const string file = "maps/worlds.json";
        var data = _content.loader.LoadJson<WorldsFile>(file);
        // Every map (and the debug map) is read side by side first; they are then taken in the file's order, so a
        // fault is reported where it was when they were read one by one.
        const string debug = "debug/debug-256";
        // Distinct makes a map that is listed in several worlds be read once.
        var names = data.Worlds.SelectMany(w => w.Maps ?? []).Distinct(StringComparer.Ordinal).ToList();
        // The debug map is optional and added only when its JSON file exists.
        if (File.Exists(Path.Combine(mapsDir, debug + ".json"))) names.Add(debug);
        // Made before the parallel loop, so the map reads share one of each and none of them
        // writes these fields.
        _lootboxEffect ??= _content.lootbox.EffectTemplate();
        _healthbar ??= HealthbarSystem.Template();
        var read = new (Template? map, Picture? picture, ExceptionDispatchInfo? fault)[names.Count];
        Parallel.For(0, names.Count, i =>
        {
            // A fault goes into the map's own slot; let out of Parallel.For it would come wrapped
            // in an AggregateException, and which map failed first would depend on timing.
            try { var (map, picture) = ReadMap(mapsDir, names[i]); read[i] = (map, picture, null); }
            catch (Exception e) { read[i] = (null, null, ExceptionDispatchInfo.Capture(e)); }
        });
        var readByName = new Dictionary<string, (Template? map, Picture? picture, ExceptionDispatchInfo? fault)>(StringComparer.Ordinal);
        for (int i = 0; i < names.Count; i++) readByName[names[i]] = read[i];
        // Moves one read map into maps and mapPictures, or throws the fault kept for it. A path
        // taken before returns the same Template, so a map in two worlds is one object.
        Template Take(string relative)
        {
            if (this.maps.TryGetValue(relative, out var known)) return known;
            var (map, picture, fault) = readByName[relative];
            fault?.Throw();
            this.maps[relative] = map!;
            mapPictures[relative] = picture!;
            return map!;
        }
        // These two checks come before the first Take, so they are reported ahead of a fault in a
        // map.
        if (data.Worlds.Count == 0) throw new ContentException($"{file}: at least one world is needed.");
        if (data.AutoStartMaps < 0) throw new ContentException($"{file}: field 'AutoStartMaps': must be 0 or more.");
        var worlds = new List<WorldConfig>();
        for (int w = 0; w < data.Worlds.Count; w++)
        {
            var wd = data.Worlds[w];
            // The maps that start by themselves are the first world's first ones.
            int least = w == 0 ? Math.Max(1, data.AutoStartMaps) : 1;
            if (wd.Maps.Length < least)
                throw new ContentException($"{file}: world '{wd.Title}': field 'Maps': {(w == 0 ? $"the first world needs at least {least} map(s), one for each that starts by itself (AutoStartMaps)" : "a world needs at least one map")}.");
            // TryAdd keeps the first place of a map that is listed more than once.
            for (int m = 0; m < wd.Maps.Length; m++) mapPaths.TryAdd(wd.Maps[m], (w, m));
            // ToArray makes Take run right away. The icon below depends on it, because Take is
            // what fills mapPictures.
            var maps = wd.Maps.Select(Take).ToArray();
            var icon = WorldThumbnail.Build(wd.Title, mapPictures[wd.Maps[0]]);
            worlds.Add(new WorldConfig { Title = wd.Title, Icon = wd.Icon, IconSprite = icon, Maps = maps });
        }
        // Taken last, so a fault in the debug map shows only once the listed maps have been taken.
        debugMap = readByName.ContainsKey(debug) ? Take(debug) : null;
        return new WorldsConfig { Worlds = worlds.ToArray(), AutoStartMaps = data.AutoStartMaps };
    }

    /// <summary>No map is larger than the debug map: a bigger picture is a data error, refused from its header.</summary>
    public const int MaxMapSide = 256;

    /// <summary>A map template from its picture and JSON; a picture that cannot be read stops with its name.</summary>
    private (Template map, Picture picture) ReadMap(string mapsDir, string relative)
    {
        // LoadWorlds calls this on several threads at once, so it must not write to the fields of
        // this object; the results go back through the return value. _lootboxEffect and _healthbar
        // must already be set.
        string file = $"maps/{relative}.json";
        var pngPath = Path.Combine(mapsDir, relative + ".png");
        var md = _content.loader.LoadJson<MapData>(file);
        if (md.spawnrate < 1) throw new ContentException($"{file}: field 'spawnrate': must be at least 1.");
        if (md.spacing <= 0) throw new ContentException($"{file}: field 'spacing': must be above 0.");
        if (md.time <= 0) throw new ContentException($"{file}: field 'time': must be above 0.");
        Picture picture;
        // An InvalidDataException becomes a ContentException with the same message; other
        // exceptions pass through as they are.
        try { picture = Picture.Load(pngPath, MaxMapSide); }
        catch (InvalidDataException e) { throw new ContentException(e.Message, e); }
        if (picture.width == 0 || picture.height == 0) throw new ContentException($"maps/{relative}.png: the picture has no cells.");
        CheckSpawn(file, md, picture);
        var floor = MapFloor.Build(picture, md.spacing);
        var boxes = CheckLootboxes(file, md, picture);
        var placement = _content.props.Check(file, md, picture);
        var ground = MapGround.Slabs(picture, md.spacing);
        var effect = _lootboxEffect!;
        var healthbar = _healthbar!;
        // The checking is done by now. The function works from the captured md, picture, floor,
        // boxes, placement and ground, so every build of the map shares them and a change to one
        // would show in later builds.
        var template = new Template(md.name, () =>
        {
            var go = new GameObject($"Map {md.name}");
            var map = go.AddComponent(new MapComponent
            {
                mapName = md.name,
                time = md.time,
                map = picture,
                taskRules = md.taskRules,
                spawnrate = md.spawnrate,
                spacing = md.spacing,
            });
            foreach (var box in boxes)
            {
                // Marks the box's cell as taken; TaskLevelNeeded leaves out the same cells when it
                // counts blocks.
                map.reservedCells.Add(new Vector2Int(box.cell[0], box.cell[1]));
                var lootbox = _content.lootbox.Create(box.level, effect, healthbar);
                lootbox.transform.SetParent(go.transform, false);
                lootbox.transform.localPosition = CellPosition(box.cell[0], box.cell[1], picture, md.spacing);
            }
            var spawn = new GameObject("Player Spawnpoint", go.transform);
            int sx = md.spawn.Length > 0 ? md.spawn[0] : 0, sy = md.spawn.Length > 1 ? md.spawn[1] : 0;
            spawn.transform.localPosition = CellPosition(sx, sy, picture, md.spacing);
            spawn.AddComponent<PlayerSpawnpoint>();
            MapFloor.Attach(go, floor);
            // Comes after the lootboxes, so map.reservedCells already holds their cells when the
            // props are placed.
            _content.props.Place(go, map, placement, picture, md.spacing, ground);
            return go;
        });
        return (template, picture);
    }

    /// <summary>
    /// Gives the middle of a cell, with the picture centred on the map's origin and picture y
    /// running along world Z. With width 4 and spacing 2, x = 0 gives (0 - 2) * 2 + 1 = -3 and x =
    /// 3 gives 3.
    /// </summary>
    private static Vector3 CellPosition(int x, int y, Picture picture, float spacing) =>
        new((x - picture.width / 2f) * spacing + spacing / 2f, 0, (y - picture.height / 2f) * spacing + spacing / 2f);

    /// <summary>
    /// Each box stands on an opaque cell of its own, and opening the boxes in turn (one level-up each) must reach
    /// the level of every kind the map's tasks ask for; otherwise the map could never be finished.
    /// </summary>
    private List<LootboxPlacement> CheckLootboxes(string file, MapData md, Picture picture)
    {
        var list = md.lootboxes ?? new List<LootboxPlacement>();
        var cells = new HashSet<(int, int)>();
        // 0.25 * 255 is 63.75, so the threshold is 64: alpha 64 and up is ground, 63 and below is
        // water. The small subtraction keeps rounding noise from lifting a whole number to the
        // next. TaskLevelNeeded repeats the formula and CheckSpawn writes 64 directly; the three
        // must agree.
        byte threshold = (byte)Math.Clamp((int)MathF.Ceiling(0.25f * 255f - 1e-3f), 0, 255);
        for (int k = 0; k < list.Count; k++)
        {
            var b = list[k];
            string where = $"{file}: lootbox {k + 1}";
            // The pattern also refuses a null cell, so both reads below have a value.
            if (b.cell is not { Length: 2 }) throw new ContentException($"{where}: field 'cell': two numbers [x, y].");
            int x = b.cell[0], y = b.cell[1];
            // Cast to uint, a negative number becomes huge (-1 is 4294967295), so one comparison
            // catches both sides.
            if ((uint)x >= (uint)picture.width || (uint)y >= (uint)picture.height)
                throw new ContentException($"{where}: field 'cell': [{x}, {y}] is outside the {picture.width}x{picture.height} picture.");
            if (picture.GetPixel(x, y).a < threshold) throw new ContentException($"{where}: field 'cell': [{x}, {y}] is water; a box needs ground.");
            if (!cells.Add((x, y))) throw new ContentException($"{where}: field 'cell': another box stands on [{x}, {y}].");
            if (b.level < 0) throw new ContentException($"{where}: field 'level': must be 0 or more.");
        }
        // Runs after the loop because it needs the full set of box cells. Without lootboxes the
        // reach is 1, so a map whose tasks need level 0 or 1 passes.
        var (needed, kind) = TaskLevelNeeded(md, picture, cells);
        int reach = LootboxReach(list.Select(b => b.level));
        if (reach < needed)
            throw new ContentException($"{file}: field 'lootboxes': map '{md.name}' tasks {kind}, which needs level {needed}, but its lootboxes reach only level {reach}.");
        return list;
    }

    /// <summary>The shown level that opening boxes in turn reaches: level 1 at the start, one more per box opened.</summary>
    public static int LootboxReach(IEnumerable<int> levels)
    {
        // Lowest first is the best order, since opening a box only raises the level; once one is
        // out of reach, the rest are too. Levels 3, 1, 1 lead from 1 to 2, 3 and 4, while levels 0
        // and 3 stop at 2.
        int shown = 1;
        foreach (var l in levels.OrderBy(l => l))
        {
            if (l > shown) break;
            shown++;
        }
        return shown;
    }

    /// <summary>The highest block level among the kinds the map's tasks would ask for.</summary>
    private (int level, EItemType kind) TaskLevelNeeded(MapData md, Picture picture, HashSet<(int, int)> reserved)
    {
        var byColor = new Dictionary<Color32, BlockKindData>();
        foreach (var k in _blocksFile.Blocks)
            if (Engine.Color.TryParseHex(k.Color, out var c)) byColor.TryAdd(c.ToColor32(), k);
        var fallback = _blocksFile.Blocks[0];
        byte threshold = (byte)Math.Clamp((int)MathF.Ceiling(0.25f * 255f - 1e-3f), 0, 255);
        // Both are keyed by item, not by block kind: several kinds can give the same item, and
        // levels keeps the highest level among those on the map.
        var counts = new Dictionary<EItemType, int>();
        var levels = new Dictionary<EItemType, int>();
        for (int x = 0; x < picture.width; x++)
            for (int y = 0; y < picture.height; y++)
            {
                var p = picture.GetPixel(x, y);
                if (p.a < threshold || reserved.Contains((x, y))) continue;
                var kind = byColor.TryGetValue(p, out var k) ? k : fallback;
                counts[kind.ItemType] = counts.GetValueOrDefault(kind.ItemType) + 1;
                levels[kind.ItemType] = Math.Max(levels.GetValueOrDefault(kind.ItemType), kind.Level);
            }
        var configs = _content.tasks.Tasks;
        // The needed level comes from the tasks these counts lead to, so a hard block that no task
        // asks for does not count against the map.
        var tasks = TaskGeneration.Generate(counts, [], t => configs.FirstOrDefault(c => c.Type == t), md.taskRules ?? new TaskRules());
        // With no task above level 0 the result is 0 and Null, which passes the caller's check.
        // The strict comparison names the first of equally hard kinds.
        int needed = 0;
        var hardest = EItemType.Null;
        foreach (var t in tasks)
            if (levels.GetValueOrDefault(t.Type) > needed) { needed = levels[t.Type]; hardest = t.Type; }
        return (needed, hardest);
    }

    /// <summary>The cells around the spawn point hold no block (config/game.json spawnClearance), so the first cut is the player's.</summary>
    private void CheckSpawn(string file, MapData md, Picture picture)
    {
        float clearance = _content.game.spawnClearance;
        if (md.spawn.Length != 2) throw new ContentException($"{file}: field 'spawn': two cell numbers [x, y].");
        int sx = md.spawn[0], sy = md.spawn[1];
        if (sx < 0 || sy < 0 || sx >= picture.width || sy >= picture.height)
            throw new ContentException($"{file}: field 'spawn': cell [{sx}, {sy}] lies outside the {picture.width}x{picture.height} picture.");
        // Rounded up so that the square of cells covers the whole circle: clearance 3 at spacing 2
        // gives 1.5, so 2 cells each way. The loops are clamped to the picture, so nothing beyond
        // its edge is tested.
        int reach = (int)MathF.Ceiling(clearance / md.spacing);
        for (int y = Math.Max(0, sy - reach); y <= Math.Min(picture.height - 1, sy + reach); y++)
            for (int x = Math.Max(0, sx - reach); x <= Math.Min(picture.width - 1, sx + reach); x++)
            {
                float dx = (x - sx) * md.spacing, dy = (y - sy) * md.spacing;
                // Drops the corners of the square. With clearance 3 and spacing 1, the cell 3
                // across is tested, as 9 is not above 9, while 3 across and 1 up gives 10 and is
                // skipped.
                if (dx * dx + dy * dy > clearance * clearance) continue;
                if (picture.GetPixel(x, y).a >= 64)
                    throw new ContentException($"{file}: field 'spawn': cell [{x}, {y}] within {clearance} units of the spawn point [{sx}, {sy}] holds a block; the spawn point needs a cleared patch.");
            }
        // The cleared patch is a clearing on the land: ground within a little more than the clearance, not open sea.
        float shore = clearance + SpawnShore;
        int far = (int)MathF.Ceiling(shore / md.spacing);
        for (int y = Math.Max(0, sy - far); y <= Math.Min(picture.height - 1, sy + far); y++)
            for (int x = Math.Max(0, sx - far); x <= Math.Min(picture.width - 1, sx + far); x++)
            {
                float dx = (x - sx) * md.spacing, dy = (y - sy) * md.spacing;
                // The first land cell ends the check with success; the throw after the loops is
                // reached only when there is none.
                if (dx * dx + dy * dy <= shore * shore && picture.GetPixel(x, y).a >= 64) return;
            }
        throw new ContentException($"{file}: field 'spawn': cell [{sx}, {sy}] lies on open water, with no land within {shore} units; the spawn point needs a cleared patch on the land.");
    }

    /// <summary>How far past the spawn clearance land must begin.</summary>
    public const float SpawnShore = 2f;

    /// <summary>A debris item: a cube that takes the look of the piece it replaces.</summary>
    public Template ItemTemplate() => new("Item", () =>
    {
        // Mesh, material and item kind are not set here; they have to come from the piece the item
        // replaces.
        var go = new GameObject("Item") { layer = Layers.Item };
        var r = go.AddComponent<MeshRenderer>();
        var col = go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.mass = 1f;
        body.drag = 0.5f;
        body.angularDrag = 0.5f;
        go.AddComponent(new ItemComponent { mainRenderer = r, mainCollider = col, mainRigidbody = body, progress = 1f });
        return go;
    });

    /// <summary>A small sand piece worth a quarter of a unit.</summary>
    public Template SandPieceTemplate() => new("Sand Piece", () =>
    {
        var go = new GameObject("Sand Piece") { layer = Layers.Item };
        go.transform.localScale = new Vector3(0.38f);
        var r = go.AddComponent<MeshRenderer>();
        r.material = sandMaterial;
        var col = go.AddComponent<BoxCollider>();
        var body = go.AddComponent<Rigidbody>();
        body.mass = 0.25f;
        body.drag = 0.8f;
        // With progress 0.25, four pieces add up to the 1 that a normal item carries; the mass is
        // a quarter as well.
        go.AddComponent(new ItemComponent { mainRenderer = r, mainCollider = col, mainRigidbody = body, progress = 0.25f, itemType = EItemType.Sand });
        return go;
    });
}
