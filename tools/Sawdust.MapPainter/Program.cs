/*
 * Runs the painter from the command line: it checks the palette against the game's block colours,
 * makes each map in turn, then writes the world list. For one map, Make paints the grid, writes
 * the picture, merges the lists already in the map's JSON with freshly placed ones, writes the
 * JSON and hands over to Check. Check returns its findings as text, so one bad map does not stop
 * the others. File errors and invalid data end the run at once.
 */
using System.Text;
using System.Text.RegularExpressions;
using Reader = StbImageSharp;

namespace Sawdust.MapPainter;

/// <summary>Paints every map picture and its JSON into the given folder (content/maps). Same output on every run.</summary>
public static class Program
{
    /// <summary>
    /// Returns 0 when every map passes, 1 on a failed check or a caught error, and 2 on bad
    /// arguments.
    /// </summary>
    public static int Main(string[] args)
    {
        string? outDir = null, previewDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // A trailing --preview with no folder after it falls through to the last branch and is
            // reported as unknown, as is a second plain argument.
            if (args[i] == "--preview" && i + 1 < args.Length) previewDir = args[++i];
            else if (outDir == null && !args[i].StartsWith("--")) outDir = args[i];
            else { Console.Error.WriteLine($"unknown argument: {args[i]}"); return Usage(); }
        }
        if (outDir == null) return Usage();

        try
        {
            // Runs before anything is written, so a colour mismatch leaves the output folder
            // untouched.
            CheckPalette(outDir);
            var failures = new List<string>();
            foreach (var plan in Maps.All)
                failures.AddRange(Make(plan, outDir, previewDir));
            // Runs even when maps have failed their checks; their files stay on disk too, and only
            // the exit code tells.
            WriteWorlds(outDir);
            foreach (var f in failures) Console.Error.WriteLine($"FAIL {f}");
            return failures.Count == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: Sawdust.MapPainter OUT_DIR [--preview PREVIEW_DIR]");
        return 2;
    }

    private static List<string> Make(MapPlan plan, string outDir, string? previewDir)
    {
        var painted = plan.Paint();
        var g = painted.Grid;
        string png = Path.Combine(outDir, plan.Path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(png)!);
        MapFile.WritePng(png, MapFile.Rgba(g), g.Width, g.Height);

        int sand = g.Count(Kind.Sand);
        // Sand is banned from the tasks once it covers about 45% of the blocks: 460 of 1000 bans
        // it, 440 does not.
        var banned = sand >= 0.45f * g.Filled ? new[] { "Sand" } : [];
        int time = plan.Time ?? MapFile.TimeFor(g);
        string json = Path.ChangeExtension(png, ".json");
        // Must come before the JSON is written below, since that overwrites the same file and only
        // the lists read here survive.
        var placed = MapFile.ReadPlaced(json);
        // Lootboxes come from the recipe unless the JSON already lists some (placed by hand).
        if (!placed.TryGetValue("lootboxes", out var kept) || kept.Trim() == "[]")
            placed["lootboxes"] = Lootboxes.Json(Lootboxes.Place(g, painted.Spawn, plan.Lootboxes ?? [1]));
        // The living part comes from the recipe unless the JSON already lists some (placed by hand).
        var boxCells = System.Text.Json.JsonDocument.Parse(placed["lootboxes"]).RootElement.EnumerateArray()
            .Select(b => (b.GetProperty("cell")[0].GetInt32(), b.GetProperty("cell")[1].GetInt32())).ToList();
        int index = Maps.All.ToList().IndexOf(plan);
        // Decided list by list, so kept props can sit beside new creatures. Lists written by an
        // earlier run count as kept too: a changed Life shows only once the old list is emptied or
        // removed from the JSON.
        foreach (var (key, value) in Living.Place(plan, g, painted.Spawn, boxCells, plan.Life))
            if (!placed.TryGetValue(key, out var had) || had.Trim() is "[]" or "null") placed[key] = value;
        File.WriteAllText(json, MapFile.Json(plan.Name, time, MapFile.SpawnRateFor(g), painted.Spawn, plan.Rules, banned, placed));

        if (previewDir != null)
        {
            Directory.CreateDirectory(previewDir);
            // Slashes become underscores so that all previews lie in one folder, such as
            // sunny-isles_01-little-isle.png.
            MapFile.WritePreview(Path.Combine(previewDir, plan.Path.Replace('/', '_') + ".png"), g, painted.Spawn);
        }

        var counts = Palette.Solid.Where(k => g.Count(k) > 0).Select(k => $"{k} {g.Count(k)}");
        var clusters = g.JewelClusters();
        Console.WriteLine($"{plan.Path}: {g.Width}x{g.Height}, {g.Filled} blocks, time {time}, spawn [{painted.Spawn.x}, {painted.Spawn.y}]");
        Console.WriteLine($"  {string.Join(", ", counts)}");
        Console.WriteLine($"  jewel clusters: {clusters.Count} ({string.Join(" ", clusters)})");
        return Check(plan, painted, png);
    }

