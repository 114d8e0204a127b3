using Mossling.Engine;

namespace Mossling.Game;

/// <summary>
/// What a second copy of the game on the same data folder tells the player before it ends (the folder is
/// the first copy's: see <see cref="InstanceLock"/>). The copy reads the player's stored language without
/// opening the store and without writing anything.
/// </summary>
public static class AlreadyRunning
{
    /// <summary>The one-line message in each language, in the game's order (Chinese, Japanese, English, traditional Chinese, Korean).</summary>
    static readonly Dictionary<string, string> Texts = new(StringComparer.Ordinal)
    {
        ["Chinese"] = "游戏已在运行，请使用已打开的游戏窗口。",
        ["Japan"] = "ゲームはすでに起動しています。開いているゲームのウィンドウをお使いください。",
        ["English"] = "The game is already running. Please use its open window.",
        ["TraditionalChinese"] = "遊戲已在執行，請使用已開啟的遊戲視窗。",
        ["Korean"] = "게임이 이미 실행 중입니다. 열려 있는 게임 창을 이용해 주세요.",
    };

    /// <summary>
    /// The message in the language the player chose (stored in <paramref name="dataFolder"/>), else the
    /// device's, else the game's first language. Reads only; never throws.
    /// </summary>
    public static string Message(string dataFolder) => Texts[LanguageOf(dataFolder)];

    /// <summary>The language code the message is given in.</summary>
    public static string LanguageOf(string dataFolder)
    {
        string? stored = null;
        try { stored = StoredSettings.PeekString(dataFolder, Language.StoredKey); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { }
        if (stored != null && Texts.ContainsKey(stored)) return stored;
        return Language.CodeForCulture(AppFacts.Culture) ?? "Chinese";
    }
}
