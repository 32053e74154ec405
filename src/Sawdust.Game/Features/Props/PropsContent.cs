/*
 * Turns the props config into checked templates and then uses them to fill maps. The constructor
 * validates each kind, resolves its model and sounds, and stores a template under the kind's id
 * together with its piece count, item kind and counted flag. For a map, Check tests the placement
 * lists against the picture and returns a Placement, which Place then instantiates under the map
 * object. Place does no checking of its own, so it relies on a Placement made by Check for the
 * same picture.
 */
using Sawdust.Engine.Assets;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Rendering;
using Sawdust.Game.Blocks;
using Sawdust.Game.Bounds;
using Sawdust.Game.Buildings;
using Sawdust.Game.Damage;
using Sawdust.Game.Effects;
using Sawdust.Game.Experience;
using Sawdust.Game.Items;
using Sawdust.Game.Map;
using Sawdust.Game.Npcs;
using Sawdust.Game.Vehicle;
using Sawdust.Game.Water;

namespace Sawdust.Game.Props;

/// <summary>A prop kind in config/props.json: a tree, plant, jewel, vehicle or experience shrine.</summary>
public sealed class PropKindData
{
    public string Id = "";
    /// <summary>Tree, Plant, Jewel, Vehicle or Experience.</summary>
    public string Kind = "";
    public string Model = "";
    public EItemType ItemType;
    /// <summary>
    /// Trees, plants and jewels multiply this by their random size and round halves to even: 10 at
    /// size 1.25 gives 12.5, which becomes 12.
    /// </summary>
    public int Health = 10;
    public int Level;
    /// <summary>
    /// Lowest and highest random size. The high end also sizes the prop's collider, which does not
    /// follow the size drawn.
    /// </summary>
    public float[] Scale = [1, 1];
    /// <summary>
    /// A plant is turned by a random yaw between the low value and 360 degrees, so a low value
    /// above 0 guarantees some turn.
    /// </summary>
    public float[] Rotation = [0, 360];
    /// <summary>
    /// When set, the pieces stay out of the map's counted totals, and the item kind needs no record
    /// in the tasks config.
    /// </summary>
    public bool Ignored;
    /// <summary>
    /// How far a shrine has risen when its health is gone; at half health, 1.5 gives 0.75.
    /// </summary>
    public float Height = 1.5f;
    public float ExplosionRadius = 2f;
    public string? DamageSound;
    public string? DepletedSound;
    public string? ExplosionSound;
    /// <summary>An optional trigger around the prop: "Physics" (hides it a second after first contact) or "Repair".</summary>
    public string? Trigger;
    public float TriggerRadius = 1f;
}

/// <summary>A creature kind: its body, its walk and its cries.</summary>
public sealed class CreatureKindData
{
    public string Id = "";
    public string Model = "";
    public EItemType ItemType;
    public int Health = 6;
    public int Level;
    public float Speed = 2f;
    public float Distance = 4f;
    public float FleeTime = 2f;
    public float[] Cooldown = [1, 3];
    public string[] Cries = [];
    public string? DamageSound;
    public string? DeathSound;
}

/// <summary>A boat kind: breakable parts, a cruise around home, and an optional driver (a creature kind).</summary>
public sealed class BoatKindData
{
    public string Id = "";
    public string Model = "";
    public EItemType ItemType = EItemType.Vehicle;
    /// <summary>
    /// Health of each part by itself. A boat has no health of its own, so its parts break one by
    /// one.
    /// </summary>
    public int PartHealth = 4;
    public int Level;
    public float Speed = 1.5f;
    public float Distance = 5f;
    public float FleeTime = 2f;
    public float[] Cooldown = [2, 4];
    /// <summary>
    /// Id of an entry in Creatures; left empty, the boat is built without a driver.
    /// </summary>
    public string? Driver;
    public string? DamageSound;
    public string? DepletedSound;
}

/// <summary>A building kind: each part of its model is one piece on the building's own body.</summary>
public sealed class BuildingKindData
{
    public string Id = "";
    public string Model = "";
    public EItemType ItemType = EItemType.Building;
    public int PartHealth = 4;
    public int Level;
    /// <summary>Cells on a side that the building stands on (no block is built there).</summary>
    public int Footprint = 2;
    public string? DamageSound;
    public string? DepletedSound;
}

/// <summary>The end-of-run highlight's values.</summary>
public sealed class HighlightData
{
    public int ItemsRequired = 10;
    public float PointerSpeed = 240f;
}

/// <summary>The creatures' shared values.</summary>
public sealed class NpcsData
{
    /// <summary>Creatures farther than this from the vehicle stand still unless they flee or swim.</summary>
    public float AwakeRange = 24f;
}

/// <summary>
/// The shape of the whole config. Ids must be unique across all four kind lists together, not just
/// within one.
/// </summary>
public sealed class PropsFile
{
    public NpcsData Npcs = new();
    public List<PropKindData> Props = new();
    public List<CreatureKindData> Creatures = new();
    public List<BoatKindData> Boats = new();
    public List<BuildingKindData> Buildings = new();
    public HighlightData Highlight = new();
}

/// <summary>One object placed on a map: its kind's id and its picture cell.</summary>
public sealed class PlacedData
{
    public string kind = "";
    /// <summary>
    /// Picture column and row. For a building this is the corner with the lowest x and y, and the
    /// footprint grows from there towards higher values.
    /// </summary>
    public int[] cell = [0, 0];
}

