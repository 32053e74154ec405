/*
 * Defines what a cheat key can do. The "kind" in the data picks the subclass, and the subclass's
 * serialized fields carry its settings. Once the scene is built, CheatsScene calls Bind so that a
 * cheat can look up the objects it needs; after that, CheatsSystem calls OnUsed on each press of
 * the key. Cheats that drive a game system test it first, so a press does nothing to a system that
 * is absent. A new cheat needs both a class here and a JsonDerivedType line on CheatBase.
 */
using System.Text.Json.Serialization;
using Sawdust.Game.Cameras;
using Sawdust.Game.Experience;
using Sawdust.Game.Finish;
using Sawdust.Game.GameState;
using Sawdust.Game.Money;
using Sawdust.Game.Screens;
using Sawdust.Game.Timer;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Cheats;

/// <summary>A development cheat, chosen in the data by its "kind".</summary>
[JsonPolymorphic(TypeDiscriminatorPropertyName = "kind")]
[JsonDerivedType(typeof(Toggle), "Toggle")]
[JsonDerivedType(typeof(ToggleUI), "ToggleUI")]
[JsonDerivedType(typeof(TogglePointer), "TogglePointer")]
[JsonDerivedType(typeof(ZoomIn), "ZoomIn")]
[JsonDerivedType(typeof(ShowPointer), "ShowPointer")]
[JsonDerivedType(typeof(AddMoney), "AddMoney")]
[JsonDerivedType(typeof(QuickVictory), "QuickVictory")]
[JsonDerivedType(typeof(QuickDefeat), "QuickDefeat")]
[JsonDerivedType(typeof(LevelUp), "LevelUp")]
[JsonDerivedType(typeof(Restart), "Restart")]
[JsonDerivedType(typeof(AddUpgrade), "AddUpgrade")]
[JsonDerivedType(typeof(AddExperience), "AddExperience")]
public class CheatBase
{
    /// <summary>
    /// The base does nothing, so a kind without an override is still logged and counted by
    /// CheatsSystem but has no effect.
    /// </summary>
    public virtual void OnUsed() { }

    /// <summary>Resolves names of scene objects once the scene stands; returns the first name not found.</summary>
    public virtual string? Bind(Scene scene) => null;

    /// <summary>
    /// The attribute tells the compiler that the argument is not null after a true result, which
    /// lets callers use the system directly inside the test.
    /// </summary>
    protected static bool Live([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] MonoSystem? b) => MonoSystem.IsLive(b);
}

/// <summary>Hides and shows scene objects by name.</summary>
public sealed class Toggle : CheatBase
{
    public string[] Transforms = [];
    /// <summary>
    /// Filled by Bind from the names in Transforms; the data holds only the names.
    /// </summary>
    [JsonIgnore] public List<GameObject> objects = new();
    [JsonIgnore] public bool isHidden;

    public override string? Bind(Scene scene)
    {
        // Cleared first, so binding again does not leave objects of an earlier scene in the list
        // or hold one twice.
        objects.Clear();
        foreach (var n in Transforms)
        {
            var go = scene.Find(n);
            // Stops at the first missing name, which CheatsScene turns into a ContentException
            // naming the entry.
            if (go == null) return n;
            objects.Add(go);
        }
        return null;
    }

    public override void OnUsed()
    {
        isHidden = !isHidden;
        // Sets every object from the one shared flag instead of flipping each object's own state.
        // An object that was inactive from the start therefore stays inactive on the first press
        // and appears on the second.
        foreach (var go in objects) if (!go.IsDestroyed) go.SetActive(!isHidden);
    }
}

/// <summary>Fades widgets out and in by name.</summary>
public sealed class ToggleUI : CheatBase
{
    public bool IsMain;
    public string[] RectTransforms = [];
    [JsonIgnore] public List<RectTransform> rects = new();
    [JsonIgnore] public bool isHidden;

    private static readonly RuntimeLocal<Action<bool>> _onToggledUI = new();
    public static event Action<bool>? OnToggledUI { add => _onToggledUI.Value += value; remove => _onToggledUI.Value -= value; }

    public override string? Bind(Scene scene)
    {
        rects.Clear();
        foreach (var n in RectTransforms)
        {
            // An object that exists but has no RectTransform is reported as missing too, since
            // only widgets can be faded here.
            if (scene.Find(n)?.transform is not RectTransform rt) return n;
            rects.Add(rt);
        }
        return null;
    }

    public override void OnUsed()
    {
        isHidden = !isHidden;
        foreach (var rt in rects)
        {
            if (rt.IsDestroyed) continue;
            // The group is added on first use, so widgets need none beforehand. Only alpha
            // changes: unlike with Toggle, the object stays active.
            var group = rt.gameObject.GetComponent<CanvasGroup>() ?? rt.gameObject.AddComponent<CanvasGroup>();
            group.alpha = isHidden ? 0f : 1f;
        }
        // Listeners receive whether the UI is visible, the opposite of isHidden: the first press
        // sends false, the second true.
        _onToggledUI.Value?.Invoke(!isHidden);
    }
}

