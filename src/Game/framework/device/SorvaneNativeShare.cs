/*
 * Runs a share as a routine spread over several frames: make the folder, let the frame end, encode
 * the given picture or a screen capture, write it, wait again, then open the dialog. ShareTexture
 * without a picture falls back to ShareScreenShot, and both end in the same routine. The path is
 * fixed, so a new share overwrites the picture of the one before.
 */
using Mossling.Engine;

namespace Mossling.Framework;

/// <summary>Saves a picture (given, or the screen) as "datas/screencapture.jpg" and opens the host's share dialog with it.</summary>
public class SorvaneNativeShare : SingletonMono<SorvaneNativeShare>
{
    public const string FolderName = "datas";
    public const string FileName = "screencapture.jpg";

    static string Folder => AppFacts.PersistentDataPath + "/" + FolderName;

    public void ShareTexture(string title, string desc, string url, Picture? texture)
    {
        if (texture == null)
        {
            ShareScreenShot(title, desc, url);
            return;
        }
        StartRoutine(shareCoro(title, desc, url, texture, Folder));
    }

    public void ShareScreenShot(string title, string desc, string url) => StartRoutine(shareCoro(title, desc, url, Folder));

    public IEnumerator<Wait?> shareCoro(string title, string desc, string url, string folder) => shareCoro(title, desc, url, null, folder);

    public IEnumerator<Wait?> shareCoro(string title, string desc, string url, Picture? texture, string folder)
    {
        // The body of an iterator runs only when the routine is stepped, so the folder is made
        // then and not at the call.
        if (!Directory.Exists(folder))
        {
            EngineLog.Info("create temp screenshot directory");
            Directory.CreateDirectory(folder);
        }
        yield return Wait.EndOfFrame;
        var picture = texture ?? ScreenCapture.Capture();
        var path = folder + "/" + FileName;
        File.WriteAllBytes(path, picture.EncodeJpeg(75));
        yield return Wait.EndOfFrame;
        yield return Wait.RealSeconds(0.2f);
        // Instance is read after the waits, so the call goes to the component stored by then, or
        // to one newly found or made.
        Instance.Share(title, desc, url, path);
    }

    /// <summary>Where no phone host exists (editor, desktop) there is no share dialog: the file is all.</summary>
    public void Share(string title, string desc, string url, string imagePath)
    {
        if (AppFacts.IsEditor || AppFacts.Platform is PlatformCode.DesktopEditorMac or PlatformCode.DesktopEditorWindows) return;
        SVCoreUtils.SocialShare(title, desc, url, imagePath);
    }
}
