using Mossling.Engine;

namespace Mossling.Desktop.Pictures;

/// <summary>
/// Tells the texture cache what is coming: a scene's pictures start rasterising the moment it is chosen
/// (behind its title card or loading overlay), at the window's scale; when it has loaded, what the scene
/// before held and this one doesn't use is let go, and what it shows later (hidden at its start) follows.
/// </summary>
public sealed class ScenePictureFeed : IDisposable
{
    readonly TextureCache _cache;
    readonly Func<float> _scale;

    public ScenePictureFeed(TextureCache cache, Func<float> windowScale)
    {
        _cache = cache;
        _scale = windowScale;
        Scenes.Upcoming += OnUpcoming;
    }

    void OnUpcoming(string scene) => _cache.Expect(ScenePictures.Of(scene, _scale()));

    /// <summary>The scene has loaded (the host calls this from its own load handler, the first scene included).</summary>
    public void Loaded(string scene)
    {
        _cache.SceneLoaded();
        var scale = _scale();
        _cache.Expect(ScenePictures.Of(scene, scale));
        _cache.ExpectLater(() => ScenePictures.Later(scene, scale));
    }

    public void Dispose() => Scenes.Upcoming -= OnUpcoming;
}
