namespace Sawdust.Engine.UI;

/// <summary>Reads and writes the files kept in the cache folder: a file that cannot be read is simply not there, and a
/// write goes through a temporary file and a rename, so a reader never sees half a file.</summary>
internal static class CacheFile
{
    private static bool IsFileProblem(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException;

    /// <summary>The file's bytes, or null when it is missing or cannot be read.</summary>
    public static byte[]? TryReadAll(string path)
    {
        try { return File.Exists(path) ? File.ReadAllBytes(path) : null; }
        catch (Exception e) when (IsFileProblem(e)) { return null; }
    }

    /// <summary>Writes the whole file or nothing; null when written, else the reason.</summary>
    public static string? TryWriteAll(string path, byte[] data)
    {
        string? temp = null;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
            File.WriteAllBytes(temp, data);
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (IsFileProblem(e))
        {
            if (temp != null) try { File.Delete(temp); } catch (Exception ex) when (IsFileProblem(ex)) { }
            return e.Message;
        }
    }
}
