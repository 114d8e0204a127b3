/*
 * Drives stamina through a running game and checks what is stored, announced and drawn. Each test
 * makes a GameRun, sets Prefs or the language, calls the game or the data service, then moves time
 * on, because chips and tips come and go with time. Prefs, GameClock and UiRoot are shared static
 * state, so the values a test needs are set after the run is made. Later tests cover the timed
 * refill and its countdown, the stamina dialog, and how long a tip stays.
 */
using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game.Tests.Flow;

public sealed class StaminaTests
{
    /// <summary>
    /// The rows fix the edges of a change. A gain that reaches 95 is lifted to 100 (90 + 5 and 94 +
    /// 1), while 93 + 1 stays at 94. A loss below zero is refused and leaves 3 as it was, but
    /// landing on 0 is accepted. At the cap the chip still shows the amount asked for, so 100 + 20
    /// reads "+20". Zero is accepted and announced, yet shows no chip.
    /// </summary>
    [Theory]
    [InlineData(90, 5, true, 100, "+5")]
    [InlineData(94, 1, true, 100, "+1")]
    [InlineData(93, 1, true, 94, "+1")]
    [InlineData(3, -5, false, 3, null)]
    [InlineData(5, -5, true, 0, "-5")]
    [InlineData(100, 5, true, 100, "+5")]
    [InlineData(100, 20, true, 100, "+20")]
    [InlineData(40, 0, true, 40, null)]
    public void ChangeRule(int stored, int change, bool accepted, int after, string? effect)
    {
        using var run = new GameRun();
        Prefs.TiLiNum = stored;
        var notified = 0;
        // Assigning with = replaces a handler already set, so the count holds this test's
        // notifications and nothing else.
        run.Data.ActionTiLiChanged = () => notified++;
        var effectsBefore = run.CountOnRoot<UI_UITiLiEffect>();
        Assert.Equal(accepted, run.Data.setTiLi(change));
        Assert.Equal(after, Prefs.TiLiNum);
        Assert.Equal(accepted ? 1 : 0, notified);
        // The chip is not added inside setTiLi but shortly after it, so looking at once would find
        // none even for an accepted change.
        run.Advance(0.1);
        var shown = UiRoot.Instance.Children.OfType<UI_UITiLiEffect>().Where(e => !e.IsDisposed).ToList();
        if (effect == null) Assert.Equal(effectsBefore, shown.Count);
        else
        {
            Assert.Equal(effect, shown.Last().m_ntili.Text);
            Assert.Equal(GameController.Topmost, shown.Last().SortingOrder);
        }
    }

    [Fact]
    public void EffectIsAddedAfterAMomentAndGoesAway()
    {
        using var run = new GameRun();
        // By 3.6 s the start-up logo and loading overlay are gone, so start-up no longer
        // interferes.
        run.AdvanceTo(3.6);
        run.Game.effectTiLi(10);
        Assert.Equal(0, run.CountOnRoot<UI_UITiLiEffect>());
        run.Advance(0.06);
        var fx = run.OnRoot<UI_UITiLiEffect>();
        Assert.Equal("+10", fx!.m_ntili.Text);
        // Together with the 0.06 above this is 0.76 s after the call, with the chip still there;
        // the next 0.1 takes it to 0.86 s, when it must be gone.
        run.Advance(0.7);
        Assert.False(fx.IsDisposed);
        run.Advance(0.1);
        Assert.True(fx.IsDisposed);
    }

    /// <summary>A refill while a dialog is open used to pop its chip over the dialog's buttons for 0.75 s; the
    /// chip now waits until the dialog closes, and two changes made meanwhile show as one.</summary>
    [Fact]
    public void A_stamina_chip_waits_until_the_open_dialog_closes()
    {
        using var run = new GameRun();
        run.AdvanceTo(3.6);
        // 40 leaves room for two gains of 5 without touching the lift to 100 that starts at 95, so
        // the expected 50 is plain addition.
        Prefs.TiLiNum = 40;
        run.Game.ShowNewDayReward();
        var dialog = run.OnRoot<UI_UITiLiNewDay>()!;
        run.Data.setTiLi(5);
        run.Advance(0.5);
        run.Data.setTiLi(5);
        run.Advance(1);
        Assert.Equal(0, run.CountOnRoot<UI_UITiLiEffect>());
        Assert.Equal(50, Prefs.TiLiNum); // the stamina itself is not held
        UiInput.Click(dialog.m_btnNo);
        run.Advance(0.3);
        var fx = run.OnRoot<UI_UITiLiEffect>();
        Assert.NotNull(fx);
        // The sum of both changes proves they were held and merged: a chip shown on its own would
        // read "+5".
        Assert.Equal("+10", fx!.m_ntili.Text);
        Assert.Equal(1, run.CountOnRoot<UI_UITiLiEffect>());
        run.Advance(1);
        Assert.Equal(0, run.CountOnRoot<UI_UITiLiEffect>());
        run.Data.setTiLi(-5); // no dialog: at once, as before
        run.Advance(0.1);
        Assert.Equal("-5", run.OnRoot<UI_UITiLiEffect>()!.m_ntili.Text);
    }