/// <summary>The water over a map's sea.</summary>
public sealed class MapWaterData
{
    public float speed = 2f;
    public float amplitude = 0.06f;
    /// <summary>
    /// Two heights in the order [tasked, other]; Check refuses any other count of numbers and
    /// values that are not finite.
    /// </summary>
    public float[] height = [0.02f, -0.12f];
    public float floatTime = 3f;
    public float floatScale = 0.05f;
}

/// <summary>The play area of a map: a circle around a point in picture cells, radius 32 times the scale.</summary>
public sealed class MapBoundsData
{
    /// <summary>
    /// Measured from the picture's corner in cells, where a cell's middle lies at a half: the
    /// centre of a 64 by 64 picture is [32, 32].
    /// </summary>
    public float[] center = [0, 0];
    public float scale = 1f;
}

/// <summary>
/// The living part of the maps, read from config/props.json and the maps' placement lists: props, creatures, boats
/// and buildings built from voxel models, the water over the sea, the ground under the land and the play-area bounds.
/// </summary>
public sealed class PropsContent
{
    public const string File = "props";
    public PropsFile data { get; }
    private readonly Dictionary<string, Template> _props = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _creatures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> _boats = new(StringComparer.Ordinal);
    /// <summary>
    /// The kind is kept beside its template because Check needs the footprint to reserve cells.
    /// </summary>
    private readonly Dictionary<string, (Template template, BuildingKindData kind)> _buildings = new(StringComparer.Ordinal);
    /// <summary>
    /// Parts per kind, with the item kind and the counted flag in the next two tables. All three
    /// use the bare id as key, whichever list the kind came from, so a new sort of kind must fill
    /// all three.
    /// </summary>
    private readonly Dictionary<string, int> _pieces = new(StringComparer.Ordinal);
    private readonly Dictionary<string, EItemType> _kinds = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _counted = new(StringComparer.Ordinal);
    private readonly GameContent _content;
    /// <summary>
    /// Models already loaded, by name, so kinds that name the same model share its meshes.
    /// </summary>
    private readonly Dictionary<string, VoxelModel> _models = new(StringComparer.Ordinal);
    public Template? experienceItem { get; }
    public Template deathEffect { get; }
    public Template explosionEffect { get; }

    public PropsContent(GameContent content)
    {
        _content = content;
        data = content.loader.LoadConfig<PropsFile>(File);
        // The effects and the orb must exist before the kind loops, because the template methods
        // copy these properties into locals that their builders keep.
        deathEffect = ParticleBurst.Template("Death Puff", ParticleNames.Death, keptDraws: 10);
        explosionEffect = ParticleBurst.Template("Explosion", ParticleNames.Blast, keptDraws: 16);
        experienceItem = ExperienceItemTemplate();
        // One set serves all four loops, since a creature and a prop with the same id would
        // overwrite each other's piece count and item kind.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in data.Props) { Unique(ids, p.Id); _props[p.Id] = PropTemplate(p); }
        foreach (var c in data.Creatures) { Unique(ids, c.Id); _creatures[c.Id] = CreatureBuilder(c); }
        // Boats come after creatures because BoatTemplate looks up its driver among the finished
        // creature templates.
        foreach (var b in data.Boats) { Unique(ids, b.Id); _boats[b.Id] = BoatTemplate(b); }
        foreach (var b in data.Buildings) { Unique(ids, b.Id); _buildings[b.Id] = (BuildingTemplate(b), b); }
        ContentLoader.Check(float.IsFinite(data.Npcs.AwakeRange) && data.Npcs.AwakeRange > 0, File, "Npcs", "AwakeRange", "must be above 0");
        ContentLoader.Check(data.Highlight.ItemsRequired >= 0, File, "Highlight", "ItemsRequired", "must be 0 or more");
        ContentLoader.Check(float.IsFinite(data.Highlight.PointerSpeed) && data.Highlight.PointerSpeed > 0, File, "Highlight", "PointerSpeed", "must be above 0");
    }

    private static void Unique(HashSet<string> ids, string id)
    {
        // A blank id is tested first so that its message can say so; the second check relies on
        // Add returning false for an id already in the set.
        ContentLoader.Check(!string.IsNullOrWhiteSpace(id), File, "(no id)", "Id", "every kind needs an id");
        ContentLoader.Check(ids.Add(id), File, id, "Id", "another kind has the same id");
    }

    private VoxelModel Model(string entry, string name)
    {
        // The entry is used only to name the kind in the error, so a cached model is returned
        // without looking at the disk again.
        if (_models.TryGetValue(name, out var m)) return m;
        var path = _content.loader.PathOf($"models/{name}.json");
        ContentLoader.Check(System.IO.File.Exists(path), File, entry, "Model", $"no model '{name}' in content/models");
        return _models[name] = VoxelModel.Load(path);
    }

    private AudioClip? Sound(string entry, string field, string? name)
    {
        // A sound left out is allowed and gives null, while a name that is not in the loaded clips
        // is a content error.
        if (string.IsNullOrEmpty(name)) return null;
        ContentLoader.Check(_content.sounds.clips.TryGetValue(name, out var clip), File, entry, field, $"no sound '{name}' in config/sounds.json");
        return clip;
    }

