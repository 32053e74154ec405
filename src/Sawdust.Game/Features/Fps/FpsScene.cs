/*
 * Builds the frame-rate counter from its config and passes the settings to FpsSystem, which
 * samples and writes the text.
 */
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Fps;

/// <summary>The frame-rate manager and its small counter under the coin counter.</summary>
public static class FpsScene
{
    public static void Build(SceneBuilder b)
    {
        // The average is looked up at each report, giving 0 while no manager exists.
        b.Report("fps", () => FpsSystem.i != null ? (int)MathF.Round(FpsSystem.i.average) : 0);
        var config = FpsConfig.Load(b.content.loader);
        var canvas = RootCanvas("Fps Canvas", CanvasOrder.HudOrder);
        var pill = Rect("Fps Counter", canvas.transform, new(0, 1), new(0, 1), new(0, 1), new(36, -180), new(120, 54));
        var bg = Img(pill, new Color(0.02f, 0.1f, 0.14f, 0.55f), 27);
        bg.raycastTarget = false;
        var text = Label("Fps Text", pill, "", 36, Color.white);
        // Stays off until FpsSystem.Awake switches it on.
        text.gameObject.SetActive(false);
        pill.gameObject.SetActive(config.showCounter);
        b.AddSystem<FpsSystem>(f =>
        {
            f.targetFrameRate = config.targetFrameRate;
            f.maxDisplayedFps = config.maxDisplayedFps;
            f.limitDisplayedFps = config.limitDisplayedFps;
            // With the counter hidden the system gets no text, so it still samples but Show
            // returns early.
            f.text = config.showCounter ? text : null;
        });
    }
}
