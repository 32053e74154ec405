using Sawdust.Game.GameState;

namespace Sawdust.Game.Menu;

/// <summary>One button of the menu bar as the data file gives it.</summary>
public sealed class MenuButtonConfig
{
    public EGameState state;
    public int levelRequired;
    public string label = "";
    public Icon icon;
    /// <summary>The button carries a number badge.</summary>
    public bool badge;
}

/// <summary>The menu bar's buttons, colours and tween time, from content/config/menu.json.</summary>
public sealed class MenuConfig : Config
{
    public float tweenTime = 0.4f;
    public string barColor = "#0E4D64";
    public string activeColor = "#FF8A1F";
    public string inactiveColor = "#1E7A8C";
    public string sound = "tab";
    public List<MenuButtonConfig> buttons = new();

    /// <summary>The screens between runs, each with its button on the bar.</summary>
    public static readonly EGameState[] MenuStates = [EGameState.Home, EGameState.Worlds, EGameState.Goals, EGameState.Garage, EGameState.Settlement];

    public static MenuConfig Load(ContentLoader loader)
    {
        var c = loader.LoadConfig<MenuConfig>("menu");
        ContentLoader.Check(c.tweenTime >= 0, "menu", "tweenTime", "tweenTime", "must not be negative");
        foreach (var (field, hex) in new[] { ("barColor", c.barColor), ("activeColor", c.activeColor), ("inactiveColor", c.inactiveColor) })
            ContentLoader.Check(Color.TryParseHex(hex, out _), "menu", field, field, $"'{hex}' is not a #RRGGBB colour");
        var seen = new HashSet<EGameState>();
        foreach (var b in c.buttons)
        {
            ContentLoader.Check(b.state != EGameState.Null, "menu", b.label, "state", "a button needs a state");
            ContentLoader.Check(seen.Add(b.state), "menu", b.label, "state", $"a second button for {b.state}");
            ContentLoader.Check(b.levelRequired >= 0, "menu", b.label, "levelRequired", "must not be negative");
        }
        // Each menu screen is reached through its button alone (Worlds is the way to every map after the second).
        foreach (var state in MenuStates)
            ContentLoader.Check(seen.Contains(state), "menu", state.ToString(), "buttons", $"the bar needs a button for {state}");
        return c;
    }

    /// <summary>
    /// Text that does not parse gives white instead of failing; Load has already checked the three
    /// colours of the bar.
    /// </summary>
    public static Color Parse(string hex) => Color.TryParseHex(hex, out var c) ? c : Color.white;
}