    private static Vector2 Range(string entry, string field, float[] r, float min)
    {
        // The length is tested before the elements are read, so null or a short array fails the
        // check instead of the indexing. Equal ends pass: [1, 1] is a fixed value.
        ContentLoader.Check(r is { Length: 2 } && float.IsFinite(r[0]) && float.IsFinite(r[1]) && r[0] <= r[1] && r[0] >= min,
            File, entry, field, $"two numbers [low, high], low at most high and at least {min}");
        return new Vector2(r[0], r[1]);
    }

    /// <summary>The kinds whose pieces the map counts need a task record, so the counted pieces can become a task.</summary>
    private void CheckTask(string entry, EItemType kind, bool counted)
    {
        ContentLoader.Check(kind != EItemType.Null, File, entry, "ItemType", "a kind needs an item kind for its pieces");
        if (counted) ContentLoader.Check(_content.tasks.Find(kind) != null, File, entry, "ItemType", $"{kind} is counted for tasks but config/tasks.json has no record for it");
    }

    /// <summary>The model's parts as pieces under a root; each part its own mesh, in the model's order.</summary>
    private static List<MeshRenderer> Pieces(VoxelModel model, Transform root, bool colliders = false, int layer = Layers.Block)
    {
        // The order of this list matters: PropComponent gives up pieces from the front as health
        // falls, and the blink uses the first one. The order of parts in the model is therefore
        // the order in which they break off.
        var list = new List<MeshRenderer>();
        foreach (var part in model.parts)
        {
            var go = new GameObject(part.name, root) { layer = layer };
            go.transform.localPosition = part.pivot;
            var r = go.AddComponent(new MeshRenderer { mesh = part.mesh, material = VoxelModel.SharedMaterial });
            if (colliders)
            {
                var c = go.AddComponent<BoxCollider>();
                c.center = VoxelMeshes.Center(part.mesh);
                // Gives a flat part some thickness: a 1 by 0 by 1 plate gets a collider 0.05 high.
                c.size = Vector3.Max(VoxelMeshes.Size(part.mesh), new Vector3(0.05f));
            }
            list.Add(r);
        }
        return list;
    }

    private static (Vector3 min, Vector3 max) Bounds(VoxelModel model)
    {
        // Starting from the opposite extremes lets the first part set both corners. The model
        // needs at least one part, or the corners stay inverted.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in model.parts)
        {
            min = Vector3.Min(min, p.pivot + p.mesh.boundsMin);
            max = Vector3.Max(max, p.pivot + p.mesh.boundsMax);
        }
        return (min, max);
    }

    private Template PropTemplate(PropKindData k)
    {
        // Checks, sounds and measurements are done here once. The builder below only uses the
        // captured results, so a bad config fails at loading and not when a map is built.
        var model = Model(k.Id, k.Model);
        ContentLoader.Check(k.Kind is "Tree" or "Plant" or "Jewel" or "Vehicle" or "Experience", File, k.Id, "Kind", "one of Tree, Plant, Jewel, Vehicle, Experience");
        ContentLoader.Check(k.Health >= 1, File, k.Id, "Health", "must be at least 1");
        ContentLoader.Check(k.Level >= 0, File, k.Id, "Level", "must be 0 or more");
        var scale = Range(k.Id, "Scale", k.Scale, 0.05f);
        var rotation = Range(k.Id, "Rotation", k.Rotation, 0f);
        ContentLoader.Check(float.IsFinite(k.Height) && k.Height >= 0, File, k.Id, "Height", "must be 0 or more");
        ContentLoader.Check(float.IsFinite(k.ExplosionRadius) && k.ExplosionRadius > 0, File, k.Id, "ExplosionRadius", "must be above 0");
        CheckTask(k.Id, k.ItemType, !k.Ignored);
        ContentLoader.Check(k.Trigger is null or "Physics" or "Repair", File, k.Id, "Trigger", "\"Physics\", \"Repair\" or left out");
        ContentLoader.Check(float.IsFinite(k.TriggerRadius) && k.TriggerRadius > 0, File, k.Id, "TriggerRadius", "must be above 0");
        var damage = Sound(k.Id, "DamageSound", k.DamageSound);
        var depleted = Sound(k.Id, "DepletedSound", k.DepletedSound);
        var explosion = Sound(k.Id, "ExplosionSound", k.ExplosionSound);
        // Check reads these three entries when it adds up a map's pieces.
        _pieces[k.Id] = model.parts.Count;
        _kinds[k.Id] = k.ItemType;
        _counted[k.Id] = !k.Ignored;
        var (min, max) = Bounds(model);
        var held = k.Kind == "Experience" ? experienceItem : null;
        var death = deathEffect;
        var blast = explosionEffect;
        return new Template($"Prop {k.Id}", () =>
        {
            var go = new GameObject($"Prop {k.Id}") { layer = Layers.Block };
            go.AddComponent(new HealthComponent { health = k.Health, level = k.Level });
            var col = go.AddComponent<BoxCollider>();
            // The box sits on the outer object while the random size is applied to Root, so it is
            // made for the largest size. A model 1 wide with a top scale of 1.2 gives 0.84; one 2
            // wide would give 1.68 and is held to 0.9.
            float side = MathF.Min(0.9f, MathF.Max(max.X - min.X, max.Z - min.Z) * 0.7f * scale.Y);
            // Down through the block it stands on, so the saw at the vehicle's height reaches it.
            col.size = new Vector3(MathF.Max(0.3f, side), MathF.Max(0.4f, (max.Y - min.Y) * scale.Y) + 1f, MathF.Max(0.3f, side));
            // The box reaches from 1 below the origin to the model's top. A model 2 high at scale
            // 1 has a size of 3 and a centre at 0.5, so it spans -1 to 2.
            col.center = new Vector3(0, col.size.Y / 2f - 1f, 0);
            var root = new GameObject("Root", go.transform);
            var pieces = Pieces(model, root.transform);
            // Kind was checked against the five names above, so the last arm can only mean
            // Experience. A new kind needs both an arm here and a place in that check.
            PropComponent prop = k.Kind switch
            {
                "Tree" => new TreeProp { scale = scale },
                "Plant" => new PlantProp { scale = scale, rotation = rotation },
                "Jewel" => new JewelProp { scale = scale },
                "Vehicle" => new VehicleProp { explosionRadius = k.ExplosionRadius, explosionSound = explosion, explosionTemplate = blast },
                _ => new ExperienceProp { height = k.Height },
            };
            prop.itemType = k.ItemType;
            prop.isIgnored = k.Ignored;
            prop.damageSound = damage;
            prop.depletedSound = depleted;
            // Sizing and shaking work on Root, which leaves the collider on the outer object in
            // place.
            prop.rootTransform = root.transform;
            prop.renderersList.AddRange(pieces);
            // The orb hangs on the outer object rather than Root, so it neither shakes nor rises
            // with the shrine. It sits at half the model's height, 1 for a model 2 high.
            if (prop is ExperienceProp xp && held != null)
            {
                var item = go.scene.Instantiate(held, go.transform);
                item.transform.localPosition = new Vector3(0, (max.Y - min.Y) * 0.5f, 0);
                xp.itemComponent = item.GetComponent<ItemComponent>();
            }
            // Added after the health component and with its fields filled, because
            // PropComponent.Awake looks up the health and then calls OnCreated, which reads the
            // scale or hides the held item.
            go.AddComponent(prop);
            go.AddComponent(new BlinkComponent { mainRenderer = pieces[0] });
            if (k.Trigger != null)
            {
                // This sphere is only a trigger beside the solid box, so contact with it sets off
                // the chosen component without blocking anything.
                go.AddComponent(new SphereCollider { isTrigger = true, radius = k.TriggerRadius });
                if (k.Trigger == "Physics") go.AddComponent(new PhysicsComponent());
                else go.AddComponent(new RepairComponent());
            }
            return go;
        });
    }

