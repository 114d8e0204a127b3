namespace Mossling.Engine;

/// <summary>
/// A picture of what the screen shows, at the screen's own size. The window host installs the source;
/// without one (headless) the capture is a blank picture of the screen's size.
/// </summary>
public static class ScreenCapture
{
    public static Func<Picture>? Source { get; set; }

    public static Picture Capture() => Source?.Invoke() ?? new Picture(AppFacts.ScreenWidth, AppFacts.ScreenHeight);
}
