/*
 * Pins down the path rules of the package index and the behaviour of ReadOnlyStream, a read-only
 * window onto part of another stream. The path tests are tables of input and exact output,
 * covering normalising, joining, wildcard matching and the errors for bad input. The stream tests
 * lay windows over a hundred known bytes and check ranges, seeking, ownership of the inner stream
 * and refused operations.
 */
using com.tavrel.sorvane.ResourceManagement;

namespace Mossling.Framework.Tests.PackageFiles;

public class PathUtilTests
{
    /// <summary>
    /// The result starts with a slash, and a trailing slash survives or is added when force is
    /// true. A final "." leaves the slash before it, so "a/./." gives "/a/". Names such as "..."
    /// and "..a" are ordinary, a backslash does not separate folders here, and surrounding quotes
    /// are removed.
    /// </summary>
    [Theory]
    [InlineData("a/b/../c", false, "/a/c")]
    [InlineData("./a//b/", false, "/a/b/")]
    [InlineData("a", false, "/a")]
    [InlineData("a", true, "/a/")]
    [InlineData("a/", false, "/a/")]
    [InlineData("/a", false, "/a")]
    [InlineData("a/./.", false, "/a/")]
    [InlineData(".", false, "/")]
    [InlineData("/", false, "/")]
    [InlineData("a/..", false, "/")]
    [InlineData("a/...", false, "/a/...")]
    [InlineData("a/.b.", false, "/a/.b.")]
    [InlineData("..a", false, "/..a")]
    [InlineData("a\\b", false, "/a\\b")]
    [InlineData("\"a b\"", false, "/a b")]
    [InlineData("data/x/../a.txt", false, "/data/a.txt")]
    public void Normalises(string input, bool force, string expected) =>
        Assert.Equal(expected, PathUtil.NormalizeRelativePath(input, force));

    /// <summary>
    /// Climbing is judged step by step: in "a/../.." the first ".." cancels "a" and the second
    /// would leave the root. A pair of quotes with nothing inside counts as invalid characters, not
    /// as empty input, and the message repeats the raw text.
    /// </summary>
    [Theory]
    [InlineData("..", "AAA")]
    [InlineData("../a", "AAA")]
    [InlineData("a/../..", "AAA")]
    [InlineData("a:b", "Invalid characters:a:b")]
    [InlineData("\"\"", "Invalid characters:\"\"")]
    [InlineData("a\u0001", "Invalid characters:a\u0001")]
    [InlineData("*.txt", "Invalid characters:*.txt")]
    public void RefusesClimbsAndBadCharacters(string input, string message)
    {
        var e = Assert.Throws<IOException>(() => PathUtil.NormalizeRelativePath(input, false));
        Assert.Equal(message, e.Message);
    }

    /// <summary>
    /// Null gives the same plain ArgumentException as an empty string; Assert.Throws would not
    /// accept the derived ArgumentNullException.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void RefusesEmpty(string? input)
    {
        var e = Assert.Throws<ArgumentException>(() => PathUtil.NormalizeRelativePath(input!, false));
        Assert.Equal("relative", e.ParamName);
        Assert.StartsWith("Empty or null", e.Message);
    }

    /// <summary>
    /// When the text ends in two separators the last one is kept, so "a\/" ends in a slash and
    /// "a/\" in a backslash. A single separator is left alone.
    /// </summary>
    [Theory]
    [InlineData("a//", "a/")]
    [InlineData("a\\/", "a/")]
    [InlineData("a/\\", "a\\")]
    [InlineData("a/", "a/")]
    [InlineData("//", "/")]
    [InlineData("/", "/")]
    [InlineData("data", "data")]
    public void FixesTrailingSeparators(string input, string expected) =>
        Assert.Equal(expected, PathUtil.FixTrailingDirectorySeparators(input));

    /// <summary>
    /// A slash is added only when the first part lacks a separator of either kind. A second part
    /// that starts with a slash replaces the first, and an empty part adds nothing.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "a/b")]
    [InlineData("a/", "b", "a/b")]
    [InlineData("a\\", "b", "a\\b")]
    [InlineData("a", "/b", "/b")]
    [InlineData("", "b", "b")]
    [InlineData("a", "", "a")]
    public void CombinesWithSlash(string a, string b, string expected) => Assert.Equal(expected, PathUtil.CombineSlash(a, b));

    [Fact]
    public void CombineRefusesNulls()
    {
        // The text sits in ParamName, not in a separate message, and its final digit is the
        // zero-based position of the null argument.
        Assert.Equal("CombineSlash null error 0", Assert.Throws<ArgumentNullException>(() => PathUtil.CombineSlash(null!, "b")).ParamName);
        Assert.Equal("CombineSlash null error 1", Assert.Throws<ArgumentNullException>(() => PathUtil.CombineSlash("a", null!)).ParamName);
    }

    /// <summary>
    /// Matching ignores case and covers the whole name, so "*.txt" refuses "a.txt.bak". Other regex
    /// signs are taken literally: an unescaped "a+" would let "a+b(1).txt" match a name starting
    /// with "aab".
    /// </summary>
    [Theory]
    [InlineData("*.txt", "A.TXT", true)]
    [InlineData("*.txt", "x.txt", true)]
    [InlineData("*.txt", "a.txt.bak", false)]
    [InlineData("?.png", "a.png", true)]
    [InlineData("?.png", "ab.png", false)]
    [InlineData("a+b(1).txt", "A+B(1).TXT", true)]
    [InlineData("a+b(1).txt", "aab(1).txt", false)]
    public void WildcardsMatchWholeNames(string pattern, string name, bool match) =>
        Assert.Equal(match, PathUtil.WildcardToRegex(pattern).IsMatch(name));

