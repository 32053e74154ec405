using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sawdust.Desktop;
using Sawdust.Desktop.Audio;
using Sawdust.Engine;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Storage;
using Sawdust.Game;

return DesktopProgram.Run(args);

namespace Sawdust.Desktop
{
    /// <summary>The desktop program: the window (or a headless run) around the game.</summary>
    public static class DesktopProgram
    {
        public const float HeadlessDt = 1f / 60f;

        private static readonly JsonSerializerOptions ReportJson = new()
        {
            WriteIndented = true,
            Converters = { new JsonStringEnumConverter() },
        };

        public static int Run(string[] args)
        {
            HostOptions o;
            try { o = HostOptions.Parse(args); }
            catch (UsageException e)
            {
                Console.Error.WriteLine(e.Message);
                Console.Error.WriteLine(HostOptions.Usage);
                return 2;
            }

            // One draw call per object means no merged chunks either.
            Engine.Rendering.RenderRegistry.mergeStatic = o.drawPath == Rendering.DrawPath.Instanced && !o.noMerge;
            var saveDir = Path.GetFullPath(o.saveDir ?? SaveStore.DefaultDirectory(GameApp.SaveFolderName));
            Log.ToConsole = true;
            try { Log.OpenFile(saveDir, GameApp.LogName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot use the save folder {saveDir}: {e.Message}");
                return 1;
            }

            try { return RunGame(o, saveDir); }
            finally { Log.CloseFile(); }
        }

        private static int RunGame(HostOptions o, string saveDir)
        {
            InputScript? script = null;
            if (o.input != null)
            {
                try { script = InputScript.Load(o.input); }
                catch (InputScriptException e)
                {
                    Log.Error($"[Input] {e.Message}");
                    return 2;
                }
                Log.Info($"[Input] Replaying {script.count} event(s) from {o.input}, up to frame {script.lastFrame}.");
            }
            if (o.headless && o.screenshot != null) Log.Warn("[Desktop] --screenshot needs the window; ignored in a headless run.");

            WindowHost? window = null;
            IAudioBackend audio;
            bool device = false;
            if (o.headless) audio = new SilentAudioBackend();
            else
            {
                try { window = WindowHost.Open(); }
                catch (InvalidOperationException e)
                {
                    Log.Error($"[Window] {e.Message}");
                    return 1;
                }
                audio = RaylibAudioBackend.Open(out device);
            }

            using var stop = new StopSignals(window);
            Runtime? rt = null;
            try
            {
                rt = new Runtime(new RuntimeOptions
                {
                    saveDirectory = saveDir,
                    random = o.seed is int seed ? new SeededRandom(seed) : null,
                    rethrowExceptions = false,
                    audioBackend = audio,
                });
                rt.audio.deviceAvailable = device;
                GameApp app;
                try
                {
                    app = new GameApp(rt) { useDebugMap = o.debugMap, overviewOnly = o.overview };
                    app.Start();
                }
                catch (Exception e)
                {
                    Log.Error($"[Desktop] The game could not start: {e.Message}");
                    // The game's own start-up errors name the file and field; anything else is a bug worth its trace.
                    if (e is not ContentException) Log.Error(e.ToString());
                    return 1;
                }

                FrameStats simulation;
                if (window != null)
                {
                    try { window.Prepare(o.drawPath, !o.noShadows); }
                    catch (InvalidOperationException e)
                    {
                        Log.Error($"[Window] {e.Message}");
                        return 1;
                    }
                    window.Run(rt, script, o.frames, o.screenshot, o.uncapped);
                    simulation = window.simulation;
                }
                else simulation = RunHeadless(rt, script, o.frames, stop);

                // Leaving by the frame count, a stop signal or the window's close button: the game saves here.
                rt.SendApplicationQuit();
                var (median, p99, _) = simulation.Summary();
                Log.Info($"[Desktop] {simulation.count} frame(s); simulation median {median:0.###} ms, p99 {p99:0.###} ms.");
                if (o.report != null) WriteReport(o.report, app, simulation, window, o);
                return 0;
            }
            finally
            {
                window?.Dispose(); // before the runtime: overlays and meshes need the GL context
                rt?.Dispose();
                if (rt == null) audio.Dispose();
            }
        }

        /// <summary>
        /// Steps the runtime on a fixed 1/60 s clock: as fast as it goes for a set number of frames (tests,
        /// benchmarks), otherwise in real time until stopped.
        /// </summary>
        private static FrameStats RunHeadless(Runtime rt, InputScript? script, int? frames, StopSignals stop)
        {
            var stats = new FrameStats();
            var clock = Stopwatch.StartNew();
            for (int frame = 1; frames == null || frame <= frames; frame++)
            {
                if (stop.requested) break;
                script?.Feed(frame, rt.input);
                long t0 = Stopwatch.GetTimestamp();
                rt.Frame(HeadlessDt);
                stats.AddTicks(Stopwatch.GetTimestamp() - t0);
                rt.EndOfFrame();
                if (frames == null)
                {
                    double ahead = frame * (double)HeadlessDt - clock.Elapsed.TotalSeconds;
                    if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
            return stats;
        }

        private static void WriteReport(string path, GameApp app, FrameStats simulation, WindowHost? window, HostOptions o)
        {
            var report = new Dictionary<string, object?>();
            foreach (var (k, v) in app.Report()) report[k] = v;
            report["frameMs"] = simulation.ToReport();
            report["frames"] = simulation.count;
            report["host"] = window != null ? "window" : "headless";
            if (window != null)
            {
                report["drawMode"] = o.drawPath.ToString().ToLowerInvariant();
                report["renderMs"] = window.render.ToReport();
                report["windowFrameMs"] = window.interval.ToReport();
                report["drawCalls"] = window.renderer?.drawCalls ?? 0;
                report["instancesDrawn"] = window.renderer?.instancesDrawn ?? 0;
                report["mergedDrawn"] = window.renderer?.mergedDrawn ?? 0;
            }
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                File.WriteAllText(full, JsonSerializer.Serialize(report, ReportJson));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Error($"[Desktop] Could not write the report {path}: {e.Message}");
            }
        }

        /// <summary>Ctrl+C (or a polite kill) ends the run as a window close does, so the game still saves.</summary>
        private sealed class StopSignals : IDisposable
        {
            private readonly WindowHost? _window;
            private readonly PosixSignalRegistration[] _registrations;
            public volatile bool requested;

            public StopSignals(WindowHost? window)
            {
                _window = window;
                _registrations = [PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal), PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal)];
            }

            private void OnSignal(PosixSignalContext context)
            {
                if (requested) return; // a second signal ends the process at once
                context.Cancel = true;
                requested = true;
                if (_window != null) _window.quitRequested = true;
            }

            public void Dispose()
            {
                foreach (var r in _registrations) r.Dispose();
            }
        }
    }
}
