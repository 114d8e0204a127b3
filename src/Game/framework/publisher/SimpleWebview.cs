/*
 * Builds an advert panel in code and carries it from the list request to its close. The static
 * entry points check the address and the configuration switch, build a panel for the screen's
 * orientation and call ShowWebview, which downloads and parses the list, makes one button per
 * entry and then starts the short routine that enables clicks. Failures on that path (offline,
 * failed request, unreadable or empty list) lead to OnCloseButton_Clicked, the method the close
 * button also calls. Two flags govern closing: isClickable opens the gate and isClicked shuts it
 * for good.
 */
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>
/// The publisher's advert panel: asks the advert server for the list of the publisher's games, shows one
/// picture button per entry, and runs its close action once when the player closes it (or at once when
/// there is nothing to show).
/// </summary>
public class SimpleWebview : SceneComponent
{
    public const int CurrentVersionCode = 2;
    public const string HolderName = "SVWebviewInformation";
    public const string PanelResource = "SVWebview/WebviewPanel";

    /// <summary>The answer of the publisher's advert server.</summary>
    public class WebAdInfo
    {
        /// <summary>
        /// The name must match the JSON key. A null list in the answer is replaced by an empty one
        /// in HalvoAdMsgParser.ParseJson, so tryParseData can read Count directly.
        /// </summary>
        public List<AdItem> Items = new();
        public string Layout = "layout_normal";
        public string cfg_show_rate = "0";
        public string inst_interval = "0";
        public bool fcm = true;

        public class AdItem
        {
            public string? Link;
            public string? Image;
        }
    }

    /// <summary>The panel resources by name; each builds a panel under the holder object.</summary>
    public static readonly Dictionary<string, Func<SceneObject, SimpleWebview>> PanelResources = new()
    {
        [PanelResource + "_landscape"] = holder => BuildPanel(holder, landscape: true),
        [PanelResource + "_portrait"] = holder => BuildPanel(holder, landscape: false),
    };

    public string Url = "";
    public IWebviewView? WebviewCanvas;
    public GViewButton? ItemSample;
    public WebviewItemContainer ItemContents = new();
    public SceneObject? Holder;

    /// <summary>
    /// While false, OnCloseButton_Clicked does nothing, so code that closes the panel itself must
    /// set this first.
    /// </summary>
    bool isClickable;
    Action? onCloseEvent;
    readonly List<GViewButton> viewButtons = new();
    /// <summary>
    /// Set on the first accepted close and not reset, which limits the close action to one run per
    /// panel.
    /// </summary>
    bool isClicked;

    internal bool IsClickableNow => isClickable;
    public IReadOnlyList<GViewButton> ViewButtons => viewButtons;

    /// <summary>The panel resource built in code: a canvas, a hidden template button and an item container.</summary>
    static SimpleWebview BuildPanel(SceneObject holder, bool landscape)
    {
        var root = SceneObject.Create(landscape ? "WebviewPanel_landscape" : "WebviewPanel_portrait");
        root.KeepAcrossLoads();
        var panel = root.AddComponent<SimpleWebview>();
        var sampleObject = SceneObject.Create("ItemSample");
        sampleObject.KeepAcrossLoads();
        // The template stays inactive; CopyItemSample takes only its name and a fresh copy of its
        // view.
        sampleObject.Active = false;
        var sample = sampleObject.AddComponent<GViewButton>();
        sample.Bind(new CanvasWebButtonView());
        panel.Bind(holder, new CanvasWebviewView(landscape), sample);
        return panel;
    }

    /// <summary>The creation step of a panel: wire the close button and hide the canvas.</summary>
    public void Bind(SceneObject holder, IWebviewView canvas, GViewButton itemSample)
    {
        Holder = holder;
        WebviewCanvas = canvas;
        ItemSample = itemSample;
        canvas.AddCloseListener(OnCloseButton_Clicked);
        canvas.SetCanvasOpacity(0f);
    }