    /// <summary>Reads the written picture back and checks what the game relies on.</summary>
    private static List<string> Check(MapPlan plan, Painted painted, string png)
    {
        var errors = new List<string>();
        var g = painted.Grid;
        var img = Reader.ImageResult.FromMemory(File.ReadAllBytes(png), Reader.ColorComponents.RedGreenBlueAlpha);
        if (img.Width != g.Width || img.Height != g.Height) errors.Add($"{plan.Path}: picture is {img.Width}x{img.Height}");
        else
        {
            for (int row = 0; row < img.Height; row++)
                for (int x = 0; x < img.Width; x++)
                {
                    int i = (row * img.Width + x) * 4;
                    byte a = img.Data[i + 3];
                    // A half-transparent pixel or a colour outside the palette gives null, which
                    // equals no kind and so fails the comparison below.
                    Kind? k = a == 0 ? Kind.Empty : a == 255 ? Palette.FromRgb(img.Data[i], img.Data[i + 1], img.Data[i + 2]) : null;
                    // Picture rows run from the top and grid rows from the bottom: at height 32,
                    // row 0 is y 31. The first mismatch ends the whole check, so a bad picture
                    // gives one error instead of one per pixel.
                    if (k != g[x, img.Height - 1 - row]) { errors.Add($"{plan.Path}: pixel {x},{row} is not the painted colour"); return errors; }
                }
        }
        var (sx, sy) = painted.Spawn;
        int reach = (int)MathF.Ceiling(Palette.SpawnClearance);
        int cleared = 0;
        for (int dy = -reach; dy <= reach; dy++)
            for (int dx = -reach; dx <= reach; dx++)
            {
                // The square is cut down to a circle: with a clearance of 4, offset (4, 0) gives
                // 16 and counts, (3, 3) gives 18 and does not.
                if (!Palette.InSpawnPatch(dx, dy)) continue;
                // Counts only patch cells within the grid, because the debug check below subtracts
                // them from width times height.
                if (g.Inside(sx + dx, sy + dy)) cleared++;
                if (g[sx + dx, sy + dy] != Kind.Empty) errors.Add($"{plan.Path}: cell {sx + dx},{sy + dy} by the spawn is {g[sx + dx, sy + dy]}");
            }
        bool debug = plan.Path.StartsWith("debug/");
        if (debug)
        {
            // A patch wholly inside the grid has 49 cells, so a 100 by 100 map must hold exactly
            // 9951 blocks.
            if (g.Filled != g.Width * g.Height - cleared) errors.Add($"{plan.Path}: has holes beyond the spawn patch");
            foreach (var k in Palette.Solid) if (g.Count(k) == 0) errors.Add($"{plan.Path}: no {k}");
        }
        else
        {
            var clusters = g.JewelClusters();
            if (clusters.Count == 0) errors.Add($"{plan.Path}: no jewels");
            foreach (int s in clusters) if (s < 3 || s > 12) errors.Add($"{plan.Path}: a jewel cluster of {s} cells");
            // Distance is zero on the border itself. On a 32 by 32 grid, spawn (16, 5) gives 5 and
            // passes, while (16, 7) gives 7 and fails.
            int near = Math.Min(Math.Min(sx, sy), Math.Min(g.Width - 1 - sx, g.Height - 1 - sy));
            if (near > 6) errors.Add($"{plan.Path}: spawn is {near} cells from the nearest edge");
        }
        return errors;
    }

    private static void WriteWorlds(string outDir)
    {
        // The game's own settings in the file are kept; only the world list is painted.
        string path = Path.Combine(outDir, "worlds.json");
        var sb = new StringBuilder("{\n");
        if (File.Exists(path))
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path));
            // AutoStartMaps is copied as raw text, and it is the one property carried over. It has
            // to be read before the file is overwritten at the end.
            if (doc.RootElement.TryGetProperty("AutoStartMaps", out var auto)) sb.Append($"  \"AutoStartMaps\": {auto.GetRawText()},\n");
        }
        sb.Append("  \"Worlds\": [\n");
        var worlds = Maps.Worlds;
        for (int w = 0; w < worlds.Count; w++)
        {
            var (title, icon, folder) = worlds[w];
            // The added slash keeps a folder from also matching a longer name that starts the same
            // way. Maps keep their order from Maps.All.
            var maps = Maps.All.Where(m => m.Path.StartsWith(folder + "/")).Select(m => $"\"{m.Path}\"");
            sb.Append($"    {{ \"Title\": \"{title}\", \"Icon\": \"{icon}\", \"Maps\": [{string.Join(", ", maps)}] }}");
            sb.Append(w + 1 < worlds.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        File.WriteAllText(path, sb.ToString());
    }

    /// <summary>Fails when blocks.json (beside the maps folder) registers a colour other than ours.</summary>
    private static void CheckPalette(string outDir)
    {
        string blocks = Path.Combine(outDir, "..", "config", "blocks.json");
        // Without a blocks.json there is nothing to compare with, so painting into a folder of its
        // own still works.
        if (!File.Exists(blocks)) return;
        string text = File.ReadAllText(blocks);
        foreach (var (kind, c) in Palette.Colors)
        {
            // Expects Color to follow Title directly, with only whitespace between; any other
            // property order counts as not registered. The kind's enum name must equal the title,
            // so Grass needs "#6FC14B", in either letter case.
            var m = Regex.Match(text, $"\"Title\":\\s*\"{kind}\",\\s*\"Color\":\\s*\"#([0-9A-Fa-f]{{6}})\"");
            if (!m.Success || Convert.ToUInt32(m.Groups[1].Value, 16) != c)
                throw new InvalidDataException($"{blocks}: {kind} is not registered as #{c:X6}");
        }
    }
}
