/*
 * Fixes the contract of FrameworkUtils for JSON text, its Base64 form and the stored player id.
 * The plain reader accepts several loose spellings but throws JsonException on malformed text,
 * while the Base64 reader turns failures into the default value without logging. The writer has a
 * set member order and leaves text unescaped. The id tests first put a value into StoredSettings,
 * then call GetRandomUserId and look at the result, the log and the saved file.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Mossling.Engine;

namespace Mossling.Framework.Tests.Core;

/// <summary>
/// Mixes public fields with one property, so reading and writing must cover both kinds. The string
/// field rate also serves to test numbers arriving where text is declared.
/// </summary>
public class Sample
{
    public string name = "";
    public int count;
    public string rate = "0";
    public float Scale { get; set; }
}

public class CaseTwins
{
    public int a;
    public int A;
}

public class FrameworkUtilsTests : EngineTest
{
    /// <summary>
    /// Names are otherwise matched without regard to case, which would make "a" and "A" ambiguous
    /// here. An exact match has to win, even with the keys in reverse order.
    /// </summary>
    [Fact]
    public void MembersDifferingOnlyByCaseAreReadByExactName()
    {
        var t = FrameworkUtils.JsonDeserialize<CaseTwins>("{\"A\":2,\"a\":1}")!;
        Assert.Equal((1, 2), (t.a, t.A));
        Assert.Equal("{\"a\":1,\"A\":2}", FrameworkUtils.JsonSerialize(t, false));
    }

    /// <summary>
    /// Each input differs from strict JSON for Sample in one way: a byte order mark at either end,
    /// other casing, an unknown nested member, or a number in quotes. The missing rate keeps its
    /// initial "0".
    /// </summary>
    [Theory]
    [InlineData("\uFEFF{\"name\":\"a\",\"count\":2}")]
    [InlineData("{\"name\":\"a\",\"count\":2}\uFEFF")]
    [InlineData("{\"NAME\":\"a\",\"Count\":2}")]
    [InlineData("{\"name\":\"a\",\"unknown\":{\"x\":[1,2]},\"count\":2}")]
    [InlineData("{\"name\":\"a\",\"count\":\"2\"}")]
    public void ReadsTolerantly(string json)
    {
        var s = FrameworkUtils.JsonDeserialize<Sample>(json)!;
        Assert.Equal("a", s.name);
        Assert.Equal(2, s.count);
        Assert.Equal("0", s.rate);
    }

    /// <summary>
    /// A number read into a string field keeps its text, so 0.25 becomes "0.25". A JSON null is a
    /// valid result and not an error.
    /// </summary>
    [Fact]
    public void NullGivesNullAndNumbersFitStringFields()
    {
        Assert.Null(FrameworkUtils.JsonDeserialize<Sample>("null"));
        Assert.Equal("3", FrameworkUtils.JsonDeserialize<Sample>("{\"rate\":3}")!.rate);
        Assert.Equal("0.25", FrameworkUtils.JsonDeserialize<Sample>("{\"rate\":0.25}")!.rate);
    }

    [Theory]
    [InlineData("{\"name\":")]
    [InlineData("")]
    [InlineData("{\"count\":\"many\"}")]
    [InlineData("{\"count\":1,\"count\":2}")]   // a repeated key is malformed, not "last one wins"
    [InlineData("{\"name\":\"a\",\"Name\":\"b\"}")] // the same member twice, by the case-blind match
    public void ParseErrorsReachTheCaller(string json) =>
        Assert.ThrowsAny<JsonException>(() => FrameworkUtils.JsonDeserialize<Sample>(json));

    /// <summary>
    /// Fields and properties alternate on purpose; output in plain declaration order would start
    /// with Early and fail the test.
    /// </summary>
    public class Mixed
    {
        public int Early { get; set; } = 1;
        public string first = "f";
        public int Late { get; set; } = 2;
        public bool second = true;
    }

    public class MixedChild : Mixed
    {
        public int Own { get; set; } = 3;
        public int third = 4;
    }

    [Fact]
    public void SerialiseWritesFieldsInDeclarationOrderThenProperties()
    {
        Assert.Equal("{\"first\":\"f\",\"second\":true,\"Early\":1,\"Late\":2}", FrameworkUtils.JsonSerialize(new Mixed(), false));
        Assert.Equal("{\"name\":\"\",\"count\":0,\"rate\":\"0\",\"Scale\":0}", FrameworkUtils.JsonSerialize(new Sample(), false));
        var child = FrameworkUtils.JsonSerialize(new MixedChild(), false);
        var names = JsonDocument.Parse(child).RootElement.EnumerateObject().Select(p => p.Name).ToList();
        // fields (lower case here) all come before the properties, also across a base class
        Assert.Equal(3, names.FindLastIndex(n => char.IsLower(n[0])) + 1);
        // Count and last position work together: three lower-case names, the last at index 2, can
        // only fill places 0 to 2. The order among base and derived fields is left open.
        Assert.Equal(3, names.Count(n => char.IsLower(n[0])));
    }

    /// <summary>
    /// The same repeated key makes the plain reader throw; through Base64 the caller just gets
    /// null.
    /// </summary>
    [Fact]
    public void ARepeatedKeyInBase64TextGivesTheDefaultQuietly()
    {
        var b = Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("{\"count\":1,\"count\":2}"));
        Assert.Null(FrameworkUtils.JsonDeserializeWithBase64<Sample>(b));
    }

    /// <summary>
    /// The default System.Text.Json encoder would escape the non-ASCII character and &lt;, &amp;
    /// and &gt;, so the writer needs a more relaxed one. The second argument switches line breaks
    /// on.
    /// </summary>
    [Fact]
    public void SerialiseWritesFieldsAndPlainText()
    {
        var text = FrameworkUtils.JsonSerialize(new Sample { name = "苔<&>", count = 1 }, false);
        Assert.Contains("\"name\":\"苔<&>\"", text);
        Assert.Contains("\"count\":1", text);
        Assert.DoesNotContain("\n", text);
        Assert.Contains("\n", FrameworkUtils.JsonSerialize(new Sample(), true));
    }

    [Fact]
    public void Base64VariantsRoundTripAndFailQuietly()
    {
        var b = FrameworkUtils.JsonSerializeWithBase64(new Sample { name = "x", count = 5 });
        Assert.Equal(5, FrameworkUtils.JsonDeserializeWithBase64<Sample>(b)!.count);
        // Clearing the log here makes the final check cover just the two failures: text that
        // cannot be decoded, and valid Base64 holding broken JSON.
        EngineLog.Clear();
        Assert.Null(FrameworkUtils.JsonDeserializeWithBase64<Sample>("not base64!"));
        Assert.Null(FrameworkUtils.JsonDeserializeWithBase64<Sample>(Convert.ToBase64String("{oops"u8.ToArray())));
        Assert.Empty(EngineLog.Lines);
    }

    /// <summary>
    /// A stored id is used as it is, even without the "player" prefix. The log may not show it
    /// whole: both samples are longer than 8 characters, so the last check applies to each.
    /// </summary>
    [Theory]
    [InlineData("player1234abcd")]
    [InlineData("no-prefix-at-all")]
    public void StoredUserIdIsReturnedAsStored(string stored)
    {
        StoredSettings.SetString("player-uuid", stored);
        Assert.Equal(stored, FrameworkUtils.GetRandomUserId());
        Assert.Contains(EngineLog.Lines, l => l.Level == LogLevel.Info && l.Text.StartsWith("player-uuid: "));
        Assert.DoesNotContain(EngineLog.Lines, l => l.Text.Contains(stored) && stored.Length > 8);
    }

    [Fact]
    public void EmptyStoredUserIdMakesStoresAndSavesANewOne()
    {
        StoredSettings.SetString("player-uuid", "");
        var id = FrameworkUtils.GetRandomUserId();
        Assert.Matches(new Regex("^player[0-9a-f]{32}$"), id);
        Assert.Equal(id, StoredSettings.GetString("player-uuid"));
        // Reading the file shows that the new id was written to disk and not merely kept in
        // memory; the next call must return the same one.
        Assert.Contains(id, File.ReadAllText(StoredSettings.FilePath!));
        Assert.Equal(id, FrameworkUtils.GetRandomUserId());
    }
}