    /// <summary>The glowing orb an experience shrine holds; it grants a level-up when picked up.</summary>
    private static Template ExperienceItemTemplate()
    {
        // Made once outside the builder, so every orb shares the material.
        var material = new Material("Experience Orb", new Color(0.7f, 0.45f, 1f)) { emission = new Color(0.5f, 0.3f, 0.9f) };
        return new Template("Experience Item", () =>
        {
            var go = new GameObject("Experience Item") { layer = Layers.Item };
            go.transform.localScale = new Vector3(0.45f);
            var r = go.AddComponent(new MeshRenderer { mesh = Mesh.Cube, material = material });
            var col = go.AddComponent<BoxCollider>();
            var body = go.AddComponent<Rigidbody>();
            body.mass = 1f;
            body.drag = 0.5f;
            // Keeps the orb from falling or being pushed while the shrine holds it. ExperienceProp
            // turns gravity on and this off when it releases the item.
            body.isKinematic = true;
            body.useGravity = false;
            go.AddComponent(new ExperienceItem { mainRenderer = r, mainCollider = col, mainRigidbody = body, progress = 1f, itemType = EItemType.Null });
            return go;
        });
    }

    private Template CreatureBuilder(CreatureKindData k)
    {
        var model = Model(k.Id, k.Model);
        ContentLoader.Check(k.Health >= 1, File, k.Id, "Health", "must be at least 1");
        ContentLoader.Check(k.Level >= 0, File, k.Id, "Level", "must be 0 or more");
        ContentLoader.Check(float.IsFinite(k.Speed) && k.Speed > 0, File, k.Id, "Speed", "must be above 0");
        ContentLoader.Check(float.IsFinite(k.Distance) && k.Distance >= 0, File, k.Id, "Distance", "must be 0 or more");
        ContentLoader.Check(float.IsFinite(k.FleeTime) && k.FleeTime > 0, File, k.Id, "FleeTime", "must be above 0");
        var cooldown = Range(k.Id, "Cooldown", k.Cooldown, 0f);
        CheckTask(k.Id, k.ItemType, true);
        // The position in the list goes into the field name, so an unknown cry is reported as, for
        // example, Cries[2], counted from 0.
        var cries = k.Cries.Select((c, n) => Sound(k.Id, $"Cries[{n}]", c)!).ToArray();
        var damage = Sound(k.Id, "DamageSound", k.DamageSound);
        var death = Sound(k.Id, "DeathSound", k.DeathSound);
        _pieces[k.Id] = model.parts.Count;
        _kinds[k.Id] = k.ItemType;
        _counted[k.Id] = true;
        var (min, max) = Bounds(model);
        // Takes 0.45 of the wider side, a little under half: a body 0.6 by 0.4 gets a radius of
        // 0.27. Very thin models are held at 0.15.
        float radius = MathF.Max(0.15f, MathF.Max(max.X - min.X, max.Z - min.Z) * 0.45f);
        // A capsule cannot be shorter than its own diameter, so a body 0.3 high with a radius of
        // 0.27 gets a height of 0.54.
        float height = MathF.Max(radius * 2f, max.Y - min.Y);
        var effect = deathEffect;
        var foam = new Material("Foam", new Color(0.95f, 0.98f, 1f)) { emission = new Color(0.3f, 0.3f, 0.3f) };
        return new Template($"Creature {k.Id}", () =>
        {
            var go = new GameObject($"Creature {k.Id}") { layer = Layers.Npc };
            go.AddComponent(new HealthComponent { health = k.Health, level = k.Level });
            var cc = go.AddComponent<CharacterController>();
            cc.radius = radius;
            cc.height = height;
            // Half the height up, which puts the capsule's foot at the object's origin, where
            // Place sets it down.
            cc.center = new Vector3(0, height / 2f, 0);
            // Creatures hop up onto the blocks around them, as onto a step.
            cc.stepOffset = 1.05f;
            // The visible pieces hang on a child that serves as the prop's root, so shaking turns
            // the model and not the character controller.
            var root = new GameObject("Model", go.transform);
            var pieces = Pieces(model, root.transform, false, Layers.Npc);
            var trail = new GameObject("Water Trail", go.transform);
            for (int n = 0; n < 3; n++)
            {
                var f = new GameObject($"Foam {n}", trail.transform);
                // Three pieces in a V: with a radius of 0.3 they sit at x -0.3, 0 and 0.3, and at
                // z -0.3, -0.6 and -0.3. The remainder n % 2 is 1 only for the middle one and
                // pushes it twice as far back.
                f.transform.localPosition = new Vector3((n - 1) * radius, 0.38f, -radius * (1 + n % 2));
                f.transform.localScale = new Vector3(0.12f, 0.04f, 0.2f);
                f.AddComponent(new MeshRenderer { mesh = Mesh.Cube, material = foam, outlined = false });
            }
            // The foam starts hidden, and the object is handed to SubmersibleComponent below.
            trail.SetActive(false);
            var prop = new CreatureProp { itemType = k.ItemType, damageSound = damage, depletedSound = death, rootTransform = root.transform, deathTemplate = effect };
            prop.renderersList.AddRange(pieces);
            go.AddComponent(prop);
            var fleeing = go.AddComponent(new FleeingComponent { fleeSounds = cries });
            var sub = go.AddComponent(new SubmersibleComponent { waterTrail = trail });
            // Comes after the parts it refers to, since it takes the health, fleeing, submersible
            // and controller components as ready references.
            go.AddComponent(new CreatureNpc
            {
                speed = k.Speed, distance = k.Distance, fleeTime = k.FleeTime, cooldown = cooldown,
                healthComponent = go.GetComponent<HealthComponent>(), fleeingComponent = fleeing, characterController = cc,
                fragmentsRoot = root.transform, submersibleComponent = sub,
            });
            go.AddComponent(new BlinkComponent { mainRenderer = pieces[0] });
            return go;
        });
    }

