/*
 * Turns the garage file and the voxel models into the garage's tabs, where each entry gets a
 * template to play with, one to show and a painted tile picture. The constructor runs it in order:
 * models, file, ReadTabs, pictures, then ReadSettings. ReadTabs checks an entry before it calls
 * back for the two templates, so the template methods can rely on checked values. Measuring and
 * sound lookups happen at load, while game objects are made inside the delegates given to
 * Template. The vehicle delegate reads addDevices when it runs, so that field must be set before
 * the first vehicle is built.
 */
using Sawdust.Engine.Audio;
using Sawdust.Engine.Rendering;
using Sawdust.Game.Damage;
using Sawdust.Game.Garage;
using Sawdust.Game.Pickup;
using Sawdust.Game.Vehicle;
using Sawdust.Game.Weapons;

namespace Sawdust.Game.Content;

/// <summary>A garage entry as written in config/garage.json.</summary>
public sealed class EquipmentData0
{
    public string Title = "";
    /// <summary>
    /// Key into the models dictionary; the vehicle template also hands it to addDevices to tell
    /// which model it built.
    /// </summary>
    public string Model = "";
    /// <summary>The model the tile's picture is painted from.</summary>
    public string Icon = "";
    public string Color = "#FFFFFF";
    /// <summary>
    /// An entry with both Price and LevelRequired at 0 is the free one that ReadTabs demands in
    /// every tab.
    /// </summary>
    public int Price;
    public int LevelRequired;
    /// <summary>
    /// This and the four fields below are checked and used only in a Vehicle tab; a Weapon entry
    /// may carry them, but they have no effect there.
    /// </summary>
    public float Speed = 6.5f;
    public float Acceleration = 8f;
    public float RotationSpeed = 5f;
    /// <summary>
    /// Becomes the scale of a trigger sphere of radius 1, so 3.4 gives a pickup radius of 3.4.
    /// </summary>
    public float PickupRange = 3.4f;
    /// <summary>
    /// Goes to every saw mount of the vehicle, so damage follows the vehicle entry and not the
    /// weapon entry.
    /// </summary>
    public int SawDamage = 2;
}

public sealed class GarageCategory0
{
    public EEquipmentCategory Category;
    public string Title = "";
    public List<EquipmentData0> Equipment = new();
}

/// <summary>
/// These keys do not end in "sound", so ContentReferences passes them by; ReadSettings is where the
/// four names are checked.
/// </summary>
public sealed class GarageSounds0
{
    public string Equip = "";
    public string Select = "";
    public string Category = "";
    public string Purchase = "";
}

/// <summary>The turntable of the garage preview.</summary>
public sealed class GaragePreview0
{
    /// <summary>
    /// Speed and Sensitivity need only be finite: zero and negative values pass the checks.
    /// </summary>
    public float Speed = 30f;
    public float Sensitivity = 24f;
    public float Decay = 0.94f;
    public float Threshold = 30f;
    public float[] Rotation = [0, 150, 0];
    /// <summary>Field of view by category value: Null, Vehicle, Weapon.</summary>
    public float[] CameraFovs = [30, 30, 24];
}

/// <summary>
/// Kept as hex strings: ReadSettings parses them only to prove they are colours and drops the
/// result.
/// </summary>
public sealed class GarageColors0
{
    public string Buy = "#39C16C";
    public string Equip = "#FF8A1F";
    public string Equipped = "#1E7A8C";
    public string Unaffordable = "#B9C3C7";
    public string TileActive = "#FFFFFF";
    public string TileInactive = "#0E4D64";
    public string TabActive = "#FF8A1F";
    public string TabInactive = "#1E7A8C";
}

/// <summary>
/// The initialisers are the defaults for keys the file leaves out. A key written as null still
/// replaces its default, which is why the readers test these members for null.
/// </summary>
public sealed class GarageFile
{
    public EEquipmentCategory DefaultCategory = EEquipmentCategory.Vehicle;
    public GarageSounds0 Sounds = new();
    public GaragePreview0 Preview = new();
    public GarageColors0 Colors = new();
    public List<GarageCategory0> Categories = new();
}

