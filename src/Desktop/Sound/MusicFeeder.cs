namespace Mossling.Desktop.Sound;

/// <summary>
/// Feeds the music streams from a thread of their own, every few milliseconds, so the music never waits
/// for a frame (a scene's load, a picture upload, a minimised window's slow loop). The library locks its
/// own mixing state in every stream call; what it doesn't guard is a stream closed while it is being
/// decoded, so opening and closing streams and each round of feeding hold <see cref="Gate"/>.
/// </summary>
public sealed class MusicFeeder : IDisposable
{
    /// <summary>Frames per half of a music stream's buffer: about 190 ms at 44.1 kHz.</summary>
    public const int StreamBufferFrames = 8192;
    static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(10);

    readonly Thread _thread;
    readonly ManualResetEventSlim _stop = new(false);
    readonly Action _feed;

    public MusicFeeder(Action feed)
    {
        _feed = feed;
        _thread = new Thread(Run) { IsBackground = true, Name = "music feeder", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public object Gate { get; } = new();
    public bool Running => _thread.IsAlive && !_stop.IsSet;

    void Run()
    {
        while (!_stop.Wait(Interval))
        {
            try { lock (Gate) _feed(); }
            catch (Exception e) { Mossling.Engine.EngineLog.Warning("music feeding failed: " + e.Message); }
        }
    }

    public void Dispose()
    {
        _stop.Set();
        _thread.Join(TimeSpan.FromSeconds(2));
    }
}