    /// <summary>
    /// On failure url is empty and error holds the reason. Platforms other than IPhone are sent as
    /// "android": package "demo" and channel "x" on Android give origin +
    /// "/ads/?p=android&amp;b=demo&amp;f=json&amp;v=2&amp;c=x".
    /// </summary>
    public static bool TryBuildListUrl(string? packageName, string? channelName, PlatformCode platform, out string url, out string error)
    {
        url = "";
        if (!PublisherSettings.TryOrigin(PublisherSettings.AdServerOrigin, out var origin, out error)) return false;
        var p = platform == PlatformCode.IPhone ? "ios" : "android";
        url = origin + "/ads/?p=" + PublisherSettings.Escape(p) + "&b=" + PublisherSettings.Escape(packageName) +
              "&f=json&v=" + CurrentVersionCode + "&c=" + PublisherSettings.Escape(channelName);
        return true;
    }

    /// <summary>
    /// A null result means no panel was made and onClose has already run, so the caller must not
    /// run it again.
    /// </summary>
    public static SimpleWebview? ShowWebviewInformation(string packageName, string channelName, PlatformCode platform, Action onClose)
    {
        if (!TryBuildListUrl(packageName, channelName, platform, out var url, out var error))
        {
            EngineLog.Error("[SimpleWebview] " + error);
            onClose();
            return null;
        }
        return ShowWebviewInformation(url, onClose);
    }

    /// <summary>
    /// A returned panel may already be closed: when offline, ShowWebview runs the close action
    /// before this method returns.
    /// </summary>
    public static SimpleWebview? ShowWebviewInformation(string url, Action onClose)
    {
        if (!SVCoreUtils.GetGameConf().ShowHalvoAd)
        {
            onClose();
            return null;
        }
        // A square screen counts as portrait. At 1920 by 1080 the key below becomes
        // "SVWebview/WebviewPanel_landscape", which has to match a key of PanelResources exactly.
        var landscape = AppFacts.ScreenHeight < AppFacts.ScreenWidth;
        var holder = SceneObject.Create(HolderName);
        holder.KeepAcrossLoads();
        var resource = PanelResource + (landscape ? "_landscape" : "_portrait");
        if (!PanelResources.TryGetValue(resource, out var build))
            throw new InvalidOperationException("panel resource missing: " + resource);
        var panel = build(holder);
        // Must be set before ShowWebview, which can close the panel synchronously and would then
        // find no action to run.
        panel.onCloseEvent = onClose;
        panel.ShowWebview(url, landscape);
        return panel;
    }

    public static void TestWebviewInformation()
    {
        if (!PublisherSettings.TryOrigin(PublisherSettings.AdServerOrigin, out var origin, out var error))
        {
            EngineLog.Error("[SimpleWebview] " + error);
            return;
        }
        ShowWebviewInformation(origin + "/ads/?p=ios&b=com.android.test&f=json&v=" + CurrentVersionCode + "&c=halvoz", () => { });
    }

    public static bool IsLandscape() => AppFacts.ScreenHeight < AppFacts.ScreenWidth;

    /// <summary>
    /// Platforms other than Android give "ios" here, whereas TryBuildListUrl falls back to
    /// "android"; the two are not interchangeable on desktop.
    /// </summary>
    public static string GetRuntimePlatform() => AppFacts.Platform == PlatformCode.Android ? "android" : "ios";

    /// <summary>
    /// Opens a link. Where no phone host exists (editor, desktop) the platform's opener takes it, which
    /// accepts only http and https; on the phone the payment plugin's Java side opens it.
    /// </summary>
    public static void openHPLink(string url)
    {
        if (AppFacts.IsEditor || AppFacts.Platform is PlatformCode.DesktopEditorMac or PlatformCode.DesktopEditorWindows)
        {
            LinkOpener.Open(url);
            return;
        }
        // A failing host call is logged and swallowed, so the caller gets no sign that the link
        // did not open.
        try
        {
            EngineHostBridge.Current.CallStatic(HostJava.Payment.ClassName, HostJava.Payment.OpenHpLink, url);
        }
        catch (Exception e)
        {
            EngineLog.Error("[SimpleWebview] openHPLink: call method error.");
            EngineLog.Error(e.StackTrace ?? e.ToString());
        }
    }

    /// <summary>
    /// Replaces the action given at creation rather than adding to it.
    /// </summary>
    public void SetOnCloseListener(Action? action) => onCloseEvent = action;

