namespace Sawdust.Engine;

/// <summary>The log: "[Name] message" lines to the console and a rolling file the host names.</summary>
public static class Log
{
    private static readonly object Gate = new();
    // The last lines and the listeners of each runtime; lines written with no runtime current go to the process's.
    private static readonly RuntimeLocal<Queue<string>> RuntimeRecent = new();
    private static readonly RuntimeLocal<Action<string>> RuntimeOnLine = new();
    private static readonly Queue<string> ProcessRecent = new();
    private static Action<string>? _processOnLine;
    private static StreamWriter? _file;
    private static string? _filePath;
    private const long MaxFileBytes = 2 * 1024 * 1024;

    /// <summary>Lines also go to the console when set (the desktop program sets it).</summary>
    public static bool ToConsole { get; set; }

    /// <summary>Raised for every line written while the listener's runtime is current (tests listen).</summary>
    public static event Action<string>? OnLine
    {
        add { lock (Gate) { if (Runtime.HasCurrent) RuntimeOnLine.Value += value; else _processOnLine += value; } }
        remove { lock (Gate) { if (Runtime.HasCurrent) RuntimeOnLine.Value -= value; else _processOnLine -= value; } }
    }

    private static Queue<string> Recent => Runtime.HasCurrent ? RuntimeRecent.Value ??= new() : ProcessRecent;

    public static void Info(string message) => Write("", message);
    public static void Warn(string message) => Write("WARN ", message);
    public static void Error(string message) => Write("ERROR ", message);

    /// <summary>Keeps the log in DIR/NAME.log; the previous file rolls to NAME.1.log when it grows large.</summary>
    public static void OpenFile(string dir, string name)
    {
        lock (Gate)
        {
            CloseFile();
            Directory.CreateDirectory(dir);
            _filePath = Path.Combine(dir, name + ".log");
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
        var old = Path.ChangeExtension(_filePath, ".1.log");
        File.Move(_filePath, old, true);
    }

    /// <summary>The last lines written while this runtime was current (or with none current), newest last.</summary>
    public static string[] RecentLines()
    {
        lock (Gate) return Recent.ToArray();
    }

    private static void Write(string level, string message)
    {
        var line = level + message;
        Action<string>? listeners;
        lock (Gate)
        {
            var recent = Recent;
            recent.Enqueue(line);
            while (recent.Count > 500) recent.Dequeue();
            listeners = Runtime.HasCurrent ? RuntimeOnLine.Value : _processOnLine;
            if (ToConsole) Console.WriteLine(line);
            if (_file != null)
            {
                try
                {
                    _file.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {line}");
                    if (_file.BaseStream.Length > MaxFileBytes && _filePath != null)
                    {
                        var dir = Path.GetDirectoryName(_filePath)!;
                        var name = Path.GetFileNameWithoutExtension(_filePath);
                        CloseFile();
                        OpenFile(dir, name);
                    }
                }
                catch (IOException) { /* a full disk must not stop the game */ }
            }
        }
        listeners?.Invoke(line);
    }
}
