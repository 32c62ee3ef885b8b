using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Stuntway.Platform.Engine;

namespace Stuntway.Platform.Desktop;

/// <summary>
/// Runs an engine in a desktop window: each frame the engine runs with the real time that passed, then the 3D view
/// and the widgets are drawn and the audio is brought up to date. F11 or Alt+Enter switch full screen, F12 saves a
/// screenshot into the data folder.
/// </summary>
public sealed class DesktopHost : IDisposable
{
    readonly DesktopOptions options;
    Renderer? renderer;
    WidgetRenderer? widgets;
    DesktopAudio? audio;
    RaylibInput? input;
    Action? sampleInput;
    WindowSettingsApplier? windowSettings;
    bool open;

    public Renderer? Renderer => renderer;
    public WidgetRenderer? Widgets => widgets;
    public DesktopAudio? Audio => audio;
    /// <summary>Frames drawn and the real seconds they took (for benchmarks).</summary>
    public long framesDrawn { get; private set; }
    public string? lastScreenshot { get; private set; }
    /// <summary>This window's frame times (F3 shows the graph); their percentiles go to the log when the run ends.</summary>
    public FrameTimes frameTimes { get; } = new();
    /// <summary>The interface drawn over the 3D view (the benchmark's split of the frame turns it off for a comparison).</summary>
    public bool drawWidgets = true;
    /// <summary>Holds the frames to the frame cap (the options' cap to begin with; 0 for none), reading the input while
    /// it waits. The window library's own wait is off, since it cannot read the input in between.</summary>
    public FramePacer pacer { get; } = new();
    /// <summary>Milliseconds from the start of the process to the end of the first drawn frame (0 until then).</summary>
    public double firstFrameMs { get; private set; }

    /// <summary>Called after each frame is drawn (benchmarks measure here).</summary>
    public event Action? FrameDrawn;

    public DesktopHost(DesktopOptions? options = null) { this.options = options ?? new DesktopOptions(); }

    /// <summary>Opens the window. False with a one-line reason when there is no display or the window failed.</summary>
    public bool Open(LogBook log, out string error)
    {
        if (!OpenWindow(out error)) return false;
        if (widgets != null) return true;
        if (!renderer!.ShadersReady) log.Write(LogLevel.Warning, "Renderer: the game's shaders did not compile; drawing with the default shader");
        widgets = new WidgetRenderer(options.fontPath, log);
        audio = new DesktopAudio(log);
        return true;
    }

    /// <summary>The first part of <see cref="Open"/>: the window and its drawing context and the renderer, which
    /// neither write to the log nor touch the engine, so a worker thread may build the first scene meanwhile (the
    /// app's start does); <see cref="Open"/> then adds the interface fonts and the sound device.</summary>
    public bool OpenWindow(out string error)
    {
        error = "";
        if (open) return true;
        if (!DisplayCheck.Available(out error)) return false;
        var flags = ConfigFlags.ResizableWindow;
        if (options.vsync) flags |= ConfigFlags.VSyncHint;
        // No multisampling in the window: the quality's anti-aliasing smooths the 3D view's edges as it is brought
        // up to the window, so it follows the quality at once.
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(options.width, options.height, options.title);
        DisplayCheck.Release();
        if (!Raylib.IsWindowReady())
        {
            error = "the window could not be opened (no usable OpenGL 3.3 display)";
            return false;
        }
        open = true;
        Raylib.SetExitKey(KeyboardKey.Null);   // Escape is the game's back key
        Raylib.SetWindowMinSize(640, 360);
        SetIcon();
        Raylib.SetTargetFPS(0);
        pacer.targetFps = options.fpsCap;
        pacer.forcedFps = FrameCapFromEnvironment();
        if (options.fullscreen) Raylib.ToggleBorderlessWindowed();
        renderer = new Renderer();
        return true;
    }

    /// <summary>Binds every call into the window library, after the first frame: the runtime otherwise binds each
    /// native function the first time it is called, which makes a little garbage then, and the first freeing of an
    /// unused picture, the first additive particles or the first texture with mipmaps can come in play.</summary>
    static void BindNativeCalls(LogBook log)
    {
        long t0 = Stopwatch.GetTimestamp();
        int bound = 0, absent = 0;
        const System.Reflection.BindingFlags statics = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static;
        foreach (var type in new[] { typeof(Raylib), typeof(Rlgl) })
            foreach (var m in type.GetMethods(statics))
            {
                if ((m.Attributes & System.Reflection.MethodAttributes.PinvokeImpl) == 0) continue;
                // A function this build of the library does not have stays unbound (it is never called).
                try { Marshal.Prelink(m); bound++; }
                catch (Exception ex) when (ex is EntryPointNotFoundException or MarshalDirectiveException) { absent++; }
            }
        log.Write(LogLevel.Info, $"Window: {bound} native calls bound ahead ({absent} not in the library) in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:0} ms");
    }

