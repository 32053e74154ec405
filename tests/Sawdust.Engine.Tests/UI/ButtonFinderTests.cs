/*
 * Checks a button search by name against one crowded canvas: each case asks for a string and
 * expects either the button's object name or nothing. Labelled builds a button with a text child,
 * so a search can match on either. The same scene serves every case, and one runtime step runs
 * before the search. A hit must also report the button's screen centre.
 */
using System.Numerics;
using Sawdust.Engine.UI;

namespace Sawdust.Engine.Tests.UI;

public sealed class ButtonFinderTests
{
    private static Button Labelled(string name, Transform parent, Vector2 at, string label)
    {
        var b = Ui.Button(name, parent, at, new Vector2(300, 160), () => { });
        var text = Ui.Stretch("Label", b.transform).gameObject.AddComponent<Text>();
        text.text = label;
        return b;
    }

    [Theory]
    [InlineData("Start Button", "Start Button")]   // by object name
    [InlineData("Start", "Start Button")]          // by label
    [InlineData("Buy", "Buy Button")]              // label with tags
    [InlineData("Hidden", null)]                   // inactive
    [InlineData("Locked", null)]                   // not interactable
    [InlineData("Covered", null)]                  // under a dimmer
    [InlineData("Shrunk", null)]                   // scaled to nothing
    [InlineData("Nothing", null)]
    public void FindsOnlyAButtonThePointerCouldReach(string name, string? found)
    {
        using var t = new TestRuntime();
        t.Load(s =>
        {
            var c = Ui.Canvas();
            Labelled("Start Button", c.transform, new Vector2(0, 600), "Start");
            // With the tags removed this leaves "Buy" and a trailing space, so matching "Buy"
            // takes both tag stripping and trimming.
            Labelled("Buy Button", c.transform, new Vector2(0, 300), "<color=#FFFFFF>Buy</color> <size=80%></size>");
            Labelled("Hidden Button", c.transform, new Vector2(0, 0), "Hidden").gameObject.SetActive(false);
            Labelled("Locked Button", c.transform, new Vector2(0, -200), "Locked").interactable = false;
            Labelled("Covered Button", c.transform, new Vector2(0, -400), "Covered");
            // Made after the button, so it lies on top; 400 by 200 covers all of the 300 by 160
            // button.
            Ui.Image("Dimmer", c.transform, new Vector2(0, -400), new Vector2(400, 200));
            Labelled("Shrunk Button", c.transform, new Vector2(0, -700), "Shrunk").transform.localScale = Vector3.Zero;
        });
        t.rt.Step(1f / 60f);
        var b = ButtonFinder.FindVisible(t.rt, name, out var at);
        Assert.Equal(found, b?.name);
        if (b != null) Assert.Equal(UiTestDriver.ScreenCenter(t.rt, b.name), at);
    }
}
