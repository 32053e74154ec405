using System.Numerics;
using Sawdust.Engine;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Rendering;

namespace Sawdust.Game;

/// <summary>A garage entry as written in config/garage.json.</summary>
public sealed class EquipmentData0
{
    public string Title = "";
    public string Model = "";
    public string Icon = "";
    public int Price;
    public int LevelRequired;
    public float Speed = 6.5f;
    public float Acceleration = 8f;
    public float RotationSpeed = 5f;
    public float PickupRange = 3.4f;
    public int SawDamage = 2;
}

public sealed class GarageCategory0
{
    public EEquipmentCategory Category;
    public List<EquipmentData0> Equipment = new();
}

public sealed class GarageFile
{
    public List<GarageCategory0> Categories = new();
}

/// <summary>Vehicle and weapon templates built from the voxel models and config/garage.json.</summary>
public sealed class VehicleContent
{
    public GarageConfig garage { get; }
    public IReadOnlyDictionary<string, VoxelModel> models { get; }
    private readonly GameContent _content;

    /// <summary>Saw mount arrangements by rig level, relative to the model's mount point.</summary>
    private static readonly Vector3[][] Holsters =
    [
        [Vector3.Zero],
        [new(-0.75f, 0, -0.15f), new(0.75f, 0, -0.15f)],
        [new(-1.15f, 0, -0.45f), new(0, 0, 0.2f), new(1.15f, 0, -0.45f)],
        [new(-1.5f, 0, -0.8f), new(-0.55f, 0, 0.1f), new(0.55f, 0, 0.1f), new(1.5f, 0, -0.8f)],
    ];

    private const float ModelScale = 1.2f;

    private static readonly Material ZoneMaterial = new("Pickup Zone", new Color(1f, 1f, 1f, 0.16f)) { transparent = true, unlit = true };

    public VehicleContent(GameContent content, string modelsDir)
    {
        _content = content;
        models = VoxelModel.LoadAll(modelsDir);
        var file = content.loader.LoadConfig<GarageFile>("garage");
        var tabs = new List<GarageCategory>();
        foreach (var tab in file.Categories)
        {
            ContentLoader.Check(tab.Equipment.Count > 0, "garage", tab.Category.ToString(), "Equipment", "a category needs at least one entry");
            var list = new List<EquipmentConfig>();
            foreach (var e in tab.Equipment)
            {
                ContentLoader.Check(models.ContainsKey(e.Model), "garage", e.Title, "Model", $"no model '{e.Model}' in content/models");
                var model = models[e.Model];
                var template = tab.Category == EEquipmentCategory.Vehicle ? VehicleTemplate(e, model) : WeaponTemplate(e, model);
                list.Add(new EquipmentConfig { Category = tab.Category, Title = e.Title, Icon = e.Icon, Price = e.Price, LevelRequired = e.LevelRequired, Template = template });
            }
            tabs.Add(new GarageCategory { Category = tab.Category, Equipment = list.ToArray() });
        }
        ContentLoader.Check(tabs.Any(t => t.Category == EEquipmentCategory.Vehicle), "garage", "Categories", "Category", "a Vehicle category is needed");
        garage = new GarageConfig { Categories = tabs.ToArray() };
    }

    private static Template WeaponTemplate(EquipmentData0 e, VoxelModel model) => new($"Weapon {e.Title}", () => model.Instantiate(e.Title));

    private Template VehicleTemplate(EquipmentData0 e, VoxelModel model)
    {
        var engine = _content.sounds.Get("engine");
        var saw = _content.sounds.Get("saw");
        var pickupSound = _content.sounds.Get("pickup");
        var mount = model.points.TryGetValue("Mount", out var m) ? m : new Vector3(0, 0.35f, 1.5f);
        var zone = model.points.TryGetValue("Zone", out var z) ? z : Vector3.Zero;
        return new Template($"Vehicle {e.Title}", () =>
        {
            var go = new GameObject($"Vehicle {e.Title}") { layer = Layers.Player };
            var cc = go.AddComponent(new CharacterController { radius = 0.6f, height = 1.2f, center = new Vector3(0, 0.62f, 0) });
            _ = cc;
            var engineSource = go.AddComponent(new AudioSource { clip = engine, loop = true, volume = 0.4f, pitch = 0.5f, playOnAwake = true, outputAudioMixerGroup = _content.soundGroup });
            var shredder = new ShredderComponent();
            var vehicle = go.AddComponent(new VehicleComponent { speed = e.Speed, acceleration = e.Acceleration, rotationSpeed = e.RotationSpeed, audioSource = engineSource, shredderComponent = shredder });
            go.AddComponent(new PlayerComponent { vehicleComponent = vehicle });
            // A little larger than its voxels so it reads above the blocks around it.
            model.Instantiate("Model", go.transform).transform.localScale = new Vector3(ModelScale);

            var holstersRoot = new GameObject("Holsters", go.transform);
            holstersRoot.transform.localPosition = mount * ModelScale;
            for (int h = 0; h < Holsters.Length; h++)
            {
                var hgo = new GameObject($"Holster {h + 1}", holstersRoot.transform);
                var holster = new HolsterComponent();
                for (int k = 0; k < Holsters[h].Length; k++)
                {
                    var mgo = new GameObject($"Saw {k + 1}", hgo.transform) { layer = Layers.Saw };
                    mgo.transform.localPosition = Holsters[h][k];
                    var content = new GameObject("Content", mgo.transform);
                    var sawSource = mgo.AddComponent(new AudioSource { clip = saw, loop = true, volume = 0.15f, pitch = 0.8f, playOnAwake = true, outputAudioMixerGroup = _content.soundGroup });
                    var sawComp = mgo.AddComponent(new SawComponent { contentRoot = content.transform, audioSource = sawSource });
                    var dmg = mgo.AddComponent(new DamageComponent { damageData = new DamageData(e.SawDamage, EDamageType.Manual), sawComponent = sawComp });
                    mgo.AddComponent(new SphereCollider { isTrigger = true, radius = 1.0f, center = new Vector3(0, 0.2f, -0.15f) });
                    holster.mounts.Add(mgo.AddComponent(new MountComponent { weaponComponent = sawComp, damageComponent = dmg, spawnPoint = mgo.transform }));
                }
                shredder.holsters.Add(hgo.AddComponent(holster));
            }
            go.AddComponent(shredder);

            var zgo = new GameObject("Pickup Zone", go.transform) { layer = Layers.Pickup };
            zgo.transform.localPosition = zone;
            zgo.transform.localScale = new Vector3(e.PickupRange);
            zgo.AddComponent(new SphereCollider { isTrigger = true, radius = 1f });
            zgo.AddComponent(new PickupComponent { sound = pickupSound, speed = 120f });
            var ring = new GameObject("Zone Ring", zgo.transform);
            ring.transform.localScale = new Vector3(2f, 0.02f, 2f);
            ring.transform.localPosition = new Vector3(0, 0.03f, 0);
            var rr = ring.AddComponent(new MeshRenderer { outlined = false });
            rr.mesh = Mesh.Cylinder;
            rr.material = ZoneMaterial;
            return go;
        });
    }
}
