/*
 * Turns the device settings into game objects that ride on a vehicle. The constructor loads the
 * settings, checks them against the vehicle and voxel models, then makes the explosion effect and
 * the hammer template that the builders use. AddDevices later looks up a vehicle's slots and walks
 * Kinds, the table that ties a device type to its settings, checks, models and builder. The
 * builders index slots, ranges and models without testing them again, so they depend on those
 * checks having passed.
 */
using Sawdust.Game.Damage;
using Sawdust.Game.Effects;
using Sawdust.Game.Projectiles;
using Sawdust.Game.Upgrades;

namespace Sawdust.Game.Devices;

/// <summary>config/devices.json: each device's numbers, models and sounds, and the slots on every vehicle.</summary>
public sealed class DevicesFile
{
    /// <summary>
    /// Firerate and Cooldown go to the device, the other numbers to each duck. Cooldown may be 0;
    /// the rest must be above it.
    /// </summary>
    public sealed class DuckData
    {
        public float Firerate = 3f, Cooldown = 2f, Speed = 3.5f, Radius = 2f, Distance = 2.5f, Lifetime = 3.5f;
        /// <summary>
        /// Low end first, then high; AddDuck passes them on as the x and y of a Vector2.
        /// </summary>
        public float[] QuackCooldown = [0.3f, 0.6f];
        public int Damage = 6;
        public string Model = "duck";
        public string FireSound = "", BumpSound = "", QuackSound = "", InflateSound = "", ExplosionSound = "";
    }

    /// <summary>
    /// Firerate, Cooldown and Distance configure the device; the remaining numbers go to the
    /// grenade or its rigid body. Only Cooldown and MaxSpin may be 0.
    /// </summary>
    public sealed class GrenadesData
    {
        public float Firerate = 6f, Cooldown = 1.2f, Distance = 5f, Delay = 1.5f, Radius = 2f, Mass = 1f;
        /// <summary>The body's top spin, radians per second: the throw's spin never turns into a launch off a block.</summary>
        public float MaxSpin = 20f;
        public float[] Height = [1.5f, 2.5f];
        public int Damage = 6;
        public string Model = "grenade";
        public string FireSound = "", BounceSound = "", ExplosionSound = "";
    }

    /// <summary>
    /// Distance belongs to the device here and Speed to the torpedo, unlike the duck, whose
    /// Distance is given to the projectile.
    /// </summary>
    public sealed class TorpedosData
    {
        public float Firerate = 3f, Cooldown = 1.5f, Distance = 9f, Speed = 9f, Radius = 2f;
        public int Damage = 8;
        public string Model = "torpedo";
        public string FireSound = "", ImpactSound = "", ExplosionSound = "";
    }

    /// <summary>
    /// The two radii have separate jobs: VisionRadius sizes the search sphere placed VisionDistance
    /// ahead of the device, while Radius goes to the rocket. VisionSpeed is the device's speed; the
    /// rocket itself gets no speed, only Height and Lifetime.
    /// </summary>
    public sealed class RocketsData
    {
        public float Firerate = 5f, Cooldown = 1f, VisionSpeed = 2.5f, VisionDistance = 5f, VisionRadius = 2.2f, Lifetime = 4f, Radius = 1.8f, Mass = 1f;
        /// <summary>The body's top spin, radians per second, as the grenade's.</summary>
        public float MaxSpin = 20f;
        public float[] Height = [2.5f, 4f];
        public int Damage = 6;
        public string Model = "rocket";
        public string FireSound = "", ExplosionSound = "";
    }

    /// <summary>
    /// VisionSpeed goes to the device and Speed to the hammer, so the two are tuned apart.
    /// Amplitude and Frequency may be 0.
    /// </summary>
    public sealed class MjolnirData
    {
        public float Firerate = 1f, VisionSpeed = 1.6f, VisionDistance = 5.5f, VisionRadius = 2.4f, Speed = 9f, Amplitude = 0.25f, Frequency = 3f;
        public int Damage = 10;
        public string Model = "hammer";
        public string FireSound = "", RecallSound = "", ImpactSound = "";
    }