/// <summary>Vehicle and weapon templates built from the voxel models and config/garage.json.</summary>
public sealed class VehicleContent
{
    /// <summary>The garage's tabs in order.</summary>
    public GarageConfig[] garage { get; }
    /// <summary>The garage file as read: sounds, preview and colours.</summary>
    public GarageFile garageFile { get; }
    public IReadOnlyDictionary<string, VoxelModel> models { get; }
    private readonly GameContent _content;
    /// <summary>Adds the devices to a vehicle built from the named model (set once the devices are read).</summary>
    public Action<GameObject, string>? addDevices;

    /// <summary>Saw mount arrangements by rig level, relative to the model's mount point.</summary>
    private static readonly Vector3[][] Holsters =
    [
        [Vector3.Zero],
        [new(-0.75f, 0, -0.15f), new(0.75f, 0, -0.15f)],
        [new(-1.15f, 0, -0.45f), new(0, 0, 0.2f), new(1.15f, 0, -0.45f)],
        [new(-1.5f, 0, -0.8f), new(-0.55f, 0, 0.1f), new(0.55f, 0, 0.1f), new(1.5f, 0, -0.8f)],
    ];

    /// <summary>
    /// Enlarges the drawn model and the mount position, but not the character controller, the saw
    /// offsets or the pickup zone.
    /// </summary>
    private const float ModelScale = 1.2f;

    private static readonly Material ZoneMaterial = new("Pickup Zone", new Color(1f, 1f, 1f, 0.16f)) { transparent = true, unlit = true };

    /// <param name="loadModels">Gives the models of <paramref name="modelsDir"/> (read ahead by the caller, say); read here when not given.</param>
    public VehicleContent(GameContent content, string modelsDir, Func<IReadOnlyDictionary<string, VoxelModel>>? loadModels = null)
    {
        // Must come before ReadTabs, whose callback already uses _content for sound lookups while
        // the constructor is running.
        _content = content;
        // When loadModels is given, modelsDir is not used.
        models = loadModels != null ? loadModels() : VoxelModel.LoadAll(modelsDir);
        var file = content.loader.LoadConfig<GarageFile>("garage");
        garageFile = file;
        garage = ReadTabs(file, models, (tab, e) =>
        {
            // Cannot miss: ReadTabs has checked that the model exists before it calls this.
            var model = models[e.Model];
            // Whatever is not a Vehicle is treated as a weapon; ReadTabs has already turned Null
            // away.
            return tab.Category == EEquipmentCategory.Vehicle
                ? (VehicleTemplate(e, model), DisplayTemplate(e, model, VehicleDisplayScale))
                : (WeaponTemplate(e, model), StandingDisplayTemplate(e, model, WeaponDisplayScale));
        });
        // each icon into a texture of its own, side by side
        var entries = garage.SelectMany(tab => tab.Equipment).ToArray();
        // Needs the IconModel names that ReadTabs settled. Each pass writes only its own entry's
        // Icon, and the call returns when every picture is done.
        Parallel.ForEach(entries, entry => entry.Icon = ModelIcon.Paint(models[entry.IconModel], entry.Category == EEquipmentCategory.Weapon));
        ReadSettings(file, content.sounds);
    }

