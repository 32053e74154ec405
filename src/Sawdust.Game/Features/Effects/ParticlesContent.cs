/*
 * Turns the particle config into checked settings, keyed by effect name. Load reads the file and
 * passes it to Convert, which names and checks each effect, sends its layers through Settings, and
 * at the end confirms that the names in Required are present. Settings tests a layer field by
 * field with the helpers Check, Range and Colours before it builds the result. Code after a check
 * uses the value as if the check had held, so each check must stay ahead of the lines that read
 * its field.
 */
using Sawdust.Engine.Particles;

namespace Sawdust.Game.Effects;

/// <summary>content/config/particles.json: the particle effects, each a list of layers.</summary>
public sealed class ParticlesFile
{
    /// <summary>
    /// The initial values all pass the checks in Settings, so a layer that sets nothing is valid;
    /// its burst, rate and perUnit are then all 0.
    /// </summary>
    public sealed class Layer
    {
        public string name = "";
        public ParticleShape shape;
        public ParticleBlend blend;
        public int capacity = 128;
        public int burst;
        public float rate;
        public float perUnit;
        public float[] lifetime = [1f, 1f];
        public float[] speed = [0f, 0f];
        public float[] direction = [0f, 1f, 0f];
        public float spread = 180f;
        public float radius;
        public float gravity;
        public float drag;
        public float[] spin = [0f, 0f];
        public float sizeJitter;
        public float[] size = [1f, 0f];
        public string[] color = ["#FFFFFFFF"];
        public string[] palette = [];
        public float glow;
    }

    public sealed class Effect
    {
        public string name = "";
        public List<Layer> layers = new();
    }

    public List<Effect> effects = new();

    public const string Name = "particles";

    /// <summary>The effects the game plays by name; each must be in the file.</summary>
    public static readonly string[] Required =
    [
        ParticleNames.Blast, ParticleNames.Death, ParticleNames.Lootbox, ParticleNames.LevelUp, ParticleNames.Confetti, ParticleNames.Chips,
        ParticleNames.RocketTrail, ParticleNames.TorpedoTrail, ParticleNames.GrenadeTrail, ParticleNames.DuckTrail, ParticleNames.HammerTrail,
    ];

    public static Dictionary<string, ParticleSettings[]> Load(ContentLoader loader) => Convert(loader.LoadConfig<ParticlesFile>(Name));

    public static Dictionary<string, ParticleSettings[]> Convert(ParticlesFile file)
    {
        var result = new Dictionary<string, ParticleSettings[]>();
        // A null list counts as an empty one, so the load fails at the Required check with a named
        // effect instead of on a null reference.
        file.effects ??= new();
        for (int n = 0; n < file.effects.Count; n++)
        {
            var e = file.effects[n];
            // The label used in error messages: an effect without a name is shown by its index, so
            // the third one reads "effects[2]".
            string entry = string.IsNullOrWhiteSpace(e?.name) ? $"effects[{n}]" : e.name;
            ContentLoader.Check(e != null && !string.IsNullOrWhiteSpace(e.name), Name, entry, "name", "an effect needs a name");
            // Must come before the result is stored, since assigning by key would silently replace
            // the first effect. The comparison is case-sensitive: "blast" and "Blast" are two
            // effects.
            ContentLoader.Check(!result.ContainsKey(e!.name), Name, entry, "name", "two effects have this name");
            e.layers ??= new();
            ContentLoader.Check(e.layers.Count > 0, Name, entry, "layers", "an effect needs at least one layer");
            var layers = new ParticleSettings[e.layers.Count];
            // Each layer is labelled effect/layer, and the label also becomes the name of its
            // settings. The index stands in when the layer or its name is null, as in "blast/0";
            // the null layer itself is then refused in Settings.
            for (int k = 0; k < layers.Length; k++) layers[k] = Settings(e.layers[k], $"{e.name}/{e.layers[k]?.name ?? k.ToString()}");
            result[e.name] = layers;
        }
        // Runs once the whole file is read, since the order of effects in it is free. Without it a
        // missing name would go unnoticed in play: EffectsSystem.Layers answers an unknown name
        // with no layers, and nothing is drawn.
        foreach (var name in Required)
            ContentLoader.Check(result.ContainsKey(name), Name, name, "name", "the game plays this effect, but the file has none by that name");
        return result;
    }

