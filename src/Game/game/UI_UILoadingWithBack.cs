/*
 * Shows the loading screen's tips in the current language, then checks for the daily reward. Init
 * works on a fresh list from AddTipsListLanguage, so removing entries leaves the shared table
 * whole. With no tips for the language, the reward check runs at once.
 */
using Mossling.Engine;
using Mossling.Game;

namespace UIWimbrel;

public partial class UI_UILoadingWithBack
{
    internal static readonly Dictionary<string, string[]> Tips = new()
    {
        ["Chinese"] = new[] { "Marrowvale", "广告是开发者唯一的收入,玩家不看广告我们就倒闭了", "如果开心,记得给一个五星好评" },
        ["Japan"] = new[] { "Marrowvale", "広告は本社唯一の収入源なので、広告を見て～", "楽しんでいただければ5つ星お願いしますね" },
        ["English"] = new[] { "Marrowvale", "Advertising is the only income for developers, and if players don't watch advertising, we will go out of business", "If you like our games, remember to give us a five-star review." },
        ["TraditionalChinese"] = new[] { "Marrowvale", "廣告是開發者唯一的收入,玩家不看廣告我們就倒閉了", "如果開心,記得給一個五星好評" },
        ["Korean"] = new[] { "Marrowvale", "광고를 많이 시청하시면 감사하겠습니다", "게임이 재미있다면 좋은 리뷰 남고 가세요" },
    };

    /// <summary>The tips of the current language; none for a language the game doesn't have.</summary>
    public List<string> AddTipsListLanguage() =>
        Tips.TryGetValue(Language.Instance.currentLanguage, out var tips) ? tips.ToList() : new List<string>();

    /// <summary>Starts the tips (random order, half a second apart, real time), then the daily-reward check.</summary>
    public async void Init()
    {
        // Callers can't await an async void method, so a failure has to be caught and logged here.
        try
        {
            var random = new Random(Guid.NewGuid().ToString().GetHashCode());
            var tips = AddTipsListLanguage();
            var steps = tips.Count;
            while (steps > 0 && tips.Count > 0)
            {
                steps--;
                var i = random.Next(0, tips.Count);
                // Without a label the tips stop, but the reward check after the loop still runs.
                if (m_lblTips == null) break;
                m_lblTips.Text = tips[i];
                // Removal prevents repeats: three tips are drawn from 3, then 2, then 1, taking
                // about 1.5 seconds.
                tips.RemoveAt(i);
                await RealTime.Delay(500);
            }
            if (DayHelper.aNewDay()) GameController.inst?.ShowNewDayReward();
        }
        catch (Exception e)
        {
            EngineLog.Error("loading tips failed", e);
        }
    }
}
