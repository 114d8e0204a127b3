using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>The visible parts of an advert panel: its canvas (opacity, the show animation) and close button.</summary>
public interface IWebviewView
{
    void SetCanvasOpacity(float opacity);
    void SetAnimatorBool(string parameter, bool value);
    void AddCloseListener(Action onClick);
}

/// <summary>The visible parts of one advert button: a raw picture of a size, and a click.</summary>
public interface IWebButtonView
{
    void SetPicture(Picture picture);
    void SetSize(float width, float height);
    void AddClickListener(Action onClick);
    /// <summary>A fresh, empty view of the same kind, for a copy of the template button.</summary>
    IWebButtonView Copy();
}

/// <summary>The panel's canvas as plain state: what a host draws and what a click reaches.</summary>
public sealed class CanvasWebviewView : IWebviewView
{
    readonly List<Action> _close = new();

    public CanvasWebviewView(bool landscape) => Landscape = landscape;

    public bool Landscape { get; }
    public float Opacity { get; private set; } = 1f;
    public Dictionary<string, bool> AnimatorBools { get; } = new();

    public void SetCanvasOpacity(float opacity) => Opacity = opacity;
    public void SetAnimatorBool(string parameter, bool value) => AnimatorBools[parameter] = value;
    public void AddCloseListener(Action onClick) => _close.Add(onClick);

    /// <summary>The player clicks the close button.</summary>
    public void ClickClose()
    {
        foreach (var a in _close.ToArray()) a();
    }
}

public sealed class CanvasWebButtonView : IWebButtonView
{
    readonly List<Action> _click = new();

    public Picture? Picture { get; private set; }
    public float Width { get; private set; }
    public float Height { get; private set; }

    public void SetPicture(Picture picture) => Picture = picture;
    public void SetSize(float width, float height) { Width = width; Height = height; }
    public void AddClickListener(Action onClick) => _click.Add(onClick);
    public IWebButtonView Copy() => new CanvasWebButtonView();

    /// <summary>The player clicks (taps) the button.</summary>
    public void Click()
    {
        foreach (var a in _click.ToArray()) a();
    }
}

/// <summary>The container the advert buttons are placed in.</summary>
public sealed class WebviewItemContainer
{
    public List<SceneObject> Children { get; } = new();
}
