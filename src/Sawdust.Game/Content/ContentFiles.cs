using System.Collections.Concurrent;

namespace Sawdust.Game.Content;

/// <summary>
/// The text of the data files, read from disk once per process: kept by full path while the file keeps its size
/// and write time, so every scene and every game on the same content folder shares one read, and a changed file is
/// read again. The callers parse their own copy, so nothing they change is shared.
/// </summary>
public static class ContentFiles
{
    private sealed record Entry(DateTime written, long length, string text, int reads);

    private static readonly ConcurrentDictionary<string, Entry> _files = new(StringComparer.Ordinal);

    /// <summary>Past this many files, those no longer on disk (thrown-away copies of the folder) are forgotten.</summary>
    private const int PruneAbove = 1024;

    /// <summary>The file's text; throws as <see cref="File.ReadAllText(string)"/> does when it cannot be read.</summary>
    public static string ReadText(string path)
    {
        var full = Path.GetFullPath(path);
        var info = new FileInfo(full);
        if (!info.Exists) throw new FileNotFoundException($"Could not find file '{full}'.", full);
        var written = info.LastWriteTimeUtc;
        long length = info.Length;
        if (_files.TryGetValue(full, out var known) && known.written == written && known.length == length) return known.text;
        var text = File.ReadAllText(full);
        if (_files.Count > PruneAbove) Prune();
        _files[full] = new Entry(written, length, text, (known?.reads ?? 0) + 1);
        return text;
    }

    /// <summary>How many times the file was read from disk in this process.</summary>
    public static int Reads(string path) => _files.TryGetValue(Path.GetFullPath(path), out var e) ? e.reads : 0;

    private static void Prune()
    {
        foreach (var path in _files.Keys)
            if (!File.Exists(path)) _files.TryRemove(path, out _);
    }
}