    /// <summary>
    /// Height and Radius shape the drone's circle, Sight is the radius of its trigger sphere, and
    /// Cooldown is the wait after its bullet has been recycled. Height and Cooldown may be 0.
    /// </summary>
    public sealed class HaulerData
    {
        public float Height = 2.4f, Radius = 2.8f, Cooldown = 0.45f, Sight = 5f, BulletSpeed = 26f;
        public int Damage = 3;
        public string Model = "drone";
        public string BulletModel = "bullet";
        public string FireSound = "";
    }

    /// <summary>Where each device's slots sit on one vehicle, in the vehicle's own space (x right, y up, z forward).</summary>
    public sealed class VehicleSlots
    {
        /// <summary>
        /// One inner array per slot, so [[0, 1.5, 0], [0, 1.5, -1]] places two. The empty defaults
        /// fail the slot check, so a device left without slots is reported.
        /// </summary>
        public float[][] Duck = [], Grenades = [], Torpedos = [], Rockets = [], Mjolnir = [], Hauler = [];
    }

    public DuckData Duck = new();
    public GrenadesData Grenades = new();
    public TorpedosData Torpedos = new();
    public RocketsData Rockets = new();
    public MjolnirData Mjolnir = new();
    public HaulerData Hauler = new();
    /// <summary>By vehicle model name.</summary>
    public Dictionary<string, VehicleSlots> Vehicles = new();
}

/// <summary>One kind of device: its entry and its slots in devices.json, its checks, its models and how it is built.</summary>
public sealed record DeviceKind(
    EUpgradeType Type,
    Func<DevicesFile, object?> Data,
    Func<DevicesFile.VehicleSlots, float[][]> Slots,
    Action<DevicesFile> Check,
    Func<DevicesFile, (string field, string model)[]> Models,
    Action<DevicesContent, Transform, float[][]> Build)
{
    /// <summary>The entry's name in devices.json and the device's name in the report.</summary>
    public string Name => Type.ToString();
}

/// <summary>Builds the devices, their slot projectiles, the hammers and the drones onto the vehicle templates.</summary>
public sealed class DevicesContent
{
    /// <summary>
    /// Serves both as the config name given to the loader and as the label that the checks pass on.
    /// </summary>
    public const string Name = "devices";

    /// <summary>Every device kind, in the order they are checked, built onto a vehicle and reported.</summary>
    public static readonly IReadOnlyList<DeviceKind> Kinds =
    [
        new(EUpgradeType.Duck, f => f.Duck, s => s.Duck, f => CheckDuck(f.Duck), f => [("Model", f.Duck.Model)], (c, root, slots) => c.AddDuck(root, slots)),
        new(EUpgradeType.Grenades, f => f.Grenades, s => s.Grenades, f => CheckGrenades(f.Grenades), f => [("Model", f.Grenades.Model)], (c, root, slots) => c.AddGrenades(root, slots)),
        new(EUpgradeType.Torpedos, f => f.Torpedos, s => s.Torpedos, f => CheckTorpedos(f.Torpedos), f => [("Model", f.Torpedos.Model)], (c, root, slots) => c.AddTorpedos(root, slots)),
        new(EUpgradeType.Rockets, f => f.Rockets, s => s.Rockets, f => CheckRockets(f.Rockets), f => [("Model", f.Rockets.Model)], (c, root, slots) => c.AddRockets(root, slots)),
        new(EUpgradeType.Mjolnir, f => f.Mjolnir, s => s.Mjolnir, f => CheckMjolnir(f.Mjolnir), f => [("Model", f.Mjolnir.Model)], (c, root, slots) => c.AddMjolnir(root, slots)),
        new(EUpgradeType.Hauler, f => f.Hauler, s => s.Hauler, f => CheckHauler(f.Hauler),
            f => [("Model", f.Hauler.Model), ("BulletModel", f.Hauler.BulletModel)], (c, root, slots) => c.AddHauler(root, slots)),
    ];
    public DevicesFile file { get; }
    /// <summary>
    /// Shared by the ducks, grenades, torpedoes and rockets; hammers and bullets are given none.
    /// </summary>
    public Template explosionEffect { get; }
    public Template hammerTemplate { get; }
    private readonly GameContent _content;
    /// <summary>
    /// Read with the indexer, which throws on an unknown name, so the constructor first checks that
    /// the configured names exist.
    /// </summary>
    private readonly IReadOnlyDictionary<string, VoxelModel> _models;


