using Mossling.Engine;
using UIWimbrel;

namespace Mossling.Game;

/// <summary>
/// Tells the player once a run, in a dialog, that progress can't be saved and why, while saves fail (the
/// game keeps playing and keeps the progress in memory; the engine keeps trying). Checked every frame
/// once the game's flow is up, so a failure before the first screen is told too.
/// </summary>
public sealed class SaveTroubleNotice : IFrameTicker
{
    public const string DialogName = "m_UI_SaveTrouble";

    static SaveTroubleNotice() => EngineRuntime.OnReset(() => Instance._shown = false);

    public static readonly SaveTroubleNotice Instance = new();

    bool _shown;

    /// <summary>Whether this run has told the player.</summary>
    public bool Shown => _shown;

    SaveTroubleNotice() { }

    /// <summary>Starts watching (the game flow does it when it is created).</summary>
    public static void Watch() => EngineRuntime.AddTicker(Instance);

    public void Tick()
    {
        if (_shown || SaveHealth.Trouble is not { } trouble || GameController.inst == null) return;
        _shown = true;
        Show(trouble);
    }

    static void Show(SaveTrouble trouble)
    {
        var dialog = UI_UIYes.CreateInstance();
        if (dialog == null) return;
        dialog.Name = DialogName;
        dialog.SortingOrder = GameController.Topmost;
        UiPlace.OnRoot(dialog);
        var language = Language.Instance;
        if (dialog.m_lblTitle != null) dialog.m_lblTitle.Text = Pick(language, Title);
        if (dialog.m_lblContent != null) dialog.m_lblContent.Text = Pick(language, ReasonOf(trouble.Kind)) + Pick(language, Kept);
        dialog.m_btnClose?.OnClick.Add(() => UiPlace.Remove(dialog));
        EngineLog.Info("told the player that progress can't be saved: " + trouble.Describe());
    }

    static string Pick(Language language, string[] t) => language.SetLanguageText(t[0], t[1], t[2], t[3], t[4]);

    // Each text in the order SetLanguageText takes them: Chinese, Japanese, English, Korean, traditional Chinese.
    static readonly string[] Title = { "无法保存进度", "進行状況を保存できません", "Progress can't be saved", "진행 상황을 저장할 수 없습니다", "無法儲存進度" };

    static readonly string[] Kept =
    {
        "游戏运行期间进度仍会保留。",
        "ゲームを終了するまで進行状況は保持されます。",
        " Your progress is kept while the game runs.",
        " 게임이 실행되는 동안 진행 상황은 유지됩니다.",
        "遊戲執行期間進度仍會保留。",
    };

    static string[] ReasonOf(SaveTroubleKind kind) => kind switch
    {
        SaveTroubleKind.DiskFull => new[] { "磁盘已满。", "ディスクがいっぱいです。", "The disk is full.", "디스크가 가득 찼습니다.", "磁碟已滿。" },
        SaveTroubleKind.ReadOnly => new[] { "磁盘为只读。", "ディスクが読み取り専用です。", "The disk is read-only.", "디스크가 읽기 전용입니다.", "磁碟為唯讀。" },
        SaveTroubleKind.NoPermission => new[] { "没有写入存档文件夹的权限。", "保存フォルダーへの書き込み権限がありません。", "There is no permission to write to the save folder.", "저장 폴더에 쓸 권한이 없습니다.", "沒有寫入存檔資料夾的權限。" },
        SaveTroubleKind.FolderMissing => new[] { "存档文件夹不存在。", "保存フォルダーが見つかりません。", "The save folder is missing.", "저장 폴더가 없습니다.", "存檔資料夾不存在。" },
        _ => new[] { "存档文件无法写入。", "保存ファイルに書き込めません。", "The save file could not be written.", "저장 파일을 쓸 수 없습니다.", "存檔檔案無法寫入。" },
    };
}
