/*
 * Runs the cheats bound to keys and moves the pointer marker. CheatsFile loads and checks the
 * bindings, CheatsScene hands them over together with the marker, and Update polls each binding's
 * key and calls its script's OnUsed. The marker starts hidden and TogglePointer flips it.
 * UpdatePointer runs after the cheats in the same frame and moves or scales the marker only while
 * it is shown.
 */
namespace Sawdust.Game.Cheats;

/// <summary>Development cheats on keys, and the pointer marker that follows the mouse.</summary>
[CreationGroup(-100)]
public sealed class CheatsSystem : MonoSystem
{
    public sealed class CheatData
    {
        public Key Key;
        public CheatBase Script = new();
    }

    public CheatData[] cheats = [];
    public RectTransform? pointerTransform;
    public readonly Dictionary<Key, CheatData> cheatsDictionary = new();
    public const float tweenTime = 0.2f;

    /// <summary>Cheats used in this run, by kind (the exit report).</summary>
    public int usedCount { get; private set; }

    private static readonly RuntimeLocal<CheatsSystem> _i = new();
    public static CheatsSystem i { get => _i.Value!; private set => _i.Value = value; }

    protected override void Awake()
    {
        i = this;
        // The file was checked at load: one binding per key.
        foreach (var c in cheats) cheatsDictionary.TryAdd(c.Key, c);
        if (pointerTransform != null) pointerTransform.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        foreach (var c in cheats)
        {
            if (!Input.GetKeyDown(c.Key)) continue;
            usedCount++;
            Log.Info($"[{name}] {c.Key}: {c.Script.GetType().Name}");
            c.Script.OnUsed();
        }
        UpdatePointer();
    }

    public void TogglePointer()
    {
        if (pointerTransform == null) return;
        pointerTransform.gameObject.SetActive(!pointerTransform.gameObject.activeSelf);
        // Put at the mouse at once, so a marker just shown does not glide in from where it was
        // hidden.
        pointerTransform.SetScreenPosition(Input.mousePosition);
    }

    private void UpdatePointer()
    {
        var p = pointerTransform;
        if (p == null || !p.gameObject.activeSelf) return;
        var now = p.GetScreenPosition();
        // Closes a share of the remaining gap each frame: at 1/60 s the share is about 0.53, so
        // 100 pixels shrink to about 47. The clamp holds the share at 1 for frames of 1/32 s or
        // longer, so a slow frame cannot overshoot the mouse.
        p.SetScreenPosition(now + (Input.mousePosition - now) * MathUtil.Clamp01(32f * Time.deltaTime));
        if (Input.GetMouseButtonDown(0))
        {
            Tweens.Kill(p);
            p.TweenScale(0.85f, tweenTime);
        }
        if (Input.GetMouseButtonUp(0))
        {
            Tweens.Kill(p);
            p.TweenScale(1f, tweenTime);
        }
    }
}

/// <summary>content/config/cheats.json: the bindings, read only when the cheats are switched on.</summary>
public sealed class CheatsFile
{
    public List<CheatsSystem.CheatData> cheats = new();

    public const string Name = "cheats";

    public static CheatsSystem.CheatData[] Load(ContentLoader loader) => Check(loader.LoadConfig<CheatsFile>(Name));

    /// <summary>A key bound twice or a binding without a cheat names the file and the key.</summary>
    public static CheatsSystem.CheatData[] Check(CheatsFile file)
    {
        var seen = new HashSet<Key>();
        foreach (var c in file.cheats ?? [])
        {
            ContentLoader.Check(c.Key != Key.None, Name, c.Key.ToString(), "Key", "a binding needs a key");
            ContentLoader.Check(c.Script != null, Name, c.Key.ToString(), "Script", "a binding needs a cheat");
            // Add returns false for a key already in the set, so the second binding of a key is
            // the one that fails.
            ContentLoader.Check(seen.Add(c.Key), Name, c.Key.ToString(), "Key", "the key is bound twice");
            ContentLoader.Check(c.Key != Key.R, Name, c.Key.ToString(), "Key", "R already restarts the game");
        }
        // A null list gives an empty array, so callers can loop over the result without a null
        // check.
        return (file.cheats ?? []).ToArray();
    }
}
