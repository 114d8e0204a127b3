using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Mossling.Desktop.Pictures;
using Mossling.Desktop.Sound;
using Mossling.Desktop.Text;
using Mossling.Desktop.Ui;
using Mossling.Engine;
using Mossling.Toolkit;
using Raylib_cs;

namespace Mossling.Desktop;

/// <summary>What the host draws each frame inside the design area (the toolkit's tree, normally).</summary>
public interface IFrameDrawer
{
    void Draw(DrawContext context);
}

/// <summary>What a drawer gets: where the design sits and the host's caches.</summary>
public sealed class DrawContext
{
    internal DrawContext(TextureCache textures, TextDrawer text) { Textures = textures; Text = text; }
    public DesignFit Fit { get; internal set; }
    public TextureCache Textures { get; }
    public TextDrawer Text { get; }
    /// <summary>The design area in window pixels, for scissoring.</summary>
    public Rectangle DesignRect => new(Fit.OffsetX, Fit.OffsetY, Fit.PixelWidth, Fit.PixelHeight);
    /// <summary>What of the design area the window shows: objects wholly outside it are not drawn.</summary>
    public Rectangle ViewRect => DesignRect; // the letterboxed design always lies inside the window
    /// <summary>The program's first frame: pictures it shows are waited for (the logo is in the first frame).</summary>
    public bool WaitForPictures { get; internal set; }
}

/// <summary>Something that takes the one touch in design coordinates (the toolkit's dispatch).</summary>
public interface IPointerSink
{
    void Pointer(PointerPhase phase, Vector2 design);
    void TypedText(string text);
    void Backspace();
    void Submit();
}

/// <summary>
/// The desktop program: a resizable window that letterboxes the portrait design, runs the engine's frame
/// loop at the game's frame rate, turns the mouse into the game's single touch, plays sound and maps the
/// window's life (minimise, focus, close) to the engine's callbacks.
/// </summary>
public static class DesktopHost
{
    public const string Title = "Mossling";
    const float MaxFrameSeconds = 1f / 3f;

    /// <summary>What to draw and where touches go; the toolkit's tree and input when left unset.</summary>
    public static IFrameDrawer? Drawer { get; set; }
    public static IPointerSink? PointerSink { get; set; }
    /// <summary>The picture reader's warm-up, started by the program as early as it can (see <see cref="PictureRasterizer.WarmUp"/>).</summary>
    public static Task? PictureWarmUp { get; set; }
    /// <summary>Work of the first scene that can run on another thread while the window opens (adding its UI packages).</summary>
    public static Action? Prepare { get; set; }

    /// <summary>A bare window for a frame or more (the start-up benchmark's yardstick).</summary>
    public static int RunBareWindow(HostOptions options) => HostLoop.RunBareWindow(options);

    /// <summary>Opens the window and plays from the named first scene until the window is closed.</summary>
    public static int Run(string firstScene, HostOptions? options = null) => Run(options, () => firstScene);

    /// <summary>
    /// Opens the window and plays until it is closed. <paramref name="setUp"/> defines the scenes and names
    /// the first; it runs, with the first scene's load, on a thread of its own while this one opens the window.
    /// </summary>
    public static int Run(HostOptions? options, Func<string> setUp)
    {
        options ??= new HostOptions();
        using var loop = new HostLoop(setUp, options);
        return loop.Run();
    }

    sealed class HostLoop : IDisposable
    {
        readonly Func<string> _setUp;
        string _firstScene = "";
        readonly HostOptions _options;
        readonly WindowLife _life = new();
        RaylibAudio? _audio;
        TextureCache? _textures;
        TextDrawer? _text;
        DrawContext? _context;
        IFrameDrawer? _drawer;
        IPointerSink? _sink;
        ToolkitDrawer? _ownDrawer;
        int _fps;
        readonly MouseTouch _mouse = new();
        // The design fit the mouse is read against, behind one delegate made once (not one a frame).
        DesignFit _inputFit;
        readonly Func<Vector2, bool> _insideDesign;
        bool _windowOpen;
        volatile bool _closeRequested;

        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            _closeRequested = true;
        }

        public HostLoop(Func<string> setUp, HostOptions options)
        {
            _setUp = setUp;
            _options = options;
            _insideDesign = at => _inputFit.InsideDesign(at);
        }

