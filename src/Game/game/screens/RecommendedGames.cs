using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Mossling.Engine;
using Mossling.Toolkit;

namespace Mossling.Game;

/// <summary>
/// The recommended-games cache: the publisher's game configuration as last received and one picture per
/// entry, in the data folder. Everything read here (the answer and the cache files alike) is outside input:
/// it is checked before use and written only whole.
/// </summary>
public static class RecommendedGames
{
    public const string CacheFileName = "brindor3.json";
    public const string PicturePrefix = "brindor_recommended_3_";
    public const int DefaultAdProbability = 30;

    /// <summary>At most this many games are shown (and fetched).</summary>
    public const int MaxEntries = 12;
    public const int MaxConfigBytes = 256 * 1024;
    public const int MaxPictureBytes = 1024 * 1024;
    public const int MaxPictureSide = 1024;
    public const int JpegQuality = 75;

    /// <summary>Tests serve plain http on the loopback address; nothing else may leave https.</summary>
    internal static bool AllowLoopbackHttp;

    public static string CacheFolder => Path.Combine(AppFacts.PersistentDataPath, "data");
    public static string CachePath(string folder) => Path.Combine(folder, CacheFileName);
    public static string PicturePath(string folder, int entry) =>
        Path.Combine(folder, PicturePrefix + entry.ToString(CultureInfo.InvariantCulture) + ".jpg");