    public void ShowWebview(string pUrl, bool isLandScape)
    {
        RemoveChildren();
        if (AppFacts.Reachability == Reachability.NotReachable)
        {
            EngineLog.Error("Application LinkReachState.NotReachable " + pUrl + " skip loading");
            // Without this the close call below would be ignored and the caller would wait for its
            // close action forever.
            isClickable = true;
            OnCloseButton_Clicked();
            return;
        }
        TryReachUrl(pUrl, () =>
        {
            // The answer can arrive after the panel was destroyed; both callbacks then leave it
            // alone.
            if (IsDestroyed) return;
            // Closing stays blocked until ShowRoutine has waited, so a tap during the opening
            // animation has no effect.
            isClickable = false;
            Url = pUrl;
            WebviewCanvas?.SetCanvasOpacity(0f);
            WebviewCanvas?.SetAnimatorBool("createDialog", true);
            StartRoutine(ShowRoutine());
        }, () =>
        {
            if (IsDestroyed) return;
            EngineLog.Error("Url is not reachable " + pUrl + " skip loading");
            isClickable = true;
            OnCloseButton_Clicked();
        });
    }

    /// <summary>
    /// By now tryParseData has filled viewButtons, so this one pass after 0.2 seconds reaches each
    /// advert button, together with the close button's flag.
    /// </summary>
    IEnumerator<Wait?> ShowRoutine()
    {
        yield return Wait.RealSeconds(0.2f);
        isClickable = true;
        foreach (var b in viewButtons) b.IsClickable = true;
    }

    /// <summary>
    /// A request error and an unusable answer both end in onFail; the error detail from the request
    /// is dropped here.
    /// </summary>
    public void TryReachUrl(string url, Action onSuccess, Action onFail)
    {
        HalvoAdAdc.HTTPReqJson(url, text => tryParseData(text, onSuccess, onFail), _ => onFail());
    }

    public void tryParseData(string msg, Action onSuccess, Action onFail)
    {
        try
        {
            var info = HalvoAdMsgParser.ParseJson(msg);
            // ParseJson returns an empty list for text that does not start with "{", so a non-JSON
            // answer is also handled here as a failure.
            if (info.Items.Count == 0)
            {
                onFail();
                return;
            }
            foreach (var item in info.Items)
            {
                var button = CopyItemSample();
                button.Owner.Name = "[WebBtn]" + item.Link;
                // Hidden before the fetch starts; nothing in this class activates the button
                // again.
                button.Owner.Active = false;
                button.HttpFetch(item);
                viewButtons.Add(button);
            }
        }
        catch (Exception e)
        {
            // Buttons made before the exception remain listed for now; the close that
            // ShowWebview's onFail performs removes them.
            EngineLog.Error(e.Message);
            onFail();
            return;
        }
        // Kept outside the try, so an exception thrown by onSuccess is not mistaken for a parse
        // failure and does not trigger onFail as well.
        onSuccess();
    }

    GViewButton CopyItemSample()
    {
        var sample = ItemSample ?? throw new InvalidOperationException("panel has no template button");
        var o = SceneObject.Create(sample.Owner.Name);
        o.KeepAcrossLoads();
        var copy = o.AddComponent<GViewButton>();
        copy.Bind(sample.View?.Copy() ?? new CanvasWebButtonView());
        // Registering the copy here is what lets RemoveChildren destroy it later.
        ItemContents.Children.Add(o);
        return copy;
    }

    public void RemoveChildren()
    {
        viewButtons.Clear();
        // Loops over a snapshot, so the list may change while a child is being destroyed.
        foreach (var child in ItemContents.Children.ToArray()) child.Destroy();
        ItemContents.Children.Clear();
    }

    public void OnCloseButton_Clicked()
    {
        if (!isClickable || isClicked) return;
        // Set before the action runs, so a close requested from inside the action returns at once
        // instead of running it twice.
        isClicked = true;
        try
        {
            onCloseEvent?.Invoke();
        }
        finally
        {
            // Clean-up runs even if the action throws, and the exception still reaches the caller.
            // The action may itself have destroyed the panel, hence the check. The template is an
            // object of its own and needs its own Destroy.
            isClickable = false;
            if (!IsDestroyed)
            {
                RemoveChildren();
                ItemSample?.Owner.Destroy();
                Owner.Destroy();
            }
        }
    }

    public void OnLocalize() { }
}