    /// <summary>STUNTWAY_FPS_CAP=N holds the window to N frames a second (0 for none), to try the game at a low
    /// frame rate; null when it is not set or not a number from 0 to 1000.</summary>
    static int? FrameCapFromEnvironment() =>
        int.TryParse(Environment.GetEnvironmentVariable("STUNTWAY_FPS_CAP"), System.Globalization.NumberStyles.None,
            System.Globalization.CultureInfo.InvariantCulture, out int fps) && fps <= 1000 ? fps : null;

    /// <summary>Gives the window the icon of the options (GLFW copies the pixels).</summary>
    unsafe void SetIcon()
    {
        if (options.iconRgba is not { } rgba || options.iconSize <= 0 || rgba.Length != options.iconSize * options.iconSize * 4) return;
        fixed (byte* data = rgba)
            Raylib.SetWindowIcon(new Raylib_cs.Image { Data = data, Width = options.iconSize, Height = options.iconSize, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
    }

    /// <summary>Runs the engine until the window is closed, the game quits, or the screenshot/run time is reached.</summary>
    public void Run(Engine.GameEngine engine)
    {
        if (!open) throw new InvalidOperationException("Open the window first");
        var devices = input = new RaylibInput(engine);
        // Made once: a method group handed over every frame would be a new delegate (garbage) every frame.
        sampleInput = devices.SampleBetweenFrames;
        // A layer already installed (the autopilot) keeps its place over the window's devices.
        if (engine.InputBackend is IInputLayer layer) layer.Below = devices;
        else engine.InputBackend = devices;
        if (options.showFrameGraph) frameTimes.graphShown = true;
        if (options.followWindowSettings)
        {
            if (options.showFrameGraph) WindowSettings.For(engine).frameGraph = true;
            windowSettings = new WindowSettingsApplier(WindowSettings.For(engine), frameTimes, pacer, options.fullscreen);
        }
        engine.Device.drawsFrames = true;
        var world = RenderWorld.For(engine);
        if (options.quality is int q) world.SetQuality(q, true);
        var ws = WidgetSystem.For(engine);
        var audioSystem = AudioSystem.For(engine);
        engine.Device.clipboardWriter = Raylib.SetClipboardText;
        LinkNotice.Install(engine);
        try { Loop(engine, world, ws, audioSystem); }
        finally
        {
            frameTimes.Log(engine.Log);
        }
    }

    void Loop(Engine.GameEngine engine, RenderWorld world, WidgetSystem ws, AudioSystem audioSystem)
    {
        var clock = Stopwatch.StartNew();
        double last = 0, started = 0;
        while (!Raylib.WindowShouldClose() && !engine.Device.quitRequested)
        {
            double now = clock.Elapsed.TotalSeconds;
            double dt = now - last;
            last = now;
            windowSettings?.Frame();
            engine.Device.windowFocused = Raylib.IsWindowFocused();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            ws.SetWindowSize(w, h);
            engine.Frame(dt);
            HandleWindowKeys();
            audio!.Update(audioSystem);

            Raylib.BeginDrawing();
            var resolution = world.resolution;
            renderer!.Draw(world, w, h, resolution.scale, QualitySettings.AntiAliasingAt(world.quality) > 0);
            if (drawWidgets) widgets!.Draw(ws);
            frameTimes.Draw(w, h);
            // F12 keeps the frame as drawn so far: the note of an earlier screenshot, drawn next, is not in it.
            if (input!.WasPressed(KeyboardKey.F12))
            {
                Rlgl.DrawRenderBatchActive();
                if (SaveScreenshot(null, engine.Log) != null) ShowNote("Screenshot saved", now);
            }
            DrawNote(now, w, ws.scaleFactor);
            Raylib.EndDrawing();
            FrameWork(clock, now, resolution);
            framesDrawn++;
            if (framesDrawn > 1) { frameTimes.Add(dt * 1000.0); frameTimes.AddScale(resolution.scalePercent, resolution.automatic); }
            else
            {
                firstFrameMs = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
                engine.Log.Write(LogLevel.Info, $"First frame drawn {firstFrameMs:0} ms after the process started");
                // Once the first picture is up (long before any level's "GO!"), off the way to it.
                BindNativeCalls(engine.Log);
            }
            FrameDrawn?.Invoke();

            double elapsed = now - started;
            if (options.screenshotPath != null && elapsed >= options.screenshotAfter)
            {
                SaveScreenshot(options.screenshotPath, engine.Log);
                break;
            }
            if (options.runSeconds is double rs && elapsed >= rs) break;
            pacer.Wait(sampleInput);
        }
    }

    /// <summary>After the frame is shown: its work (all of it but the wait for the frame cap, which comes after) goes
    /// to the resolution's controller. Keep the cap in <see cref="pacer"/>, not in the window library's own wait: that
    /// wait would count as work, and the 3D view's resolution would come down for nothing.</summary>
    void FrameWork(Stopwatch clock, double frameStart, ResolutionScaler resolution)
    {
        resolution.waitsForScreen = Raylib.IsWindowState(ConfigFlags.VSyncHint);
        resolution.Frame((clock.Elapsed.TotalSeconds - frameStart) * 1000.0);
    }

    string? note;
    double noteFrom;
    /// <summary>Real seconds a note stays on screen (the last part fading).</summary>
    public const double NoteSeconds = 2.0;

    /// <summary>Shows a short line at the top of the window for <see cref="NoteSeconds"/> (drawn after the picture
    /// that a screenshot saves, so it never appears in the screenshot itself).</summary>
    public void ShowNote(string text, double now)
    {
        note = text; noteFrom = now;
        // Written once as the window library reads it (zero-terminated UTF-8), not again each frame it shows.
        int most = System.Text.Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (most > noteUtf8.Length) noteUtf8 = new byte[most];
        int n = System.Text.Encoding.UTF8.GetBytes(text, noteUtf8);
        noteUtf8[n] = 0;
    }
    byte[] noteUtf8 = new byte[256];

    unsafe void DrawNote(double now, int w, float scale)
    {
        if (note == null) return;
        double age = now - noteFrom;
        if (age > NoteSeconds) { note = null; return; }
        float alpha = (float)Math.Clamp((NoteSeconds - age) / 0.4, 0.0, 1.0);
        var font = widgets!.fonts.For(true);
        float size = 26f * scale;
        Vector2 textSize;
        fixed (byte* text = noteUtf8) textSize = Raylib.MeasureTextEx(font, (sbyte*)text, size, widgets.fonts.Spacing(size, true));
        float padX = 22f * scale, padY = 10f * scale;
        var box = new Rectangle(w / 2f - textSize.X / 2f - padX, 112f * scale, textSize.X + 2f * padX, textSize.Y + 2f * padY);
        Raylib.DrawRectangleRounded(box, 0.5f, 8, new Raylib_cs.Color((byte)18, (byte)24, (byte)40, (byte)(215 * alpha)));
        fixed (byte* text = noteUtf8)
            Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(box.X + padX, box.Y + padY), size, widgets.fonts.Spacing(size, true),
                new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(255 * alpha)));
    }