    /// <summary>Whether the game may fetch from this address: https only (loopback http in tests).</summary>
    public static bool IsFetchable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        if (uri.Scheme == Uri.UriSchemeHttps) return !string.IsNullOrEmpty(uri.Host);
        return AllowLoopbackHttp && uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
    }

    /// <summary>
    /// A checked game configuration: the document and the usable entries of its "data", each with its
    /// position in "data" (which numbers its picture file).
    /// </summary>
    public sealed class Config
    {
        public required JsonObject Document { get; init; }
        public required IReadOnlyList<JsonObject> Entries { get; init; }
        /// <summary>The position in "data" of each kept entry, in the same order as <see cref="Entries"/>.</summary>
        public required IReadOnlyList<int> Indices { get; init; }
        public int? Inter { get; init; }

        /// <summary>The "icon" of the kept entry at position <paramref name="index"/> of "data", or null.</summary>
        public string? IconAt(int index)
        {
            for (var k = 0; k < Indices.Count; k++)
                if (Indices[k] == index) return Text(Entries[k]["icon"]);
            return null;
        }
    }

    static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 16, AllowDuplicateProperties = false };

    /// <summary>
    /// Reads a configuration text: a JSON object whose "data" is an array of objects. Entries whose "icon"
    /// can't be fetched or whose "androidlink" can't be opened are dropped (logged); entries beyond
    /// <see cref="MaxEntries"/> usable ones too. Null (and a log line) for anything else, a repeated key
    /// included, and for a list left with no usable entry. Never throws.
    /// </summary>
    public static Config? Parse(string? text, string what)
    {
        if (string.IsNullOrEmpty(text)) { EngineLog.Warning($"{what}: empty"); return null; }
        if (Encoding.UTF8.GetByteCount(text) > MaxConfigBytes) { EngineLog.Warning($"{what}: too large"); return null; }
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(text, documentOptions: ReadOptions);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            EngineLog.Warning($"{what}: not JSON ({e.Message})");
            return null;
        }
        if (node is not JsonObject doc || doc["data"] is not JsonArray data)
        {
            EngineLog.Warning($"{what}: no \"data\" list");
            return null;
        }
        var entries = new List<JsonObject>();
        var indices = new List<int>();
        for (var i = 0; i < data.Count && entries.Count < MaxEntries; i++)
        {
            if (data[i] is not JsonObject o)
            {
                EngineLog.Warning($"{what}: entry {i} is not an object, left out");
                continue;
            }
            if (!IsFetchable(Text(o["icon"])))
            {
                EngineLog.Warning($"{what}: entry {i} has no picture address the game may fetch, left out");
                continue;
            }
            if (SafeLinks.HttpsForm(Text(o["androidlink"])) == null)
            {
                EngineLog.Warning($"{what}: entry {i} has no link the game may open, left out");
                continue;
            }
            entries.Add(o);
            indices.Add(i);
        }
        if (entries.Count == 0)
        {
            EngineLog.Warning($"{what}: no usable game in the list");
            return null;
        }
        return new Config { Document = doc, Entries = entries, Indices = indices, Inter = InterOf(doc["inter"]) };
    }

    /// <summary>"inter" as a number or a text holding one, kept within 0–100; null when it is neither.</summary>
    public static int? InterOf(JsonNode? node)
    {
        int value;
        if (node is JsonValue v && v.TryGetValue<int>(out var n)) value = n;
        else if (node is JsonValue v2 && v2.TryGetValue<double>(out var d) && d == Math.Floor(d) && Math.Abs(d) < 1e9) value = (int)d;
        else if (node is JsonValue s && s.TryGetValue<string>(out var t)
                 && int.TryParse(t.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var parsed)) value = parsed;
        else return null;
        return Math.Clamp(value, 0, 100);
    }

    static string? Text(JsonNode? node) =>
        node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;

    /// <summary>Name of the note an empty recommended-games box shows.</summary>
    public const string EmptyNoteName = "lblNoGames";

    /// <summary>What an empty box tells the player (no games cached yet, e.g. never online).</summary>
    public static string EmptyNoteText(string language) => language switch
    {
        "Japan" => "今はおすすめのゲームがありません。\nまた今度見てね！",
        "English" => "No games to show right now.\nCheck back later!",
        "TraditionalChinese" => "暫時沒有推薦的遊戲，\n下次再來看看吧！",
        "Korean" => "지금은 추천할 게임이 없어요.\n다음에 다시 확인해 주세요!",
        _ => "暂时没有推荐的游戏，\n下次再来看看吧！",
    };

    /// <summary>
    /// Shows or hides the note over the list of a recommended-games box (the box's list "n74"), so a box
    /// with no pictures reads as empty rather than broken. The note is made on first use.
    /// </summary>
    public static void SetEmptyNote(UiComponent? box, bool show)
    {
        if (box == null || box.IsDisposed) return;
        var note = box.GetChild(EmptyNoteName) as UiTextField;
        if (note == null)
        {
            if (!show) return;
            var list = box.GetChild("n74");
            note = new UiTextField
            {
                Name = EmptyNoteName,
                FontSize = 30,
                Color = UiColor.FromRgb(0x6B, 0x4F, 0x3F),
                Align = UiAlign.Center,
                VerticalAlign = UiVerticalAlign.Middle,
                Touchable = false,
            };
            if (list != null)
            {
                note.SetXY(list.X, list.Y);
                note.SetSize(list.Width, list.Height);
            }
            else note.SetSize(box.Width, box.Height);
            box.AddChild(note);
        }
        note.Text = EmptyNoteText(Language.Instance.currentLanguage);
        note.Visible = show;
    }

    /// <summary>The store link of entry <paramref name="entry"/> of a loaded document, or null.</summary>
    public static string? LinkOf(JsonNode? doc, int entry)
    {
        if (doc?["data"] is not JsonArray data || entry < 0 || entry >= data.Count) return null;
        return Text(data[entry]?["androidlink"]);
    }

    /// <summary>
    /// Reads the cache document; null when there is none or it can't be used. A cache file that can't be
    /// used is set aside (renamed with ".bad"), so the next download fetches the list and every picture
    /// afresh instead of tripping over it at every start.
    /// </summary>
    public static Config? ReadCache(string folder)
    {
        var path = CachePath(folder);
        Config? config;
        try
        {
            if (!File.Exists(path)) return null;
            config = new FileInfo(path).Length > MaxConfigBytes ? null : Parse(File.ReadAllText(path, Encoding.UTF8), "cached game list");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("cached game list unreadable: " + e.Message);
            return null;
        }
        if (config == null) SetAside(path);
        return config;
    }

    static void SetAside(string path)
    {
        try
        {
            File.Move(path, path + ".bad", overwrite: true);
            EngineLog.Warning($"cached game list set aside as {Path.GetFileName(path)}.bad; it will be fetched again");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.Warning("cached game list could not be set aside: " + e.Message);
        }
    }

    /// <summary>Width and height from a PNG or JPEG header, without decoding; null when not found.</summary>
    public static (int Width, int Height)? PictureSize(byte[] b)
    {
        if (b.Length >= 24 && b[0] == 0x89 && b[1] == 'P' && b[2] == 'N' && b[3] == 'G')
            return ((b[16] << 24) | (b[17] << 16) | (b[18] << 8) | b[19], (b[20] << 24) | (b[21] << 16) | (b[22] << 8) | b[23]);
        if (b.Length >= 4 && b[0] == 0xFF && b[1] == 0xD8)
        {
            var i = 2;
            while (i + 9 < b.Length)
            {
                if (b[i] != 0xFF) { i++; continue; }
                var marker = b[i + 1];
                if (marker == 0xFF) { i++; continue; }
                if (marker is 0xD8 or 0x01 || (marker >= 0xD0 && marker <= 0xD7)) { i += 2; continue; }
                var len = (b[i + 2] << 8) | b[i + 3];
                if (marker is >= 0xC0 and <= 0xCF && marker is not (0xC4 or 0xC8 or 0xCC))
                    return ((b[i + 7] << 8) | b[i + 8], (b[i + 5] << 8) | b[i + 6]);
                if (len < 2) return null;
                i += 2 + len;
            }
        }
        return null;
    }

    /// <summary>Decodes picture bytes within the caps; null (and a log line) for anything else.</summary>
    public static Picture? DecodeChecked(byte[] bytes, string what)
    {
        if (bytes.Length == 0 || bytes.Length > MaxPictureBytes) { EngineLog.Warning($"{what}: {bytes.Length} bytes refused"); return null; }
        var size = PictureSize(bytes);
        if (size is not (var w, var h) || w <= 0 || h <= 0 || w > MaxPictureSide || h > MaxPictureSide)
        {
            EngineLog.Warning($"{what}: not a picture of at most {MaxPictureSide}×{MaxPictureSide}");
            return null;
        }
        var picture = new Picture(500, 500);
        if (!picture.Decode(bytes)) { EngineLog.Warning($"{what}: does not decode"); return null; }
        return picture;
    }

    /// <summary>Writes a file whole: a temporary file beside it, then one replace.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>The recommended games as the localisation service keeps them in memory.</summary>
