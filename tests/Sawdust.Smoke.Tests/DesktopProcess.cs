using System.Diagnostics;
using System.Reflection;
using System.Text;

namespace Sawdust.Smoke.Tests;

public sealed record ProcessResult(int exitCode, string stdout, string stderr, bool timedOut)
{
    public string output => stdout + stderr;
    public override string ToString() => $"exit {exitCode}{(timedOut ? " (timed out)" : "")}\n--- stdout ---\n{stdout}\n--- stderr ---\n{Quiet(stderr)}";

    // A machine without a sound card makes the sound library list every device it tried.
    private static string Quiet(string text) =>
        string.Join('\n', text.Split('\n').Where(l => !l.StartsWith("ALSA lib ", StringComparison.Ordinal)));
}

/// <summary>Runs the built desktop program as a separate process, from the repository root (where content/ is).</summary>
public static class DesktopProcess
{
    private static string Metadata(string key) =>
        typeof(DesktopProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == key)?.Value
        ?? throw new InvalidOperationException($"The test assembly carries no '{key}'; build it with its project file.");

    public static string DesktopDll
    {
        get
        {
            var dll = Metadata("DesktopDll");
            if (!File.Exists(dll)) throw new FileNotFoundException($"The desktop program was not built at {dll}.", dll);
            return dll;
        }
    }

    public static string RepositoryRoot => Metadata("RepositoryRoot");

    /// <summary>The program on PATH, or null.</summary>
    public static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, program);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    /// <summary>
    /// Runs <c>dotnet Sawdust.dll args</c>, under <c>xvfb-run</c> when given, with the listed environment changes
    /// (a null value removes the variable).
    /// </summary>
    private static int _displays;

    public static ProcessResult Run(IEnumerable<string> args, string? xvfbRun = null, IReadOnlyDictionary<string, string?>? environment = null, int timeoutSeconds = 180)
    {
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";
        var psi = new ProcessStartInfo
        {
            WorkingDirectory = RepositoryRoot,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        string? authDir = null;
        if (xvfbRun != null)
        {
            psi.FileName = xvfbRun;
            // Runs in parallel start their search for a free display apart, and each keeps its own auth file:
            // xvfb-run's own temporary folder can fail to be removed and turn a clean exit into its code 5.
            authDir = Path.Combine(Path.GetTempPath(), "sawdust-xauth-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(authDir);
            int display = 100 + (Environment.ProcessId * 37 + Interlocked.Increment(ref _displays) * 11) % 800;
            foreach (var a in new[] { "-a", "-n", display.ToString(), "-f", Path.Combine(authDir, "Xauthority"), "-s", "-screen 0 1280x1280x24", dotnet })
                psi.ArgumentList.Add(a);
        }
        else psi.FileName = dotnet;
        psi.ArgumentList.Add(DesktopDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment)
            {
                if (v == null) psi.Environment.Remove(k);
                else psi.Environment[k] = v;
            }

        using var p = new Process { StartInfo = psi };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool exited = p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds));
        if (!exited)
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
        }
        else p.WaitForExit(); // drains the output readers
        if (authDir != null)
        {
            try { Directory.Delete(authDir, true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return new ProcessResult(exited ? p.ExitCode : -1, stdout.ToString(), stderr.ToString(), !exited);
    }
}

/// <summary>A throw-away folder.</summary>
public sealed class TempDir : IDisposable
{
    public string path { get; } = Path.Combine(Path.GetTempPath(), "sawdust-smoke-" + Guid.NewGuid().ToString("N"));

    public TempDir() { Directory.CreateDirectory(path); }

    public string this[string name] => Path.Combine(path, name);

    public void Dispose()
    {
        try { Directory.Delete(path, true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
