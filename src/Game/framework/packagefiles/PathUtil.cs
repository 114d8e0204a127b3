/*
 * Turns callers' paths into the one form the package index stores and searches, and joins and
 * matches names for its listings. NormalizeRelativePath does the main work as a small state
 * machine over the characters, holding back leading dots until it knows whether they are a "." or
 * ".." segment or the start of a name. The other routines keep no state and work on plain strings.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace com.tavrel.sorvane.ResourceManagement;

/// <summary>Path routines of the package index. "/" is the only separator; a backslash is an ordinary character.</summary>
public static class PathUtil
{
    /// <summary>
    /// What the current segment holds so far: nothing, one dot, two dots, or an ordinary name.
    /// </summary>
    public enum NormalizeState
    {
        PrevSlash = 0,
        PrevDot = 1,
        PrevDoubleDot = 2,
        NothingSpecial = 3,
    }

    /// <summary>The index form of a relative path: rooted at "/", "." and empty segments dropped, ".." applied.</summary>
    public static string NormalizeRelativePath(string relative, bool forceTrailingSlash)
    {
        if (string.IsNullOrEmpty(relative)) throw new ArgumentException("Empty or null", nameof(relative));
        var result = new StringBuilder("/", relative.Length + 2);
        var walk = relative;
        // Drops one pair of enclosing quotes; a bare pair with nothing inside is too short and
        // fails later as invalid characters.
        if (walk.Length >= 3 && walk[0] == '"' && walk[^1] == '"') walk = walk[1..^1];

        var state = NormalizeState.PrevSlash;
        // Runs one step past the end, where a made-up "/" closes the last segment, so a final ".."
        // is applied like any other.
        for (var i = 0; i <= walk.Length; i++)
        {
            var atEnd = i == walk.Length;
            var c = atEnd ? '/' : walk[i];
            if (c == '/')
            {
                switch (state)
                {
                    case NormalizeState.PrevDoubleDot:
                        // Only the root slash is left, so there is no segment for ".." to remove.
                        if (result.Length == 1) throw new IOException("AAA");
                        // the result ends in "/": cut back to the "/" before its last segment
                        var cut = LastSlashBefore(result, result.Length - 1);
                        // For "a/b/.." the result is "/a/b/", the slash found is at 2, and the
                        // length 3 leaves "/a/". That slash stays even when no trailing one is
                        // forced.
                        result.Length = cut + 1;
                        break;
                    case NormalizeState.NothingSpecial:
                        if (!atEnd || forceTrailingSlash) result.Append('/');
                        break;
                }
                state = NormalizeState.PrevSlash;
            }
            else if (c == '.')
            {
                switch (state)
                {
                    case NormalizeState.PrevSlash: state = NormalizeState.PrevDot; break;
                    case NormalizeState.PrevDot: state = NormalizeState.PrevDoubleDot; break;
                    // A third dot makes the segment an ordinary name, so the two held back are
                    // written with it.
                    case NormalizeState.PrevDoubleDot: result.Append("..."); state = NormalizeState.NothingSpecial; break;
                    default: result.Append('.'); break;
                }
            }
            else
            {
                // The held dots turn out to begin a name, as in ".cfg", and are written before its
                // first other character.
                if (state == NormalizeState.PrevDoubleDot) result.Append("..");
                else if (state == NormalizeState.PrevDot) result.Append('.');
                if (!IsValidCharacter(c)) throw new IOException("Invalid characters:" + relative);
                result.Append(c);
                state = NormalizeState.NothingSpecial;
            }
        }
        return result.ToString();
    }

    static int LastSlashBefore(StringBuilder sb, int before)
    {
        for (var i = before - 1; i >= 0; i--)
            if (sb[i] == '/') return i;
        return 0;
    }

    /// <summary>Folds a run of two or more trailing separators into the path's last one.</summary>
    public static string FixTrailingDirectorySeparators(string path)
    {
        if (path.Length >= 2 && IsDirectorySeparator(path[^1]) && IsDirectorySeparator(path[^2]))
        {
            var last = path[^1];
            // "a//" becomes "a/", and a path of slashes alone becomes "/".
            return path.TrimEnd('/', '\\') + last;
        }
        return path;
    }

    public static string CombineSlash(string a, string b)
    {
        if (a == null) throw new ArgumentNullException("CombineSlash null error 0");
        if (b == null) throw new ArgumentNullException("CombineSlash null error 1");
        if (b.Length == 0) return a;
        if (a.Length == 0) return b;
        // A rooted second part replaces the first instead of being joined to it.
        if (b[0] == '/') return b;
        if (a[^1] == '/' || a[^1] == '\\') return a + b;
        return a + "/" + b;
    }

    /// <summary>"*" any run, "?" one character, everything else itself; whole names, ignoring case.</summary>
    public static Regex WildcardToRegex(string pattern) =>
        new("^" + Regex.Escape(pattern).Replace(@"\*", ".*").Replace(@"\?", ".") + "$",
            RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>
    /// Refuses control characters below the space and the listed signs; a backslash passes.
    /// </summary>
    public static bool IsValidCharacter(char c) =>
        c >= ' ' && c != '"' && c != '*' && c != ':' && c != '<' && c != '>' && c != '?' && c != '|';

    public static bool IsDirectorySeparator(char c) => c == '/' || c == '\\';
}