    private Template BoatTemplate(BoatKindData k)
    {
        var model = Model(k.Id, k.Model);
        ContentLoader.Check(k.PartHealth >= 1, File, k.Id, "PartHealth", "must be at least 1");
        ContentLoader.Check(float.IsFinite(k.Speed) && k.Speed > 0, File, k.Id, "Speed", "must be above 0");
        ContentLoader.Check(float.IsFinite(k.Distance) && k.Distance >= 0, File, k.Id, "Distance", "must be 0 or more");
        ContentLoader.Check(float.IsFinite(k.FleeTime) && k.FleeTime > 0, File, k.Id, "FleeTime", "must be above 0");
        var cooldown = Range(k.Id, "Cooldown", k.Cooldown, 0f);
        CheckTask(k.Id, k.ItemType, true);
        // Stays null when no driver is named, and the builder then leaves the seat empty.
        Template? driver = null;
        if (!string.IsNullOrEmpty(k.Driver))
            ContentLoader.Check(_creatures.TryGetValue(k.Driver, out driver), File, k.Id, "Driver", $"no creature '{k.Driver}' above it in the file");
        var damage = Sound(k.Id, "DamageSound", k.DamageSound);
        var depleted = Sound(k.Id, "DepletedSound", k.DepletedSound);
        _pieces[k.Id] = model.parts.Count;
        _kinds[k.Id] = k.ItemType;
        _counted[k.Id] = true;
        // The model may mark a point named Seat; without one the driver sits 0.5 above the boat's
        // origin.
        var seat = model.points.TryGetValue("Seat", out var s) ? s : new Vector3(0, 0.5f, 0);
        var (min, max) = Bounds(model);
        return new Template($"Boat {k.Id}", () =>
        {
            var go = new GameObject($"Boat {k.Id}") { layer = Layers.Npc };
            var cc = go.AddComponent<CharacterController>();
            // Uses half the width across X only, so a long hull does not widen the capsule: a boat
            // 1.2 wide and 3 long gets 0.6.
            cc.radius = MathF.Max(0.2f, (max.X - min.X) * 0.5f);
            cc.height = MathF.Max(cc.radius * 2, max.Y - min.Y);
            cc.center = new Vector3(0, cc.height / 2f, 0);
            var vehicle = go.AddComponent(new VehicleComponent { speed = k.Speed, acceleration = 2f, rotationSpeed = 1.5f, movementDamping = 1.5f, keepHeight = false });
            // Breakable parts get a parent of their own, which keeps them apart from the driver
            // when BoatNpc is given partsRoot.
            var parts = new GameObject("Parts", go.transform);
            foreach (var part in model.parts)
                AddPiece(parts.transform, part, Layers.Npc, k.PartHealth, k.Level, k.ItemType, damage, depleted);
            NpcComponent? driverNpc = null;
            if (driver != null)
            {
                // The driver is a complete creature with its own health and prop, placed as a
                // child so that it travels with the boat.
                var d = go.scene.Instantiate(driver, go.transform);
                d.transform.localPosition = seat;
                driverNpc = d.GetComponent<NpcComponent>();
            }
            go.AddComponent(new BoatNpc
            {
                speed = k.Speed, distance = k.Distance, fleeTime = k.FleeTime, cooldown = cooldown, characterController = cc,
                vehicleComponent = vehicle, partsRoot = parts.transform, driverNpc = driverNpc,
            });
            return go;
        });
    }

