using System.Globalization;
using System.Text;
using Mossling.Engine;
using Mossling.Framework;

namespace Mossling.Game;

/// <summary>
/// Downloads the publisher's game configuration when it starts, caches it with the pictures whose address
/// changed, and then has the localisation service load the cache. It lives across scene loads, so a scene
/// change does not cut a download short.
/// </summary>
public sealed class httpController : SceneComponent
{
    public const string ConfigPath = "/gamecnf/com.halvogames.mossling.json";

    static httpController? httpInstance;

    static httpController() => EngineRuntime.OnReset(() => httpInstance = null);

    public static httpController? Instance => httpInstance;

    /// <summary>The publisher's game-configuration server (a server setting; https).</summary>
    public string ConfigOrigin = ServerSettings.Get(ServerSettings.GameConfiguration);

    /// <summary>How long one request may take, in real seconds.</summary>
    public float RequestTimeoutSeconds = 15f;

    /// <summary>Set when the last run is over (for the host and tests).</summary>
    public bool Finished { get; private set; }

    public string RecommendedPath => ConfigOrigin.TrimEnd('/') + ConfigPath;

    protected override void OnCreate()
    {
        if (httpInstance != null && !httpInstance.IsDestroyed && httpInstance != this)
        {
            Owner.Destroy();
            return;
        }
        httpInstance = this;
        Owner.KeepAcrossLoads();
    }

    protected override void OnDestroyed()
    {
        if (httpInstance == this) httpInstance = null;
    }

    protected override void OnFirstFrame() => StartRoutine(GetRecommended());

    /// <summary>A download the routines can wait on: capped in bytes and time.</summary>
    sealed class Download
    {
        public bool Done, Ok;
        public byte[] Body = Array.Empty<byte>();
        public string Error = "";
    }

    Download Fetch(string url, int maxBytes)
    {
        var d = new Download();
        if (!RecommendedGames.IsFetchable(url))
        {
            d.Error = "not an https address";
            d.Done = true;
            return d;
        }
        var timeout = TimeSpan.FromSeconds(Math.Max(0.1f, RequestTimeoutSeconds));
        try
        {
            WebFetch.Get(url, new WebFetchOptions(timeout, timeout) { MaxBodyBytes = maxBytes }, outcome =>
            {
                if (!outcome.IsSuccessStatus)
                    d.Error = outcome.State == WebEndState.Finished ? "HTTP " + outcome.Status
                        : outcome.State + (outcome.Error != null ? ": " + outcome.Error.Message : "");
                else if (outcome.Body.Length > maxBytes)
                    d.Error = outcome.Body.Length.ToString(CultureInfo.InvariantCulture) + " bytes is too much";
                else
                {
                    d.Body = outcome.Body;
                    d.Ok = true;
                }
                d.Done = true;
            });
        }
        catch (Exception e) when (e is UriFormatException or ArgumentException)
        {
            d.Error = e.Message;
            d.Done = true;
        }
        return d;
    }

    public IEnumerator<Wait?> GetRecommended()
    {
        Finished = false;
        var steps = FetchAndCache();
        while (true)
        {
            bool more;
            try { more = steps.MoveNext(); }
            catch (Exception e)
            {
                // Whatever the download meets, the routine ends and says it is over; the game runs on.
                EngineLog.Error("game list download failed: " + e);
                more = false;
            }
            if (!more) break;
            yield return steps.Current;
        }
        Finished = true;
    }

    IEnumerator<Wait?> FetchAndCache()
    {
        var request = Fetch(RecommendedPath, RecommendedGames.MaxConfigBytes);
        yield return Wait.Until(() => request.Done);
        if (!request.Ok)
        {
            EngineLog.Info("Json加载错误：" + RecommendedPath);
            EngineLog.Info("game list not fetched: " + request.Error);
            Language.Instance.LoadLocalImage();
            yield break;
        }
        EngineLog.Info("Json加载成功：" + RecommendedPath);
        var steps = DownLoadImg(request.Body);
        while (steps.MoveNext()) yield return steps.Current;
    }

    /// <summary>
    /// Caches a received configuration. The answer is checked before anything is replaced; pictures whose
    /// address changed (or whose file is missing) are fetched, and the new list and its pictures replace the
    /// old ones together at the end, so a list is never left paired with another list's pictures.
    /// </summary>
    IEnumerator<Wait?> DownLoadImg(byte[] body)
    {
        var folder = RecommendedGames.CacheFolder;
        string text;
        try { text = new UTF8Encoding(false, true).GetString(body); }
        catch (DecoderFallbackException) { text = ""; }
        var fresh = RecommendedGames.Parse(text, "received game list");
        if (fresh == null)
        {
            // a bad answer keeps the good cache
            Language.Instance.LoadLocalImage();
            yield break;
        }
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("no cache folder: " + e.Message);
            yield break;
        }
        var old = RecommendedGames.ReadCache(folder);

        var fetched = new Dictionary<int, byte[]>();
        var lost = new List<int>();
        for (var k = 0; k < fresh.Entries.Count; k++)
        {
            var i = fresh.Indices[k];
            var icon = fresh.IconAt(i);
            if (old != null && old.IconAt(i) == icon && File.Exists(RecommendedGames.PicturePath(folder, i))) continue;
            var download = Fetch(icon ?? "", RecommendedGames.MaxPictureBytes);
            yield return Wait.Until(() => download.Done);
            var picture = download.Ok ? RecommendedGames.DecodeChecked(download.Body, "picture " + i) : null;
            if (picture == null)
            {
                EngineLog.Warning($"picture {i} not fetched: {(download.Ok ? "unusable" : download.Error)}");
                lost.Add(i);
                continue;
            }
            fetched[i] = picture.EncodeJpeg(RecommendedGames.JpegQuality);
        }

        try
        {
            foreach (var (i, jpeg) in fetched) RecommendedGames.WriteAtomically(RecommendedGames.PicturePath(folder, i), jpeg);
            // an old picture must not stand for a new game whose own picture failed
            foreach (var i in lost) File.Delete(RecommendedGames.PicturePath(folder, i));
            RecommendedGames.WriteAtomically(RecommendedGames.CachePath(folder), new UTF8Encoding(false).GetBytes(text));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("game list not cached: " + e.Message);
        }
        Language.Instance.LoadLocalImage();
    }

    public void LoadHttpImage() { }
}

/// <summary>Asks the host for its rating prompt; only the phone build has one.</summary>
public sealed class rateController : SceneComponent
{
    public static rateController? instance;

    static rateController() => EngineRuntime.OnReset(() => instance = null);

    protected override void OnCreate()
    {
        if (instance != null && !instance.IsDestroyed && instance != this) { Owner.Destroy(); return; }
        instance = this;
        Owner.KeepAcrossLoads();
    }

    public void rateInEngine() { }
}
