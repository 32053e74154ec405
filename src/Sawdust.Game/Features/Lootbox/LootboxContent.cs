/*
 * Reads the lootbox config, checks it and builds boxes from it. Load has to come first, because it
 * resolves the model and sound names into the objects that Create reuses for each box. Create
 * assembles health, collider, model and an UpgradeLootbox on one block-layer object, but sets no
 * position, which is left to the caller.
 */
using Sawdust.Engine.Audio;
using Sawdust.Game.Damage;
using Sawdust.Game.Effects;

namespace Sawdust.Game.Lootbox;

/// <summary>A lootbox placed on a map: its picture cell and the level it asks of the saw.</summary>
public sealed class LootboxPlacement
{
    public int[] cell = [0, 0];
    public int level = 1;
}

/// <summary>content/config/lootbox.json: the box's model, health, sounds and bar.</summary>
public sealed class LootboxFile
{
    public string model = "lootbox";
    public int health = 12;
    public float scale = 1f;
    public string damageSound = "";
    public string unlockSound = "";
    public bool healthbar = true;
    public float healthbarHeight = 1.8f;

    public const string Name = "lootbox";

    /// <summary>
    /// Load fills this and the two clips below; Create relies on the model being present.
    /// </summary>
    public VoxelModel? voxelModel;
    public AudioClip? damageClip;
    public AudioClip? unlockClip;

    public static LootboxFile Load(ContentLoader loader, SoundBank sounds)
    {
        var f = loader.LoadConfig<LootboxFile>(Name);
        ContentLoader.Check(f.health >= 1, Name, "health", "health", "must be at least 1");
        ContentLoader.Check(f.scale > 0, Name, "scale", "scale", "must be above 0");
        // An empty name passes, so a sound is optional, but a name that is given must exist in the
        // bank.
        ContentLoader.Check(f.damageSound.Length == 0 || sounds.Get(f.damageSound) != null, Name, "damageSound", "damageSound", $"no sound '{f.damageSound}' in sounds.json");
        ContentLoader.Check(f.unlockSound.Length == 0 || sounds.Get(f.unlockSound) != null, Name, "unlockSound", "unlockSound", $"no sound '{f.unlockSound}' in sounds.json");
        var path = loader.PathOf($"models/{f.model}.json");
        // Checked before the load so that a wrong name is reported against the config's model
        // field.
        ContentLoader.Check(File.Exists(path), Name, "model", "model", $"no model '{f.model}' in content/models");
        f.voxelModel = VoxelModel.Load(path);
        f.damageClip = sounds.Get(f.damageSound);
        f.unlockClip = sounds.Get(f.unlockSound);
        return f;
    }


    /// <summary>The opening effect: a burst of golden sparks.</summary>
    public Template EffectTemplate() => ParticleBurst.Template("Lootbox Effect", ParticleNames.Lootbox, keptDraws: 14);

    /// <summary>A box that asks for <paramref name="level"/>, standing on its cell.</summary>
    public GameObject Create(int level, Template effect, Template? healthbar)
    {
        var go = new GameObject($"Lootbox {level}") { layer = Layers.Block };
        var hc = go.AddComponent(new HealthComponent { health = health, level = level });
        var col = go.AddComponent<BoxCollider>();
        // Half the height as centre puts the collider's bottom at the object's origin: scale 2
        // gives centre 1 and height 2, so it spans 0 to 2.
        col.center = new Vector3(0, 0.5f * scale, 0);
        col.size = new Vector3(0.9f * scale, 1f * scale, 0.9f * scale);
        var model = voxelModel!.Instantiate("Model", go.transform);
        model.transform.localScale = new Vector3(scale);
        var point = new GameObject("Healthbar Point", go.transform);
        // Only the model child is scaled, not the root, so the height is multiplied here: 1.8 at
        // scale 2 becomes 3.6.
        point.transform.localPosition = new Vector3(0, healthbarHeight * scale, 0);
        // The field is the config's switch, while the parameter of the same name is the bar's
        // template.
        if (this.healthbar)
        {
            hc.healthbarPoint = point.transform;
            hc.healthbarTemplate = healthbar;
        }
        // Added last because its Awake looks up the HealthComponent on this object and announces
        // the box to listeners, who then find collider and model in place.
        go.AddComponent(new UpgradeLootbox
        {
            damageSound = damageClip, unlockSound = unlockClip, modelTransform = model.transform,
            lidTransform = model.transform.Find("Lid"), effectTemplate = effect,
        });
        return go;
    }
}