public sealed class TogglePointer : CheatBase
{
    public override void OnUsed()
    {
        if (Live(CheatsSystem.i)) CheatsSystem.i.TogglePointer();
    }
}

public sealed class ZoomIn : CheatBase
{
    public float ZoomAmount;
    public override void OnUsed()
    {
        // The amount is added to the camera's distance, so a negative value brings the camera
        // closer.
        if (Live(CameraSystem.i)) CameraSystem.i.AddDistance(ZoomAmount);
    }
}

public sealed class ShowPointer : CheatBase { }

public sealed class AddMoney : CheatBase
{
    public int MoneyAmount;
    public override void OnUsed()
    {
        if (Live(MoneySystem.i)) MoneySystem.i.AddMoney(EMoneyType.Coins, MoneyAmount);
    }
}

/// <summary>Ends the run as if its last task were done; only during a run.</summary>
public sealed class QuickVictory : CheatBase
{
    public override void OnUsed()
    {
        if (!Live(FinishSystem.i) || !Live(GameSystem.i)) return;
        // Upgrades counts as part of a run as well as Gameplay; in any other state the key does
        // nothing.
        if (!GameSystem.i.IsCurrentState(EGameState.Gameplay) && !GameSystem.i.IsCurrentState(EGameState.Upgrades)) return;
        FinishSystem.i.OnTasksCompleted();
    }
}

public sealed class QuickDefeat : CheatBase
{
    public string Title = "";
    public string SubTitle = "";
    [JsonIgnore] public DefeatScreen? screen;

    public override string? Bind(Scene scene)
    {
        screen = scene.FindObjectOfType<DefeatScreen>(true);
        // A scene without a defeat screen is accepted: OnUsed then skips the title and still ends
        // the run.
        return null;
    }

    public override void OnUsed()
    {
        if (!Live(GameSystem.i)) return;
        if (Live(TimerSystem.i)) TimerSystem.i.SetTimeLeft(0);
        // The texts are set before the state changes below, so they are in place by the time the
        // game enters DebugDefeat.
        screen?.SetTitle(Title, SubTitle);
        GameSystem.i.SetGameState(EGameState.Finish);
        GameSystem.i.SetGameState(EGameState.DebugDefeat);
        ScreensSystem.i?.HideScreen(EGameState.Gameplay);
        GameplayJoystick.i?.Show(false);
    }
}

/// <summary>A level-up whose cards fly from the vehicle; nothing without a vehicle (in a menu, say).</summary>
public sealed class LevelUp : CheatBase
{
    public override void OnUsed()
    {
        if (!Live(ExperienceSystem.i)) return;
        var vehicle = Live(PlayerSystem.i) ? PlayerSystem.i.GetVehicle() : null;
        if (vehicle == null || vehicle.IsDestroyed) return;
        // Passed on before LevelUp, so the cards it brings start from the vehicle's present
        // position.
        if (Live(UpgradesSystem.i)) UpgradesSystem.i.UpdatePosition(vehicle.transform.position);
        ExperienceSystem.i.LevelUp();
    }
}

public sealed class Restart : CheatBase
{
    public override void OnUsed()
    {
        if (Live(GameSystem.i)) GameSystem.i.Restart(0);
    }
}

/// <summary>Applies one upgrade's effect at once and counts the pick; nothing once the upgrade is at its limit.</summary>
public sealed class AddUpgrade : CheatBase
{
    public EUpgradeType UpgradeType;
    /// <summary>
    /// Independent of UpgradeType: the type selects the limit and the level that is counted, while
    /// this script supplies the effect. The data has to pair the two.
    /// </summary>
    public UpgradeBase Script = new();

    private static readonly RuntimeLocal<Action> _onCheatUpgraded = new();
    public static event Action? OnCheatUpgraded { add => _onCheatUpgraded.Value += value; remove => _onCheatUpgraded.Value -= value; }

    public override void OnUsed()
    {
        var system = UpgradesSystem.i;
        if (!Live(system)) return;
        var config = system.GetUpgradeConfig(UpgradeType);
        // An upgrade without a config has no limit to test and is applied on every press.
        if (config != null && !system.IsBelowLimit(config))
        {
            Log.Info($"[Cheats] {UpgradeType} is at its limit.");
            return;
        }
        Script.OnUpgraded();
        system.AddUpgradeLevel(UpgradeType);
        // Raised last, so listeners see the effect applied and the level already counted.
        _onCheatUpgraded.Value?.Invoke();
    }
}

/// <summary>Half the current requirement of experience, as the experience manager's debug hook gives.</summary>
public sealed class AddExperience : CheatBase
{
    public override void OnUsed()
    {
        if (Live(ExperienceSystem.i)) ExperienceSystem.i.DebugAddExperience();
    }
}
