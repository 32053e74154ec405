using Sawdust.Engine.Storage;
using Sawdust.Game;
using Sawdust.Game.Analytics;
using Sawdust.Game.Save;

namespace Sawdust.Desktop;

/// <summary>The save folder as the host guards it: one game at a time, and no output file over what the game keeps there.</summary>
internal static class SaveFolder
{
    public const string LockName = "sawdust.lock";

    /// <summary>The files the game keeps in the folder.</summary>
    private static readonly (string name, string what)[] KeptFiles =
    [
        (SaveSystem.saveString + ".json", "save record"),
        (SaveSystem.saveString + ".bak.json", "save record's backup"),
        (Prefs.FileName, "preferences"),
        (GameApp.LogName + ".log", "log"),
        (GameApp.LogName + ".1.log", "log"),
        (ProgressionLog.FileName, "progression log"),
        (LockName, "folder lock"),
    ];

    private static readonly StringComparison PathComparison = OperatingSystem.IsLinux() ? StringComparison.Ordinal : StringComparison.OrdinalIgnoreCase;

    /// <summary>
    /// Takes the folder's lock for the life of the process: an exclusive lock on <see cref="LockName"/>, which the system
    /// lets go of when the process ends, however it ends. Null with <paramref name="inUse"/> when another game holds it;
    /// null with <paramref name="problem"/> (why) when the folder cannot be made or the lock cannot be opened.
    /// </summary>
    public static FileStream? Lock(string saveDir, out bool inUse, out string? problem)
    {
        inUse = false;
        problem = null;
        try { Directory.CreateDirectory(saveDir); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = FileInTheWay(saveDir) is { } file ? $"'{file}' is a file, not a folder" : e.Message;
            return null;
        }
        var path = Path.Combine(saveDir, LockName);
        try { return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None); }
        catch (Exception e) when (IsHeld(e))
        {
            inUse = true;
            return null;
        }
        catch (UnauthorizedAccessException) when (File.Exists(path))
        {
            // a lock file that cannot be written still takes the lock when opened for reading
            try { return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None); }
            catch (Exception e) when (IsHeld(e))
            {
                inUse = true;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = e.Message;
                return null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
    }

    // EWOULDBLOCK (Linux, macOS) or a sharing or lock violation (Windows)
    private static bool IsHeld(Exception e) => e is IOException && (e.HResult & 0xFFFF) is 11 or 35 or 32 or 33;

    /// <summary>The nearest part of <paramref name="dir"/> that exists, when it is a plain file.</summary>
    private static string? FileInTheWay(string dir)
    {
        for (var p = Path.GetFullPath(dir); !string.IsNullOrEmpty(p); p = Path.GetDirectoryName(p))
        {
            if (Directory.Exists(p)) return null;
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Deletes the temporary files a game killed while writing left behind (each write picks a name of its own, so
    /// nothing else would ever replace them). Only while holding the lock: no other game is writing then.
    /// </summary>
    public static void SweepTemporaries(string saveDir)
    {
        var names = KeptFiles.Select(k => k.name).ToHashSet();
        try
        {
            foreach (var file in Directory.EnumerateFiles(saveDir, "*.tmp"))
            {
                var name = Path.GetFileName(file);
                // "<kept file>.<32 hex digits>.tmp"
                if (name.Length < 38 || name[^37] != '.' || !name[^36..^4].All(Uri.IsHexDigit) || !names.Contains(name[..^37])) continue;
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>A message when an output option names a file the game keeps in the save folder (after following links), else null.</summary>
    public static string? RefuseOutputs(string saveDir, params (string option, string? path)[] outputs)
    {
        var kept = KeptFiles;
        var dir = Resolve(saveDir);
        foreach (var (option, path) in outputs)
        {
            if (string.IsNullOrWhiteSpace(path)) continue;
            var target = Resolve(path);
            foreach (var (name, what) in kept)
                if (string.Equals(target, Resolve(Path.Combine(dir, name)), PathComparison))
                    return $"[Desktop] {option} {path} names the game's {what} ({target}); give it another file.";
            var file = Path.GetFileName(target);
            if (string.Equals(Path.GetDirectoryName(target), dir, PathComparison) && file.StartsWith(SaveSystem.saveString + ".", PathComparison)
                && file.Contains(".corrupt-", PathComparison))
                return $"[Desktop] {option} {path} names a damaged save record kept aside ({target}); give it another file.";
        }
        return null;
    }

    /// <summary>The absolute path with every symbolic link along it followed, as far as the path exists.</summary>
    internal static string Resolve(string path)
    {
        // ".." is taken after the links before it are followed, as the system takes it
        var full = Path.IsPathRooted(path) ? path : Path.Combine(Directory.GetCurrentDirectory(), path);
        var root = Path.GetPathRoot(full)!;
        var pending = new LinkedList<string>(Parts(full[root.Length..]));
        var current = root;
        int hops = 0;
        while (pending.First is { } first)
        {
            var part = first.Value;
            pending.RemoveFirst();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            var next = Path.Combine(current, part);
            string? link = null;
            try { link = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            if (link == null || ++hops > 40)
            {
                current = next;
                continue;
            }
            // the link's target takes its place, read from the link's own folder
            if (Path.IsPathRooted(link))
            {
                root = Path.GetPathRoot(link)!;
                current = root;
                link = link[root.Length..];
            }
            foreach (var p in Parts(link).Reverse()) pending.AddFirst(p);
        }
        return current;
    }

    private static string[] Parts(string path) =>
        path.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
}
