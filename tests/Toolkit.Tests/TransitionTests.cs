/*
 * Plays the transitions of a test board against a simulated clock and checks what they change and
 * when they call back. The constructor builds the board and routes sounds and the story's "mid"
 * hook into one list, so a test can compare the order of events. Each test starts a transition,
 * advances time with Seconds and reads the targets' properties. The checks cover stopping,
 * repeating, replaying, delays, disposal and competing tweens.
 */
using Mossling.Engine;
using TestPkg;

namespace Mossling.Toolkit.Tests;

public class TransitionTests : ToolkitTest
{
    readonly UI_Board _b;
    /// <summary>
    /// Records sounds, hooks and completions in the order they happen; it starts empty for each
    /// test because xUnit builds a new instance.
    /// </summary>
    readonly List<string> _seen = new();

    public TransitionTests()
    {
        // The binder runs before CreateInstance so that the board and its children come out as
        // their generated classes.
        TestPkgBinder.BindAll();
        _b = OnRoot(UI_Board.CreateInstance()!);
        UiConfig.PlaySound = s => _seen.Add("sound " + s);
        _b.m_story.SetHook("mid", () => _seen.Add("mid"));
    }

    [Fact]
    public void Story_plays_its_timeline_with_hooks_sounds_nested_play_and_completion()
    {
        // Starting from page 0 makes the later check for page 1 prove that the story changed it.
        _b.m_bad_medicine.m_c1.SelectedIndex = 0;
        _b.m_story.Play(() => _seen.Add("done"));
        Assert.True(_b.m_story.Playing);
        Assert.False(_b.m_n1.Visible);                            // steps at 0 apply at once
        Assert.Equal(0f, _b.m_bad_medicine.m_n1.Alpha);          // path into a child
        Seconds(0.25f);
        Assert.Equal(0.5f, _b.m_bad_medicine.m_n1.Alpha, 1);
        // Now at 0.55 s: the sound and the hook have both fired, in that order, but completion has
        // not.
        Seconds(0.3f);
        Assert.Equal(new[] { "sound tick", "mid" }, _seen);
        Seconds(0.1f);
        Assert.True(_b.m_n1.Visible);
        Assert.Equal(1, _b.m_bad_medicine.m_c1.SelectedIndex);   // the child's own "open" sets its page
        // At 1.15 s the story has ended, so its targets must hold their end values.
        Seconds(0.5f);
        Assert.False(_b.m_story.Playing);
        Assert.Equal(new[] { "sound tick", "mid", "done" }, _seen);
        Assert.Equal(V(150, 120), _b.m_n1.Position);
        Assert.Equal(1f, _b.m_bad_medicine.m_n1.ScaleX, 3);
    }

    [Fact]
    public void Stop_jumps_to_end_values_without_callback_or_hooks()
    {
        _b.m_story.Play(() => _seen.Add("done"));
        Seconds(0.1f);
        // Stopped at 0.1 s, well before the hook, so the empty list below shows that the jump
        // skips the sound and the hook as well as the callback.
        _b.m_story.Stop();
        Assert.False(_b.m_story.Playing);
        Assert.Equal(V(150, 120), _b.m_n1.Position);
        Assert.True(_b.m_n1.Visible);
        Assert.Equal(1f, _b.m_bad_medicine.m_n1.Alpha);
        Seconds(2);
        Assert.Empty(_seen);
        _b.m_story.Stop();                                         // stopping a stopped one does nothing

        // Moving the target away first makes the jump to (150, 120) visible, since the earlier
        // Stop had already left it there.
        _b.m_n1.SetXY(0, 0);
        _b.m_story.Play(1, 2f, () => _seen.Add("done"));           // stopped while still in its delay
        _b.m_story.Stop();
        // Three seconds outlast the two-second delay, so a start still pending would show up in
        // the list.
        Seconds(3);
        Assert.Equal(V(150, 120), _b.m_n1.Position);
        Assert.Empty(_seen);
    }