    /// <summary>
    /// The order matters: the settings are checked before the model names are read from them, and
    /// file must be set before HammerTemplate uses it. The content's loader and sounds must be
    /// ready by now, since both are read here.
    /// </summary>
    public DevicesContent(GameContent content, IReadOnlyDictionary<string, VoxelModel> models, IEnumerable<string> vehicleModels)
    {
        _content = content;
        _models = models;
        file = content.loader.LoadConfig<DevicesFile>(Name);
        Check(file, vehicleModels);
        // Check has already ruled out null entries, so the Models functions can read their fields.
        // Hauler yields two names, drone and bullet; the other kinds yield one.
        foreach (var kind in Kinds)
            foreach (var (field, name) in kind.Models(file))
                ContentLoader.Check(models.ContainsKey(name), Name, kind.Name, field, $"no model '{name}' in content/models");
        explosionEffect = ParticleBurst.Template("Explosion", ParticleNames.Blast);
        hammerTemplate = HammerTemplate();
    }

    /// <summary>Numbers that would stall a device for good or give NaN, missing slots, unknown models: named errors.</summary>
    public static void Check(DevicesFile f, IEnumerable<string> vehicleModels)
    {
        // Comes before the per-device checks because they read fields of these entries and would
        // fail on a null one without naming it.
        ContentLoader.Check(Kinds.All(k => k.Data(f) != null),
            Name, "devices", "devices", $"every device ({string.Join(", ", Kinds.Select(k => k.Name))}) needs its entry");
        foreach (var kind in Kinds) kind.Check(f);

        ContentLoader.Check(f.Vehicles != null, Name, "Vehicles", "Vehicles", "the slots of every vehicle are needed");
        // Walks the vehicle models passed in, not the keys in the settings, so a vehicle with no
        // entry is found. Entries for other names are not examined.
        foreach (var model in vehicleModels)
        {
            ContentLoader.Check(f.Vehicles!.TryGetValue(model, out var s) && s != null, Name, model, "Vehicles", $"no slots for the vehicle model '{model}'");
            var slots = f.Vehicles[model];
            foreach (var kind in Kinds)
            {
                var list = kind.Slots(slots);
                // The length pattern rejects a null list as well as an empty one.
                ContentLoader.Check(list is { Length: > 0 }, Name, model, kind.Name, "at least one slot");
                // Exactly three finite numbers are needed, which lets V read p[0] to p[2]: [0,
                // 1.2, -0.5] passes, [0, 1.2] does not.
                foreach (var p in list!) ContentLoader.Check(p is { Length: 3 } && p.All(float.IsFinite), Name, model, kind.Name, "a slot is [x, y, z]");
            }
        }
    }

    /// <summary>
    /// NaN fails the comparison and infinity fails IsFinite, so 0.01 passes while 0, -1, NaN and
    /// infinity are refused.
    /// </summary>
    private static void Positive(float v, string entry, string field) =>
        ContentLoader.Check(v > 0 && float.IsFinite(v), Name, entry, field, "must be above 0");
    /// <summary>
    /// The same test with 0 let through, for values such as a cooldown where 0 means no wait.
    /// </summary>
    private static void NotNegative(float v, string entry, string field) =>
        ContentLoader.Check(v >= 0 && float.IsFinite(v), Name, entry, field, "must be 0 or more");
    /// <summary>
    /// The low end needs no finite test of its own, as it lies between 0 and a finite high end.
    /// [0.3, 0.6] and [2, 2] pass; [0, 1], [4, 2.5] and a lone number fail.
    /// </summary>
    private static void Range(float[] r, string entry, string field) =>
        ContentLoader.Check(r is { Length: 2 } && r[0] > 0 && r[1] >= r[0] && float.IsFinite(r[1]), Name, entry, field, "a range [low, high] above 0");
    private static void Damage(int d, string entry) => ContentLoader.Check(d >= 1, Name, entry, "Damage", "must be at least 1");

    /// <summary>
    /// The quoted names end up in the error text and are not tied to the fields by the compiler, so
    /// a renamed field needs its string changed too.
    /// </summary>
    private static void CheckDuck(DevicesFile.DuckData d)
    {
        Positive(d.Firerate, "Duck", "Firerate"); NotNegative(d.Cooldown, "Duck", "Cooldown"); Positive(d.Speed, "Duck", "Speed");
        Positive(d.Radius, "Duck", "Radius"); Positive(d.Distance, "Duck", "Distance"); Positive(d.Lifetime, "Duck", "Lifetime");
        Range(d.QuackCooldown, "Duck", "QuackCooldown"); Damage(d.Damage, "Duck");
    }

