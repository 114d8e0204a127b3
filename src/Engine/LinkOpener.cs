using System.Diagnostics;

namespace Mossling.Engine;

/// <summary>
/// Opens an outside link in the user's browser. Only absolute http(s) links are accepted, and the link is
/// handed to the desktop's opener as one argument, never through a shell.
/// </summary>
public static class LinkOpener
{
    /// <summary>Starts the opener with (program, link); tests replace it.</summary>
    public static Action<string, string> Launcher { get; set; } = DefaultLaunch;

    public static bool Open(string? url)
    {
        if (!IsAcceptable(url, out var uri))
        {
            EngineLog.Warning($"link refused: '{url}'");
            return false;
        }
        try
        {
            Launcher(OpenerProgram(), uri!.AbsoluteUri);
            return true;
        }
        catch (Exception e)
        {
            EngineLog.Error($"could not open link {uri!.AbsoluteUri}: {e.Message}");
            return false;
        }
    }

    public static bool IsAcceptable(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    static string OpenerProgram()
    {
        if (OperatingSystem.IsWindows()) return "explorer.exe";
        if (OperatingSystem.IsMacOS()) return "open";
        return "xdg-open";
    }

    static void DefaultLaunch(string program, string link)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        info.ArgumentList.Add(link);
        using var _ = Process.Start(info);
    }
}
