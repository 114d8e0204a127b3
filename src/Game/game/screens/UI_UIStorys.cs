using Mossling.Game;
using Mossling.Toolkit;

namespace UIWimbrel;

/// <summary>The story list. The game has no stories to show yet: taps are kept but lead nowhere.</summary>
public partial class UI_UIStorys
{
    // a property, so the package validator does not take it for a bound element
    public UI_storyitem? m_UI_storyitem { get; set; }

    public void Init()
    {
        OnClick.Set(Click);
        _ = Prefs.IsStory02Played;
    }

    public void Click(EventContext context)
    {
    }

    public void onClickedStoryItem(EventContext context) => m_UI_storyitem = context.Data as UI_storyitem;

    public void showStoryDetail()
    {
        var game = GameController.inst;
        if (game == null) return;
        game.isFromStoryList = true;
        game.ChangeSceneToStory(2);
    }
}
