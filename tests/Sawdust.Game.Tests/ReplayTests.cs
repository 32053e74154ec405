using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Sawdust.Engine;
using Sawdust.Game.Blocks;
using Sawdust.Game.Effects;
using Sawdust.Game.GameState;
using Sawdust.Game.Items;
using Sawdust.Game.Props;
using Sawdust.Game.Screens;
using Sawdust.Game.Tasks;
using Sawdust.Game.Upgrades;
using Sawdust.Game.Vehicle;

namespace Sawdust.Game.Tests;

/// <summary>A seeded run steered the same way gives the same run, to the last item's position.</summary>
public class ReplayTests
{
    private const int Frames = 2000;

    /// <summary>
    /// Steers through the pointer toward the nearest block of a shown task, as the drive script tool does, and returns the
    /// events it queued: a run that strays from the last one steers differently, and the scripts differ too.
    /// </summary>
    private static string Drive(GameHarness h, int frames, Action? everyFrame = null)
    {
        var centre = new Vector2(270, 720);
        var log = new System.Text.StringBuilder();
        bool down = false;
        Behaviour? target = null;
        int offer = -1, resume = 0;
        for (int f = 1; f <= frames; f++)
        {
            everyFrame?.Invoke();
            // A level-up's cards: pick the first once they have landed, as the drive script tool does.
            if (GameSystem.i.currentState == EGameState.Upgrades)
            {
                if (down) { h.rt.input.Enqueue(InputEvent.PointerUp(centre)); down = false; log.Append(f).Append(" up;"); }
                if (offer < 0) offer = f;
                // The cards' screen takes presses until it has shrunk away.
                resume = f + 30;
                var screen = (UpgradesScreen)ScreensSystem.i.GetScreen(EGameState.Upgrades)!;
                if (f - offer == 90 && screen.upgradePanelsList.Count > 0)
                {
                    var c = screen.upgradePanelsList[0].GetRectTransform().GetScreenCenter();
                    c = new Vector2(MathF.Round(c.X), MathF.Round(c.Y));
                    h.rt.input.Enqueue(InputEvent.PointerDown(c));
                    h.Step();
                    h.rt.input.Enqueue(InputEvent.PointerUp(c));
                    log.Append(f).Append(" card;");
                }
                h.Step();
                continue;
            }
            offer = -1;
            var vehicle = PlayerSystem.i.GetVehicle();
            if (vehicle != null && f >= resume && GameSystem.i.currentState == EGameState.Gameplay && TasksSystem.i.GetTasks().Count > 0)
            {
                var kinds = TasksSystem.i.GetTasks().Select(t => t.Type).ToHashSet();
                if (target == null || !target.gameObject.activeInHierarchy || !kinds.Contains(KindOf(target)))
                    target = Nearest(h.scene.FindObjectsOfType<BlockComponent>().Cast<Behaviour>().Concat(h.scene.FindObjectsOfType<PropComponent>()), kinds, vehicle.transform.position);
                if (target != null)
                {
                    var d = target.transform.position - vehicle.transform.position;
                    var p = centre + Vector2.Normalize(new Vector2(d.X, -d.Z)) * 90;
                    p = new Vector2(MathF.Round(p.X), MathF.Round(p.Y));
                    if (!down) { h.rt.input.Enqueue(InputEvent.PointerDown(centre)); down = true; log.Append(f).Append(" down;"); }
                    h.rt.input.Enqueue(InputEvent.PointerMove(p));
                    log.Append(f).Append(' ').Append(p.X).Append(' ').Append(p.Y).Append(';');
                }
            }
            h.Step();
        }
        return log.ToString();
    }

    private static EItemType KindOf(Behaviour b) => b is BlockComponent block ? block.itemType : ((PropComponent)b).itemType;