    /// <summary>The tabs of the garage file in order, checked: one tab per category, a free entry in each, known models.</summary>
    public static GarageConfig[] ReadTabs(GarageFile file, IReadOnlyDictionary<string, VoxelModel> models,
        Func<GarageCategory0, EquipmentData0, (Template play, Template display)> templates)
    {
        const string f = "garage";
        var tabs = new List<GarageConfig>();
        // Serves twice: Add returns false for a repeated category, and after the loop the set
        // tells whether the Vehicle and default tabs exist.
        var seen = new HashSet<EEquipmentCategory>();
        ContentLoader.Check(file.Categories != null && file.Categories.Count > 0, f, "Categories", "Categories", "the garage needs its tabs");
        foreach (var tab in file.Categories!)
        {
            var name = tab.Category.ToString();
            ContentLoader.Check(tab.Category != EEquipmentCategory.Null, f, name, "Category", "a tab needs a category (Vehicle or Weapon)");
            ContentLoader.Check(seen.Add(tab.Category), f, name, "Category", "a second tab of the same category");
            ContentLoader.Check(!string.IsNullOrWhiteSpace(tab.Title), f, name, "Title", "a tab needs a caption");
            ContentLoader.Check(tab.Equipment != null && tab.Equipment.Count > 0, f, name, "Equipment", "a category needs at least one entry");
            var list = new List<EquipmentConfig>();
            foreach (var e in tab.Equipment!)
            {
                // Until the title is known to be there, the message names the entry by its place
                // counted from 0: the third vehicle is "Vehicle 2". The checks below can then use
                // the title.
                ContentLoader.Check(!string.IsNullOrWhiteSpace(e.Title), f, $"{name} {list.Count}", "Title", "an entry needs a title");
                ContentLoader.Check(models.ContainsKey(e.Model), f, e.Title, "Model", $"no model '{e.Model}' in content/models");
                // An entry without an icon is painted from its own model; the name chosen here is
                // what IconModel keeps.
                var icon = string.IsNullOrEmpty(e.Icon) ? e.Model : e.Icon;
                ContentLoader.Check(models.ContainsKey(icon), f, e.Title, "Icon", $"no model '{icon}' in content/models to paint the tile from");
                ContentLoader.Check(e.Price >= 0, f, e.Title, "Price", "a price cannot be negative");
                ContentLoader.Check(e.LevelRequired >= 0, f, e.Title, "LevelRequired", "a level cannot be negative");
                // The check also yields the parsed colour, which the EquipmentConfig below stores
                // in place of the text.
                ContentLoader.Check(Engine.Color.TryParseHex(e.Color, out var color), f, e.Title, "Color", $"'{e.Color}' is not a colour like #RRGGBB");
                if (tab.Category == EEquipmentCategory.Vehicle)
                {
                    // The comparison already fails for NaN; IsFinite is there to keep out
                    // infinity, here and in the three checks below.
                    ContentLoader.Check(e.Speed > 0 && float.IsFinite(e.Speed), f, e.Title, "Speed", "must be above 0");
                    ContentLoader.Check(e.Acceleration > 0 && float.IsFinite(e.Acceleration), f, e.Title, "Acceleration", "must be above 0");
                    ContentLoader.Check(e.RotationSpeed > 0 && float.IsFinite(e.RotationSpeed), f, e.Title, "RotationSpeed", "must be above 0");
                    ContentLoader.Check(e.PickupRange > 0 && float.IsFinite(e.PickupRange), f, e.Title, "PickupRange", "must be above 0");
                    ContentLoader.Check(e.SawDamage > 0, f, e.Title, "SawDamage", "must be above 0");
                }
                // Called once the entry has passed its own checks. For a vehicle this can still
                // throw, when one of its fixed sounds is not defined.
                var (play, display) = templates(tab, e);
                list.Add(new EquipmentConfig
                {
                    Color = color, Category = tab.Category, Template = play, DisplayTemplate = display, Title = e.Title,
                    Price = e.Price, LevelRequired = e.LevelRequired, IconModel = icon,
                });
            }
            // Nothing could ever be bought from a tab without a free entry: no entry would be owned or equipped.
            ContentLoader.Check(list.Any(GarageSystem.IsFree), f, name, "Equipment", "a tab needs a free entry (Price 0 and LevelRequired 0)");
            tabs.Add(new GarageConfig { Category = tab.Category, Title = tab.Title, Equipment = list.ToArray() });
        }
        ContentLoader.Check(seen.Contains(EEquipmentCategory.Vehicle), f, "Categories", "Category", "a Vehicle category is needed");
        // Runs after the loop because the default may name any tab, whatever its place in the
        // file.
        ContentLoader.Check(seen.Contains(file.DefaultCategory), f, "DefaultCategory", "DefaultCategory", $"no tab of category {file.DefaultCategory}");
        return tabs.ToArray();
    }

