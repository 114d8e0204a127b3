namespace Mossling.Desktop.Sound;

/// <summary>
/// Keeps every open music channel queued ahead of the device from a thread of its own, every few
/// milliseconds, so the music never waits for a frame (a scene's load, a picture upload, a collection, a
/// minimised window's slow loop). Each channel guards its own decoder; the device's thread takes only
/// what was queued, and runs no code of ours.
/// </summary>
public sealed class MusicFeeder : IDisposable
{
    static readonly TimeSpan Interval = TimeSpan.FromMilliseconds(10);

    readonly Thread _thread;
    readonly ManualResetEventSlim _stop = new(false);
    readonly List<MusicChannel> _channels = new();
    readonly List<MusicChannel> _round = new();

    public MusicFeeder()
    {
        _thread = new Thread(Run) { IsBackground = true, Name = "music feeder", Priority = ThreadPriority.AboveNormal };
        _thread.Start();
    }

    public void Add(MusicChannel channel) { lock (_channels) _channels.Add(channel); }
    public void Remove(MusicChannel channel) { lock (_channels) _channels.Remove(channel); }

    void Run()
    {
        while (!_stop.Wait(Interval))
        {
            _round.Clear();
            lock (_channels) _round.AddRange(_channels);
            foreach (var c in _round)
            {
                try { c.Feed(); }
                catch (Exception e) { Mossling.Engine.EngineLog.Warning("music feeding failed: " + e.Message); }
            }
        }
    }

    public void Dispose()
    {
        _stop.Set();
        _thread.Join(TimeSpan.FromSeconds(2));
        MusicChannel[] left;
        lock (_channels) left = _channels.ToArray();
        foreach (var c in left) c.Close();
    }
}
