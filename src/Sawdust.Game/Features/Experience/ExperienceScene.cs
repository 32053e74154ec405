/*
 * Builds the experience part of the run's screen and the system behind it. Build registers
 * ExperienceSystem with the table and sounds from the config, then makes two root canvases, one
 * for the bar and one, in a different order slot, for the level label. BuildBar and BuildLabel
 * each lay out their widgets first and add the component that drives them last, with its
 * references already filled in.
 */
using static Sawdust.Game.Core.CanvasOrder;
using static Sawdust.Game.Core.Palette;
using static Sawdust.Game.Core.Widgets;

namespace Sawdust.Game.Experience;

/// <summary>The experience manager, the "Skills" bar and the level label.</summary>
public static class ExperienceScene
{
    public static void Build(SceneBuilder b)
    {
        b.Report("runLevel", () => ExperienceSystem.ShownLevel);
        var f = b.content.experience;
        var sounds = b.sounds;
        b.AddSystem<ExperienceSystem>(x =>
        {
            // A copy, so that changes to the system's list do not reach the loaded config, and
            // rebuilding the config's table does not alter a running system.
            x.requirements = new List<int>(f.requirements);
            x.expSound = sounds.Get(f.expSound);
            x.lvlupSound = sounds.Get(f.lvlupSound);
        });

        var canvas = RootCanvas("Experience Canvas", RunHudOrder);
        BuildBar(canvas.transform, f);
        // The notification and the burst show over the offer's screen too.
        var over = RootCanvas("Level Label Canvas", CoinsOrder);
        BuildLabel(over.transform, f, sounds);
    }

    private static void BuildBar(Transform parent, ExperienceFile f)
    {
        // Anchored to the middle of the bottom edge, with its centre 190 above it. The radius of
        // 48 below is half the height of 96, which rounds the ends fully.
        var bar = Rect("Experience Panel", parent, new(0.5f, 0), new(0.5f, 0), new(0.5f, 0.5f), new(0, 190), new(720, 96));
        var bg = Img(bar, new Color(0.05f, 0.2f, 0.27f, 0.78f), 48);
        bg.raycastTarget = false;
        bg.outlineWidth = 5;
        bg.outlineColor = new Color(1, 1, 1, 0.85f);
        Shadowed(bg, new Vector2(0, -8), 14);
        // Stretched with the bar, so the last pair is added to the bar's size: 720 - 110 = 610
        // wide and 96 - 28 = 68 high. Shifted right by 40, it starts 95 from the bar's left edge,
        // just clear of the badge, which ends at 20 + 68 = 88. Change these sizes together.
        var track = Rect("Track", bar, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(40, 0), new(-110, -28));
        Img(track, new Color(1, 1, 1, 0.16f), 34).raycastTarget = false;
        var filler = Img(Rect("Filler", track, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero), Green, 34);
        // The filled type is what makes fillAmount, which the panel eases, show as a bar growing
        // from the left.
        filler.type = ImageType.Filled;
        filler.fillMethod = FillMethod.Horizontal;
        filler.fillOrigin = FillOrigin.Left;
        filler.raycastTarget = false;
        var caption = Label("Text", track, "Skills", 50, Color.white);
        caption.outlineWidth = 5;
        caption.outlineColor = Teal;

        // Centred 20 inside the bar's left edge, so it sticks out past it; a radius of 68 on a
        // side of 136 makes it a circle.
        var badge = Rect("Level Badge", bar, new(0, 0.5f), new(0, 0.5f), new(0.5f, 0.5f), new(20, 0), new(136, 136));
        var badgeBg = Img(badge, Orange, 68);
        badgeBg.outlineWidth = 8;
        badgeBg.outlineColor = Color.white;
        Shadowed(badgeBg, new Vector2(0, -8), 12);
        badgeBg.raycastTarget = false;
        var level = Label("Level", badge, "1", 70, Color.white);
        level.outlineWidth = 5;
        level.outlineColor = Hex("#B85A00");

        // Added last because the panel's Awake reads the filler's colour and resets its fill, so
        // the filler must exist and be coloured by then.
        bar.gameObject.AddComponent(new ExperiencePanelUI { filler = filler, text = caption, levelText = level, addColor = Hex(f.addColor) });
    }

    private static void BuildLabel(Transform parent, ExperienceFile f, SoundBank sounds)
    {
        // The holder fills the canvas and carries the component, while the line inside it, centred
        // at 70% of the height, is the rectangle handed over as rectTransform.
        var holder = Rect("Level Label", parent, Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var line = Rect("Notification", holder, new(0.5f, 0.7f), new(0.5f, 0.7f), new(0.5f, 0.5f), Vector2.Zero, new(1000, 150));
        var text = Label("Text", line, "", 88, Color.white);
        text.outlineWidth = 9;
        text.outlineColor = Hex("#B85A00");
        text.shadowColor = new Color(0, 0, 0, 0.35f);
        text.shadowOffset = new Vector2(0, -8);

        holder.gameObject.AddComponent(new LevelLabelUI { text = text, rectTransform = line, waitTime = f.waitTime, sound = sounds.Get(f.cheatSound) });
    }
}
