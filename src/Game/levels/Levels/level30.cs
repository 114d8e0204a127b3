using UIWimbrel;

namespace Mossling.Levels;

/// <summary>
/// Level 30: a bee and Mum crouching out of its way. The mosquito coil goes into its tin, the tin onto the
/// table, and the lighter lights it; the smoke drives the bee off a moment later. The broom on Mum or the bee
/// loses, and so does touching the door or the bee before the coil burns: the bee gets at the dog wherever it
/// stands (by the door, or by Mum once the dog has been tapped over to her).
/// </summary>
public sealed class level30 : LevelBase
{
    /// <summary>How long before a loss by the door or the bee shows the dog; how long the smoke takes.</summary>
    public const float ShowDogAfter = 1.1f, SmokeTakes = 3.25f;

    public UI_level30 m_UI_LevelCurrent = null!;
    UI_content30 C => m_UI_LevelCurrent.m_Content;

    /// <summary>The tin on the table has been lit; the door and the bee are safe from then on.</summary>
    public bool iskill;
    /// <summary>The dog has been tapped over to Mum.</summary>
    public bool isclick;

    protected override LevelView CreateView()
    {
        m_UI_LevelCurrent = UI_level30.CreateInstance() ?? throw new InvalidOperationException("level 30's view is missing");
        var v = m_UI_LevelCurrent;
        return new LevelView(v, v.m_block, v.m_UI, v.m_sceneChange, v.m_Content);
    }

    protected override void WireProps()
    {
        WirePickUp(C.m_n134);
        WirePickUp(C.m_n124);
        WirePickUp(C.m_n130);
        WireDropTarget(C.m_n133, onDropOn_m_n133);
        WireDropTarget(C.m_n147, onDropOn_m_n147);
        WireDropTarget(C.m_n136, onDropOn_m_n136);
        WireDropTarget(C.m_n122, onDropOn_m_n122);
        WireDropTarget(C.m_n145, onDropOn_m_n122);
        WireClick(C.m_n142, onClick_m_n142);
        WireClick(C.m_n113, onClick_m_n113);
        WireClick(C.m_n145, onClick_m_n113);
    }

    void onDropOn_m_n133(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n134") return;
        // the coil is used up; the tin, now holding it, can be carried
        m_LevelController.playStoryIndex();
        C.m_n133.m_c1.SelectedIndex = 0;
        WirePickUp(C.m_n133);
    }

    void onDropOn_m_n147(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n133") Story(C.m_put_box_on_the_table);
    }

    void onDropOn_m_n136(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 != "n124") return;
        Story(C.m_fire_the_box);
        iskill = true;
        Invoke(Win, SmokeTakes);
    }

    void onDropOn_m_n122(string arg1, string arg2)
    {
        LogDrop(arg1, arg2);
        if (arg1 == "n130") Ending(-1, C.m_gameOver1);
    }

    void onClick_m_n142()
    {
        Story(C.m_click_the_erha);
        isclick = true;
    }

    void onClick_m_n113()
    {
        if (iskill) return;
        if (isclick)
        {
            Invoke(SceneToMiddle, ShowDogAfter);
            Ending(-3, C.m_gameover3);
        }
        else
        {
            Invoke(SceneToLeft, ShowDogAfter);
            Ending(-2, C.m_gameOver2);
        }
    }

    public void SceneToLeft() => ShowPage(0, false);

    public void SceneToMiddle() => ShowPage(1, false);

    public void Win()
    {
        if (EndingStarted) return; // the broom lost it first
        Ending(1, C.m_gameWin);
        SceneChange();
    }

    public void SceneChange() => ShowPage(1, true);
}
