/*
 * Shows one advert picture and opens its link on a tap. Bind must come first to supply the widget
 * and the click handler; HttpFetch then downloads the picture through HalvoAdAdc, and its callback
 * activates the object and passes picture and link to SetWebData. OnPointerTap reads the link
 * stored there.
 */
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>One advert of the panel: a picture that opens its link when clicked.</summary>
public class GViewButton : SceneComponent
{
    public const int BaseWidth = 800;
    public static float invertTime = 0.5f;

    /// <summary>
    /// Compared with a lower-cased link, so entries must be lower case.
    /// </summary>
    static readonly string[] OpenableSchemes = { "http://", "https://", "market://", "itms-apps://", "itms://", "weixin://" };

    IWebButtonView? webTexture;
    public string pUrl = "";
    public bool IsClickable;
    float lastTime;

    public IWebButtonView? View => webTexture;

    /// <summary>Gives the button its picture widget and wires the click; the panel's creation step.</summary>
    public void Bind(IWebButtonView view)
    {
        webTexture = view;
        view.AddClickListener(OnPointerTap);
    }

    public void HttpFetch(SimpleWebview.WebAdInfo.AdItem item)
    {
        HalvoAdAdc.HTTPFetchTexture(Owner, item.Image ?? "", (parent, picture) =>
        {
            // The object may have been destroyed while the download ran.
            if (parent.IsDestroyed) return;
            try
            {
                parent.Active = true;
                parent.GetComponent<GViewButton>()?.SetWebData(picture, item.Link ?? "");
            }
            catch (Exception)
            {
                // A picture that cannot be shown leaves just this button without it.
            }
        }, _ => { });
    }

    public void SetWebData(Picture tex, string clickUrl)
    {
        if (tex.Width <= 0) return;
        // Multiplying first keeps the ratio in whole numbers: 400 by 300 gives 300 * 800 / 400 =
        // 600.
        var height = tex.Height * BaseWidth / tex.Width;
        webTexture?.SetSize(BaseWidth, height);
        webTexture?.SetPicture(tex);
        pUrl = clickUrl;
    }

    public void OnPointerTap()
    {
        var t = (float)GameClock.Time;
        // A refused tap does not move lastTime: of taps at 10.0, 10.3 and 10.6, the first and
        // third pass.
        if (t - lastTime < invertTime) return;
        lastTime = t;
        if (string.IsNullOrEmpty(pUrl) || !IsClickable)
        {
            EngineLog.Info(string.Format("Open http Url OnPointerTap, args:pUrl->{0}, IsClickable->{1}", pUrl, IsClickable));
            return;
        }
        // Used for the comparison alone; the link is opened with its own casing, since paths can
        // be case-sensitive.
        var lower = pUrl.ToLowerInvariant();
        if (OpenableSchemes.Any(s => lower.StartsWith(s, StringComparison.Ordinal)))
            SimpleWebview.openHPLink(pUrl);
    }
}
