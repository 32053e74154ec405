using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Sawdust.Desktop.Rendering;
using Sawdust.Engine;

namespace Sawdust.Desktop;

/// <summary>The Raylib window: feeds the runtime its size, pointer and keys, steps it and draws it.</summary>
public sealed class WindowHost : IDisposable
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;
    public const string Title = "Sawdust";

    private SceneRenderer? _renderer;
    private List<IOverlayRenderer> _overlays = new();
    private readonly HashSet<int> _overlayFailed = new();
    private bool _closed;

    public readonly FrameStats simulation = new();
    public readonly FrameStats render = new();
    public readonly FrameStats interval = new();
    public SceneRenderer? renderer => _renderer;

    private readonly long _opening;
    private long _firstShown;
    /// <summary>From the call that opens the window to the first frame shown in it, in milliseconds; 0 before that.</summary>
    public double firstShownMs => _firstShown == 0 ? 0 : (_firstShown - _opening) * 1000.0 / Stopwatch.Frequency;

    /// <summary>Set from another thread (Ctrl+C) to end the loop as a window close would.</summary>
    public volatile bool quitRequested;

    private WindowHost(long opening) => _opening = opening;

    /// <summary>
    /// Opens the window, portrait unless a size is given. Multisampling is asked for only when the scene is drawn
    /// straight to the window (no outline pass): the outline pass draws into a single-sample target and the UI
    /// smooths its own edges, so 4x samples would only cost time at every pixel and at each swap.
    /// </summary>
    public static WindowHost Open((int width, int height)? size = null, bool multisample = false)
    {
        // Raylib does not survive a window that fails to open, so look for a display first.
        if (MissingDisplay() is string why) throw new InvalidOperationException(why + " Run with --headless, or under xvfb-run.");
        long opening = Stopwatch.GetTimestamp();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(multisample ? ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint : ConfigFlags.ResizableWindow);
        Raylib.InitWindow(size?.width ?? DefaultWidth, size?.height ?? DefaultHeight, Title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened.");
        Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game
        Raylib.SetWindowMinSize(HostOptions.MinWidth, HostOptions.MinHeight);
        Log.Info($"[Window] Opened in {(Stopwatch.GetTimestamp() - opening) * 1000.0 / Stopwatch.Frequency:0} ms.");
        return new WindowHost(opening);
    }

    /// <summary>Why no X display can be reached, or null when one may be.</summary>
    internal static string? MissingDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display)) return "There is no display (DISPLAY is not set).";
        // A local display ":N" listens on /tmp/.X11-unix/XN.
        var m = System.Text.RegularExpressions.Regex.Match(display, @"^(?:unix)?:(\d+)(?:\.\d+)?$");
        const string sockets = "/tmp/.X11-unix";
        if (m.Success && Directory.Exists(sockets) && !File.Exists(Path.Combine(sockets, "X" + m.Groups[1].Value)))
            return $"The display {display} is not running.";
        return null;
    }

    /// <summary>Makes the renderer and the overlays; call once the scene's runtime exists.</summary>
    public void Prepare(DrawPath path, bool shadows)
    {
        _renderer = new SceneRenderer(path, shadows)
        {
            outlines = HostOptions.Current?.noOutline != true,
            keepStill = HostOptions.Current?.noStill != true,
        };
        StageTimes.on = HostOptions.Current?.stageTimes == true;
        _overlays = Overlays.Discover();
        Log.Info($"[Window] {Raylib.GetScreenWidth()}x{Raylib.GetScreenHeight()}, " +
                 $"{path} drawing, shadows {(_renderer.shadows ? "on" : "off")}, outlines {(_renderer.outlines ? "on" : "off")}, {_overlays.Count} overlay(s).");
    }

    /// <summary>Runs frames until the window closes, <paramref name="frames"/> have run or a quit is requested.</summary>
    public void Run(Runtime rt, InputScript? script, int? frames, string? screenshot, bool uncapped, ManualWallClock? clock = null, Func<bool>? rising = null, string? frameLog = null)
    {
        // One line per frame: its whole time (start to the next start), its render time, 1 while a map rises, its
        // simulation time, the vertices its 3D passes drew and the garbage collector's pauses within it.
        var log = frameLog != null ? new FrameLog(frames) : null;
        double lastRender = 0, lastSim = 0;
        long lastVertices = 0;
        var lastPauses = GC.GetTotalPauseDuration();
        long lastDrawTicks = 0;
        bool lastRising = false;
        if (_renderer == null) throw new InvalidOperationException("Prepare the window first.");
        bool focused = true, minimised = false;
        int fps = -1;
        var lastMouse = new Vector2(float.NaN);
        long last = Stopwatch.GetTimestamp();
        // A drawn frame waits to be shown until the next frame's simulation has run: the GL draws it meanwhile on its
        // own threads (a software GL does most of its work there), so the two overlap instead of adding up. Its
        // off-screen images go into the window only then too (see Show): reading an image waits for it to be drawn.
        bool firstFrame = true, captured = false, shown = false;
        double clockCarry = 0;
        for (int frame = 1; frames == null || frame <= frames; frame++)
        {
            if (quitRequested || Raylib.WindowShouldClose()) break;
            int wantFps = uncapped ? 0 : Math.Max(0, rt.time.targetFrameRate);
            if (wantFps != fps) Raylib.SetTargetFPS(fps = wantFps);

            long now = Stopwatch.GetTimestamp();
            float dt = firstFrame || HostOptions.Current?.fixedStep == true ? 1f / 60f : (float)Math.Min(0.1, (now - last) / (double)Stopwatch.Frequency);
            long lastFrameTicks = firstFrame ? -1 : now - last;
            if (!firstFrame) interval.AddTicks(lastFrameTicks);
            last = now;
            firstFrame = false;

            bool f = Raylib.IsWindowFocused();
            if (f != focused)
            {
                Log.Info(f ? "[Window] Focus gained." : "[Window] Focus lost.");
                rt.SendApplicationFocus(focused = f);
            }
            bool m = Raylib.IsWindowMinimized();
            if (m != minimised)
            {
                Log.Info(m ? "[Window] Minimised: pausing." : "[Window] Restored.");
                rt.SendApplicationPause(minimised = m);
            }

            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            rt.screen.width = w;
            rt.screen.height = h;
            FeedPointer(rt.input, ref lastMouse);
            FeedKeys(rt.input);
            script?.Feed(frame, rt);

            double lastFrameSim = lastSim;
            long t0 = Stopwatch.GetTimestamp();
            rt.Frame(dt);
            long t1 = Stopwatch.GetTimestamp();
            simulation.AddTicks(t1 - t0);
            lastSim = (t1 - t0) * 1000.0 / Stopwatch.Frequency;
            if (clock != null) DesktopProgram.FrameClock.Advance(clock, dt, ref clockCarry);
            if (shown)
            {
                // The frame before, drawn meanwhile: its picture into the window, then shown (this also reads the
                // window's input for the next frame). Its render time is its drawing and this.
                StageTimes.Mark("next sim");
                Show(rt);
                long showTicks = Stopwatch.GetTimestamp() - t1;
                render.AddTicks(lastDrawTicks + showTicks);
                lastRender = (lastDrawTicks + showTicks) * 1000.0 / Stopwatch.Frequency;
                StageTimes.Mark("show");
                Raylib.EndDrawing();
                Shown();
                shown = false;
                StageTimes.Mark("swap");
                StageTimes.EndFrame();
                t1 = Stopwatch.GetTimestamp();
            }
            if (lastFrameTicks >= 0)
            {
                var pauses = GC.GetTotalPauseDuration();
                log?.Add(new(frame - 1, lastFrameTicks * 1000.0 / Stopwatch.Frequency, lastRender, lastRising, lastFrameSim, lastVertices, (pauses - lastPauses).TotalMilliseconds));
                lastPauses = pauses;
            }

            Raylib.BeginDrawing();
            StageTimes.Start();
            Draw(rt, w, h);
            StageTimes.Mark("ui");
            lastDrawTicks = Stopwatch.GetTimestamp() - t1;
            lastRising = rising?.Invoke() == true;
            lastVertices = _renderer.verticesDrawn;
            Exception? failed = null;
            bool lastOne = frames != null && frame == frames;
            if (lastOne)
            {
                // Shown right away: no next frame to overlap with.
                Show(rt);
                render.AddTicks(Stopwatch.GetTimestamp() - t1);
            }
            if (screenshot != null && lastOne)
            {
                try { SaveScreenshot(screenshot); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException) { failed = e; }
                captured = true;
            }
            if (failed == null && !lastOne)
            {
                Rlgl.DrawRenderBatchActive();
                GlNative.Flush();
                shown = true;
            }
            else
            {
                Raylib.EndDrawing();
                Shown();
                StageTimes.Mark("swap");
                StageTimes.EndFrame();
            }
            rt.EndOfFrame();
            // the frame is finished first, so the window closes cleanly after the fault
            if (failed != null) throw new IOException($"Could not save the screenshot to {screenshot}: {failed.Message}", failed);
        }
        if (shown)
        {
            Show(rt);
            Raylib.EndDrawing();
            Shown();
        }
        log?.Write(frameLog!);
        if (screenshot != null && !captured)
        {
            // Closed by hand: the last frame has been shown already, so draw it once more to keep it.
            Raylib.BeginDrawing();
            Draw(rt, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Show(rt);
            try { SaveScreenshot(screenshot); }
            finally { Raylib.EndDrawing(); }
        }
    }

    public const string FrameLogHeader = "frame,frameMs,renderMs,rising,simMs,vertices,gcMs";

    private readonly record struct FrameRow(int frame, double ms, double render, bool rising, double sim, long vertices, double gcMs);

    /// <summary>The frame log's rows, kept as numbers and written out as text when the run ends: no text is made per frame.</summary>
    private sealed class FrameLog(int? frames)
    {
        private readonly List<FrameRow> _rows = new(Math.Clamp(frames ?? 4096, 1, 1 << 16));

        public void Add(FrameRow row) => _rows.Add(row);

        public void Write(string path)
        {
            var text = new System.Text.StringBuilder(FrameLogHeader + "\n", 64 * (_rows.Count + 1));
            foreach (var r in _rows)
                text.Append(System.FormattableString.Invariant($"{r.frame},{r.ms:0.###},{r.render:0.###},{(r.rising ? 1 : 0)},{r.sim:0.###},{r.vertices},{r.gcMs:0.###}\n"));
            File.WriteAllText(path, text.ToString());
        }
    }

    private void Shown()
    {
        if (_firstShown != 0) return;
        _firstShown = Stopwatch.GetTimestamp();
        Log.Info($"[Window] First frame shown {firstShownMs:0} ms after the window began to open.");
    }

    /// <summary>
    /// The floor a frame costs here: a render target the window's size cleared, shown in the window with a line of
    /// text, and nothing else; logged and timed like <see cref="Run"/>.
    /// </summary>
    public void RunEmpty(int? frames, bool uncapped, string? frameLog = null)
    {
        var log = frameLog != null ? new FrameLog(frames) : null;
        Raylib.SetTargetFPS(uncapped ? 0 : 60);
        RenderTexture2D target = default;
        long last = Stopwatch.GetTimestamp();
        double lastRender = 0;
        var lastPauses = GC.GetTotalPauseDuration();
        try
        {
            for (int frame = 1; frames == null || frame <= frames; frame++)
            {
                if (quitRequested || Raylib.WindowShouldClose()) break;
                long now = Stopwatch.GetTimestamp();
                if (frame > 1)
                {
                    interval.AddTicks(now - last);
                    var pauses = GC.GetTotalPauseDuration();
                    log?.Add(new(frame - 1, (now - last) * 1000.0 / Stopwatch.Frequency, lastRender, false, 0, 0, (pauses - lastPauses).TotalMilliseconds));
                    lastPauses = pauses;
                }
                last = now;
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                if (target.Texture.Width != w || target.Texture.Height != h)
                {
                    if (target.Id != 0) Raylib.UnloadRenderTexture(target);
                    target = Raylib.LoadRenderTexture(w, h);
                }
                Raylib.BeginTextureMode(target);
                Raylib.ClearBackground(new Raylib_cs.Color(40, 120, 170, 255));
                Raylib.EndTextureMode();
                Raylib.BeginDrawing();
                Raylib.DrawTextureRec(target.Texture, new Rectangle(0, 0, w, -h), Vector2.Zero, Raylib_cs.Color.White);
                Raylib.DrawText("Sawdust: an empty frame", 20, 20, 30, Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                long drawn = Stopwatch.GetTimestamp() - now;
                render.AddTicks(drawn);
                lastRender = drawn * 1000.0 / Stopwatch.Frequency;
                Raylib.EndDrawing();
                Shown();
            }
        }
        finally
        {
            if (target.Id != 0) Raylib.UnloadRenderTexture(target);
        }
        log?.Write(frameLog!);
    }

    /// <summary>Draws the runtime's scene into the window's back buffer and waits for the GL, without showing it (see <see cref="GlWarmup"/>).</summary>
    internal void DrawUnshown(Runtime rt, int width, int height)
    {
        if (_renderer == null) throw new InvalidOperationException("Prepare the window first.");
        bool timed = StageTimes.on;
        StageTimes.on = false;
        try
        {
            Raylib.BeginDrawing();
            Draw(rt, width, height);
            Show(rt);
            GlNative.Finish();
        }
        finally { StageTimes.on = timed; }
    }

    /// <summary>Puts the drawn frame's picture and widgets into the window (see <see cref="SceneRenderer.Show"/>).</summary>
    private void Show(Runtime rt)
    {
        _renderer!.Show();
        for (int i = 0; i < _overlays.Count; i++)
        {
            try { _overlays[i].Show(); }
            catch (Exception e) when (!rt.rethrowExceptions)
            {
                if (_overlayFailed.Add(i)) Log.Error($"[Window] Overlay {_overlays[i].GetType().Name}: {e}");
            }
        }
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>Draws the frame: the scene's passes and what the overlays prepare; <see cref="Show"/> puts it in the window.</summary>
    private void Draw(Runtime rt, int width, int height)
    {
        // The overlays draw while the GL draws the shadows: what they draw off-screen is then ready by the time it is
        // laid over the scene, and the lit pass finds the shadows done.
        _overlaysFor = rt;
        _renderer!.Render(rt.scene, width, height, _drawOverlays ??= DrawOverlays);
        Rlgl.DrawRenderBatchActive();
    }

    /// <summary>The runtime the overlays draw next, and the one delegate handed over for it every frame.</summary>
    private Runtime? _overlaysFor;
    private Action? _drawOverlays;

    private void DrawOverlays()
    {
        var rt = _overlaysFor!;
        for (int i = 0; i < _overlays.Count; i++)
        {
            try { _overlays[i].Draw(rt); }
            catch (Exception e) when (!rt.rethrowExceptions)
            {
                // Like the game's own callbacks: logged, and the frame goes on (once per overlay, not every frame).
                if (_overlayFailed.Add(i)) Log.Error($"[Window] Overlay {_overlays[i].GetType().Name}: {e}");
            }
        }
    }

    private static void FeedPointer(InputState input, ref Vector2 last)
    {
        var p = Raylib.GetMousePosition();
        if (p != last && !float.IsNaN(last.X)) input.Enqueue(InputEvent.PointerMove(p));
        last = p;
        if (Raylib.IsMouseButtonPressed(MouseButton.Left)) input.Enqueue(InputEvent.PointerDown(p));
        if (Raylib.IsMouseButtonReleased(MouseButton.Left)) input.Enqueue(InputEvent.PointerUp(p));
    }

    private static void FeedKeys(InputState input)
    {
        foreach (var (key, rk) in KeyMap.All)
        {
            if (Raylib.IsKeyPressed(rk)) input.Enqueue(InputEvent.KeyDown(key));
            if (Raylib.IsKeyReleased(rk)) input.Enqueue(InputEvent.KeyUp(key));
        }
    }

    /// <summary>A PNG of what has been drawn this frame (before it is shown); throws when it cannot be written.</summary>
    private static void SaveScreenshot(string path)
    {
        var full = Path.GetFullPath(path);
        if (Directory.Exists(full)) throw new IOException($"'{full}' is a folder");
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var image = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(image, full);
        Raylib.UnloadImage(image);
        if (!ok) throw new IOException($"the image could not be written to '{full}' (a read-only place, or a name not ending in .png)");
        Log.Info($"[Window] Screenshot saved to {full}.");
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        foreach (var o in _overlays) (o as IDisposable)?.Dispose();
        _overlays.Clear();
        _renderer?.Dispose();
        _renderer = null;
        Raylib.CloseWindow();
    }
}
