using System.Globalization;
using System.Text.Json.Nodes;
using Mossling.Engine;
using UIWimbrel;

namespace Mossling.Game;

/// <summary>
/// The five display languages: the current code, the stored choice, the device default, the UI strings,
/// branch and fonts, the switch while running, and picking a text of the current language. It also keeps
/// the recommended-games list and the interstitial percentage.
/// </summary>
public sealed partial class Language
{
    public const string StoredKey = "Wimbrel1Language";
    public const string ChineseFont = "方正喵呜体";
    public const string OtherFont = "Arial";
    public const string ChineseBranch = "主干";

    static Language? languageInstance;

    static Language() => EngineRuntime.OnReset(() => languageInstance = null);

    public static Language Instance => languageInstance ??= new Language();

    public readonly List<string> languages = new() { "Chinese", "Japan", "English", "TraditionalChinese", "Korean" };
    public string currentLanguage = "Chinese";

    // recommended games
    public JsonNode? jsonData;
    public int adProbability;
    public List<Picture> imgTexture;
    public List<int>? recommendIdxList;

    /// <summary>What the toolkit was last told (for the host and for tests).</summary>
    public string CurrentBranch { get; private set; } = "";
    public string CurrentDefaultFont { get; private set; } = "";

    Language()
    {
        adProbability = 30;
        imgTexture = new List<Picture>();
        var stored = StoredSettings.GetString(StoredKey);
        if (languages.Contains(stored)) currentLanguage = stored;
    }

    public bool isFirstLand(bool isSave)
    {
        if (languages.Contains(StoredSettings.GetString(StoredKey))) return false;
        if (isSave) StoredSettings.SetString(StoredKey, currentLanguage);
        return true;
    }

    public void SetDefaultLanguage()
    {
        var culture = AppFacts.Culture;
        ETModel.Log.Info("当前设备语言：" + AppFacts.SystemLanguageName);
        var code = CodeForCulture(culture);
        if (code != null) currentLanguage = code;
    }

    /// <summary>The language code for a device culture, or null when the game has none for it.</summary>
    public static string? CodeForCulture(CultureInfo culture)
    {
        for (var c = culture; !Equals(c, CultureInfo.InvariantCulture); c = c.Parent)
        {
            switch (c.Name)
            {
                case "zh-Hans": case "zh-CN": case "zh-SG": return "Chinese";
                case "zh-Hant": case "zh-TW": case "zh-HK": case "zh-MO": return "TraditionalChinese";
                case "ja": return "Japan";
                case "en": return "English";
                case "ko": return "Korean";
            }
        }
        return null;
    }

    /// <summary>Start-up set-up, run once when the game-flow service is created.</summary>
    public void LoadLanguageText()
    {
        if (isFirstLand(false)) SetDefaultLanguage();
        SetUIText();
        if (currentLanguage == "Chinese")
        {
            SetBranch(ChineseBranch);
            SetDefaultFont(ChineseFont);
        }
        else
        {
            SetBranch(currentLanguage);
            SetFont(OtherFont, OtherFont);
        }
    }

    /// <summary>The language picker's switch.</summary>
    public void LoadLanguageText(int languageIdx)
    {
        if (languageIdx < 0 || languageIdx >= languages.Count)
            throw new ArgumentOutOfRangeException(nameof(languageIdx), languageIdx, "no such language");
        currentLanguage = languages[languageIdx];

        UiPlace.Reload();
        // The new strings, branch and font come first, so the loading overlay of the change below is made
        // in the new language like its tips (made before, it said "loading" in the old one).
        SetUIText();
        if (currentLanguage == "Chinese")
        {
            SetBranch(ChineseBranch);
            SetDefaultFont(ChineseFont);
        }
        else
        {
            SetFont(OtherFont, OtherFont);
            SetBranch(currentLanguage);
        }
        GameController.inst?.ChangeSceneToMain();
        StoredSettings.SetString(StoredKey, currentLanguage);
    }

    /// <summary>Gives the toolkit the string table of the current language.</summary>
    public void SetUIText()
    {
        var xml = GameResources.LoadText(currentLanguage);
        if (xml == null)
        {
            EngineLog.Error($"string table '{currentLanguage}' is missing; package texts stay as they are");
            return;
        }
        UiPlace.SetStrings(xml);
    }

    public void SetFont(string fontName, string defaultName)
    {
        UiPlace.AliasFont(fontName, defaultName);
        if (!string.IsNullOrEmpty(defaultName)) SetDefaultFont(defaultName);
        UiPlace.SetModalColor(186, 85, 211, 0.4f);
    }

    void SetBranch(string branch)
    {
        CurrentBranch = branch;
        UiPlace.SetBranch(branch);
    }

    void SetDefaultFont(string font)
    {
        CurrentDefaultFont = font;
        UiPlace.SetDefaultFont(font);
    }

    // ---------- texts of the current language ----------

    public string? LevelScenes_lenguage(LevelScenes config, string content)
    {
        if (content != config.Name) return content;
        return currentLanguage switch
        {
            "Chinese" => config.Name,
            "Japan" => config.Name_japan,
            "English" => config.Name_english,
            "TraditionalChinese" => config.Name_traditionalChinese,
            "Korean" => config.Name_korean,
            _ => content,
        };
    }

    public string? Achievements_lenguage(Achievements config, string content)
    {
        if (content != config.Content) return content;
        return currentLanguage switch
        {
            "Chinese" => config.Content,
            "Japan" => config.Content_japan,
            "English" => config.Content_english,
            "TraditionalChinese" => config.Content_traditionalChinese,
            "Korean" => config.Content_korean,
            _ => content,
        };
    }

    /// <summary>The text of the current language; the arguments come Korean before traditional Chinese.</summary>
    public string SetLanguageText(string chinese, string japan, string english, string korean, string traditionalchinese) =>
        currentLanguage switch
        {
            "Japan" => japan,
            "English" => english,
            "Korean" => korean,
            "TraditionalChinese" => traditionalchinese,
            _ => chinese,
        };

    /// <summary>The column of a text-table row that belongs to the current language.</summary>
    internal string TipText(LevelTips row) =>
        (currentLanguage switch
        {
            "Chinese" => row.tip,
            "Japan" => row.tip_japane,
            "English" => row.tip_english,
            "TraditionalChinese" => row.tip_traditionalChinese,
            "Korean" => row.tip_korean,
            _ => null,
        }) ?? "";
}