    private Template BuildingTemplate(BuildingKindData k)
    {
        var model = Model(k.Id, k.Model);
        ContentLoader.Check(k.PartHealth >= 1, File, k.Id, "PartHealth", "must be at least 1");
        // The footprint decides how many cells Check reserves and how far Place shifts the
        // building, so 0 would reserve nothing.
        ContentLoader.Check(k.Footprint is >= 1 and <= 8, File, k.Id, "Footprint", "from 1 to 8 cells");
        CheckTask(k.Id, k.ItemType, true);
        var damage = Sound(k.Id, "DamageSound", k.DamageSound);
        var depleted = Sound(k.Id, "DepletedSound", k.DepletedSound);
        _pieces[k.Id] = model.parts.Count;
        _kinds[k.Id] = k.ItemType;
        _counted[k.Id] = true;
        return new Template($"Building {k.Id}", () =>
        {
            var go = new GameObject($"Building {k.Id}") { layer = Layers.Building };
            var body = go.AddComponent<Rigidbody>();
            body.mass = 400f;
            // Keeps the body from being moved by physics while it stands; the mass and drag values
            // count only once this is turned off.
            body.isKinematic = true;
            body.angularDrag = 4f;
            body.drag = 1f;
            // Every direct child is one piece: the map counts the children.
            foreach (var part in model.parts)
                AddPiece(go.transform, part, Layers.Building, k.PartHealth, k.Level, k.ItemType, damage, depleted);
            // Added once the pieces exist, so a component that looks through the children finds
            // the finished set.
            go.AddComponent(new BuildingComponent { itemType = k.ItemType, mainRigidbody = body });
            go.AddComponent(new CollapsableComponent());
            return go;
        });
    }

    /// <summary>One breakable piece of a boat or building: health, box collider, its mesh, the prop that gives up its item and the blink.</summary>
    private static void AddPiece(Transform parent, VoxelPart part, int layer, int health, int level, EItemType itemType, AudioClip? damage, AudioClip? depleted)
    {
        var p = new GameObject(part.name, parent) { layer = layer };
        p.transform.localPosition = part.pivot;
        p.AddComponent(new HealthComponent { health = health, level = level });
        var col = p.AddComponent<BoxCollider>();
        col.center = VoxelMeshes.Center(part.mesh);
        // The minimum of 0.1 keeps thin walls and plates thick enough to be hit.
        col.size = Vector3.Max(VoxelMeshes.Size(part.mesh), new Vector3(0.1f));
        // The mesh sits one level below the health and collider, so a damaged piece shakes without
        // moving its collider.
        var pieceGo = new GameObject("Piece", p.transform) { layer = layer };
        var r = pieceGo.AddComponent(new MeshRenderer { mesh = part.mesh, material = VoxelModel.SharedMaterial });
        var prop = new BuildingProp { itemType = itemType, damageSound = damage, depletedSound = depleted, rootTransform = pieceGo.transform };
        // With a single renderer the item appears only at the end: any health left rounds up to 1
        // and gives 1 - 1 = 0 items due, and zero health gives 1.
        prop.renderersList.Add(r);
        p.AddComponent(prop);
        p.AddComponent(new BlinkComponent { mainRenderer = r });
    }

    // ---- maps -----------------------------------------------------------

    /// <summary>What a map places, checked against its picture: every cell inside it, props and buildings on land, boats on water.</summary>
    public sealed record Placement(List<(Template template, Vector2Int cell, int footprint)> objects, HashSet<Vector2Int> occupied,
        MapWaterData water, MapBoundsData bounds, Dictionary<EItemType, int> counted);