    /// <summary>The preview, sound and colour settings, checked.</summary>
    public static void ReadSettings(GarageFile file, SoundBank sounds)
    {
        const string f = "garage";
        var p = file.Preview ?? throw new ContentException("config/garage.json: the Preview settings are missing.");
        // The list is indexed by category value, and Weapon sits at index 2, hence at least three.
        // Further values are allowed but must pass the range check too.
        ContentLoader.Check(p.CameraFovs != null && p.CameraFovs.Length >= 3, f, "Preview", "CameraFovs", "needs three fields of view (Null, Vehicle, Weapon)");
        foreach (var fov in p.CameraFovs!) ContentLoader.Check(fov > 0 && fov < 180, f, "Preview", "CameraFovs", $"{fov} is not a field of view between 0 and 180 degrees");
        ContentLoader.Check(p.Rotation != null && p.Rotation.Length == 3 && p.Rotation.All(float.IsFinite), f, "Preview", "Rotation", "three angles [x, y, z]");
        ContentLoader.Check(float.IsFinite(p.Speed), f, "Preview", "Speed", "a number");
        ContentLoader.Check(float.IsFinite(p.Sensitivity), f, "Preview", "Sensitivity", "a number");
        // The upper bound is strict because a factor of 1 would leave the speed unchanged. At
        // 0.94, ten applications leave about 54% of it.
        ContentLoader.Check(p.Decay >= 0 && p.Decay < 1, f, "Preview", "Decay", "a factor from 0 up to (not including) 1, or a fling never ends");
        ContentLoader.Check(p.Threshold >= 0 && float.IsFinite(p.Threshold), f, "Preview", "Threshold", "0 or more");
        var s = file.Sounds ?? throw new ContentException("config/garage.json: the Sounds are missing.");
        // Each value is paired with its key so the message can name the field. The null test comes
        // first because ContainsKey throws on null.
        foreach (var (field, name) in new[] { ("Equip", s.Equip), ("Select", s.Select), ("Category", s.Category), ("Purchase", s.Purchase) })
            ContentLoader.Check(name != null && sounds.clips.ContainsKey(name), f, "Sounds", field, $"no sound '{name}' in config/sounds.json");
        var c = file.Colors ?? throw new ContentException("config/garage.json: the Colors are missing.");
        foreach (var (field, hex) in new[] { ("Buy", c.Buy), ("Equip", c.Equip), ("Equipped", c.Equipped), ("Unaffordable", c.Unaffordable),
                     ("TileActive", c.TileActive), ("TileInactive", c.TileInactive), ("TabActive", c.TabActive), ("TabInactive", c.TabInactive) })
            ContentLoader.Check(Engine.Color.TryParseHex(hex, out _), f, "Colors", field, $"'{hex}' is not a colour like #RRGGBB");
    }

    /// <summary>
    /// Equal to ModelScale today but separate from it: changing one does not resize the other.
    /// </summary>
    private const float VehicleDisplayScale = 1.2f;
    private const float WeaponDisplayScale = 1.5f;
    /// <summary>How far a saw on show is tipped towards the viewer, in degrees.</summary>
    private const float WeaponDisplayTilt = 62f;

    /// <summary>
    /// The model alone, for menus (the garage preview, the settlement's showcase): no controller, no pickup zone, no
    /// saw that cuts, no engine sound, no collider.
    /// </summary>
    private static Template DisplayTemplate(EquipmentData0 e, VoxelModel model, float scale) => new($"Display {e.Title}", () =>
    {
        var go = new GameObject($"Display {e.Title}");
        // Only the model child is scaled; the root keeps its own scale for whoever places it.
        model.Instantiate("Model", go.transform).transform.localScale = new Vector3(scale);
        return go;
    });

