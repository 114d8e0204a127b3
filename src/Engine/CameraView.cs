namespace Mossling.Engine;

public readonly record struct RectF(float X, float Y, float Width, float Height);

public readonly record struct ColorF(float R, float G, float B, float A);

/// <summary>
/// A camera: the part of the window it draws into (fractions, from the lower left), its orthographic
/// size and its clear colour. The host letterboxes the design with the main camera's viewport.
/// </summary>
public sealed class CameraView : SceneComponent
{
    public RectF Viewport { get; set; } = new(0, 0, 1, 1);
    public float OrthographicSize { get; set; } = 5f;
    public ColorF Background { get; set; } = new(0, 0, 0, 1);
    public bool IsMainCamera { get; set; } = true;

    /// <summary>The first live, active main camera in creation order (hosts ask every frame: nothing is allocated).</summary>
    public static CameraView? Main => Scenes.FindFirst<CameraView>(static c => c.IsMainCamera);
}
