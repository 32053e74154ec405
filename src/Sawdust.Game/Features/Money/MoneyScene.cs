/*
 * Builds the coin display and supplies the money system with its currencies. Build creates the
 * canvas, counter and droplet holder first, because the AddSystem callback captures them along
 * with the droplet template. That callback then turns each configured currency into a MoneyData
 * entry, resolving its sound by key.
 */
using Sawdust.Game.GameState;
using static Sawdust.Game.Core.CanvasOrder;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Money;

/// <summary>The coin counter, the coin droplets and the money's manager with its currencies.</summary>
public static class MoneyScene
{
    /// <summary>
    /// Passed to the counter panel as its states; readonly fixes the reference only, so the array's
    /// elements can still be changed.
    /// </summary>
    public static readonly EGameState[] CoinStates =
    [
        EGameState.Home, EGameState.Gameplay, EGameState.Upgrades, EGameState.Timeout, EGameState.Finish,
        EGameState.Goals, EGameState.Worlds, EGameState.Garage, EGameState.Settlement,
    ];

    public static void Build(SceneBuilder b)
    {
        // The lambda looks up the instance on each call, so it can be registered before the system
        // is added and reports 0 while there is none.
        b.Report("coins", () => MoneySystem.i?.GetAmount(EMoneyType.Coins) ?? 0);
        var c = b.content;
        var sounds = b.sounds;
        var coinsCanvas = RootCanvas("Coins Canvas", CoinsOrder);
        var counter = BuildCoinCounter(coinsCanvas.transform);
        var droplets = Rect("Droplets", coinsCanvas.transform, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var dropletTemplate = DropletTemplate();
        b.AddSystem<MoneySystem>(m =>
        {
            m.dropletsHolder = droplets;
            // Every currency gets the same panel and droplet template; only the config values and
            // sound differ.
            foreach (var e in c.money.Currencies)
                m.moneyDataList.Add(new MoneyData
                {
                    Config = new MoneyConfig
                    {
                        Type = e.Type, Format = e.Format, DefaultAmount = e.DefaultAmount, DropletsAmount = e.DropletsAmount,
                        DropletsRatio = e.DropletsRatio, Sound = sounds.Get(e.Sound), Droplet = dropletTemplate,
                    },
                    Panel = counter,
                });
        });
    }

    private static MoneyPanelUI BuildCoinCounter(Transform parent)
    {
        var pill = Rect("Coins Panel", parent, new(0, 1), new(0, 1), new(0, 1), new(32, -56), new(300, 104));
        var bg = Img(pill, new Color(0.05f, 0.2f, 0.27f, 0.72f), 52);
        bg.raycastTarget = false;
        var icon = Rect("Icon", pill, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(54, 0), new(84, 84));
        IconImage(icon, UiIcons.Get(Icon.Coin), Color.white);
        var text = Label("Amount", pill, "0", 58, Color.white);
        text.alignment = TextAnchor.MiddleLeft;
        // The icon is 84 wide and centred at 54, so it spans 12 to 96; starting at 108 leaves a
        // gap of 12.
        text.rectTransform.Stretch(left: 108, right: 20);
        text.shadowColor = new Color(0, 0, 0, 0.3f);
        text.shadowOffset = new Vector2(0, -4);
        return pill.gameObject.AddComponent(new MoneyPanelUI { text = text, panel = icon, states = CoinStates });
    }

    /// <summary>
    /// Each run of the delegate creates a separate coin object with no parent set here.
    /// </summary>
    private static Template DropletTemplate() => new("Coin Droplet", () =>
    {
        var rt = RectTransform.Create("Coin Droplet");
        rt.Set(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(72, 72));
        IconImage(rt, UiIcons.Get(Icon.Coin), Color.white);
        return rt.gameObject;
    });
}