    private static void CheckGrenades(DevicesFile.GrenadesData g)
    {
        Positive(g.Firerate, "Grenades", "Firerate"); NotNegative(g.Cooldown, "Grenades", "Cooldown"); Positive(g.Distance, "Grenades", "Distance");
        Positive(g.Delay, "Grenades", "Delay"); Positive(g.Radius, "Grenades", "Radius"); Positive(g.Mass, "Grenades", "Mass");
        NotNegative(g.MaxSpin, "Grenades", "MaxSpin");
        Range(g.Height, "Grenades", "Height"); Damage(g.Damage, "Grenades");
    }

    private static void CheckTorpedos(DevicesFile.TorpedosData t)
    {
        Positive(t.Firerate, "Torpedos", "Firerate"); NotNegative(t.Cooldown, "Torpedos", "Cooldown"); Positive(t.Distance, "Torpedos", "Distance");
        Positive(t.Speed, "Torpedos", "Speed"); Positive(t.Radius, "Torpedos", "Radius"); Damage(t.Damage, "Torpedos");
    }

    private static void CheckRockets(DevicesFile.RocketsData r)
    {
        Positive(r.Firerate, "Rockets", "Firerate"); NotNegative(r.Cooldown, "Rockets", "Cooldown"); Positive(r.VisionSpeed, "Rockets", "VisionSpeed");
        Positive(r.VisionDistance, "Rockets", "VisionDistance"); Positive(r.VisionRadius, "Rockets", "VisionRadius"); Positive(r.Lifetime, "Rockets", "Lifetime");
        Positive(r.Radius, "Rockets", "Radius"); Positive(r.Mass, "Rockets", "Mass"); NotNegative(r.MaxSpin, "Rockets", "MaxSpin"); Range(r.Height, "Rockets", "Height"); Damage(r.Damage, "Rockets");
    }

    private static void CheckMjolnir(DevicesFile.MjolnirData m)
    {
        Positive(m.Firerate, "Mjolnir", "Firerate"); Positive(m.VisionSpeed, "Mjolnir", "VisionSpeed"); Positive(m.VisionDistance, "Mjolnir", "VisionDistance");
        Positive(m.VisionRadius, "Mjolnir", "VisionRadius"); Positive(m.Speed, "Mjolnir", "Speed"); NotNegative(m.Amplitude, "Mjolnir", "Amplitude");
        NotNegative(m.Frequency, "Mjolnir", "Frequency"); Damage(m.Damage, "Mjolnir");
    }

    /// <summary>
    /// Height 0 is allowed and puts the first drone's circle level with the device's own position,
    /// while Radius must leave a real circle.
    /// </summary>
    private static void CheckHauler(DevicesFile.HaulerData h)
    {
        NotNegative(h.Height, "Hauler", "Height"); Positive(h.Radius, "Hauler", "Radius"); NotNegative(h.Cooldown, "Hauler", "Cooldown");
        Positive(h.Sight, "Hauler", "Sight"); Positive(h.BulletSpeed, "Hauler", "BulletSpeed"); Damage(h.Damage, "Hauler");
    }

    /// <summary>
    /// Expects at least three numbers; a shorter array would throw.
    /// </summary>
    private static Vector3 V(float[] p) => new(p[0], p[1], p[2]);

    /// <summary>
    /// The visible model sits on its own child, so scaling it leaves the parent's colliders alone.
    /// The offset is in the parent's space and is not scaled: a duck at scale 1.3 is still lowered
    /// by exactly 0.25.
    /// </summary>
    private GameObject Model(string name, Transform parent, float scale, Vector3 offset = default)
    {
        var go = _models[name].Instantiate("Model", parent);
        go.transform.localScale = new Vector3(scale);
        go.transform.localPosition = offset;
        return go;
    }

    /// <summary>
    /// The builders call this inside the projectile's initialiser, so the trail is attached to the
    /// object before the projectile component is.
    /// </summary>
    private static TrailComponent Trail(GameObject go, string effect) => go.AddComponent(new TrailComponent { effect = effect });