        /// <summary>
        /// The yardstick for start-up: a window of the game's first size opened the same way, one cleared
        /// frame, closed. Run in turn with the game's <c>--frames 1</c> to compare whole processes.
        /// </summary>
        public static int RunBareWindow(HostOptions options)
        {
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var (w, h) = options.Size ?? (640, 1136);
            Raylib.InitWindow(w, h, Title);
            if (!Raylib.IsWindowReady()) return 3;
            for (var i = 0; i < Math.Max(1, options.Frames); i++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.EndDrawing();
            }
            Raylib.CloseWindow();
            return 0;
        }

        public int Run()
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // before the audio device opens beside the window
            _textures = new TextureCache(workers: TextureCache.DefaultWorkers);
            var bench = _options.Bench is { } scenes ? new Benchmark(scenes, _options.BenchFrames) : null;
            // Opening the window takes a while and needs this thread; the game's set-up and its first scene's
            // load (the font, packages and pictures meanwhile on further threads) don't, and run beside it.
            // The benchmark's yardstick comes first, alone: nothing of the game runs beside it.
            var setUp = bench == null ? StartSetUp() : null;
            if (!OpenWindow())
            {
                Console.Error.WriteLine("Mossling: the window could not be opened (no display?)");
                setUp?.Join();
                return 3;
            }
            if (bench != null)
            {
                // The yardstick, in this process and this window: a clear a frame and nothing else.
                Raylib.SetTargetFPS(0);
                bench.MeasureBareWindow(() => { Raylib.BeginDrawing(); Raylib.ClearBackground(Color.Black); Raylib.EndDrawing(); });
                (setUp = StartSetUp()).Join();
            }
            else setUp!.Join();
            MainThread.MakeCurrent();
            // The window's own size from here on (the load was fitted to the size it was opened at).
            AppFacts.ScreenWidth = Raylib.GetRenderWidth();
            AppFacts.ScreenHeight = Raylib.GetRenderHeight();
            if (_setUpFailed is { } code) return code;
            _text = new TextDrawer(FontBook.Bundled());
            _context = new DrawContext(_textures, _text);
            _drawer = Drawer ?? (_ownDrawer = new ToolkitDrawer());
            _sink = PointerSink ?? new ToolkitInput();

            // A scene's pictures rasterise behind the title card from the moment it is chosen; at its load
            // the previous scene's that it doesn't use are let go.
            Scenes.Upcoming += scene => GetReady(scene);
            Scenes.Loaded += OnSceneLoaded;
            OnSceneLoaded(_firstScene);
            bench?.Start();
            // Ctrl+C or a polite kill ends the run the way closing the window does (quit callbacks, settings).
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

            var frameLimit = bench != null ? 0 : _options.Frames;
            var failures = 0;
            for (var frame = 0; ; frame++)
            {
                if (Raylib.WindowShouldClose() || _closeRequested) break;
                if (frameLimit > 0 && frame >= frameLimit) break;
                if (bench is { Finished: true }) break;
                _frame = frame;
                var clock = Benchmark.FrameClock.Start();
                // The program's first frame shows what it draws complete (the logo), waiting for its pictures.
                _context.WaitForPictures = frame == 0;
                try
                {
                    Step(frame, bench != null);
                    // Not in a frame that loaded a scene (that one moved the collection on a frame).
                    if (frame == _collectAt) CollectScenesLeftBehind();
                    failures = 0;
                }
                catch (Exception e)
                {
                    // A fault of the host is logged and the loop goes on; a fault every frame ends the run cleanly.
                    EngineLog.Error("frame failed", e);
                    if (++failures >= 120) break;
                }
                if (_options.Screenshot != null && frameLimit > 0 && frame == frameLimit - 1) TakeScreenshot(_options.Screenshot);
                var swapFrom = bench != null ? Benchmark.ThreadCpuMs() : 0;
                Raylib.EndDrawing();
                if (bench != null)
                {
                    var swap = Benchmark.ThreadCpuMs() - swapFrom;
                    bench.AfterFrame(clock.Stop() with { SwapCpuMs = swap }, _ownDrawer?.LastWaiting ?? 0, TextureBytes(), _ownDrawer?.LastDrawn ?? 0, _ownDrawer?.LastCulled ?? 0,
                        bench.WantsTextureDetail ? _textures.BytesDrawnWithin(60) : -1, (long)(_text?.Atlas.Pages.Count ?? 0) * AtlasPage.Size * AtlasPage.Size * 4,
                        _textures.Rasterisations);
                    // Between a choice and the settled scene the game runs at its own pace, so a title card
                    // lasts as long as a player sees it.
                    if (bench.Paced)
                    {
                        var left = 1000.0 / 60 - Stopwatch.GetElapsedTime(clock.StartTimestamp).TotalMilliseconds;
                        if (left > 0.5) Thread.Sleep(TimeSpan.FromMilliseconds(left));
                    }
                }
            }

