using System.Collections.Concurrent;
using System.Diagnostics;
using Mossling.Engine;

namespace Mossling.Desktop.Pictures;

/// <summary>
/// Textures of picture files. Rasterising an SVG takes from a few to a few hundred milliseconds, so it is
/// done by a pool of worker threads (Skia draws on any thread into its own surface); the main thread only
/// uploads finished pixels, a few each frame. A picture asked for before it is ready gives no texture that
/// frame (the drawer skips it) and is there a frame or two later; nothing ever waits for one, except the
/// very first frame of the program, which waits for the pictures it shows (the logo).
/// A picture that can't be read is remembered as missing so it is logged once and never retried.
/// Textures not drawn for a while are released (not those the current scene was announced with), and so
/// are a scene's when the next scene doesn't use them.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Frames a texture may go undrawn before it is released (20 seconds at 60 frames a second).</summary>
    public const int IdleFrames = 60 * 20;
    /// <summary>Above this many bytes of textures the least recently drawn go first.</summary>
    public const long BudgetBytes = 160L * 1024 * 1024;
    /// <summary>Frames after a scene's load before the textures it didn't draw (and doesn't expect) are released.</summary>
    public const int SceneGraceFrames = 30;
    /// <summary>Main-thread time a frame may spend uploading finished pictures (at least one is uploaded).</summary>
    public const double UploadMillisPerFrame = 6;
    /// <summary>
    /// A picture drawn below this share of the size it was rasterised at gets a smaller copy of its own,
    /// rasterised from the file (the renderer has no mipmaps, and plain filtering that far down shimmers).
    /// Copies go in half-octave steps, so a shrinking tween makes a few, not one a frame. Most pictures are
    /// only ever drawn at about their size.
    /// </summary>
    public const float SmallerCopyBelow = 0.7f;
    /// <summary>Half-octave steps of smaller copies at most (1/16 of the size).</summary>
    const int MaxCopyStep = 8;
    /// <summary>How long the first frame waits for a picture it shows.</summary>
    public static readonly TimeSpan FirstFrameWait = TimeSpan.FromSeconds(3);

    readonly Func<RasterImage, Texture2D> _upload;
    readonly Action<Texture2D> _unload;
    readonly Dictionary<Key, Entry> _files = new();
    readonly Dictionary<Picture, CodeEntry> _fromCode = new(ReferenceEqualityComparer.Instance);
    readonly List<Entry> _sweep = new();
    readonly List<Picture> _sweepCode = new();
    readonly ConcurrentQueue<Job> _done = new();
    readonly object _queueLock = new();
    readonly Queue<Job> _urgent = new();
    readonly Queue<Job> _ahead = new();
    readonly SemaphoreSlim _jobs = new(0);
    readonly CancellationTokenSource _stop = new();
    readonly Thread[] _workers;
    long _frame;
    long _sceneFrame = -1;
    int _expectStamp;
    int _inFlight;

    /// <summary>A picture file, grey or not; <c>Step</c> above 0 is a smaller copy at 2^(-Step/2) of the full one's size.</summary>
    readonly record struct Key(string Path, bool Gray, int Step = 0);

    sealed class Entry
    {
        public required Key Key;
        public Texture2D? Texture;
        public float Ratio;      // raster pixels per picture unit (SVG)
        public bool Failed;
        public long LastUsed;
        public Job? Asked;       // the rasterisation under way, if any
        public int Expected = -1; // the stamp of the scene announced to show it
        public bool Kept;         // always ready: never let go (the title card's and the loading overlay's)
    }

    sealed class Job
    {
        public required Entry Entry;
        public required int W, H;
        public required float Ratio;
        public bool Urgent;
        public volatile bool Started;
        public RasterImage? Result;
        public readonly ManualResetEventSlim Finished = new(false);
    }

    sealed class CodeEntry
    {
        public int Version;
        public Texture2D Texture;
        public long LastUsed;
    }

    /// <summary>The worker count the window uses: the cores but one (the main thread's), one to four.</summary>
    public static int DefaultWorkers => Math.Clamp(Environment.ProcessorCount - 1, 1, 4);

    /// <summary>Sets the C heap up for pictures made on many threads and freed after upload (see <see cref="NativeMemory.Tune"/>).</summary>
    public static void TuneNativeHeap() => NativeMemory.Tune();

    /// <summary>
    /// Uploads through the <see cref="Renderer"/> unless a test gives its own pair. With no <paramref name="workers"/> pictures
    /// are rasterised on the caller's thread when first asked for (ready at once; tests of the policy).
    /// </summary>
    public TextureCache(Func<RasterImage, Texture2D>? upload = null, Action<Texture2D>? unload = null, int workers = 0)
    {
        _upload = upload ?? Upload;
        _unload = unload ?? Renderer.Unload;
        _workers = new Thread[Math.Max(0, workers)];
        for (var i = 0; i < _workers.Length; i++)
        {
            _workers[i] = new Thread(Work) { IsBackground = true, Name = "picture rasteriser " + (i + 1), Priority = ThreadPriority.BelowNormal };
            _workers[i].Start();
        }
    }

    public int Count
    {
        get
        {
            var n = _fromCode.Count;
            foreach (var e in _files.Values) if (e.Texture != null) n++;
            return n;
        }
    }

    public long Bytes { get; private set; }

    /// <summary>Bytes of the picture textures drawn within the last <paramref name="frames"/> frames (the benchmark's).</summary>
    public long BytesDrawnWithin(int frames)
    {
        var since = _frame - frames;
        var n = 0L;
        foreach (var e in _files.Values)
            if (e.Texture is { } t && e.LastUsed >= since) n += SizeOf(t);
        return n;
    }
    /// <summary>How many times a picture file was rasterised or decoded (for tests and the benchmark).</summary>
    public int Rasterisations { get; private set; }
    /// <summary>Pictures asked for and not yet uploaded (rasterising, or waiting for their upload).</summary>
    public int Pending => _inFlight;

    /// <summary>
    /// Texture of a picture file whose own size is <paramref name="naturalWidth"/> by
    /// <paramref name="naturalHeight"/>, needed at <paramref name="ratio"/> window pixels per picture unit;
    /// null while it is being made (and for good when it can't be read: see <see cref="IsFailed"/>).
    /// An SVG is drawn once at the largest ratio needed so far (in steps of an eighth) and scaled down
    /// from there, so shrinking and growing tweens don't rasterise it again every frame.
    /// A ratio more than 15 % above the drawn one rasterises it once more; the smaller texture is drawn meanwhile.
    /// With <paramref name="wait"/> (the program's first frame) a picture not ready is waited for.
    /// <paramref name="shownRatio"/> is the size it is drawn at this time, when that is below the ratio
    /// asked for (a shrinking tween keeps the sharpness of the full size, a backpack slot shows a prop
    /// small): well below the full texture's size, a smaller copy is drawn once it is ready (see
    /// <see cref="SmallerCopyBelow"/>), the full one until then.
    /// </summary>
    public Texture2D? ForFile(string path, float naturalWidth, float naturalHeight, float ratio, bool gray = false, bool wait = false,
        float shownRatio = float.MaxValue)
    {
        var e = EntryOf(new Key(path, gray));
        if (e.Failed) return null;
        e.LastUsed = _frame;
        Ask(e, naturalWidth, naturalHeight, ratio, urgent: true);
        if (wait && e.Asked is { } job && job.Finished.Wait(FirstFrameWait)) Pump(double.MaxValue);
        if (e.Texture is not { } full) return null;
        if (shownRatio >= e.Ratio * SmallerCopyBelow) return full;
        return SmallerCopy(e, naturalWidth, naturalHeight, shownRatio) ?? full;
    }

    /// <summary>The copy of a picture for <paramref name="shownRatio"/> (asked for when missing), or null while it is made.</summary>
    Texture2D? SmallerCopy(Entry full, float naturalWidth, float naturalHeight, float shownRatio)
    {
        var step = Math.Clamp((int)MathF.Floor(2f * MathF.Log2(full.Ratio / shownRatio)), 1, MaxCopyStep);
        var copy = EntryOf(full.Key with { Step = step });
        if (copy.Failed) return null;
        copy.LastUsed = _frame;
        var ratio = full.Ratio * MathF.Pow(2f, -step / 2f);
        // A bitmap's ratio is one at its own size; its copies are scaled from the decoded pixels.
        var w = Math.Max(1, (int)MathF.Ceiling(Math.Max(1f, naturalWidth) * ratio));
        var h = Math.Max(1, (int)MathF.Ceiling(Math.Max(1f, naturalHeight) * ratio));
        if (copy.Texture == null && copy.Asked == null) Start(copy, w, h, ratio, urgent: true);
        else if (copy.Texture != null && copy.Ratio != ratio && copy.Asked == null) Start(copy, w, h, ratio, urgent: true); // the full one grew
        return copy.Texture;
    }

    /// <summary>Whether the picture was tried and can't be read (drawn as an empty box, not waited for).</summary>
    public bool IsFailed(string path, bool gray = false) => _files.TryGetValue(new Key(path, gray), out var e) && e.Failed;

    /// <summary>How many smaller copies of pictures are held as textures (tests).</summary>
    public int SmallerCopies
    {
        get
        {
            var n = 0;
            foreach (var e in _files.Values) if (e.Key.Step > 0 && e.Texture != null) n++;
            return n;
        }
    }

    /// <summary>Whether the picture is ready as a texture (at any size).</summary>
    public bool IsReady(string path, bool gray = false) => _files.TryGetValue(new Key(path, gray), out var e) && e.Texture != null;

    /// <summary>A scene is about to load: the pictures it shows start rasterising now, behind what is on screen.</summary>
    public void Expect(IEnumerable<(string Path, float NaturalWidth, float NaturalHeight, float Ratio)> pictures, bool keepEarlier = false)
    {
        if (!keepEarlier) _expectStamp++;
        foreach (var (path, w, h, ratio) in pictures)
        {
            var e = EntryOf(new Key(path, false));
            e.Expected = _expectStamp;
            if (e.Failed) continue;
            if (e.Texture == null && e.Asked == null) e.LastUsed = _frame; // not idle before it was ever shown
            Ask(e, w, h, ratio, urgent: false);
        }
        if (keepEarlier) return;
        // What isn't on screen now (a closed panel, a page out of view) and the coming scene doesn't use
        // goes at once, before the coming scene's pictures arrive; what is on screen stays until the load.
        var released = false;
        foreach (var e in _files.Values)
            if (e.Texture != null && e.Expected != _expectStamp && e.LastUsed < _frame - 1) { Release(e); released = true; }
        if (released) NativeMemory.GiveBack();
    }

    /// <summary>
    /// Pictures that come up over any scene (a title card, a loading overlay): made now and never let go,
    /// so they are whole the first frame they are shown on every scene change.
    /// </summary>
    public void Keep(IEnumerable<(string Path, float NaturalWidth, float NaturalHeight, float Ratio)> pictures)
    {
        foreach (var (path, w, h, ratio) in pictures)
        {
            var e = EntryOf(new Key(path, false));
            e.Kept = true;
            if (e.Failed) continue;
            if (e.Texture == null && e.Asked == null) e.LastUsed = _frame;
            Ask(e, w, h, ratio, urgent: false);
        }
    }

    /// <summary>
    /// Pictures the scene will show later (what starts hidden: a closed panel, a prop's later state): they
    /// rasterise once the scene before has let its textures go, so the two scenes' pictures are never all
    /// held at once, and stay while the scene runs like the ones it was announced with.
    /// </summary>
    public void ExpectLater(IEnumerable<(string Path, float NaturalWidth, float NaturalHeight, float Ratio)> pictures)
    {
        var list = pictures.ToList();
        ExpectLater(() => list);
    }

    /// <summary>
    /// The same, with the list made only when it is needed (finding a scene's hidden pictures reads its
    /// whole description: not in the frame that loads it).
    /// </summary>
    public void ExpectLater(Func<IEnumerable<(string Path, float NaturalWidth, float NaturalHeight, float Ratio)>> pictures)
    {
        _later = (_expectStamp, pictures);
        if (_sceneFrame < 0) StartLater();
    }

    (int Stamp, Func<IEnumerable<(string Path, float NaturalWidth, float NaturalHeight, float Ratio)>> Pictures)? _later;

    void StartLater()
    {
        if (_later is not { } later) return;
        _later = null;
        if (later.Stamp != _expectStamp) return; // another scene was announced meanwhile
        foreach (var (path, w, h, ratio) in later.Pictures())
        {
            var e = EntryOf(new Key(path, false));
            e.Expected = _expectStamp;
            if (e.Failed) continue;
            if (e.Texture == null && e.Asked == null) e.LastUsed = _frame;
            Ask(e, w, h, ratio, urgent: false);
        }
    }

    /// <summary>
    /// A scene has loaded: what the scene before drew is released unless the new scene draws it within its
    /// first frames or was announced to use it.
    /// </summary>
    public void SceneLoaded() => _sceneFrame = _frame;

    Entry EntryOf(Key key)
    {
        if (!_files.TryGetValue(key, out var e)) _files[key] = e = new Entry { Key = key };
        return e;
    }

    void Ask(Entry e, float naturalWidth, float naturalHeight, float ratio, bool urgent)
    {
        if (!PictureRasterizer.IsVector(e.Key.Path))
        {
            if (e.Texture == null && e.Asked == null) Start(e, 0, 0, 1f, urgent);
            return;
        }
        // Up to 15 % of upscaling is accepted: an overshooting tween doesn't rasterise again.
        if (e.Asked is { } asked && asked.Ratio * 1.15f >= ratio)
        {
            // Asked ahead and now on screen: it moves to the front instead of waiting behind what is only
            // coming (a slow machine would otherwise show the scene's frames held for it).
            if (urgent && !asked.Urgent && !asked.Started) Start(e, asked.W, asked.H, asked.Ratio, urgent: true);
            return;
        }
        if (e.Texture != null && e.Ratio * 1.15f >= ratio) return;
        var want = MathF.Ceiling(Math.Max(0.05f, ratio) * 8f) / 8f;
        var w = (int)MathF.Ceiling(Math.Max(1f, naturalWidth) * want);
        var h = (int)MathF.Ceiling(Math.Max(1f, naturalHeight) * want);
        if (w > PictureRasterizer.MaxSide || h > PictureRasterizer.MaxSide)
        {
            if (e.Texture != null || e.Asked != null) return; // as sharp as it gets
            var k = PictureRasterizer.MaxSide / (float)Math.Max(w, h);
            w = Math.Max(1, (int)(w * k));
            h = Math.Max(1, (int)(h * k));
        }
        Start(e, w, h, want, urgent);
    }

    void Start(Entry e, int w, int h, float ratio, bool urgent)
    {
        // A larger request replaces a smaller one under way; the smaller one's pixels are dropped when they come.
        if (e.Asked == null) _inFlight++;
        var job = new Job { Entry = e, W = w, H = h, Ratio = ratio, Urgent = urgent };
        e.Asked = job;
        if (_workers.Length == 0)
        {
            Rasterise(job);
            Pump(double.MaxValue);
            return;
        }
        lock (_queueLock) (urgent ? _urgent : _ahead).Enqueue(job);
        _jobs.Release();
    }

    void Work()
    {
        // Pictures come second to the frame and the sound: .NET's thread priority does nothing on Linux, so the
        // system's is lowered (an unprivileged program may always lower its own).
        NativeMemory.Yield();
        try
        {
            while (true)
            {
                _jobs.Wait(_stop.Token);
                Job? job;
                lock (_queueLock) if (!_urgent.TryDequeue(out job)) _ahead.TryDequeue(out job);
                if (job == null) continue;
                // A job replaced by a larger one (or dropped with its scene) isn't worth drawing.
                if (!ReferenceEquals(Volatile.Read(ref job.Entry.Asked), job)) { _done.Enqueue(job); job.Finished.Set(); continue; }
                job.Started = true;
                Rasterise(job);
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>A pause before each picture is made (a test's stand-in for a slow machine).</summary>
    public TimeSpan RasteriseDelay { get; init; }

    void Rasterise(Job job)
    {
        if (RasteriseDelay > TimeSpan.Zero) Thread.Sleep(RasteriseDelay);
        try { job.Result = PictureRasterizer.RasterizeForUpload(job.Entry.Key.Path, job.W, job.H, job.Entry.Key.Gray); }
        catch (Exception ex) { EngineLog.Warning($"picture '{job.Entry.Key.Path}' could not be read: {ex.Message}"); }
        _done.Enqueue(job);
        job.Finished.Set();
    }

    /// <summary>Uploads finished pictures for up to <paramref name="millis"/> of the main thread (at least one).</summary>
    public void Pump(double millis = UploadMillisPerFrame)
    {
        var start = Stopwatch.GetTimestamp();
        var uploaded = 0;
        while ((uploaded == 0 || Stopwatch.GetElapsedTime(start).TotalMilliseconds < millis) && _done.TryDequeue(out var job))
        {
            job.Finished.Dispose();
            var e = job.Entry;
            if (!ReferenceEquals(e.Asked, job)) { job.Result?.Dispose(); continue; } // replaced or dropped
            e.Asked = null;
            _inFlight--;
            Rasterisations++;
            if (job.Result == null)
            {
                if (e.Texture == null) e.Failed = true;
                continue;
            }
            if (e.Texture is { } old) Unload(old);
            var t = _upload(job.Result);
            job.Result.Dispose(); // the driver has its copy
            Bytes += SizeOf(t);
            e.Texture = t;
            e.Ratio = job.Ratio;
            uploaded++;
        }
    }

    /// <summary>The grayed look: each pixel turned to its brightness, alpha kept.</summary>
    public static RasterImage? Gray(RasterImage? image, bool gray)
    {
        if (image == null || !gray) return image;
        PictureRasterizer.ToGray(image.Pixels);
        return image;
    }

    /// <summary>Texture of a picture made by code; uploaded again whenever its pixels change.</summary>
    public Texture2D? ForPicture(Picture picture)
    {
        if (_fromCode.TryGetValue(picture, out var known))
        {
            known.LastUsed = _frame;
            if (known.Version == picture.Version) return known.Texture;
            Unload(known.Texture);
            _fromCode.Remove(picture);
        }
        var texture = _upload(new RasterImage(picture.Width, picture.Height, picture.Rgba));
        Bytes += SizeOf(texture);
        _fromCode[picture] = new CodeEntry { Version = picture.Version, Texture = texture, LastUsed = _frame };
        return texture;
    }

    public static Texture2D Upload(RasterImage image) => Renderer.Upload(image.Pixels, image.Width, image.Height);

    static long SizeOf(Texture2D t) => (long)t.Width * t.Height * 4;

    void Unload(Texture2D t)
    {
        Bytes -= SizeOf(t);
        _unload(t);
    }

    void Release(Entry e)
    {
        if (e.Kept && e.Key.Step == 0) return;
        if (e.Texture is { } t) Unload(t);
        e.Texture = null;
        e.Ratio = 0;
        if (e.Asked != null) { e.Asked = null; _inFlight--; }
    }

    static readonly Comparison<Entry> ByLastUse = (a, b) => a.LastUsed.CompareTo(b.LastUsed);

    /// <summary>Call once a frame after drawing: uploads what is ready, releases what is no longer drawn.</summary>
    public void EndFrame()
    {
        Pump();
        _frame++;
        if (_sceneFrame >= 0 && _frame >= _sceneFrame + SceneGraceFrames)
        {
            // The scene before drew these and this one hasn't: they go now rather than after the idle time.
            foreach (var e in _files.Values)
                if (e.LastUsed < _sceneFrame && e.Expected != _expectStamp && (e.Texture != null || e.Asked != null)) Release(e);
            _sceneFrame = -1;
            NativeMemory.GiveBack();
            StartLater();
        }
        if (_frame % 60 != 0 && Bytes <= BudgetBytes) return;
        var idle = _frame - IdleFrames;
        // What the current scene was announced with stays while it runs: a page out of view isn't drawn
        // (culled) but slides in whole when the player turns to it.
        foreach (var e in _files.Values)
            if (e.Texture != null && e.LastUsed < idle && e.Expected != _expectStamp) Release(e);
        _sweepCode.Clear();
        foreach (var (p, e) in _fromCode)
            if (e.LastUsed < idle) _sweepCode.Add(p);
        foreach (var p in _sweepCode) { Unload(_fromCode[p].Texture); _fromCode.Remove(p); }
        if (Bytes <= BudgetBytes) return;
        // Still too much: the least recently drawn go first, never what this frame drew.
        _sweep.Clear();
        foreach (var e in _files.Values)
            if (e.Texture != null && e.LastUsed < _frame - 1) _sweep.Add(e);
        _sweep.Sort(ByLastUse);
        foreach (var e in _sweep)
        {
            Release(e);
            if (Bytes <= BudgetBytes * 3 / 4) break;
        }
        _sweep.Clear();
    }

    /// <summary>
    /// Freed pixel memory (the driver's texture copies, Skia's surfaces) stays with the C heap unless it is
    /// handed back; once a scene's pictures are let go, it is, so a long run doesn't keep every level's.
    /// </summary>
    static class NativeMemory
    {
        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
        static extern int MallocTrim(nuint pad);

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mallopt")]
        static extern int MallOpt(int param, int value);

        static bool _unavailable = !OperatingSystem.IsLinux();

        /// <summary>
        /// Called once before the picture threads start. Each thread that rasterises would get a C heap
        /// arena of its own, and freed pixel buffers would stay in it (glibc also raises its threshold for
        /// giving big blocks their own mapping after the first is freed): two arenas, and blocks of
        /// 4 MB and more (a large picture's pixels; the driver's per-frame blocks are smaller) mapped on their own, so freeing them hands them back.
        /// </summary>
        public static void Tune()
        {
            if (_unavailable) return;
            try
            {
                MallOpt(-8, 2);          // M_ARENA_MAX
                MallOpt(-3, 4 * 1024 * 1024); // M_MMAP_THRESHOLD (fixed from here on)
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
        }

        [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "setpriority")]
        static extern int SetPriority(int which, int who, int priority);

        /// <summary>Lowers the calling thread's priority (nice 10; Linux only, where a thread's nice is its own).</summary>
        public static void Yield()
        {
            if (!OperatingSystem.IsLinux()) return;
            try { SetPriority(0 /* PRIO_PROCESS, which for a thread id means that thread */, 0, 10); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
        }

        public static void GiveBack()
        {
            if (_unavailable) return;
            try { MallocTrim(0); }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _unavailable = true; }
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        foreach (var w in _workers) w.Join(TimeSpan.FromSeconds(5));
        while (_done.TryDequeue(out var job)) job.Result?.Dispose();
        foreach (var e in _files.Values) if (e.Texture is { } tex) _unload(tex);
        foreach (var e in _fromCode.Values) _unload(e.Texture);
        _files.Clear();
        _fromCode.Clear();
        Bytes = 0;
    }
}