    /// <summary>A flat model (a saw) stood up on its edge above the turntable, centred, so its blade faces the viewer.</summary>
    private static Template StandingDisplayTemplate(EquipmentData0 e, VoxelModel model, float scale)
    {
        // The box starts inside out, so the first part sets both corners; with no parts, min stays
        // above max.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var part in model.parts)
        {
            // Part bounds are relative to the part's pivot, so adding the pivot brings them into
            // the model's space.
            min = Vector3.Min(min, part.mesh.boundsMin + part.pivot);
            max = Vector3.Max(max, part.mesh.boundsMax + part.pivot);
        }
        // A model without parts gets an empty box at the origin; otherwise the radius below would
        // overflow to minus infinity.
        if (min.X > max.X) { min = Vector3.Zero; max = Vector3.Zero; }
        var centre = (min + max) / 2f;
        // Half the larger of width and depth, ignoring height because the model lies flat: 2 by
        // 1.6 at scale 1.5 gives 1.5.
        float radius = MathF.Max(max.X - min.X, max.Z - min.Z) / 2f * scale;
        return new Template($"Display {e.Title}", () =>
        {
            var go = new GameObject($"Display {e.Title}");
            var tilt = new GameObject("Tilt", go.transform);
            // A disc tipped by the tilt reaches radius times its sine below its centre, so it is
            // lifted by that plus a gap of 0.15: radius 1.5 gives about 1.47. Abs keeps the lift
            // upward if the tilt changes sign.
            tilt.transform.localPosition = new Vector3(0, radius * MathF.Sin(MathF.Abs(WeaponDisplayTilt) * MathUtil.Deg2Rad) + 0.15f, 0);
            tilt.transform.localEulerAngles = new Vector3(WeaponDisplayTilt, 0, 0);
            var m = model.Instantiate("Model", tilt.transform);
            m.transform.localScale = new Vector3(scale);
            // The scale applies before the position, so the model's centre lies at centre * scale;
            // taking that away puts it on the Tilt object's origin, and the saw tips about its
            // middle.
            m.transform.localPosition = -centre * scale;
            return go;
        });
    }

    /// <summary>
    /// The bare model, unscaled: the cutting trigger, damage and sound belong to the vehicle's
    /// mounts.
    /// </summary>
    private static Template WeaponTemplate(EquipmentData0 e, VoxelModel model) => new($"Weapon {e.Title}", () => model.Instantiate(e.Title));

