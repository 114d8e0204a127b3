using Mossling.Engine;
using Mossling.Game;
using Mossling.Toolkit;
using Xunit.Abstractions;

namespace Mossling.Levels.Tests;

/// <summary>
/// Nothing is allocated in a frame where nothing changes, on the main screen and on every board: the engine's
/// frame and the toolkit's draw walk, reading of each object what the desktop drawer reads. The game's stamina
/// clock ticks once a real second by awaiting the engine's real-time delay, which makes a task each time by
/// its nature: those frames are counted apart and reported, every other frame must allocate nothing.
/// </summary>
public class SteadyFrameTests(ITestOutputHelper output)
{
    const int Frames = 150;

    public static TheoryData<int> Screens()
    {
        var d = new TheoryData<int> { 0 }; // 0: the main screen
        for (var n = 1; n <= 40; n++) d.Add(n);
        return d;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void A_steady_frame_allocates_nothing(int level)
    {
        using var p = new LevelPlay();
        if (level > 0) p.Open(level);
        else Assert.Equal(GameController.MainScene, Scenes.ActiveName);
        p.Wait(8); // openings, hints and first-level guides play out
        for (var i = 0; i < 10; i++) Frame(p); // the walk's buffers grow to the board
        // Start-up's web requests (offline here) answer on a worker whenever the machine gets to them; their
        // outcome is handled in whatever frame it lands in, so let them all land before counting.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (WebFetch.InFlight > 0 && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
            Frame(p);
        }
        Assert.Equal(0, WebFetch.InFlight);
        for (var i = 0; i < 10; i++) Frame(p);

        // A one-off event (an answer from a worker, a line in the log) can land in any window; a cost paid every
        // frame shows in every window. So up to three windows are counted, and one of them must be all zero.
        var name = level == 0 ? "main screen" : "level " + level;
        long steady = -1;
        for (var window = 0; window < 3 && steady != 0; window++)
        {
            steady = 0;
            long ticks = 0;
            int steadyFrames = 0, tickFrames = 0;
            var logged = new List<string>();
            for (var i = 0; i < Frames; i++)
            {
                var clock = p.Data.lifeTime;
                var lines = EngineLog.Lines.Count;
                var before = GC.GetAllocatedBytesForCurrentThread();
                Frame(p);
                var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                if (p.Data.lifeTime != clock) { ticks += bytes; tickFrames++; }
                else
                {
                    steady += bytes;
                    steadyFrames++;
                    if (bytes > 0) logged.AddRange(EngineLog.Lines.Skip(lines).Select(l => l.Text));
                }
            }
            output.WriteLine($"{name}, window {window + 1}: {steady} B in {steadyFrames} steady frames; {ticks} B in {tickFrames} clock ticks"
                             + (logged.Count > 0 ? "; logged meanwhile: " + string.Join(" | ", logged) : ""));
            Assert.InRange(steadyFrames, Frames - 3, Frames);
        }
        Assert.Equal(0, steady);
    }

    static long _sink;

    static void Frame(LevelPlay p)
    {
        p.Host.Frame();
        _sink += CameraView.Main?.Viewport.Width > 0 ? 1 : 0;
        foreach (var o in UiRoot.Instance.DrawList())
        {
            _sink += (long)o.WorldMatrix.M31 + (long)o.WorldAlpha + o.WorldTint.R + (o.WorldGrayed ? 1 : 0);
            for (var h = o.Container; h != null; h = h.Container) _sink += h.Tint.A;
            switch (o)
            {
                case UiTextField t: _sink += t.ResolvedFont.Name.Length + t.Text.Length; break;
                case UiLoader l: _sink += (long)l.ContentSize.X + (l.Picture?.File.Length ?? 0) + (l.Texture?.Width ?? 0); break;
                case UiMovieClip c: _sink += c.CurrentFrame?.File.Length ?? 0; break;
                case UiImage i: _sink += i.Picture?.File.Length ?? 0; break;
            }
        }
        UiInput.Move(UiInput.Position); // the pointer resting where it is
    }
}
