using System.Globalization;
using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game;

/// <summary>The ending scene: the medal, the credits (ten pages, six seconds each) and the way back.</summary>
public sealed class EndSceneController : SceneComponent
{
    public UI_ContentEnd? m_UI_LevelCurrent;
    bool _closed;

    protected override void OnCreate()
    {
        UiPlace.AddPackage();
        m_UI_LevelCurrent = UI_ContentEnd.CreateInstance();
        if (m_UI_LevelCurrent != null) UiPlace.Fit(m_UI_LevelCurrent);
    }

    protected override void OnFirstFrame()
    {
        Prefs.IsXunZhangGet = true;
        var screen = m_UI_LevelCurrent;
        if (screen == null) return;
        UiRoot.Instance.AddChild(screen);
        soundController.instance?.StopBGM();
        soundController.instance?.PlayBGM2();
        screen.m_btnClose?.OnClick.Add(OnBtnReturnCallback);
        screen.m_t1?.Play();
        updateContent();
        adController.instance?.remove_banner();
    }

    /// <summary>Turns the credit pages in real time and closes the screen on its own after 61 seconds.</summary>
    public async void updateContent()
    {
        var screen = m_UI_LevelCurrent;
        for (var p = 0; p < 10; p++)
        {
            // the player may have left already: write nothing into a screen that is gone
            if (screen == null || screen.IsDisposed) return;
            var credits = screen.m_n182?.m_c1;
            if (credits != null && p < credits.PageCount) credits.SelectedIndex = p;
            await RealTime.Delay(6000);
        }
        await RealTime.Delay(1000);
        if (screen != null && !screen.IsDisposed) screen.m_btnClose?.OnClick.Call();
    }

    public void OnBtnReturnCallback()
    {
        if (_closed) return;
        _closed = true;
        soundController.instance?.StopBGM2();
        soundController.instance?.PlayBGM();
        GameController.inst?.ChangeSceneToMain();
        disposeCurrentLevel();
    }

    public void disposeCurrentLevel()
    {
        UiPlace.Remove(m_UI_LevelCurrent);
    }
}

/// <summary>A comic between levels: a countdown in game time, then the level or the main screen.</summary>
public sealed class manhuaController : SceneComponent
{
    public int willGoToLevel;
    public int waitTime;
    /// <summary>Where the countdown is written (the comic scene's own text).</summary>
    public Action<string>? timeBoard;
    public SceneObject? canvas;
    public bool musicend;
    public SceneObject? spineOBJ;
    public bool isBreak;

    public void tiaoqi() => soundController.instance?.PlayingSoundNew("tiaoqi");
    public void ufo() => soundController.instance?.PlayingSoundNew("ufox");
    public void luan() => soundController.instance?.PlayingSoundNew("luan");
    public void paizhao() => soundController.instance?.PlayingSoundNew("paizhao");
    public void niaojiao() => soundController.instance?.PlayingSoundNew("niaojiao");

    public IEnumerator<Wait?> startTime()
    {
        if (waitTime < 0 || isBreak) yield break;
        while (true)
        {
            yield return Wait.Seconds(1f);
            if (isBreak) yield break;
            waitTime--;
            timeBoard?.Invoke(waitTime.ToString(CultureInfo.InvariantCulture));
            if (waitTime <= 0)
            {
                callback_skip();
                yield break;
            }
        }
    }

    public void callback_skip()
    {
        if (spineOBJ != null && !spineOBJ.IsDestroyed) spineOBJ.Active = false;
        if (canvas != null && !canvas.IsDestroyed) canvas.Active = false;
        isBreak = true;
        var game = GameController.inst;
        if (game == null) return;
        if (!game.isFromStoryList && willGoToLevel != 0)
            game.ChangeSceneToLevel(willGoToLevel.ToString(CultureInfo.InvariantCulture));
        else game.ChangeSceneToMain();
    }
}

/// <summary>Frame-rate overlay: frames per second over half-second windows of real time.</summary>
public sealed class ShowFPS : SceneComponent
{
    public float f_UpdateInterval = 0.5f;
    public float f_LastInterval;
    public int i_Frames;
    public float f_Fps;

    protected override void OnFirstFrame()
    {
        f_LastInterval = (float)GameClock.RealTime;
        i_Frames = 0;
    }

    protected override void OnFrame()
    {
        i_Frames++;
        var now = (float)GameClock.RealTime;
        if (now > f_LastInterval + f_UpdateInterval)
        {
            f_Fps = i_Frames / (now - f_LastInterval);
            i_Frames = 0;
            f_LastInterval = now;
        }
    }

    /// <summary>What the overlay shows, at x 0, y 100 in a 200 × 200 box.</summary>
    public string Label => "FPS:" + f_Fps.ToString("F2", CultureInfo.InvariantCulture);
}

/// <summary>Base of the idle controllers: the first one stays for the whole run, later copies go.</summary>
public abstract class IdleController<T> : SceneComponent where T : IdleController<T>
{
    public static T? instance;

    static IdleController() => EngineRuntime.OnReset(() => instance = null);

    protected override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed && instance != this) { Owner.Destroy(); return; }
        instance = (T)this;
        Owner.KeepAcrossLoads();
    }
}

/// <summary>Quit and no-network prompts belong to the phone's host; the desktop has none.</summary>
public sealed class exitController : IdleController<exitController>
{
    public void reqExit() { }
    public void noInternet() { }
}

public sealed class loginController : IdleController<loginController>
{
    public void reqLogin() { }
    public void callback_loginSucc() { }
}

public sealed class platformController : IdleController<platformController> { }

public sealed class moregameController : IdleController<moregameController>
{
    public void moregameInEngine() { }
    public void reqIsShowMoreGame() { }
}