public static class RecommendedGamesInLanguage
{
    extension(Language lang)
    {
        /// <summary>
        /// Loads the cache: the document, the interstitial percentage and the pictures. A picture that is
        /// missing or unusable leaves its game out, so every picture stays paired with its own entry.
        /// </summary>
        public void LoadLocalImage()
        {
            lang.imgTexture.Clear();
            var folder = RecommendedGames.CacheFolder;
            EngineLog.Info("......" + folder);
            var config = Directory.Exists(folder) ? RecommendedGames.ReadCache(folder) : null;
            if (config == null) return;

            if (config.Inter is int inter) lang.adProbability = inter;
            var shown = new JsonArray();
            for (var k = 0; k < config.Entries.Count; k++)
            {
                var picture = lang.LoadByIo(RecommendedGames.PicturePath(folder, config.Indices[k]));
                if (picture == null) continue;
                lang.imgTexture.Add(picture);
                shown.Add(config.Entries[k].DeepClone());
            }
            var doc = (JsonObject)config.Document.DeepClone();
            doc["data"] = shown;
            lang.jsonData = doc;
            lang.SetRecommendIdxList();
            EngineLog.Info(".......imgTexture..........." + lang.imgTexture.Count.ToString(CultureInfo.InvariantCulture));
        }

        /// <summary>A cached picture file, or null when it is missing or unusable.</summary>
        public Picture? LoadByIo(string url)
        {
            try
            {
                if (!File.Exists(url)) return null;
                if (new FileInfo(url).Length > RecommendedGames.MaxPictureBytes) return null;
                return RecommendedGames.DecodeChecked(File.ReadAllBytes(url), Path.GetFileName(url));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                EngineLog.Warning("cached picture unreadable: " + e.Message);
                return null;
            }
        }

        /// <summary>A fresh random order of the pictures.</summary>
        public void SetRecommendIdxList() => lang.recommendIdxList = Language.Random(lang.imgTexture.Count);
    }

    extension(Language)
    {
        /// <summary>A uniformly random order of 0 … size − 1 (empty for 0 or less).</summary>
        public static List<int> Random(int size)
        {
            var result = new List<int>();
            if (size <= 0) return result;
            var pool = Enumerable.Range(0, size).ToList();
            for (var n = 0; n < size; n++)
            {
                var at = Rng.Range(0, pool.Count);
                result.Add(pool[at]);
                pool.RemoveAt(at);
            }
            return result;
        }
    }
}