    public Placement Check(string file, MapData md, Picture picture)
    {
        // The lowest alpha that counts as land. A quarter of 255 is 63.75, which rounds up to 64;
        // the small subtraction stops rounding noise from lifting an exact whole number to the
        // next one.
        byte threshold = (byte)Math.Clamp((int)MathF.Ceiling(0.25f * 255f - 1e-3f), 0, 255);
        // A negative coordinate becomes a huge unsigned number, so one comparison per axis rejects
        // both sides. Cells outside the picture count as water.
        bool Land(int x, int y) => (uint)x < (uint)picture.width && (uint)y < (uint)picture.height && picture.GetPixel(x, y).a >= threshold;
        var objects = new List<(Template, Vector2Int, int)>();
        // Each placed object stands on the block of its own cells (a boat on water).
        var occupied = new HashSet<Vector2Int>();
        // Lootbox cells are kept apart from occupied, so they block other objects without being
        // returned as placed ones. Entries without two numbers are passed over here.
        var boxes = new HashSet<Vector2Int>(md.lootboxes.Where(b => b.cell is { Length: 2 }).Select(b => new Vector2Int(b.cell[0], b.cell[1])));
        var counted = new Dictionary<EItemType, int>();
        void Count(string id)
        {
            // Adds the kind's piece count for each placement: two trees of 5 pieces raise their
            // item kind by 10.
            if (_counted[id]) counted[_kinds[id]] = counted.GetValueOrDefault(_kinds[id]) + _pieces[id];
        }
        Vector2Int Cell(string list, int n, PlacedData p)
        {
            // Messages count entries from 1, while n starts at 0.
            string where = $"{file}: {list} {n + 1} ('{p.kind}')";
            if (p.cell is not { Length: 2 }) throw new ContentException($"{where}: field 'cell': two numbers [x, y].");
            // The unsigned casts catch negative numbers as well, so -1 is reported as outside the
            // picture.
            if ((uint)p.cell[0] >= (uint)picture.width || (uint)p.cell[1] >= (uint)picture.height)
                throw new ContentException($"{where}: field 'cell': [{p.cell[0]}, {p.cell[1]}] is outside the {picture.width}x{picture.height} picture.");
            return new Vector2Int(p.cell[0], p.cell[1]);
        }
        void Reserve(string where, Vector2Int c)
        {
            if (!Land(c.x, c.y)) throw new ContentException($"{where}: field 'cell': [{c.x}, {c.y}] is water; it needs ground.");
            // Add both tests and claims the cell, so the first object listed keeps it and the
            // later one is named in the error.
            if (boxes.Contains(c) || !occupied.Add(c)) throw new ContentException($"{where}: field 'cell': another object stands on [{c.x}, {c.y}].");
        }
        for (int n = 0; n < md.props.Count; n++)
        {
            var p = md.props[n];
            // The kind is looked up before the cell is read, because without a template there is
            // nothing to place.
            if (!_props.TryGetValue(p.kind, out var t)) throw new ContentException($"{file}: props {n + 1}: field 'kind': no prop '{p.kind}' in config/props.json.");
            var c = Cell("props", n, p);
            Reserve($"{file}: props {n + 1} ('{p.kind}')", c);
            objects.Add((t, c, 1));
            Count(p.kind);
        }
        for (int n = 0; n < md.creatures.Count; n++)
        {
            var p = md.creatures[n];
            if (!_creatures.TryGetValue(p.kind, out var f)) throw new ContentException($"{file}: creatures {n + 1}: field 'kind': no creature '{p.kind}' in config/props.json.");
            var c = Cell("creatures", n, p);
            Reserve($"{file}: creatures {n + 1} ('{p.kind}')", c);
            objects.Add((f, c, 1));
        }
        for (int n = 0; n < md.boats.Count; n++)
        {
            var p = md.boats[n];
            if (!_boats.TryGetValue(p.kind, out var t)) throw new ContentException($"{file}: boats {n + 1}: field 'kind': no boat '{p.kind}' in config/props.json.");
            var c = Cell("boats", n, p);
            // Boats do not go through Reserve, which demands land; they have the opposite test and
            // leave occupied untouched.
            if (Land(c.x, c.y)) throw new ContentException($"{file}: boats {n + 1} ('{p.kind}'): field 'cell': [{c.x}, {c.y}] is land; a boat needs water.");
            objects.Add((t, c, 1));
        }
        for (int n = 0; n < md.buildings.Count; n++)
        {
            var p = md.buildings[n];
            if (!_buildings.TryGetValue(p.kind, out var b)) throw new ContentException($"{file}: buildings {n + 1}: field 'kind': no building '{p.kind}' in config/props.json.");
            var c = Cell("buildings", n, p);
            int f = b.kind.Footprint;
            // Claims every cell of the square: footprint 2 at [4, 7] takes [4, 7], [4, 8], [5, 7]
            // and [5, 8]. Only the corner went through Cell, so a square that runs off the picture
            // is stopped by the land test in Reserve.
            for (int dx = 0; dx < f; dx++)
                for (int dy = 0; dy < f; dy++)
                    Reserve($"{file}: buildings {n + 1} ('{p.kind}')", new Vector2Int(c.x + dx, c.y + dy));
            objects.Add((b.template, c, f));
            counted[b.kind.ItemType] = counted.GetValueOrDefault(b.kind.ItemType) + _pieces[p.kind];
        }
        // A map that gives no water settings gets the defaults, which then pass through the same
        // checks.
        var water = md.water ?? new MapWaterData();
        string w = $"{file}: field 'water'";
        if (water.height is not { Length: 2 } || !float.IsFinite(water.height[0]) || !float.IsFinite(water.height[1]))
            throw new ContentException($"{w}: 'height' needs two numbers [tasked, other].");
        // Written as a negated comparison so that NaN fails too, since every comparison with NaN
        // is false; IsFinite then rules out infinity.
        if (!(water.floatTime > 0) || !float.IsFinite(water.floatTime)) throw new ContentException($"{w}: 'floatTime' must be above 0 (the drift fades over it).");
        if (!float.IsFinite(water.speed) || !float.IsFinite(water.amplitude) || !float.IsFinite(water.floatScale) || water.amplitude < 0 || water.floatScale < 0)
            throw new ContentException($"{w}: 'speed', 'amplitude' and 'floatScale' must be finite, amplitude and floatScale 0 or more.");
        // The default circle is centred on the picture and a tenth wider than its longer side. A
        // 64 by 64 picture gets a scale of 1.1, a radius of 35.2 in world units.
        var bounds = md.bounds ?? new MapBoundsData { center = [picture.width / 2f, picture.height / 2f], scale = MathF.Max(picture.width, picture.height) / 64f * 1.1f };
        if (bounds.center is not { Length: 2 } || !float.IsFinite(bounds.center[0]) || !float.IsFinite(bounds.center[1]))
            throw new ContentException($"{file}: field 'bounds': 'center' needs two numbers [x, y].");
        if (!(bounds.scale > 0) || !float.IsFinite(bounds.scale)) throw new ContentException($"{file}: field 'bounds': 'scale' must be above 0 (the play area's radius is 32 times it).");
        // The play area must hold every land cell, or part of the map could never be reached.
        float r = 32f * bounds.scale / md.spacing;
        // The radius was divided by the spacing, so this loop compares in cells. At spacing 1 and
        // scale 1.1 land must lie within 31.68 cells of the centre, 90% of 35.2.
        for (int x = 0; x < picture.width; x++)
            for (int y = 0; y < picture.height; y++)
            {
                if (!Land(x, y)) continue;
                // Adding 0.5 measures from the middle of the cell. The squares are compared
                // directly, which needs no root.
                float dx = x + 0.5f - bounds.center[0], dy = y + 0.5f - bounds.center[1];
                if (dx * dx + dy * dy > r * r * 0.9f * 0.9f)
                    throw new ContentException($"{file}: field 'bounds': land cell [{x}, {y}] lies outside 90% of the play area; make 'scale' larger or move 'center'.");
            }
        return new Placement(objects, occupied, water, bounds, counted);
    }

