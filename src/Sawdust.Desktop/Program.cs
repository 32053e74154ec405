using System.Diagnostics;
using System.Runtime;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Sawdust.Desktop;
using Sawdust.Desktop.Audio;
using Sawdust.Desktop.Rendering;
using Sawdust.Engine;
using Sawdust.Engine.Audio;
using Sawdust.Engine.Storage;
using Sawdust.Game;
using Sawdust.Game.Content;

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
            if (o.help)
            {
                Console.WriteLine(HostOptions.Usage);
                return 0;
            }

            // One draw call per object means no merged chunks either.
            Engine.Rendering.RenderRegistry.mergeStatic = o.drawPath == Rendering.DrawPath.Instanced && !o.noMerge;
            var saveDir = Path.GetFullPath(o.saveDir ?? SaveStore.DefaultDirectory(GameApp.SaveFolderName));
            Log.ToConsole = true;
            if (SaveFolder.RefuseOutputs(saveDir, ("--report", o.report), ("--screenshot", o.screenshot), ("--frame-log", o.frameLog)) is { } refused)
            {
                Log.Error(refused);
                return 1;
            }
            // Before anything in the folder is read: a second game on it would write over the first one's progress.
            using var folderLock = SaveFolder.Lock(saveDir, out bool inUse, out string? lockProblem);
            if (inUse)
            {
                Log.Error($"[Desktop] Another game is running on the save folder {saveDir}; quit it first, or give this one another --save-dir. Nothing was read or written.");
                return 1;
            }
            if (folderLock != null) SaveFolder.SweepTemporaries(saveDir);
            if (lockProblem != null)
                Log.Warn(Directory.Exists(saveDir)
                    ? $"[Desktop] Cannot lock the save folder {saveDir} ({lockProblem}); a second game started on it would not be stopped."
                    : $"[Desktop] Cannot make the save folder {saveDir}: {lockProblem}.");
            try { Log.OpenFile(saveDir, GameApp.LogName); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A read-only folder or a file in the way: the game still runs, and tells the player when it cannot save.
                Log.Warn($"[Desktop] Cannot write the log in the save folder {saveDir} ({e.Message}); logging to the console only.");
            }

            try { return RunGame(o, saveDir); }
            finally { Log.CloseFile(); }
        }

        private static int RunGame(HostOptions o, string saveDir)
        {
            if (o.emptyFrame) return RunEmptyFrame(o);
            // The game's code is compiled in the background while the window opens and the content loads, so no frame waits for it.
            CodeWarmup.Start([typeof(GameApp).Assembly, typeof(DesktopProgram).Assembly], GameApp.WarmUp);
            // The icons painted at start are kept beside the glyphs, so a start after the first reads them instead.
            Engine.UI.PictureCache.directory = Engine.UI.GlyphAtlasCache.DefaultDirectory(GameApp.SaveFolderName);
            // The glyph atlas is read from its cache (or baked) meanwhile, ready for the first frame's text.
            if (!o.headless) Desktop.UI.UiFontAtlas.PrepareDefault();
            InputScript? script = null;
            if (o.input != null)
            {
                try { script = InputScript.Load(o.input); }
                catch (InputScriptException e)
                {
                    Log.Error($"[Input] {e.Message}");
                    // a file that cannot be taken is a failed input; a wrong line is a wrong command line
                    return e.unreadable ? 1 : 2;
                }
                Log.Info($"[Input] Replaying {script.count} event(s) from {o.input}, up to frame {script.lastFrame}.");
            }
            if (o.headless && o.screenshot != null) Log.Warn("[Desktop] --screenshot needs the window; ignored in a headless run.");

            // Raylib does not survive a window that fails to open: look for a display before anything else.
            if (!o.headless && WindowHost.MissingDisplay() is string noDisplay)
            {
                Log.Error($"[Window] {noDisplay} Run with --headless, or under xvfb-run.");
                return 1;
            }
            bool device = false;
            IAudioBackend audio = o.headless ? new SilentAudioBackend() : RaylibAudioBackend.Open(out device);

            WindowHost? window = null;
            Runtime? rt = null;
            Task<GameApp>? loading = null;
            try
            {
                // A set start time, or a script that moves the clock: the local clock is the host's, moved with the frames.
                var clock = o.clock != null || script?.movesClock == true ? new ManualWallClock(o.clock ?? DateTime.Now) : null;
                rt = new Runtime(new RuntimeOptions
                {
                    saveDirectory = saveDir,
                    random = o.seed is int seed ? new SeededRandom(seed) : null,
                    rethrowExceptions = false,
                    audioBackend = audio,
                    clock = clock,
                });
                rt.audio.deviceAvailable = device;
                rt.simulateParticles = !o.headless;
                var runtime = rt;
                GameApp Load()
                {
                    var a = new GameApp(runtime) { useDebugMap = o.debugMap, overviewOnly = o.overview, cheatsEnabled = o.cheats };
                    if (o.map != null) a.SetStartMap(o.map);
                    return a;
                }
                // The content is read on a worker while the window opens; nothing else touches the runtime meanwhile.
                if (!o.headless)
                {
                    loading = rt.Aside(Load);
                    try { window = WindowHost.Open(o.size, multisample: o.noOutline); }
                    catch (InvalidOperationException e)
                    {
                        Log.Error($"[Window] {e.Message}");
                        return 1;
                    }
                }
                if (window != null)
                {
                    // The renderer is made, and its first draws done once, while the content is read. A renderer
                    // that cannot be made is made again below, where its fault stops the run as before.
                    try
                    {
                        window.Prepare(o.drawPath, !o.noShadows);
                        GlWarmup.Draw(window, Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight());
                    }
                    catch (Exception e) when (window.renderer == null)
                    {
                        Log.Warn($"[Window] The renderer could not be made ahead: {e.Message}");
                    }
                }
                using var stop = new StopSignals(window);
                GameApp app;
                try
                {
                    app = loading != null ? loading.GetAwaiter().GetResult() : Load();
                    rt.MakeCurrent();
                    if (o.physicsThreads is int threads)
                    {
                        Physics.multithreaded = threads > 1;
                        if (threads > 1) Physics.threads = threads;
                    }
                    app.Start();
                }
                catch (Exception e)
                {
                    Log.Error($"[Desktop] The game could not start: {e.Message}");
                    // The game's own start-up errors name the file and field; anything else is a bug worth its trace.
                    if (e is not (ContentException or ArgumentException)) Log.Error(e.ToString());
                    return 1;
                }

                var simulation = window?.simulation ?? new FrameStats();
                int code = 0;
                // In play the collector keeps to young and background collections: a blocking full collection of a
                // map's objects would stop a frame for as long as it takes to walk them all.
                var latency = GCSettings.LatencyMode;
                GCSettings.LatencyMode = GCLatencyMode.SustainedLowLatency;
                try
                {
                    if (window != null)
                    {
                        if (window.renderer == null) window.Prepare(o.drawPath, !o.noShadows);
                        window.Run(rt, script, o.frames, o.screenshot, o.uncapped, clock, () => app.mapRising, o.frameLog);
                    }
                    else RunHeadless(rt, script, o.frames, stop, clock, simulation);
                }
                catch (InputScriptException e)
                {
                    Log.Error($"[Input] {e.Message} The run stops here.");
                    code = 1;
                }
                catch (Exception e)
                {
                    // Whatever ends the loop, the game still saves below.
                    Log.Error($"[Desktop] The run stopped: {e.Message}");
                    if (e is not (IOException or UnauthorizedAccessException)) Log.Error(e.ToString());
                    code = 1;
                }

                GCSettings.LatencyMode = latency;
                // Leaving by the frame count, a stop signal, the window's close button or a fault: the game saves here.
                bool quit = true;
                try { rt.SendApplicationQuit(); }
                catch (Exception e)
                {
                    Log.Error($"[Desktop] Quitting failed: {e}");
                    code = 1;
                    quit = false;
                }
                var (median, p99, _) = simulation.Summary();
                Log.Info($"[Desktop] {simulation.count} frame(s); simulation median {median:0.###} ms, p99 {p99:0.###} ms.");
                if (o.report != null && !WriteReport(o.report, app, simulation, window, o)) code = 1;
                if (!app.lastSaveOk)
                {
                    Log.Error($"[Desktop] Exiting with code 1; the last save failed, so the save record on disk lacks this session's latest progress.");
                    return 1;
                }
                if (code != 0)
                    Log.Error($"[Desktop] Exiting with code {code}; {(quit ? "the save record was written before leaving" : "quitting failed, so the save record may lack the last changes")}.");
                return code;
            }
            finally
            {
                window?.Dispose(); // before the runtime: overlays and meshes need the GL context
                // a window that failed to open leaves the content still loading: let it end before the runtime goes
                try { loading?.Wait(); }
                catch (AggregateException) { }
                rt?.Dispose();
                if (rt == null) audio.Dispose();
            }
        }

        /// <summary>
        /// Steps the runtime on a fixed 1/60 s clock: as fast as it goes for a set number of frames (tests,
        /// benchmarks), otherwise in real time until stopped.
        /// </summary>
        private static void RunHeadless(Runtime rt, InputScript? script, int? frames, StopSignals stop, ManualWallClock? wall, FrameStats stats)
        {
            double carry = 0;
            var clock = Stopwatch.StartNew();
            for (int frame = 1; frames == null || frame <= frames; frame++)
            {
                if (stop.requested) break;
                script?.Feed(frame, rt);
                long t0 = Stopwatch.GetTimestamp();
                rt.Frame(HeadlessDt);
                stats.AddTicks(Stopwatch.GetTimestamp() - t0);
                rt.EndOfFrame();
                if (wall != null) FrameClock.Advance(wall, HeadlessDt, ref carry);
                if (frames == null)
                {
                    double ahead = frame * (double)HeadlessDt - clock.Elapsed.TotalSeconds;
                    if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                }
            }
        }

        /// <summary>The empty frame of <see cref="HostOptions.emptyFrame"/>: a window and no game, timed as the game's frames are.</summary>
        private static int RunEmptyFrame(HostOptions o)
        {
            if (o.headless)
            {
                Log.Error("[Desktop] --empty-frame needs the window.");
                return 2;
            }
            WindowHost window;
            try { window = WindowHost.Open(o.size); }
            catch (InvalidOperationException e)
            {
                Log.Error($"[Window] {e.Message}");
                return 1;
            }
            using (window)
            {
                using var stop = new StopSignals(window);
                window.RunEmpty(o.frames, o.uncapped, o.frameLog);
                var frameMs = window.interval.ToReport();
                frameMs["firstShown"] = Math.Round(window.firstShownMs, 1);
                var report = new Dictionary<string, object?>
                {
                    ["host"] = "window",
                    ["frames"] = window.render.count,
                    ["renderMs"] = window.render.ToReport(),
                    ["windowFrameMs"] = frameMs,
                };
                return o.report == null || Write(o.report, report) ? 0 : 1;
            }
        }

        /// <summary>Writes the exit report; false (and the reason logged) when it could not be written.</summary>
        private static bool WriteReport(string path, GameApp app, FrameStats simulation, WindowHost? window, HostOptions o)
        {
            var report = new Dictionary<string, object?>();
            foreach (var (k, v) in app.Report()) report[k] = v;
            report["frameMs"] = simulation.ToReport();
            report["frames"] = simulation.count;
            report["host"] = window != null ? "window" : "headless";
            // the steered local clock (--clock or a script's clock lines); a real clock would make replays differ
            if (app.runtime.clock is ManualWallClock steered) report["clock"] = steered.Now.ToString("yyyy-MM-dd'T'HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);
            if (window != null)
            {
                report["drawMode"] = o.drawPath.ToString().ToLowerInvariant();
                report["renderMs"] = window.render.ToReport();
                var frameMs = window.interval.ToReport();
                frameMs["firstShown"] = Math.Round(window.firstShownMs, 1);
                report["windowFrameMs"] = frameMs;
                report["drawCalls"] = window.renderer?.drawCalls ?? 0;
                report["instancesDrawn"] = window.renderer?.instancesDrawn ?? 0;
                report["stillFrames"] = window.renderer?.stillFrames ?? 0;
                report["mergedDrawn"] = window.renderer?.mergedDrawn ?? 0;
            }
            return Write(path, report);
        }

        private static bool Write(string path, Dictionary<string, object?> report)
        {
            try
            {
                var full = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(full);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                if (Directory.Exists(full)) throw new IOException($"'{full}' is a folder");
                File.WriteAllText(full, JsonSerializer.Serialize(report, ReportJson));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Log.Error($"[Desktop] Could not write the report {path}: {e.Message}");
                return false;
            }
        }

        /// <summary>Moves a steered clock on by a frame's time, keeping the fractions of a tick for the next frame.</summary>
        internal static class FrameClock
        {
            public static void Advance(ManualWallClock clock, double seconds, ref double carryTicks)
            {
                carryTicks += seconds * TimeSpan.TicksPerSecond;
                long whole = (long)Math.Round(carryTicks);
                carryTicks -= whole;
                clock.Advance(TimeSpan.FromTicks(whole));
            }
        }

        /// <summary>Ctrl+C, a polite kill or a closed terminal ends the run as a window close does, so the game still saves.</summary>
        private sealed class StopSignals : IDisposable
        {
            private readonly WindowHost? _window;
            private readonly PosixSignalRegistration[] _registrations;
            public volatile bool requested;

            public StopSignals(WindowHost? window)
            {
                _window = window;
                _registrations = [
                    PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
                    PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
                    PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal),
                ];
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
