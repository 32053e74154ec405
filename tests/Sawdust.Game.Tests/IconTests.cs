using Sawdust.Engine.UI;
using Sawdust.Game.Content;
using Sawdust.Game.Items;
using Sawdust.Game.Pickup;
using Sawdust.Game.Upgrades;

namespace Sawdust.Game.Tests;

/// <summary>The task and upgrade records name their icons; each kind and upgrade gets a picture of its own.</summary>
public class IconTests
{
    /// <summary>The sprite's pixels, so two names that draw the same picture are told apart from two pictures.</summary>
    private static string Picture(Sprite s)
    {
        var r = s.textureRect;
        var bytes = new List<byte>();
        for (int y = (int)r.y; y < (int)(r.y + r.height); y++)
            for (int x = (int)r.x; x < (int)(r.x + r.width); x++)
            {
                var c = s.texture.GetPixel(x, y);
                bytes.AddRange([c.r, c.g, c.b, c.a]);
            }
        return Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes.ToArray()));
    }

    private static int Covered(Sprite s)
    {
        var r = s.textureRect;
        int n = 0;
        for (int y = (int)r.y; y < (int)(r.y + r.height); y++)
            for (int x = (int)r.x; x < (int)(r.x + r.width); x++)
                if (s.texture.GetPixel(x, y).a > 128) n++;
        return n;
    }

    [Fact]
    public void EveryItemKindAndUpgradeInTheContentHasADistinctIconThatExists()
    {
        using var h = new GameHarness(mapsCompleted: 2);
        var content = h.app.content;
        var props = content.props.data;
        // Every kind the map's blocks, props, creatures, boats and buildings yield.
        var kinds = content.loader.LoadConfig<BlocksFile>("blocks").Blocks.Select(b => b.ItemType)
            .Concat(props.Props.Where(p => !p.Ignored).Select(p => p.ItemType)).Concat(props.Creatures.Select(c => c.ItemType))
            .Concat(props.Boats.Select(b => b.ItemType)).Concat(props.Buildings.Select(b => b.ItemType)).Distinct().ToList();
        Assert.Contains(EItemType.Chicken, kinds);
        Assert.Contains(EItemType.Building, kinds);

        var icons = new List<(string what, string name, Sprite? sprite)>();
        foreach (var kind in kinds)
        {
            var config = content.tasks.Find(kind);
            Assert.True(config != null, $"{kind} has no task record");
            icons.Add(($"item {kind}", config!.Icon, ItemIcons.Get(config)));
        }
        foreach (var u in content.upgrades.Upgrades) icons.Add(($"upgrade {u.Type}", u.IconName, u.Icon));
        Assert.Equal(Enum.GetValues<EUpgradeType>().Length - 1, content.upgrades.Upgrades.Length);

        foreach (var (what, name, sprite) in icons)
        {
            Assert.True(sprite != null, $"{what} ({name}) has no picture");
            Assert.True(Covered(sprite!) > sprite!.textureRect.width * sprite.textureRect.height / 8, $"{what} ({name}) is nearly empty");
        }
        Assert.Equal(icons.Count, icons.Select(i => i.name).Distinct().Count());
        var twins = icons.GroupBy(i => Picture(i.sprite!)).Where(g => g.Count() > 1).Select(g => string.Join(" = ", g.Select(i => i.what)));
        Assert.Empty(twins);
        // The old stand-ins are gone: no creature or prop kind shows a plain block, no device card a shared glyph.
        foreach (var kind in new[] { EItemType.Tree, EItemType.Plant, EItemType.Vehicle, EItemType.Building, EItemType.Villager, EItemType.Chicken, EItemType.Penguine, EItemType.Pig })
            Assert.DoesNotContain("cube-", content.tasks.Find(kind)!.Icon);
        foreach (var u in content.upgrades.Upgrades.Where(u => u.Rarities.Any(r => r.Script is DeviceUpgrade)))
        {
            Assert.StartsWith(ContentIcons.ModelPrefix, u.IconName);
            // Seen from the view that shows it best: a flat drone or a long hammer seen edge-on fills a third at most.
            var r = u.Icon!.textureRect;
            Assert.True(Covered(u.Icon) > r.width * r.height * 2 / 5, $"upgrade {u.Type} ({u.IconName}) fills {Covered(u.Icon) * 100 / (int)(r.width * r.height)}% of its square");
        }
    }

    [Theory]
    [InlineData("Timer", true, null)]
    [InlineData("model-duck", false, null)]
    [InlineData("cube-grass", true, null)]
    [InlineData("gem-ruby", true, null)]
    [InlineData("cube-grass", false, "no icon 'cube-grass'")]
    [InlineData("model-ducky", false, "no model 'ducky'")]
    [InlineData("model-", false, "no icon 'model-'")]
    [InlineData("timer", false, "no icon 'timer'")]
    [InlineData("3", false, "no icon '3'")]
    [InlineData("", true, "an icon is needed")]
    public void AnIconNameIsASharedIconAModelOrAPaintedBlock(string name, bool painted, string? problem)
    {
        var models = new Dictionary<string, VoxelModel> { ["duck"] = null! };
        var found = ContentIcons.Problem(name, painted, models);
        if (problem == null) Assert.Null(found);
        else Assert.Contains(problem, found);
    }
}