    private static GameObject Slot(string name, Transform parent, Vector3 at)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = at;
        return go;
    }

    /// <summary>Adds every device to a vehicle object built from the named model.</summary>
    public void AddDevices(GameObject vehicle, string model)
    {
        // A model with no slots gets no devices and no empty Devices object, and no error is
        // raised here.
        if (!file.Vehicles.TryGetValue(model, out var slots)) return;
        var root = new GameObject("Devices", vehicle.transform);
        foreach (var kind in Kinds) kind.Build(this, root.transform, kind.Slots(slots));
    }

    /// <summary>Ducks sit on top; each circles ahead of its own slot.</summary>
    private void AddDuck(Transform root, float[][] slots)
    {
        var s = _content.sounds;
        var d = file.Duck;
        var duckGo = new GameObject("Duck Device", root);
        // This cooldown is the device's own; the duck's separate cooldown, set further down, comes
        // from QuackCooldown.
        var ducks = duckGo.AddComponent(new DuckDevice { upgradeType = EUpgradeType.Duck, firerate = d.Firerate, cooldown = d.Cooldown });
        for (int k = 0; k < slots.Length; k++)
        {
            var slot = Slot($"Duck Slot {k + 1}", duckGo.transform, V(slots[k]));
            var p = new GameObject("Duck", slot.transform) { layer = ProjectileLayers.Resting };
            // Kinematic and without gravity, so forces do not move the duck; its trigger sphere
            // reports overlaps without pushing anything.
            p.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
            p.AddComponent(new SphereCollider { isTrigger = true, radius = 0.35f });
            Model(d.Model, p.transform, 1.3f, new Vector3(0, -0.25f, 0));
            ducks.projectiles.Add(p.AddComponent(new DuckProjectile
            {
                damage = new DamageData(d.Damage, EDamageType.Default), speed = d.Speed, radius = d.Radius, distance = d.Distance,
                lifetime = d.Lifetime, cooldown = new Vector2(d.QuackCooldown[0], d.QuackCooldown[1]),
                fireSound = s.Get(d.FireSound), bumpSound = s.Get(d.BumpSound), quackSound = s.Get(d.QuackSound),
                inflateSound = s.Get(d.InflateSound), explosionSound = s.Get(d.ExplosionSound), explosionEffect = explosionEffect,
                trailRenderer = Trail(p, ParticleNames.DuckTrail),
            }));
        }
    }

    /// <summary>Grenades on a ring round the middle: each is thrown outward past its slot.</summary>
    private void AddGrenades(Transform root, float[][] slots)
    {
        var s = _content.sounds;
        var g = file.Grenades;
        var grenadeGo = new GameObject("Grenades Device", root);
        var grenades = grenadeGo.AddComponent(new GrenadesDevice { upgradeType = EUpgradeType.Grenades, firerate = g.Firerate, cooldown = g.Cooldown, distance = g.Distance });
        for (int k = 0; k < slots.Length; k++)
        {
            var slot = Slot($"Grenade Slot {k + 1}", grenadeGo.transform, V(slots[k]));
            var p = new GameObject("Grenade", slot.transform) { layer = ProjectileLayers.Resting };
            // Kinematic at first, so the grenade rests in its slot; mass, bounciness and the spin
            // limit only matter once the body is released. The grenade keeps this reference as
            // mainRigidbody.
            var rb = p.AddComponent(new Rigidbody { isKinematic = true, mass = g.Mass, bounciness = 0.35f, angularDrag = 0.5f, maxAngularVelocity = g.MaxSpin });
            // Solid rather than a trigger, because a trigger would pass through blocks instead of
            // bouncing off them.
            p.AddComponent(new SphereCollider { radius = 0.2f });
            Model(g.Model, p.transform, 1f, new Vector3(0, -0.2f, 0));
            grenades.projectiles.Add(p.AddComponent(new GrenadeProjectile
            {
                damage = new DamageData(g.Damage, EDamageType.Default), delay = g.Delay, radius = g.Radius, height = new Vector2(g.Height[0], g.Height[1]),
                fireSound = s.Get(g.FireSound), bounceSound = s.Get(g.BounceSound), explosionSound = s.Get(g.ExplosionSound),
                explosionEffect = explosionEffect, mainRigidbody = rb, trailRenderer = Trail(p, ParticleNames.GrenadeTrail),
            }));
        }
    }

    /// <summary>Torpedoes low at the sides, pointing ahead.</summary>
    private void AddTorpedos(Transform root, float[][] slots)
    {
        var s = _content.sounds;
        var t = file.Torpedos;
        var torpedoGo = new GameObject("Torpedos Device", root);
        var torpedos = torpedoGo.AddComponent(new TorpedosDevice { upgradeType = EUpgradeType.Torpedos, firerate = t.Firerate, cooldown = t.Cooldown, distance = t.Distance });
        for (int k = 0; k < slots.Length; k++)
        {
            var slot = Slot($"Torpedo Slot {k + 1}", torpedoGo.transform, V(slots[k]));
            var p = new GameObject("Torpedo", slot.transform) { layer = ProjectileLayers.Resting };
            p.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
            // A trigger sphere, so the torpedo learns of contact through overlaps and is not
            // stopped by a collision.
            p.AddComponent(new SphereCollider { isTrigger = true, radius = 0.4f });
            Model(t.Model, p.transform, 1f, new Vector3(0, -0.15f, 0));
            torpedos.projectiles.Add(p.AddComponent(new TorpedoProjectile
            {
                damage = new DamageData(t.Damage, EDamageType.Default), speed = t.Speed, radius = t.Radius,
                fireSound = s.Get(t.FireSound), impactSound = s.Get(t.ImpactSound), explosionSound = s.Get(t.ExplosionSound),
                explosionEffect = explosionEffect, trailRenderer = Trail(p, ParticleNames.TorpedoTrail),
            }));
        }
    }

    /// <summary>Rockets on a rack at the back, fired at what the orbiting vision sphere finds.</summary>
    private void AddRockets(Transform root, float[][] slots)
    {
        var s = _content.sounds;
        var r = file.Rockets;
        var rocketGo = new GameObject("Rockets Device", root);
        // Made before the device, whose initialiser needs the collider. With the default distance
        // 5 and radius 2.2, the sphere at first covers 2.8 to 7.2 ahead.
        var rocketVision = Vision(rocketGo.transform, r.VisionDistance, r.VisionRadius);
        var rockets = rocketGo.AddComponent(new RocketsDevice { upgradeType = EUpgradeType.Rockets, firerate = r.Firerate, cooldown = r.Cooldown, speed = r.VisionSpeed, visionCollider = rocketVision });
        for (int k = 0; k < slots.Length; k++)
        {
            var slot = Slot($"Rocket Slot {k + 1}", rocketGo.transform, V(slots[k]));
            // Tilts the slot 35 degrees about its x axis; the rocket is its child and so rests at
            // the same angle.
            slot.transform.localEulerAngles = new Vector3(-35f, 0, 0);
            var p = new GameObject("Rocket", slot.transform) { layer = ProjectileLayers.Resting };
            var rb = p.AddComponent(new Rigidbody { isKinematic = true, mass = r.Mass, angularDrag = 2f, maxAngularVelocity = r.MaxSpin });
            p.AddComponent(new SphereCollider { radius = 0.15f });
            // This trigger reaches 0.25 beyond the solid sphere, so it overlaps a body before the
            // solid one touches it.
            p.AddComponent(new SphereCollider { isTrigger = true, radius = 0.4f });
            Model(r.Model, p.transform, 1f, new Vector3(0, -0.12f, 0));
            rockets.projectiles.Add(p.AddComponent(new RocketProjectile
            {
                damage = new DamageData(r.Damage, EDamageType.Default), radius = r.Radius, height = new Vector2(r.Height[0], r.Height[1]), lifetime = r.Lifetime,
                fireSound = s.Get(r.FireSound), explosionSound = s.Get(r.ExplosionSound), explosionEffect = explosionEffect,
                mainRigidbody = rb, trailRenderer = Trail(p, ParticleNames.RocketTrail),
            }));
        }
    }

    /// <summary>Hammer points hover above the sides; the hammers themselves live at the scene root.</summary>
    private void AddMjolnir(Transform root, float[][] slots)
    {
        var m = file.Mjolnir;
        var hammerGo = new GameObject("Mjolnir Device", root);
        var hammerVision = Vision(hammerGo.transform, m.VisionDistance, m.VisionRadius);
        // The device receives a template and a list of points instead of finished projectiles, so
        // no hammer is built here. The points are empty objects of which only the transform is
        // kept.
        var hammers = hammerGo.AddComponent(new MjolnirDevice { upgradeType = EUpgradeType.Mjolnir, firerate = m.Firerate, speed = m.VisionSpeed, visionCollider = hammerVision, projectileTemplate = hammerTemplate });
        for (int k = 0; k < slots.Length; k++) hammers.spawnPoints.Add(Slot($"Hammer Point {k + 1}", hammerGo.transform, V(slots[k])).transform);
    }

    /// <summary>Drones wait inactive under the device until their level opens them.</summary>
    private void AddHauler(Transform root, float[][] slots)
    {
        var s = _content.sounds;
        var h = file.Hauler;
        var haulerGo = new GameObject("Hauler Device", root);
        // HaulerDevice.Awake goes through the haulers list to switch drones off and set their
        // owner, so the list must be filled before Awake runs. Its order is also the opening
        // order: level 1 opens the drone of the first slot.
        var hauler = haulerGo.AddComponent(new HaulerDevice { upgradeType = EUpgradeType.Hauler });
        for (int k = 0; k < slots.Length; k++)
        {
            var drone = new GameObject($"Drone {k + 1}", haulerGo.transform) { layer = ProjectileLayers.Vision };
            drone.transform.localPosition = V(slots[k]);
            drone.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
            // This sphere is the drone's sight: a body entering it reaches
            // HaulerComponent.OnTriggerEnter and may become the target.
            drone.AddComponent(new SphereCollider { isTrigger = true, radius = h.Sight });
            Model(h.Model, drone.transform, 1f, new Vector3(0, -0.15f, 0));
            // The drone's only bullet, reused for its shots; HaulerComponent.Awake switches it off
            // until the first one.
            var b = new GameObject("Bullet", drone.transform) { layer = ProjectileLayers.Resting };
            b.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
            b.AddComponent(new SphereCollider { isTrigger = true, radius = 0.15f });
            Model(h.BulletModel, b.transform, 1f, new Vector3(0, -0.06f, 0));
            var bullet = b.AddComponent(new BulletProjectile { damage = new DamageData(h.Damage, EDamageType.Default), speed = h.BulletSpeed });
            // Each further drone circles 0.4 higher and starts half a turn on, which keeps a pair
            // apart. With height 2.4, the first starts at angle 0 and 2.4 up, the second on the
            // opposite side at 2.8.
            hauler.haulers.Add(drone.AddComponent(new HaulerComponent
            {
                height = h.Height + k * 0.4f, radius = h.Radius, cooldown = h.Cooldown, fireSound = s.Get(h.FireSound), projectile = bullet,
                rotation = k * MathF.PI,
            }));
        }
    }

    /// <summary>
    /// Hangs the sphere under the device, so its position is relative to the vehicle: half a unit
    /// up and the given distance ahead.
    /// </summary>
    private static SphereCollider Vision(Transform device, float distance, float radius)
    {
        var go = new GameObject("Vision", device) { layer = ProjectileLayers.Vision };
        go.transform.localPosition = new Vector3(0, 0.5f, distance);
        return go.AddComponent(new SphereCollider { isTrigger = true, radius = radius });
    }

    /// <summary>
    /// Settings and sounds are read once, when the template is made, but the objects are created
    /// inside the function. Each run therefore yields a hammer with its own body, collider, model
    /// and trail.
    /// </summary>
    private Template HammerTemplate()
    {
        var m = file.Mjolnir;
        var s = _content.sounds;
        return new Template("Hammer", () =>
        {
            var go = new GameObject("Hammer") { layer = ProjectileLayers.Resting };
            go.AddComponent(new Rigidbody { isKinematic = true, useGravity = false });
            go.AddComponent(new SphereCollider { isTrigger = true, radius = 0.6f });
            Model(m.Model, go.transform, 1f, new Vector3(0, -0.4f, 0));
            go.AddComponent(new MjolnirProjectile
            {
                damage = new DamageData(m.Damage, EDamageType.Default), speed = m.Speed, amplitude = m.Amplitude, frequency = m.Frequency,
                fireSound = s.Get(m.FireSound), recallSound = s.Get(m.RecallSound), impactSound = s.Get(m.ImpactSound),
                trailRenderer = Trail(go, ParticleNames.HammerTrail),
            });
            return go;
        });
    }
}
