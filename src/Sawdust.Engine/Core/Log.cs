namespace Sawdust.Engine;

/// <summary>The game's log: "[Name] message" lines to the console and a rolling file.</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static readonly Queue<string> Recent = new();
    private static StreamWriter? _file;
    private static string? _filePath;
    private const long MaxFileBytes = 2 * 1024 * 1024;

    /// <summary>Lines also go to the console when set (the desktop program sets it).</summary>
    public static bool ToConsole { get; set; }

    /// <summary>Raised for every line (tests listen).</summary>
    public static event Action<string>? OnLine;

    public static void Info(string message) => Write("", message);
    public static void Warn(string message) => Write("WARN ", message);
    public static void Error(string message) => Write("ERROR ", message);

    /// <summary>Keeps the log in DIR/sawdust.log; the previous file rolls to sawdust.1.log when it grows large.</summary>
    public static void OpenFile(string dir)
    {
        lock (Gate)
        {
            CloseFile();
            Directory.CreateDirectory(dir);
            _filePath = Path.Combine(dir, "sawdust.log");
            Roll();
            _file = new StreamWriter(new FileStream(_filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            var f = _file;
            _file = null;
            // the last flush can fail on a full disk; the lines are lost either way, the exit must not be
            try { f?.Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static void Roll()
    {
        if (_filePath == null) return;
        var info = new FileInfo(_filePath);
        if (!info.Exists || info.Length < MaxFileBytes) return;
        var old = Path.Combine(Path.GetDirectoryName(_filePath)!, "sawdust.1.log");
        File.Move(_filePath, old, true);
    }

    /// <summary>The last lines written, newest last.</summary>
    public static string[] RecentLines()
    {
        lock (Gate) return Recent.ToArray();
    }

    private static void Write(string level, string message)
    {
        var line = level + message;
        lock (Gate)
        {
            Recent.Enqueue(line);
            while (Recent.Count > 500) Recent.Dequeue();
            if (ToConsole) Console.WriteLine(line);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
                    if (_file.BaseStream.Length > MaxFileBytes && _filePath != null)
                    {
                        var dir = Path.GetDirectoryName(_filePath)!;
                        CloseFile();
                        OpenFile(dir);
                    }
                }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
        OnLine?.Invoke(line);
    }
}