    [Fact]
    public void SeparatorsAndCharacters()
    {
        Assert.True(PathUtil.IsDirectorySeparator('/'));
        Assert.True(PathUtil.IsDirectorySeparator('\\'));
        Assert.False(PathUtil.IsDirectorySeparator('a'));
        // A backslash is a permitted character even though it also counts as a separator;
        // wildcards, quotes, colons and control characters are refused.
        Assert.True(PathUtil.IsValidCharacter('\\'));
        Assert.All("\"*:<>?|\u001f", c => Assert.False(PathUtil.IsValidCharacter(c)));
    }
}

public class ReadOnlyStreamTests
{
    /// <summary>
    /// Each byte equals its own index, so a value read shows at once where in the inner stream it
    /// came from.
    /// </summary>
    static MemoryStream Hundred() => new(Enumerable.Range(0, 100).Select(i => (byte)i).ToArray());

    [Fact]
    public void WindowReadsOnlyItsRange()
    {
        var w = new ReadOnlyStream(Hundred(), 10, 5, leaveOpen: false);
        Assert.Equal(5, w.Length);
        Assert.Equal(0, w.Position);
        var buf = new byte[10];
        // Ten bytes are asked for, but the window covers inner positions 10 to 14, so five arrive
        // and the next read gives 0 for the end.
        Assert.Equal(5, w.Read(buf, 0, 10));
        Assert.Equal(new byte[] { 10, 11, 12, 13, 14 }, buf[..5]);
        Assert.Equal(0, w.Read(buf, 0, 10));
    }

    [Fact]
    public void SeeksInWindowCoordinatesAndFollowsAMovedInnerStream()
    {
        var inner = Hundred();
        var w = new ReadOnlyStream(inner, 10, 5, leaveOpen: true);
        Assert.Equal(5, w.Seek(0, SeekOrigin.End));
        Assert.Equal(5, w.Position);
        w.Seek(2, SeekOrigin.Begin);
        Assert.Equal(3, w.Seek(1, SeekOrigin.Current));
        inner.Position = 90; // someone else moved it
        // Window position 3 plus offset 10 gives byte 13. The window sets the inner position
        // before reading, so moving the shared stream to 90 does no harm.
        Assert.Equal(13, w.ReadByte());
    }

    [Fact]
    public void DisposalClosesTheInnerStreamUnlessLeftOpen()
    {
        var inner = Hundred();
        var w = new ReadOnlyStream(inner, 10, 5, leaveOpen: false);
        w.Dispose();
        Assert.False(inner.CanRead);
        w.Dispose(); // a second disposal is harmless

        var kept = Hundred();
        new ReadOnlyStream(kept, 10, 5, leaveOpen: true).Dispose();
        // The kept stream is still open and still at its start, so neither creating nor disposing
        // a window moves it.
        Assert.Equal(0, kept.ReadByte());

        // After disposal even the simple properties throw. Setting Position gives
        // ObjectDisposedException here, though on an open window it gives NotSupportedException,
        // so the disposal check comes first.
        foreach (var use in new Action[] { () => _ = w.CanRead, () => _ = w.CanSeek, () => _ = w.Length, () => _ = w.Position,
                     () => w.Read(new byte[1], 0, 1), () => w.Seek(0, SeekOrigin.Begin), () => w.Position = 1 })
        {
            var e = Assert.Throws<ObjectDisposedException>(use);
            Assert.Equal("com.tavrel.sorvane.ResourceManagement.ReadOnlyStream", e.ObjectName);
        }
    }

    [Fact]
    public void WindowWithoutLengthReachesTheEnd()
    {
        Assert.Equal(100, new ReadOnlyStream(Hundred(), false).Length);
        // A null length means up to the end of the inner stream: 100 bytes less the offset of 10.
        Assert.Equal(90, new ReadOnlyStream(Hundred(), 10, null, false).Length);
    }

    [Fact]
    public void RefusesWritingAndBadArguments()
    {
        var w = new ReadOnlyStream(Hundred(), 10, 5, leaveOpen: false);
        Assert.False(w.CanWrite);
        // Seek is the way to move; the Position setter is refused even with a value inside the
        // window.
        Assert.Throws<NotSupportedException>(() => w.Position = 1);
        Assert.Throws<NotSupportedException>(() => w.SetLength(1));
        Assert.Throws<NotSupportedException>(() => w.Write(new byte[1], 0, 1));
        Assert.Throws<NotSupportedException>(() => w.Flush());
        Assert.Equal("superStream", Assert.Throws<ArgumentNullException>(() => new ReadOnlyStream(null!, false)).ParamName);
        Assert.Equal("offset", Assert.Throws<ArgumentOutOfRangeException>(() => new ReadOnlyStream(Hundred(), -1, 5, false)).ParamName);
        Assert.Equal("length", Assert.Throws<ArgumentOutOfRangeException>(() => new ReadOnlyStream(Hundred(), 1, -5, false)).ParamName);
        // Seek does not clamp to the window, so position 7 of 5 leaves 5 - 7 = -2 bytes to read.
        w.Seek(7, SeekOrigin.Begin); // past the window: the count comes out negative
        Assert.Throws<ArgumentOutOfRangeException>(() => w.Read(new byte[4], 0, 4));
    }
}
