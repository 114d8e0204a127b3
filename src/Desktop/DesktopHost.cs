using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Mossling.Desktop.Pictures;
using Mossling.Desktop.Sound;
using Mossling.Desktop.Text;
using Mossling.Desktop.Ui;
using Mossling.Engine;
using Mossling.Toolkit;
using SkiaSharp;

namespace Mossling.Desktop;

/// <summary>What the host draws each frame inside the design area (the toolkit's tree, normally).</summary>
public interface IFrameDrawer
{
    void Draw(DrawContext context);
}

/// <summary>What a drawer gets: where the design sits and the host's caches.</summary>
public sealed class DrawContext
{
    public DrawContext(TextureCache textures, TextDrawer text) { Textures = textures; Text = text; }
    public DesignFit Fit { get; set; }
    public TextureCache Textures { get; }
    public TextDrawer Text { get; }
    /// <summary>The design area in window pixels, for scissoring.</summary>
    public Rectangle DesignRect => new(Fit.OffsetX, Fit.OffsetY, Fit.PixelWidth, Fit.PixelHeight);
    /// <summary>What of the design area the window shows: objects wholly outside it are not drawn.</summary>
    public Rectangle ViewRect => DesignRect; // the letterboxed design always lies inside the window
    /// <summary>The program's first frame: pictures it shows are waited for (the logo is in the first frame).</summary>
    public bool WaitForPictures { get; set; }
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
    /// <summary>Package items that come up over every scene change (a title card, a loading overlay): their pictures are kept ready.</summary>
    public static IReadOnlyList<string> AlwaysReady { get; set; } = Array.Empty<string>();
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
        readonly CompleteFrames _complete = new();
        SdlAudio? _audio;
        SdlWindow? _window;
        // Set once the main thread has started SDL: the set-up thread opens the audio device after it.
        readonly ManualResetEventSlim _sdlStarted = new(false);
        TextureCache? _textures;
        TextDrawer? _text;
        DrawContext? _context;
        IFrameDrawer? _drawer;
        IPointerSink? _sink;
        ToolkitDrawer? _ownDrawer;
        readonly MouseTouch _mouse = new();
        // The design fit the mouse is read against, behind one delegate made once (not one a frame).
        DesignFit _inputFit;
        readonly Func<Vector2, bool> _insideDesign;
        readonly Func<Vector2, Vector2> _toDesign;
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
            _toDesign = at => _inputFit.ToDesign(at);
        }

        /// <summary>
        /// The yardstick for start-up: a window of the game's first size opened the same way, one cleared
        /// frame, closed. Run in turn with the game's <c>--frames 1</c> to compare whole processes.
        /// </summary>
        public static int RunBareWindow(HostOptions options)
        {
            if (!SdlWindow.StartVideo(out var why)) { Console.Error.WriteLine("Mossling: no display (" + why + ")"); return 3; }
            var (w, h) = options.Size ?? (640, 1136);
            using var window = SdlWindow.Open(Title, w, h, resizable: true, out why);
            if (window == null) { Console.Error.WriteLine("Mossling: the window could not be opened (" + why + ")"); return 3; }
            if (!options.Hidden) window.Show();
            for (var i = 0; i < Math.Max(1, options.Frames); i++)
            {
                var start = Stopwatch.GetTimestamp();
                window.Pump();
                Renderer.Clear(Color.Black);
                Renderer.Present();
                Pace(start, 60); // as the game paces its frames
            }
            return 0;
        }

        public int Run()
        {
            _textures = new TextureCache(workers: TextureCache.DefaultWorkers);
            var bench = _options.Bench is { } scenes ? new Benchmark(scenes, _options.BenchFrames) : null;
            // Opening the window takes a while and needs this thread; the game's set-up and its first scene's
            // load (the font, packages and pictures meanwhile on further threads) don't, and run beside it.
            // The benchmark's yardstick comes first, alone: nothing of the game runs beside it.
            var setUp = bench == null ? StartSetUp() : null;
            if (!OpenWindow(out var why))
            {
                Console.Error.WriteLine("Mossling: the window could not be opened (" + why + ")");
                _sdlStarted.Set();
                setUp?.Join();
                return 3;
            }
            _sdlStarted.Set();
            if (bench != null)
            {
                // The yardstick, in this process and this window: a clear a frame and nothing else.
                bench.MeasureBareWindow(() => { _window!.Pump(); Renderer.Clear(Color.Black); Renderer.Present(); });
                (setUp = StartSetUp()).Join();
            }
            else setUp!.Join();
            MainThread.MakeCurrent();
            // The window's own size from here on (the load was fitted to the size it was opened at).
            (AppFacts.ScreenWidth, AppFacts.ScreenHeight) = _window!.PixelSize;
            if (_setUpFailed is { } code) return code;
            _text = new TextDrawer(FontBook.Bundled());
            _context = new DrawContext(_textures, _text);
            _drawer = Drawer ?? (_ownDrawer = new ToolkitDrawer());
            _sink = PointerSink ?? new ToolkitInput();

            // A scene's pictures rasterise behind the title card from the moment it is chosen; at its load
            // the previous scene's that it doesn't use are let go.
            _feed = new ScenePictureFeed(_textures, Scale);
            Scenes.Loaded += OnSceneLoaded;
            OnSceneLoaded(_firstScene);
            bench?.Start();
            // Ctrl+C, a polite kill, a closed terminal or Ctrl+\ end the run the way closing the window does
            // (quit callbacks, settings).
            using var onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            using var onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
            using var onHup = PosixSignalRegistration.Create(PosixSignal.SIGHUP, OnSignal);
            using var onQuit = PosixSignalRegistration.Create(PosixSignal.SIGQUIT, OnSignal);

            var frameLimit = bench != null ? 0 : _options.Frames;
            var failures = 0;
            var lastFrame = Stopwatch.GetTimestamp();
            for (var frame = 0; ; frame++)
            {
                var frameStart = Stopwatch.GetTimestamp();
                _window.Pump();
                if (_window.CloseRequested || _closeRequested || EngineRuntime.QuitRequested) break;
                // With a screenshot asked for, the run goes on (briefly) until a complete frame was shown.
                if (frameLimit > 0 && frame >= frameLimit
                    && (_options.Screenshot == null || _screenshotTaken || frame >= frameLimit + ScreenshotGraceFrames)) break;
                if (bench is { Finished: true }) break;
                _frame = frame;
                var clock = Benchmark.FrameClock.Start();
                bench?.BeginFrame();
                var dt = (float)Stopwatch.GetElapsedTime(lastFrame, frameStart).TotalSeconds;
                lastFrame = frameStart;
                // The program's first frame shows what it draws complete (the logo), waiting for its pictures.
                _context.WaitForPictures = frame == 0;
                var drawn = false;
                try
                {
                    drawn = Step(frame, bench != null, frame == 0 ? 1f / 60f : dt);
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
                // Only a complete frame is shown; an incomplete one leaves the last complete frame on screen.
                var shown = drawn && _complete.Show(_ownDrawer?.LastWaiting ?? 0);
                // The screenshot is of what the player sees: the last frame's, or the first shown after it.
                if (shown && _options.Screenshot != null && frameLimit > 0 && frame >= frameLimit - 1 && !_screenshotTaken)
                {
                    TakeScreenshot(_options.Screenshot);
                    _screenshotTaken = true;
                }
                if (shown && _options.Shots is { } shots && frame >= shots.From && frame <= shots.To)
                    TakeScreenshot(Path.Combine(shots.Folder, $"frame-{frame:D4}.png"));
                var swapFrom = bench != null ? Benchmark.ThreadCpuMs() : 0;
                if (shown) Renderer.Present();
                if (bench != null)
                {
                    var swap = Benchmark.ThreadCpuMs() - swapFrom;
                    bench.AfterFrame(clock.Stop() with { SwapCpuMs = swap }, _ownDrawer?.LastWaiting ?? 0, TextureBytes(), _ownDrawer?.LastDrawn ?? 0, _ownDrawer?.LastCulled ?? 0,
                        bench.WantsTextureDetail ? _textures.BytesDrawnWithin(60) : -1, (long)(_text?.Atlas.Pages.Count ?? 0) * AtlasPage.Size * AtlasPage.Size * 4,
                        _textures.Rasterisations);
                    // Between a choice and the settled scene the game runs at its own pace, so a title card
                    // lasts as long as a player sees it.
                    if (bench.Paced) Pace(clock.StartTimestamp, 60);
                }
                else Pace(frameStart, AppFacts.TargetFrameRate);
            }

            // Quit callbacks first, then the stored settings are flushed.
            EngineRuntime.SendQuit();
            bench?.PrintSummary();
            return 0;
        }

        int? _setUpFailed;
        bool _screenshotTaken;
        const int ScreenshotGraceFrames = 300;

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
                    // SDL is started by the main thread; the device opens beside the window.
                    _sdlStarted.Wait();
                    if (_window != null) _audio = SdlAudio.TryOpen();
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
                _textures.Keep(ScenePictures.OfItems(AlwaysReady, scale));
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

        ScenePictureFeed? _feed;

        void OnSceneLoaded(string scene)
        {
            if (_frame > 0) _collectAt = _frame + 1;
            _cameraKnown = false;
            _feed!.Loaded(scene);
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

        float Scale()
        {
            if (_context!.Fit.Scale > 0) return _context.Fit.Scale;
            var (w, h) = _window!.PixelSize;
            return DesignFit.For(w, h, MainCamera()?.Viewport).Scale;
        }

        /// <summary>Sleeps out the rest of a frame at <paramref name="fps"/> frames a second (none at 0).</summary>
        static void Pace(long frameStart, int fps)
        {
            if (fps <= 0) return;
            var left = 1.0 / fps - Stopwatch.GetElapsedTime(frameStart).TotalSeconds;
            if (left > 0.0002) SDL.SDL3.SDL_DelayPrecise((ulong)(left * 1e9));
        }

        bool OpenWindow(out string why)
        {
            if (!SdlWindow.StartVideo(out why)) return false;
            // The first window is sized before it is made: at its final size from its first frame.
            var (w, h) = _options.Size ?? (SdlWindow.DisplaySize() is { } d ? DesignFit.FirstWindow(d.W, d.H) : (360, 640));
            _window = SdlWindow.Open(Title, w, h, resizable: true, out why);
            if (_window == null) return false;
            if (_options.Size == null) _window.Centre();
            DisplayLoss.Install();
            // Shown now, while the set-up thread works, with one black frame that also readies the renderer
            // for pictures (its first textured draw compiles what the driver needs): the first frame of the
            // game is drawn into a window already on screen, at its final size.
            if (!_options.Hidden && _options.Bench == null) _window.Show();
            WarmRenderer();
            EngineLog.Info($"window {w}x{h} ({_window.RendererName})");
            return true;
        }

        static void WarmRenderer()
        {
            Span<byte> white = stackalloc byte[] { 255, 255, 255, 255 };
            var t = Renderer.Upload(white, 1, 1);
            Renderer.Clear(Color.Black);
            Renderer.Quad(t, new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), 0, 0, 1, 1, Color.Black);
            Renderer.Fill(new Rectangle(0, 0, 1, 1), Color.Black);
            Renderer.Present();
            Renderer.Unload(t);
        }

        /// <summary>One frame of the game; false when nothing was drawn (a minimised window).</summary>
        bool Step(int frame, bool benchmark, float frameSeconds)
        {
            if (_options.ResizeAt is { } r && r.Frame == frame) _window!.Resize(r.W, r.H);

            var (width, height) = _window!.PixelSize;
            AppFacts.ScreenWidth = width;
            AppFacts.ScreenHeight = height;

            WindowLife.Deliver(_life.Update(_window.Minimised, _window.Focused || _options.Pointer.Count > 0 || benchmark || _options.Hidden));

            var camera = MainCamera();
            var fit = DesignFit.For(width, height, camera?.Viewport);
            _context!.Fit = fit;
            ReadInput(frame, fit);

            var dt = benchmark ? 1f / 60f : Math.Clamp(frameSeconds, 0f, MaxFrameSeconds);
            EngineRuntime.RunFrame(dt);
            _audio?.Update();

            // A minimised window shows nothing: the game runs on, the drawing is skipped.
            if (_life.Minimised && !benchmark) return false;
            Renderer.Clip(null);
            Renderer.Clear(Color.Black);
            var background = camera?.Background ?? new ColorF(0, 0, 0, 1);
            Renderer.Fill(_context.DesignRect, ToColor(background));
            _text!.BeginFrame(fit.Scale);
            // Nothing of the design is drawn over the letterbox.
            Renderer.Clip(_context.DesignRect);
            try { _drawer?.Draw(_context); }
            catch (Exception e) { EngineLog.Error("drawing failed", e); }
            // The frame's queued quads are handed on before any texture is let go or replaced.
            Renderer.Flush();
            _textures?.EndFrame();
            Renderer.Clip(null);
            return true;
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
            if (_options.Pointer.Count > 0)
            {
                // Scripted touches stand in for the mouse (tests); they take the same path.
                foreach (var p in _options.Pointer)
                    if (p.Frame == frame) Deliver(sink, p.Phase, fit.ToDesign(p.Window), fit);
                foreach (var (at, text) in _options.Typed)
                    if (at == frame) sink?.TypedText(text);
                return;
            }
            var window = _window!;
            _inputFit = fit;
            foreach (var (phase, at) in _mouse.Drain(window.Pointer, _toDesign, _insideDesign, window.LeftHeld)) Deliver(sink, phase, at, fit);

            if (sink == null) return;
            foreach (var text in window.Typed)
                if (text.Length > 0 && text[0] >= ' ') sink.TypedText(text);
            for (var i = 0; i < window.Backspaces; i++) sink.Backspace();
            for (var i = 0; i < window.Submits; i++) sink.Submit();
        }

        static void Deliver(IPointerSink? sink, PointerPhase phase, Vector2 design, DesignFit fit)
        {
            if (sink == null) return;
            try { sink.Pointer(phase, design); }
            catch (Exception e) { EngineLog.Error("touch handling failed", e); }
        }

        static void TakeScreenshot(string path)
        {
            if (Renderer.ReadPixels() is not { } shot) { EngineLog.Warning("no screenshot: the frame could not be read"); return; }
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            // The window's pixels are opaque, whatever alpha the last quad left in them.
            for (var i = 3; i < shot.Rgba.Length; i += 4) shot.Rgba[i] = 255;
            using var bitmap = new SKBitmap(new SKImageInfo(shot.W, shot.H, SKColorType.Rgba8888, SKAlphaType.Unpremul));
            System.Runtime.InteropServices.Marshal.Copy(shot.Rgba, 0, bitmap.GetPixels(), shot.Rgba.Length);
            using var stream = File.Create(full);
            bitmap.Encode(stream, SKEncodedImageFormat.Png, 100);
        }

        public static Color ToColor(ColorF c) => new(
            (byte)Math.Clamp(c.R * 255f, 0, 255), (byte)Math.Clamp(c.G * 255f, 0, 255),
            (byte)Math.Clamp(c.B * 255f, 0, 255), (byte)Math.Clamp(c.A * 255f, 0, 255));

        public void Dispose()
        {
            _feed?.Dispose();
            Scenes.Loaded -= OnSceneLoaded;
            _ownDrawer?.Dispose();
            _textures?.Dispose();
            _text?.Dispose();
            if (_audio != null)
            {
                if (ReferenceEquals(Audio.Backend, _audio)) Audio.Backend = new SilentAudio();
                _audio.Dispose();
            }
            _window?.Dispose();
            SDL.SDL3.SDL_Quit();
        }
    }
}