    [Fact]
    public void Endless_repeat_loops_until_stopped()
    {
        var sel = _b.m_n1.m_selected;
        // A count of -1 repeats without end, so the completion callback has no moment to fire.
        sel.Play(-1, 0, () => _seen.Add("done"));
        Seconds(0.5f);
        Assert.Equal(new UiColor(255, 224, 128), _b.m_n1.Tint);
        // The moment sampled, 10.75 s in, must not be one where the loop passes through white, or
        // the tint check would fail on a running loop.
        Seconds(10.25f);
        Assert.True(sel.Playing);
        Assert.NotEqual(UiColor.White, _b.m_n1.Tint);
        sel.Stop();
        Assert.Equal(UiColor.White, _b.m_n1.Tint);
        Assert.Empty(_seen);
    }

    [Fact]
    public void Replay_while_playing_restarts_without_the_interrupted_callback()
    {
        _b.m_story.Play(() => _seen.Add("first"));
        // Long enough for the sound and the hook, too short for completion; the replay must
        // therefore produce both again.
        Seconds(0.7f);
        _b.m_story.Play(() => _seen.Add("second"));
        Assert.False(_b.m_n1.Visible);                            // started over
        Seconds(0.7f);
        Assert.Equal(new[] { "sound tick", "mid", "sound tick", "mid" }, _seen);
        Seconds(0.4f);
        Assert.Equal("second", _seen.Last());
        Assert.DoesNotContain("first", _seen);
    }

    [Fact]
    public void Targets_disposed_meanwhile_are_skipped()
    {
        _b.m_story.Play(() => _seen.Add("done"));
        // The story belongs to the board and keeps running after two of its targets are gone, and
        // it must still complete.
        _b.m_n1.Dispose();
        _b.m_bad_medicine.Dispose();
        Seconds(1.1f);
        Assert.Contains("done", _seen);
        Assert.DoesNotContain(EngineLog.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Game_time_scale_zero_freezes_transitions_and_delay_counts_game_time()
    {
        // The scale is shared by the whole game clock, so it goes back to 1 before the rest of the
        // delay is timed.
        GameClock.Scale = 0;
        _b.m_story.Play(1, 0.5f, () => _seen.Add("done"));
        Seconds(5);
        Assert.True(_b.m_n1.Visible);                             // still in its delay
        GameClock.Scale = 1;
        // The five frozen seconds count for nothing: 0.45 s is still inside the 0.5 s delay, and
        // the next 0.1 s passes it.
        Seconds(0.45f);
        Assert.True(_b.m_n1.Visible);
        Seconds(0.1f);
        Assert.False(_b.m_n1.Visible);
        Seconds(1);
        Assert.Equal("done", _seen.Last());
    }

    [Fact]
    public void A_disposed_transition_never_calls_back()
    {
        _b.m_n1.m_open.Play(() => _seen.Add("open done"));
        // Disposing the owner disposes its transition; later calls to Play and SetHook must be
        // harmless, and the name stays readable.
        _b.m_n1.Dispose();
        _b.m_n1.m_open.Play(() => _seen.Add("again"));
        _b.m_n1.m_open.SetHook("x", () => _seen.Add("hook"));
        Seconds(2);
        Assert.Empty(_seen);
        Assert.True(_b.m_n1.m_open.IsDisposed);
        Assert.False(_b.m_n1.m_open.Playing);
        Assert.Equal("open", _b.m_n1.m_open.Name);
    }

    [Fact]
    public void A_later_tween_of_the_same_property_takes_over()
    {
        _b.m_story.Play();
        // The story would leave this target at (150, 120); a tween begun at 0.3 s must win and
        // still report its own completion.
        Seconds(0.3f);
        bool arrived = false;
        _b.m_n1.MoveTo(V(0, 0), 0.1f).OnComplete(() => arrived = true);
        Seconds(1);
        Assert.True(arrived);
        Assert.Equal(V(0, 0), _b.m_n1.Position);
    }

    [Fact]
    public void Auto_play_starts_at_creation()
    {
        Assert.True(_b.m_spin.Playing);
        // Nothing here calls Play, so the half turn comes from the start at creation alone.
        Seconds(0.5f);
        Assert.Equal(180f, _b.m_n9.Rotation, 0);
    }
}
