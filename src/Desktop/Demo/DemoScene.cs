using System.Globalization;
using Mossling.Engine;
using Mossling.Toolkit;

namespace Mossling.Desktop.Demo;

/// <summary>
/// The demonstration the executable shows until the game's scenes exist, and what the window tests
/// look at: a picture, a movie clip, a loader, texts in five languages, a button, a page switch, drag and
/// drop onto a highlighted target, a slider, an input field and a list.
/// </summary>
public sealed class DemoScene : SceneComponent
{
    public const string SceneName = "DesktopDemo";
    public const string PackageName = "DesktopDemo";

    readonly MusicSource _music = new() { Clip = new SoundClip("bgm"), Loop = true, Volume = 0.6f };
    UiComponent? _main;
    UiController? _lit;
    UiComponent? _bowl;
    int _pressed;
    int _dropped;
    int _chipClicks;

    public static void Define() => Scenes.Define(SceneName, s => s.Object("Demo").With<DemoScene>());

    protected override void OnCreate()
    {
        if (UiPackages.Add(PackageName) == null)
        {
            EngineLog.Error("the demonstration package could not be added");
            return;
        }
        _main = UiPackages.CreateObject(PackageName, "Main") as UiComponent;
        if (_main == null) return;
        UiRoot.Instance.AddChild(_main);

        var pressedText = (UiTextField)_main.GetChild("pressed")!;
        _main.GetChild("press")!.OnClick.Add(() =>
        {
            pressedText.Text = $"pressed {++_pressed}";
            Audio.PlayOneShot(new SoundClip("itemClicked"));
        });

        var tab = _main.GetController("tab")!;
        var pageText = (UiTextField)_main.GetChild("pageText")!;
        _main.GetChild("tab0")!.OnClick.Add(() => { tab.SelectedIndex = 0; pageText.Text = "page 1"; });
        _main.GetChild("tab1")!.OnClick.Add(() => { tab.SelectedIndex = 1; pageText.Text = "第二页 · page 2"; });

        // Drag the bone: the drag image follows the touch; the bowl lights up under it and takes the drop.
        var bone = _main.GetChild("bone")!;
        bone.Draggable = true;
        bone.OnDragStart.Add(ctx =>
        {
            ctx.PreventDefault();
            DragDrop.Instance.StartDrag(bone, "ui://dskdemo1pbone", "bone", ctx.TouchId);
        });
        _bowl = (UiComponent)_main.GetChild("bowl")!;
        _lit = _bowl.GetController("lit")!;
        _bowl.OnDrop.Add(ctx =>
        {
            if (ctx.Data as string != "bone") return;
            _dropped++;
            _lit.SelectedIndex = 2;
            Audio.PlayOneShot(new SoundClip("win"));
            bone.Visible = false;
        });

        var slider = (UiSlider)_main.GetChild("slider")!;
        var sliderValue = (UiTextField)_main.GetChild("sliderValue")!;
        slider.OnChanged.Add(() =>
        {
            sliderValue.Text = Math.Round(slider.Value).ToString(CultureInfo.InvariantCulture);
            _music.Volume = (float)(slider.Value / 100.0); // the slider is the music's volume
        });
        _music.Volume = (float)(slider.Value / 100.0);
        _music.Play();

        var chips = (UiList)_main.GetChild("chips")!;
        chips.OnClickItem.Add(ctx =>
        {
            _chipClicks++;
            if (ctx.Data is UiObject chip) chip.Tint = chip.Tint == UiColor.White ? new UiColor(255, 170, 60) : UiColor.White;
        });
    }

    protected override void OnFrame()
    {
        if (_lit == null || _bowl == null || _lit.SelectedIndex == 2) return;
        var over = DragDrop.Instance.Dragging && IsInside(UiRoot.Instance.TouchTarget, _bowl);
        _lit.SelectedIndex = over ? 1 : 0;
    }

    static bool IsInside(UiObject? o, UiObject holder)
    {
        for (; o != null; o = o.Parent) if (ReferenceEquals(o, holder)) return true;
        return false;
    }

    /// <summary>One line the window tests read: what the touches did.</summary>
    public string Summary()
    {
        var tab = _main?.GetController("tab")?.SelectedIndex ?? -1;
        var slider = (_main?.GetChild("slider") as UiSlider)?.Value ?? -1;
        var input = (_main?.GetChild("input") as UiTextField)?.Text ?? "";
        return string.Create(CultureInfo.InvariantCulture,
            $"demo: pressed={_pressed} tab={tab} dropped={_dropped} lit={_lit?.SelectedIndex ?? -1} slider={slider:F0} chips={_chipClicks} music={_music.IsPlaying} input={input}");
    }

    protected override void OnAppQuit()
    {
        Console.WriteLine(Summary());
        // Shows the tests that quit callbacks ran before the stored settings were flushed.
        StoredSettings.SetString("DesktopDemoQuit", Summary());
    }
}