            // Quit callbacks first, then the stored settings are flushed.
            EngineRuntime.SendQuit();
            bench?.PrintSummary();
            return 0;
        }

        int? _setUpFailed;

        /// <summary>The set-up and the first scene's load, on a thread of their own (see <see cref="SetUpAndLoad"/>).</summary>
        Thread StartSetUp()
        {
            var thread = new Thread(SetUpAndLoad) { IsBackground = true, Name = "set-up" };
            thread.Start();
            return thread;
        }

        /// <summary>
        /// Off the main thread while the window opens; nothing else touches the engine or the toolkit
        /// meanwhile, and the main thread waits for it before its first frame. The scenes are defined, the
        /// bundled font readied, the packages the game adds first added, the first scene's pictures set
        /// rasterising and the scene loaded, at the size the window opens at: <c>--size</c>, or the design's
        /// own aspect (the first window always has it; a larger window asks for sharper pictures once more).
        /// </summary>
        void SetUpAndLoad()
        {
            try
            {
                var warmText = Task.Run(WarmText);
                _firstScene = _setUp();
                EngineRuntime.Reset(keepSceneDefinitions: true);
                var (w, h) = _options.Size ?? ((int)DesignFit.DesignW, (int)DesignFit.DesignH);
                AppFacts.ScreenWidth = w;
                AppFacts.ScreenHeight = h;
                if (!_options.NoSound)
                {
                    _audio = RaylibAudio.TryOpen();
                    if (_audio != null) Audio.Backend = _audio;
                }
                UiRoot.Instance.SetSize(DesignFit.DesignW, DesignFit.DesignH);
                // Transitions' sound cues play as one-shots unless the game routes them itself.
                UiConfig.PlaySound ??= name => Audio.PlayOneShot(new SoundClip(name));
                if (!Scenes.IsDefined(_firstScene))
                {
                    EngineLog.Error($"scene '{_firstScene}' is not defined");
                    _setUpFailed = 2;
                    return;
                }
                DesktopHost.Prepare?.Invoke();
                var scale = _options.Size is { } s ? DesignFit.For(s.W, s.H, null).Scale : 1f;
                _textures!.Expect(ScenePictures.Of(_firstScene, scale));
                Scenes.LoadNow(_firstScene);
                try { Task.WaitAll(warmText, PictureWarmUp ?? Task.Run(PictureRasterizer.WarmUp)); }
                catch (AggregateException e) { EngineLog.Warning("getting ready while the window opened failed: " + e.InnerException?.Message); }
            }
            catch (Exception e)
            {
                EngineLog.Error("setting the game up failed", e);
                _setUpFailed = 1;
            }
            finally
            {
                // The main thread's context was installed here by the reset; the main thread takes it at its first frame.
                SynchronizationContext.SetSynchronizationContext(null);
            }
        }

        int _frame;
        int _collectAt = -1;

        void OnSceneLoaded(string scene)
        {
            if (_frame > 0) _collectAt = _frame + 1;
            _cameraKnown = false;
            _textures!.SceneLoaded();
            GetReady(scene);
            _textures.ExpectLater(ScenePictures.Later(scene, Scale()));
        }

        /// <summary>The bundled font loaded, and a line laid out and rasterised once (the text code's first use compiles it).</summary>
        static void WarmText()
        {
            var book = FontBook.Bundled();
            var chain = book.Default;
            TextLayout.Layout("v 1.0.0 Mossling", chain, 24, 200, 40, TextAlign.Left, TextVAlign.Top, true, TextLayout.DefaultLineGap, 0);
            using var scratch = new GlyphAtlas();
            scratch.Get(chain.Primary, chain.Primary.Glyph('v'), 24);
        }

        /// <summary>
        /// The end of the frame after a scene's load: what the scene before held is garbage now. Left to itself the
        /// collector keeps the room it has grown to (over 30 MB after a tour of the levels, under 10 MB of
        /// it in use); a full collection that hands the free memory back takes 5 to 15 ms, once, as the new
        /// scene comes in.
        /// </summary>
        static void CollectScenesLeftBehind() =>
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);

        long TextureBytes() =>
            (_textures?.Bytes ?? 0) + (long)(_text?.Atlas.Pages.Count ?? 0) * AtlasPage.Size * AtlasPage.Size * 4;

        /// <summary>Starts the pictures a scene will show rasterising, at the window's scale.</summary>
        void GetReady(string scene)
        {
            _textures?.Expect(ScenePictures.Of(scene, Scale()));
        }

        float Scale() => _context!.Fit.Scale > 0 ? _context.Fit.Scale
            : DesignFit.For(Raylib.GetRenderWidth(), Raylib.GetRenderHeight(), MainCamera()?.Viewport).Scale;

        bool OpenWindow()
        {
            // Raylib can't recover from a missing display; tell the player instead of crashing.
            if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
                && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))) return false;
            // Opened hidden and shown once at its final size: the player never sees a first size change,
            // and the first frame is drawn at the size the window has.
            var hidden = _options.Hidden || _options.Bench != null;
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.HiddenWindow);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var (w, h) = _options.Size ?? (360, 640);
            Raylib.InitWindow(w, h, Title);
            if (!Raylib.IsWindowReady()) return false;
            _windowOpen = true;
            if (_options.Size == null)
            {
                var monitor = Raylib.GetCurrentMonitor();
                (w, h) = DesignFit.FirstWindow(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                Raylib.SetWindowSize(w, h);
                var pos = Raylib.GetMonitorPosition(monitor);
                Raylib.SetWindowPosition((int)pos.X + (Raylib.GetMonitorWidth(monitor) - w) / 2,
                    (int)pos.Y + (Raylib.GetMonitorHeight(monitor) - h) / 2);
                WaitForSize(w, h);
                // One empty frame while still hidden: the driver takes the drawable's new size at a swap.
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Color.Black);
                Raylib.EndDrawing();
            }
            Raylib.SetWindowMinSize(160, 284);
            Raylib.SetExitKey(KeyboardKey.Null); // Escape belongs to the game, not to quitting
            ButtonEvents.Install();
            if (!hidden) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
            return true;
        }

        /// <summary>
        /// A size change takes effect in the library (its viewport and projection) when the window system's
        /// answer is read, a few event polls later: wait for it (briefly), so the first frame is drawn at the size.
        /// </summary>
        static void WaitForSize(int w, int h)
        {
            var start = Stopwatch.GetTimestamp();
            while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < 500)
            {
                Raylib.PollInputEvents();
                if (Raylib.IsWindowResized()) return;
                Thread.Sleep(1);
            }
        }

        void Step(int frame, bool benchmark)
        {
            if (_options.ResizeAt is { } r && r.Frame == frame) Raylib.SetWindowSize(r.W, r.H);

            var width = Raylib.GetRenderWidth();
            var height = Raylib.GetRenderHeight();
            AppFacts.ScreenWidth = width;
            AppFacts.ScreenHeight = height;

            WindowLife.Deliver(_life.Update(Raylib.IsWindowMinimized(), Raylib.IsWindowFocused() || _options.Pointer.Count > 0 || benchmark));

            var fps = benchmark ? 0 : AppFacts.TargetFrameRate;
            if (fps != _fps) { Raylib.SetTargetFPS(fps); _fps = fps; }

            var camera = MainCamera();
            var fit = DesignFit.For(width, height, camera?.Viewport);
            _context!.Fit = fit;
            ReadInput(frame, fit);

            var dt = benchmark ? 1f / 60f : Math.Clamp(Raylib.GetFrameTime(), 0f, MaxFrameSeconds);
            EngineRuntime.RunFrame(dt);
            _audio?.Update();

            Raylib.BeginDrawing();
            // A minimised window shows nothing: the game runs on, the drawing is skipped.
            if (_life.Minimised && !benchmark) return;
            Raylib.ClearBackground(Color.Black);
            var background = camera?.Background ?? new ColorF(0, 0, 0, 1);
            Raylib.DrawRectangleRec(_context.DesignRect, ToColor(background));
            _text!.BeginFrame(fit.Scale);
            var d = _context.DesignRect;
            // Nothing of the design is drawn over the letterbox.
            Raylib.BeginScissorMode((int)MathF.Floor(d.X), (int)MathF.Floor(d.Y), (int)MathF.Ceiling(d.Width), (int)MathF.Ceiling(d.Height));
            try { _drawer?.Draw(_context); }
            catch (Exception e) { EngineLog.Error("drawing failed", e); }
            // The frame's queued quads are drawn before any texture is let go or replaced: a texture
            // name freed now would be reused by the next upload, and queued quads would show that.
            Rlgl.DrawRenderBatchActive();
            _textures?.EndFrame();
            Raylib.EndScissorMode();
        }

        CameraView? _camera;
        bool _cameraKnown;

        /// <summary>
        /// The scene's main camera, looked up when a scene has loaded or the one known stops being it
        /// (the lookup builds lists; a frame shouldn't).
        /// </summary>
        CameraView? MainCamera()
        {
            if (_cameraKnown && (_camera == null || (!_camera.IsDestroyed && _camera.Enabled && _camera.Owner.Active && _camera.IsMainCamera)))
                return _camera;
            _camera = CameraView.Main;
            _cameraKnown = true;
            return _camera;
        }

        void ReadInput(int frame, DesignFit fit)
        {
            var sink = _sink;
            var (presses, releases) = ButtonEvents.Take();
            if (_options.Pointer.Count > 0)
            {
                // Scripted touches stand in for the mouse (tests); they take the same path.
                foreach (var p in _options.Pointer)
                    if (p.Frame == frame) Deliver(sink, p.Phase, fit.ToDesign(p.Window), fit);
                foreach (var (at, text) in _options.Typed)
                    if (at == frame) sink?.TypedText(text);
                return;
            }
            var mouse = Raylib.GetMousePosition() * RenderScale();
            // A click whose press and release came in one batch shows only in the counted events.
            var frameMouse = new MouseFrame(fit.ToDesign(mouse), Raylib.IsMouseButtonPressed(MouseButton.Left) || presses > 0,
                Raylib.IsMouseButtonReleased(MouseButton.Left) || releases > 0, Raylib.IsMouseButtonDown(MouseButton.Left));
            _inputFit = fit;
            foreach (var (phase, at) in _mouse.Update(frameMouse, _insideDesign)) Deliver(sink, phase, at, fit);

            if (sink == null) return;
            for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
                if (c >= 32) sink.TypedText(char.ConvertFromUtf32(c));
            if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) sink.Backspace();
            if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)) sink.Submit();
        }

        static Vector2 RenderScale()
        {
            var sw = Raylib.GetScreenWidth();
            var sh = Raylib.GetScreenHeight();
            return sw > 0 && sh > 0 ? new Vector2(Raylib.GetRenderWidth() / (float)sw, Raylib.GetRenderHeight() / (float)sh) : Vector2.One;
        }

        static void Deliver(IPointerSink? sink, PointerPhase phase, Vector2 design, DesignFit fit)
        {
            if (sink == null) return;
            try { sink.Pointer(phase, design); }
            catch (Exception e) { EngineLog.Error("touch handling failed", e); }
        }

        static void TakeScreenshot(string path)
        {
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            Raylib.ExportImage(image, full);
            Raylib.UnloadImage(image);
        }

        public static Color ToColor(ColorF c) => new(
            (byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255),
            (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));

        public void Dispose()
        {
            _ownDrawer?.Dispose();
            _textures?.Dispose();
            _text?.Dispose();
            if (_audio != null)
            {
                if (ReferenceEquals(Audio.Backend, _audio)) Audio.Backend = new SilentAudio();
                _audio.Dispose();
            }
            if (_windowOpen) Raylib.CloseWindow();
        }
    }
}