    private Template VehicleTemplate(EquipmentData0 e, VoxelModel model)
    {
        // Looked up outside the delegate, so an undefined sound stops loading instead of the first
        // spawn, and each vehicle of this template uses the same clips.
        var engine = _content.sounds.Get("engine");
        var saw = _content.sounds.Get("saw");
        var pickupSound = _content.sounds.Get("pickup");
        // Models without a "Mount" point get a place ahead of the body; without a "Zone" point the
        // pickup zone sits on the vehicle's origin.
        var mount = model.points.TryGetValue("Mount", out var m) ? m : new Vector3(0, 0.35f, 1.5f);
        var zone = model.points.TryGetValue("Zone", out var z) ? z : Vector3.Zero;
        return new Template($"Vehicle {e.Title}", () =>
        {
            var go = new GameObject($"Vehicle {e.Title}") { layer = Layers.Player };
            // Centre 0.62 less half the height of 1.2 leaves the bottom 0.02 above the vehicle's
            // origin.
            var cc = go.AddComponent(new CharacterController { radius = 0.6f, height = 1.2f, center = new Vector3(0, 0.62f, 0) });
            _ = cc;
            var engineSource = go.AddComponent(new AudioSource { clip = engine, loop = true, volume = 0.4f, pitch = 0.5f, playOnAwake = true, outputAudioMixerGroup = _content.soundGroup });
            // Created early because the vehicle component needs the reference, but attached only
            // after the loop, when its holster list is full.
            var shredder = new ShredderComponent();
            var vehicle = go.AddComponent(new VehicleComponent { speed = e.Speed, acceleration = e.Acceleration, rotationSpeed = e.RotationSpeed, audioSource = engineSource, shredderComponent = shredder });
            go.AddComponent(new PlayerComponent { vehicleComponent = vehicle });
            // A little larger than its voxels so it reads above the blocks around it.
            model.Instantiate("Model", go.transform).transform.localScale = new Vector3(ModelScale);

            var holstersRoot = new GameObject("Holsters", go.transform);
            // The mount point is in model units, so it is scaled like the model: the fallback (0,
            // 0.35, 1.5) becomes (0, 0.42, 1.8).
            holstersRoot.transform.localPosition = mount * ModelScale;
            // Builds the holsters of every rig level up front, 1 + 2 + 3 + 4 = 10 saw mounts, and
            // switches none off here. Holster n in the names is index n - 1 in Holsters.
            for (int h = 0; h < Holsters.Length; h++)
            {
                var hgo = new GameObject($"Holster {h + 1}", holstersRoot.transform);
                var holster = new HolsterComponent();
                for (int k = 0; k < Holsters[h].Length; k++)
                {
                    var mgo = new GameObject($"Saw {k + 1}", hgo.transform) { layer = Layers.Saw };
                    mgo.transform.localPosition = Holsters[h][k];
                    // Starts empty and is given to the saw as its contentRoot, apart from the
                    // mount that carries the sound, damage and trigger.
                    var content = new GameObject("Content", mgo.transform);
                    var sawSource = mgo.AddComponent(new AudioSource { clip = saw, loop = true, volume = 0.15f, pitch = 0.8f, playOnAwake = true, outputAudioMixerGroup = _content.soundGroup });
                    var sawComp = mgo.AddComponent(new SawComponent { contentRoot = content.transform, audioSource = sawSource });
                    var dmg = mgo.AddComponent(new DamageComponent { damageData = new DamageData(e.SawDamage, EDamageType.Manual), sawComponent = sawComp });
                    mgo.AddComponent(new SphereCollider { isTrigger = true, radius = 1.0f, center = new Vector3(0, 0.2f, -0.15f) });
                    holster.mounts.Add(mgo.AddComponent(new MountComponent { weaponComponent = sawComp, damageComponent = dmg, spawnPoint = mgo.transform }));
                }
                // The holster joins its object only after its mounts are filled, and the order of
                // this list is the order of rig levels.
                shredder.holsters.Add(hgo.AddComponent(holster));
            }
            go.AddComponent(shredder);

            var zgo = new GameObject("Pickup Zone", go.transform) { layer = Layers.Pickup };
            zgo.transform.localPosition = zone;
            // Scales the children too: at a range of 3.4 the ring's height offset of 0.03 becomes
            // about 0.1.
            zgo.transform.localScale = new Vector3(e.PickupRange);
            zgo.AddComponent(new SphereCollider { isTrigger = true, radius = 1f });
            zgo.AddComponent(new PickupComponent { sound = pickupSound, speed = 120f });
            var ring = new GameObject("Zone Ring", zgo.transform);
            ring.transform.localScale = new Vector3(2f, 0.02f, 2f);
            ring.transform.localPosition = new Vector3(0, 0.03f, 0);
            var rr = ring.AddComponent(new MeshRenderer { outlined = false });
            rr.mesh = Mesh.Cylinder;
            // One static material serves every vehicle's ring, so a change to it is not meant for
            // a single vehicle.
            rr.material = ZoneMaterial;
            // Comes last so the devices are added to a complete vehicle. While addDevices is null,
            // the vehicle is built without them.
            addDevices?.Invoke(go, e.Model);
            return go;
        });
    }
}
