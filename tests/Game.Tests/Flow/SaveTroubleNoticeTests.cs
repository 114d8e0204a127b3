using Mossling.Engine;
using Mossling.Toolkit;
using UIWimbrel;

namespace Mossling.Game.Tests.Flow;

/// <summary>While saves fail the player is told once, in the game's language, why progress can't be saved.</summary>
public sealed class SaveTroubleNoticeTests
{
    static UI_UIYes? Notice() => UiRoot.Instance.GetChild(SaveTroubleNotice.DialogName) as UI_UIYes is { IsDisposed: false } d ? d : null;

    static int SaveWarnings() => EngineLog.Lines.Count(l => l.Level >= LogLevel.Warning && l.Text.Contains("progress could not be saved", StringComparison.Ordinal));

    [Theory]
    [InlineData("zh-CN", "无法保存进度", "没有写入存档文件夹的权限。游戏运行期间进度仍会保留。")]
    [InlineData("en-GB", "Progress can't be saved", "There is no permission to write to the save folder. Your progress is kept while the game runs.")]
    public void Failing_saves_are_told_once_and_the_game_plays_on(string culture, string title, string content)
    {
        using var run = new GameRun(beforeStart: () => AppFacts.Culture = System.Globalization.CultureInfo.GetCultureInfo(culture));
        run.AdvanceTo(3.6); // the main screen is up
        Assert.Null(Notice());
        // Something the player's account may not replace sits where the save's temporary file goes.
        var squatter = Directory.CreateDirectory(StoredSettings.FilePath + SafeFile.TempSuffix);
        EngineLog.Clear();

        Prefs.TiLiNum = 50;
        run.Advance(2.5);
        var notice = Notice();
        Assert.NotNull(notice);
        Assert.Equal(title, notice!.m_lblTitle.Text);
        Assert.Equal(content, notice.m_lblContent.Text);
        notice.m_btnClose.OnClick.Call(null);
        Assert.Null(Notice());

        // Two more minutes of play with changes: no second notice, no second line.
        for (var i = 0; i < 12; i++)
        {
            Prefs.TiLiNum = 40 + i;
            run.Advance(10);
        }
        Assert.Null(Notice());
        Assert.Equal(1, SaveWarnings());

        squatter.Delete();
        run.Advance(61);
        Assert.Equal(1, EngineLog.Lines.Count(l => l.Text.Contains("progress is being saved again", StringComparison.Ordinal)));
        Assert.Null(SaveHealth.Trouble);
    }
}