    [Fact]
    public void TickRefillsOnRealTimeEvenWhenTheGameIsStopped()
    {
        using var run = new GameRun();
        Prefs.TiLiNum = 50;
        // Stopping the game clock shows that the refill does not depend on it; Host.Frame still
        // passes real time in steps of a quarter second.
        GameClock.Scale = 0;
        var seconds = 0;
        run.Data.ActionOneSecondPassed = () => seconds++;
        // right after start: lifeTime 2, awardTime 299
        Assert.Equal(2, run.Data.getLifeTime());
        // The two counters run against each other and add up to 301 in the first cycle: 2 and 299
        // here, 299 and 2 just before the refill. At lifeTime 300 the award time starts again at
        // 300 and 5 stamina is added.
        Assert.Equal(299, run.Data.getAwardTime());
        while (run.Data.getLifeTime() < 299) run.Host.Frame(0.25f);
        Assert.Equal(50, Prefs.TiLiNum);
        Assert.Equal(2, run.Data.getAwardTime());
        // the 299th step, 298 waits after start
        while (run.Data.getLifeTime() < 300) run.Host.Frame(0.25f);
        Assert.Equal(55, Prefs.TiLiNum);
        Assert.Equal(300, run.Data.getAwardTime());
        Assert.InRange(run.Elapsed, 297.9, 298.3);
        // From 2 to 300 is 298 steps, and the callback must run once for each.
        Assert.Equal(298, seconds);
        Assert.Equal("300", Prefs.LifeTime);
        while (run.Data.getLifeTime() < 600) run.Host.Frame(0.5f);
        Assert.Equal(60, Prefs.TiLiNum);
    }

    [Fact]
    public void CountdownAfterTheFirstRefillRunsFromFullToZero()
    {
        using var run = new GameRun();
        GameClock.Scale = 0; // stay in the first scene: the main screen's panel would take the slot
        var seen = new List<long>();
        run.Data.ActionOneSecondPassed = () => seen.Add(run.Data.getAwardTime());
        while (run.Data.getLifeTime() < 610) run.Host.Frame(0.5f);
        // the panel shows t - 1: the first cycle runs 04:58 .. 00:01, later ones 04:59 .. 00:00
        var first = seen.TakeWhile(v => v != 300).ToList();
        // The callback runs before the count moves: its first reading is 299, the value already
        // there after start. That is why the first cycle ends at 2 and the next reading is 300.
        Assert.Equal(299, first[0]);
        Assert.Equal(2, first.Min());
        // Keeps the leading 300 through i == 0 and stops at the next 300, which gives one whole
        // cycle from 300 down to 1. Running to lifeTime 610 makes sure the cycle that ends at 600
        // is complete.
        var later = seen.SkipWhile(v => v != 300).TakeWhile((v, i) => i == 0 || v != 300).ToList();
        Assert.Equal(300, later[0]);
        Assert.Equal(1, later.Min());
    }

    [Fact]
    public void StaminaDialogAtFullShowsTheTipInTheCurrentLanguage()
    {
        using var run = new GameRun();
        run.AdvanceTo(3.6);
        Language.Instance.currentLanguage = "Korean";
        Prefs.TiLiNum = 100;
        run.Game.ShowTiLINotEnough();
        var dialog = UiRoot.Instance.GetChild("m_UI_UITiLi") as UI_UITiLi;
        Assert.NotNull(dialog);
        // At 100 there is no room for more, so accepting closes the dialog and shows a tip that
        // the stamina is full, with no wait pane left open.
        dialog!.m_btnYes.OnClick.Call(null);
        Assert.True(dialog.IsDisposed);
        var tip = run.OnRoot<UI_TiTip>();
        Assert.Equal("체력이 가득찼습니다 교환 실패하였습니다", tip!.m_n0.Text);
        Assert.Null(LoadingCanvasController.instance!.WaitPane);
        GameClock.Scale = 0; // the tip goes on real time
        run.Advance(1.9);
        Assert.False(tip.IsDisposed);
        run.Advance(0.2);
        Assert.True(tip.IsDisposed);
    }

    [Fact]
    public void TwoTipsOneSecondApartEachLastTwoSeconds()
    {
        using var run = new GameRun();
        run.Game.showTiTip("a");
        var a = run.OnRoot<UI_TiTip>()!;
        run.Advance(1);
        run.Game.showTiTip("b");
        // OnRoot has to give the newer tip here, as a is still within its two seconds. At 2.05 s a
        // is gone while b is 1.05 s old, so the second tip neither cuts short nor prolongs the
        // first.
        var b = run.OnRoot<UI_TiTip>()!;
        run.Advance(1.05);
        Assert.True(a.IsDisposed);
        Assert.False(b.IsDisposed);
        run.Advance(1);
        Assert.True(b.IsDisposed);
    }
}