    /// <summary>The window's own keys, from the presses the frame's input read took (some may have been read while
    /// the last frame waited for its cap).</summary>
    void HandleWindowKeys()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool full = input!.WasPressed(KeyboardKey.F11) || (alt && input.WasPressed(KeyboardKey.Enter));
        bool graph = input.WasPressed(KeyboardKey.F3);
        if (windowSettings != null)
        {
            if (full) windowSettings.ToggleFullScreen();
            if (graph) windowSettings.ToggleFrameGraph();
            return;
        }
        if (full) Raylib.ToggleBorderlessWindowed();
        if (graph) frameTimes.graphShown = !frameTimes.graphShown;
    }

    /// <summary>Writes what the window shows now as a PNG (into the screenshot folder when no path is given).</summary>
    public string? SaveScreenshot(string? path, LogBook log)
    {
        try
        {
            if (path == null)
            {
                var folder = options.screenshotFolder ?? Path.Combine(DataFolder.Path, DataFolder.ScreenshotsFolderName);
                Directory.CreateDirectory(folder);
                path = Path.Combine(folder, $"stuntway-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            }
            else
            {
                path = Path.GetFullPath(path);
                var dir = Path.GetDirectoryName(path);
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            }
            var img = Raylib.LoadImageFromScreen();
            string problem = "the picture could not be made";
            bool written = WritePng(img, path, ref problem);
            Raylib.UnloadImage(img);
            if (!written)
            {
                log.Write(LogLevel.Error, $"Screenshot could not be written to {path}: {problem}");
                return null;
            }
            log.Write(LogLevel.Info, $"Screenshot saved: {path}");
            lastScreenshot = path;
            return path;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Write(LogLevel.Error, $"Screenshot could not be written: {ex.Message}");
            return null;
        }
    }

    /// <summary>Writes the image as a PNG to <paramref name="path"/> straight from the window library's memory (the
    /// picture is not copied into a managed array first). False, with <paramref name="problem"/> set when the file
    /// could not be written, when it was not.</summary>
    static unsafe bool WritePng(Raylib_cs.Image img, string path, ref string problem)
    {
        int size = 0;
        fixed (byte* type = ".png\0"u8)
        {
            var data = (byte*)Raylib.ExportImageToMemory(img, (sbyte*)type, &size);
            if (data == null) return false;
            // Through the game's file helper: a pipe at the path is not waited on, a planted link not followed.
            try { return size > 0 && SafeFile.TryWriteAtomic(path, new ReadOnlySpan<byte>(data, size), out problem); }
            finally { Raylib.MemFree(data); }
        }
    }

    public void Dispose()
    {
        if (!open) return;
        input?.Dispose();
        audio?.Dispose();
        widgets?.Dispose();
        renderer?.Dispose();
        Raylib.CloseWindow();
        open = false;
    }
}