    /// <summary>The nearest block or prop of a shown task's kind.</summary>
    private static Behaviour? Nearest(IEnumerable<Behaviour> blocks, HashSet<EItemType> kinds, Vector3 from)
    {
        Behaviour? best = null;
        float bestD = float.MaxValue;
        foreach (var b in blocks)
        {
            if (!b.gameObject.activeInHierarchy || !kinds.Contains(KindOf(b))) continue;
            float d = Vector3.DistanceSquared(b.transform.position, from);
            if (d < 6.25f || d >= bestD) continue;
            bestD = d;
            best = b;
        }
        return best;
    }

    private static readonly System.Reflection.FieldInfo JitterWorld =
        typeof(PhysicsWorld).GetField("world", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    private sealed record Outcome(string script, string report, string record, string items, int destroyed, int picked, int sparks);

    private static Outcome Play(int seed, int regroupEvery = 0, bool particles = true)
    {
        var dir = GameHarness.NewDir();
        try
        {
            using var h = new GameHarness(dir, seed: seed, particles: particles);
            var shuffle = new Random(regroupEvery);
            int frame = 0;
            var script = Drive(h, Frames, regroupEvery <= 0 ? null : () =>
            {
                // the broad phase's tree regrouped, as another process's hash seed or wake order leaves it
                if (++frame % regroupEvery == 0 && h.scene.services.TryGet<PhysicsWorld>() is { } physics)
                    (JitterWorld.GetValue(physics) is Jitter2.World w ? w : throw new InvalidOperationException("no Jitter world")).DynamicTree.Optimize(shuffle.NextDouble, 1, 0f, false);
            });
            var report = h.app.Report();
            var items = string.Join(";", h.scene.FindObjectsOfType<ItemComponent>()
                .Select(i => i.transform.position)
                .Select(p => string.Create(CultureInfo.InvariantCulture, $"{p.X:R},{p.Y:R},{p.Z:R}")));
            int sparks = EffectsSystem.i.particles.emitters.Sum(e => e.emitted);
            h.rt.SendApplicationQuit();
            return new Outcome(script, JsonSerializer.Serialize(report), File.ReadAllText(h.SaveFile), items,
                BlocksSystem.i.destroyedCount + PropsSystem.i.propsList.Count(p => p.IsDepleted()), ItemsSystem.i.pickedThisRun, sparks);
        }
        finally
        {
            GameHarness.DeleteDir(dir);
        }
    }

    [Fact]
    public void ASeededScriptReplaysExactly()
    {
        var first = Play(3);
        var second = Play(3);
        // the run did something worth comparing: blocks cut, pieces flown and picked up
        Assert.True(first.destroyed > 10, $"only {first.destroyed} blocks and props destroyed");
        Assert.True(first.picked > 10, $"only {first.picked} units picked");
        Assert.Equal(first.script, second.script);
        Assert.Equal(first.report, second.report);
        Assert.Equal(first.record, second.record);
        Assert.Equal(first.items, second.items);
    }

    [Fact]
    public void ParticlesDrawNothingFromTheGamesRandomSource()
    {
        // the window runs effects, a headless run does not: both must play the same game
        var shown = Play(4);
        var headless = Play(4, particles: false);
        Assert.True(shown.sparks > 100, $"only {shown.sparks} particles emitted");
        Assert.Equal(0, headless.sparks);
        Assert.Equal(shown.script, headless.script);
        Assert.Equal(shown.report, headless.report);
        Assert.Equal(shown.record, headless.record);
        Assert.Equal(shown.items, headless.items);
    }

    /// <summary>Which pieces a zone hears enter first, and in what order overlaps come back, must not follow the broad phase's tree.</summary>
    [Fact]
    public void AReplayDoesNotFollowTheBroadPhasesTree()
    {
        var first = Play(3);
        var regrouped = Play(3, regroupEvery: 7);
        Assert.Equal(first.script, regrouped.script);
        Assert.Equal(first.report, regrouped.report);
        Assert.Equal(first.record, regrouped.record);
        Assert.Equal(first.items, regrouped.items);
    }
}