    /// <summary>
    /// Order matters here: the null check comes first because every later line reads the layer, and
    /// the array checks come before the lines that index them.
    /// </summary>
    private static ParticleSettings Settings(Layer? l, string entry)
    {
        ContentLoader.Check(l != null, Name, entry, "layers", "the layer is empty");
        ContentLoader.Check(l!.capacity is > 0 and <= 4096, Name, entry, "capacity", "must be 1 to 4096");
        ContentLoader.Check(l.burst >= 0, Name, entry, "burst", "must be 0 or more");
        Check(l.rate, entry, "rate");
        Check(l.perUnit, entry, "perUnit");
        var life = Range(l.lifetime, entry, "lifetime");
        // Range alone would accept [0, 1], so the lower bound is tested again here. As max is at
        // least min, this keeps both above 0.
        ContentLoader.Check(life.min > 0, Name, entry, "lifetime", "a particle must live longer than 0 s");
        var speed = Range(l.speed, entry, "speed");
        var spin = Range(l.spin, entry, "spin");
        // The length pattern also refuses null. The three numbers are passed on as written, not
        // normalised, and may be negative.
        ContentLoader.Check(l.direction is { Length: 3 } && l.direction.All(float.IsFinite), Name, entry, "direction", "must be three numbers [x, y, z]");
        ContentLoader.Check(float.IsFinite(l.spread) && l.spread is >= 0 and <= 180, Name, entry, "spread", "must be 0 to 180 degrees");
        Check(l.radius, entry, "radius");
        // Of the single numbers in a layer, only this one may be negative.
        ContentLoader.Check(float.IsFinite(l.gravity), Name, entry, "gravity", "must be a number");
        Check(l.drag, entry, "drag");
        ContentLoader.Check(float.IsFinite(l.sizeJitter) && l.sizeJitter is >= 0 and <= 1, Name, entry, "sizeJitter", "must be 0 to 1");
        ContentLoader.Check(l.size is { Length: > 0 } && l.size.All(s => float.IsFinite(s) && s >= 0), Name, entry, "size", "needs at least one size of 0 or more");
        Check(l.glow, entry, "glow");
        return new ParticleSettings
        {
            name = entry, shape = l.shape, blend = l.blend, capacity = l.capacity, burst = l.burst, rate = l.rate, perUnit = l.perUnit,
            lifetimeMin = life.min, lifetimeMax = life.max, speedMin = speed.min, speedMax = speed.max, spinMin = spin.min, spinMax = spin.max,
            direction = new Vector3(l.direction[0], l.direction[1], l.direction[2]), spread = l.spread, radius = l.radius, gravity = l.gravity,
            drag = l.drag, sizeJitter = l.sizeJitter, sizeOverLife = l.size, glow = l.glow,
            colorOverLife = Colours(l.color, entry, "color", atLeastOne: true), palette = Colours(l.palette, entry, "palette", atLeastOne: false),
        };
    }

    /// <summary>
    /// The finite test is needed beside the comparison, because positive infinity would pass "0 or
    /// more" by itself.
    /// </summary>
    private static void Check(float v, string entry, string field) =>
        ContentLoader.Check(float.IsFinite(v) && v >= 0, Name, entry, field, "must be 0 or more");

    /// <summary>
    /// Null or a wrong length fails before any element is read. Equal bounds are allowed and give a
    /// fixed value: [2, 2] passes, while [2, 1] and [-1, 1] do not.
    /// </summary>
    private static (float min, float max) Range(float[]? v, string entry, string field)
    {
        ContentLoader.Check(v is { Length: 2 } && float.IsFinite(v[0]) && float.IsFinite(v[1]) && v[0] >= 0 && v[1] >= v[0],
            Name, entry, field, "must be [min, max] with 0 <= min <= max");
        return (v![0], v[1]);
    }

    /// <summary>
    /// Null is read as an empty list, which is fine for the palette but fails for the colour over
    /// life, where atLeastOne is set. The result keeps the order and length of the input, and a bad
    /// entry is reported with its index, such as "color[1]".
    /// </summary>
    private static Color[] Colours(string[]? hex, string entry, string field, bool atLeastOne)
    {
        hex ??= [];
        ContentLoader.Check(!atLeastOne || hex.Length > 0, Name, entry, field, "needs at least one colour");
        var colours = new Color[hex.Length];
        for (int k = 0; k < hex.Length; k++)
            ContentLoader.Check(Color.TryParseHex(hex[k] ?? "", out colours[k]), Name, entry, $"{field}[{k}]", $"'{hex[k]}' is not a colour like #RRGGBB or #RRGGBBAA");
        return colours;
    }
}

/// <summary>The names the game plays its particle effects by.</summary>
public static class ParticleNames
{
    /// <summary>
    /// Each value must match an effect's name in the file exactly. A new name is checked at load
    /// only once it is also added to ParticlesFile.Required.
    /// </summary>
    public const string Blast = "blast", Death = "death", Lootbox = "lootbox", LevelUp = "levelUp", Confetti = "confetti", Chips = "chips";
    public const string RocketTrail = "rocketTrail", TorpedoTrail = "torpedoTrail", GrenadeTrail = "grenadeTrail", DuckTrail = "duckTrail", HammerTrail = "hammerTrail";
}
