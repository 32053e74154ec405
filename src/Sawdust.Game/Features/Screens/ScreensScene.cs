/*
 * Builds the home and gameplay screens under the shared screen root, then adds the ScreensSystem
 * that switches between them. Each builder creates its widgets, hands them to the screen
 * component's fields and lists in transformsToTween the elements that scale in and out.
 * ScreensSystem finds the screens by searching below its canvas in Awake, so both must lie under
 * that root.
 */
using Sawdust.Game.GameState;
using Sawdust.Game.Map;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Screens;

/// <summary>The home and gameplay screens and the manager that switches screens.</summary>
public static class ScreensScene
{
    public static void Build(SceneBuilder b)
    {
        // The lambda looks the system up at each report, as it does not exist yet at this point;
        // until then the report reads Null.
        b.Report("screen", () => (ScreensSystem.i?.currentScreen ?? EGameState.Null).ToString());
        BuildHome(b.screens);
        BuildGameplay(b.screens, b.Find<MapSystem>());
        b.AddSystem<ScreensSystem>(s => s.canvas = b.screens);
    }

    private static void BuildGameplay(Transform root, MapSystem? map)
    {
        var gameplay = Screen<GameplayScreen>(root, EGameState.Gameplay, 0);
        gameplay.isQuickHide = true;
        var pill = Rect("Level Pill", gameplay.transform, new(0.5f, 1), new(0.5f, 1), new(0.5f, 1), new(0, -56), new(360, 104));
        Img(pill, new Color(0.05f, 0.2f, 0.27f, 0.72f), 52).raycastTarget = false;
        gameplay.levelText = Label("Level Text", pill, "", 56, Color.white);
        gameplay.captionPanel = pill;
        gameplay.transformsToTween.Add(pill);
        // The map gets the very label whose text GameplayScreen.Show tests: if it is still empty
        // then, the pill is hidden.
        if (map != null) map.levelText = gameplay.levelText;
    }

    private static void BuildHome(Transform root)
    {
        var home = Screen<HomeScreen>(root, EGameState.Home, 0);
        // The title starts at once and the play button 0.08 seconds later, following the order of
        // the Add calls below.
        home.tweenDelayTime = 0.08f;

        var title = Rect("Title", home.transform, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -520), new(900, 420));
        var saw = Rect("Title Saw", title, new(0.5f, 1), new(0.5f, 1), new(0.5f, 0.5f), new(0, -40), new(220, 220));
        IconImage(saw, UiIcons.Get(Icon.Saw), Color.white);
        // Linear easing keeps the speed even where one turn meets the next: 360 degrees in 6
        // seconds is 60 a second.
        saw.TweenLocalRotateBy(new Vector3(0, 0, -360), 6f).SetEase(Ease.Linear).SetLoops(-1).SetUpdate(true);
        var name = Label("Title Text", title, "Sawdust", 200, Color.white);
        name.rectTransform.Set(new(0, 0), new(1, 0), new(0.5f, 0), new(0, 20), new(0, 240));
        name.outlineWidth = 10;
        name.outlineColor = Teal;
        name.shadowColor = new Color(0, 0, 0, 0.35f);
        name.shadowOffset = new Vector2(0, -14);

        var play = Rect("Start Button", home.transform, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 560), new(600, 200));
        var playBg = Img(play, Green, 100);
        playBg.outlineWidth = 8;
        playBg.outlineColor = Hex("#2A9A55");
        home.startButton = play.gameObject.AddComponent<Button>();
        var playIcon = Rect("Icon", play, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(130, 0), new(110, 110));
        IconImage(playIcon, UiIcons.Get(Icon.Play), Color.white);
        var playText = Label("Text", play, "Play", 96, Color.white);
        playText.rectTransform.Set(new(0, 0), new(1, 1), new(0.5f, 0.5f), new(60, 4), Vector2.Zero);
        playText.shadowColor = new Color(0, 0, 0, 0.25f);
        playText.shadowOffset = new Vector2(0, -6);

        home.transformsToTween.Add(title);
        home.transformsToTween.Add(play);
    }
}