    /// <summary>
    /// Centres the picture on the map's origin and turns picture y into world Z. With a width of 64
    /// and spacing 1, column 31 lands at -0.5 and column 32 at 0.5.
    /// </summary>
    private static Vector3 CellPosition(float x, float y, Picture picture, float spacing) =>
        new((x - picture.width / 2f) * spacing + spacing / 2f, 0, (y - picture.height / 2f) * spacing + spacing / 2f);

    /// <summary>Builds a map's placed objects, water, ground and bounds under the map object.</summary>
    public void Place(GameObject map, MapComponent component, Placement placement, Picture picture, float spacing, MapGround.Slab[] ground)
    {
        MapGround.Attach(map, ground);
        foreach (var (template, cell, footprint) in placement.objects)
        {
            var go = map.scene.Instantiate(template, map.transform);
            // Moves a building from its corner cell to the middle of its square: footprint 1 gives
            // 0, 2 gives 0.5 and 3 gives 1.
            float off = (footprint - 1) / 2f;
            go.transform.localPosition = CellPosition(cell.x + off, cell.y + off, picture, spacing);
            if (go.GetComponent<BoatNpc>() != null)
            {
                // Boats take the water's level instead of the block top, and the continue also
                // skips the anchor below.
                go.transform.localPosition += new Vector3(0, WaterLevels.BoatHeight, 0);
                continue;
            }
            // On top of the block of its cell; a creature a hair above it, so its controller does not touch it at first.
            go.transform.localPosition += new Vector3(0, go.GetComponent<CreatureNpc>() != null ? 1.05f : 1f, 0);
            // Only objects with a prop on their own root get an anchor, which means props and
            // creatures; a building has its props on the child pieces. Without a PropsSystem the
            // whole call is skipped, arguments included, so no CellAnchor is added either.
            if (go.GetComponent<PropComponent>() != null) PropsSystem.i?.RegisterAnchor(component, go.AddComponent(new CellAnchor { cell = cell }));
        }
        var b = placement.bounds;
        // CellPosition adds half a cell to reach a cell's middle, but the bounds centre is already
        // an exact point, so the 0.5 is taken off first. Centre 32 in a width of 64 then lands at
        // 0.
        var centre = CellPosition(b.center[0] - 0.5f, b.center[1] - 0.5f, picture, spacing);
        var bounds = new GameObject("Bounds", map.transform);
        bounds.transform.localPosition = centre;
        bounds.transform.localScale = new Vector3(b.scale);
        bounds.AddComponent<BoundsComponent>();
        // The water gets 1.15 times the play area's radius, so it goes on past the bounds: scale
        // 1.1 gives 35.2 for the area and 40.48 for the water.
        WaterComponent.Build(map.transform, centre, 32f * b.scale * 1.15f, placement.water);
    }
}
