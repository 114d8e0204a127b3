using System.Text.RegularExpressions;
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>Reads the publisher's advert list from JSON, or from an HTML page of links around pictures.</summary>
public static class HalvoAdMsgParser
{
    // Server text meets lazy patterns here: a match time-out keeps a hostile page from stalling the game.
    static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);
    static readonly Regex partten = new("<a (?<link>.*?)>(?<imgur>.*?)</a>", RegexOptions.None, MatchTimeout);
    static readonly Regex parttenLink = new("href=\"(?<link>.*?)\"", RegexOptions.None, MatchTimeout);
    static readonly Regex parttenImgur = new("src=\"(?<imgur>.*?)\">", RegexOptions.None, MatchTimeout);

    /// <summary>JSON text starting with "{" is read as the record (errors reach the caller); anything else is an empty list.</summary>
    public static SimpleWebview.WebAdInfo ParseJson(string msg)
    {
        if (msg == null || !msg.StartsWith('{')) return new SimpleWebview.WebAdInfo();
        var info = FrameworkUtils.JsonDeserialize<SimpleWebview.WebAdInfo>(msg) ?? new SimpleWebview.WebAdInfo();
        info.Items ??= new List<SimpleWebview.WebAdInfo.AdItem>();
        return info;
    }

    public static SimpleWebview.WebAdInfo ParseHtml(string msg)
    {
        var info = new SimpleWebview.WebAdInfo();
        if (string.IsNullOrEmpty(msg)) return info;
        var text = msg.Replace("\r", "").Replace("\n", "");
        try
        {
            foreach (Match m in partten.Matches(text))
            {
                var link = parttenLink.Match(m.Groups["link"].Value).Groups["link"].Value;
                var image = parttenImgur.Match(m.Groups["imgur"].Value).Groups["imgur"].Value;
                if (link.Length > 0 && image.Length > 0)
                    info.Items.Add(new SimpleWebview.WebAdInfo.AdItem { Link = link, Image = PublisherSettings.SiteOrigin + image });
            }
        }
        catch (RegexMatchTimeoutException)
        {
            EngineLog.Warning("[HalvoAdMsgParser] advert page too complex, reading stopped");
        }
        return info;
    }
}
