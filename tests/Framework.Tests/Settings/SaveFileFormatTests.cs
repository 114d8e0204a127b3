/*
 * Pins the saved preferences format byte by byte, from the checksum through the JSON payload to
 * the finished image. An image is a 16-byte header (eight fixed bytes, a four-byte checksum, a
 * four-byte length) followed by the UTF-8 payload, so the image tests rest on the checksum tests
 * before them. PayloadJson is checked in both directions against models built on in-memory files
 * and an in-memory backup. Expected texts are exact: a change in member order, spacing or number
 * form fails here even if the reader could still load the result.
 */
using System.Text;

namespace Mossling.Framework.Tests.Settings;

public class SaveFileFormatTests
{
    static XPlayerPrefsSaveModel NewModel() => new(new MemoryFiles(), new MemoryBackup());

    /// <summary>
    /// The first row is the standard CRC-32 check value for these nine digits, the second fixes
    /// that no input gives 0. The cast is unchecked because 0xCBF43926 lies above int.MaxValue
    /// while the result is a signed int.
    /// </summary>
    [Theory]
    [InlineData("123456789", unchecked((int)0xCBF43926))]
    [InlineData("", 0)]
    public void Crc32Vectors(string text, int expected)
    {
        Assert.Equal(expected, CRC32.GetCrc32(Encoding.ASCII.GetBytes(text)));
        var c = new CRC32();
        // Two bytes of padding and an offset of 2 test that the block call honours its offset and
        // count: if the padding were hashed, the count would be too high and the checksum
        // different.
        c.SlurpBlock(Encoding.ASCII.GetBytes("xx" + text), 2, text.Length);
        Assert.Equal(expected, c.Crc32Result);
        Assert.Equal(text.Length, c.TotalBytesRead);
    }

    [Fact]
    public void Crc32OfStreamCopiesInChunksAndResetsCount()
    {
        var data = new byte[20000];
        // The fixed seed yields the same bytes on each run, so a failure can be repeated.
        new Random(7).NextBytes(data);
        var c = new CRC32();
        c.SlurpBlock(data, 0, 5);
        var copy = new MemoryStream();
        var crc = c.GetCrc32AndCopy(new MemoryStream(data), copy);
        Assert.Equal(20000, c.TotalBytesRead);
        Assert.Equal(data, copy.ToArray());
        // the running value is not reset, only the count: the 5 bytes fed first stay in the value
        var whole = new CRC32();
        whole.SlurpBlock(data, 0, 5);
        whole.SlurpBlock(data, 0, data.Length);
        Assert.Equal(whole.Crc32Result, crc);
        // ComputeCrc32 is one raw step on the register. Starting it from all ones and inverting
        // the outcome by hand must match what SlurpBlock reports for the same single byte.
        var one = new CRC32();
        one.SlurpBlock(new[] { (byte)'1' }, 0, 1);
        Assert.Equal(one.Crc32Result, unchecked((int)~new CRC32().ComputeCrc32(0xFFFFFFFF, (byte)'1')));
    }

    [Fact]
    public void CrcCalculatorStreamLimitsAndRefusesSeeking()
    {
        var data = Encoding.ASCII.GetBytes("123456789abc");
        // The stream holds twelve bytes but the limit is 9, so a 64-byte read stops before "abc"
        // and the next read reports the end. The checksum is then that of the nine digits alone.
        var limited = new CrcCalculatorStream(new MemoryStream(data), 9);
        var buf = new byte[64];
        Assert.Equal(9, limited.Read(buf, 0, 64));
        Assert.Equal(0, limited.Read(buf, 0, 64));
        Assert.Equal(unchecked((int)0xCBF43926), limited.Crc32);
        Assert.Equal(9, limited.Position);
        Assert.Equal(9, limited.Length);
        // The exception types differ between the position setter and the two methods, and
        // Assert.Throws accepts the exact type only.
        Assert.Throws<NotSupportedException>(() => limited.Position = 0);
        Assert.Throws<NotImplementedException>(() => limited.Seek(0, SeekOrigin.Begin));
        Assert.Throws<NotImplementedException>(() => limited.SetLength(1));

        var open = new CrcCalculatorStream(new MemoryStream());
        // Without a limit there is no length to report. Writing through the wrapper hashes and
        // counts just as reading does.
        Assert.Throws<NotImplementedException>(() => open.Length);
        open.Write(data, 0, 9);
        Assert.Equal(unchecked((int)0xCBF43926), open.Crc32);
        Assert.Equal(9, open.TotalBytesSlurped);
    }

    /// <summary>
    /// Finite values outside exponent form keep a decimal part, so 2 becomes 2.0. 0.1 stays short,
    /// while 1.0000001f comes out with nine digits. JSON has no numbers for NaN and the infinities,
    /// so they are written as quoted strings, which the reader takes back.
    /// </summary>
    [Theory]
    [InlineData(2f, "2.0")]
    [InlineData(0.1f, "0.1")]
    [InlineData(1e-5f, "1E-05")]
    [InlineData(1e15f, "1E+15")]
    [InlineData(-0f, "-0.0")]
    [InlineData(1.0000001f, "1.00000012")]
    [InlineData(-3.5f, "-3.5")]
    [InlineData(float.NaN, "\"NaN\"")]
    [InlineData(float.PositiveInfinity, "\"Infinity\"")]
    [InlineData(float.NegativeInfinity, "\"-Infinity\"")]
    public void FloatForms(float f, string text) => Assert.Equal(text, PayloadJson.FloatText(f));

    /// <summary>
    /// Control characters and the line separators are escaped with lower-case hex, while angle
    /// brackets, ampersand, apostrophe, plus and CJK text pass through as they are. Another
    /// serializer's default escaping could differ here and so change the stored bytes and their
    /// checksum.
    /// </summary>
    [Theory]
    [InlineData("a\"b\\c", "\"a\\\"b\\\\c\"")]
    [InlineData("\b\f\n\r\t", "\"\\b\\f\\n\\r\\t\"")]
    [InlineData("\u0001\u001f\u0085\u2028\u2029", "\"\\u0001\\u001f\\u0085\\u2028\\u2029\"")]
    [InlineData("<>&'+苔", "\"<>&'+苔\"")]
    public void StringForms(string s, string text)
    {
        var sb = new StringBuilder();
        PayloadJson.Str(sb, s);
        Assert.Equal(text, sb.ToString());
    }

    [Fact]
    public void EmptyStorePayloadAndImageMatchTheLayout()
    {
        var m = NewModel();
        const string payload = "{\"strPool\":{},\"floatPool\":{},\"intPool\":{},\"boolPool\":{},\"vector2Pool\":{},\"vector3Pool\":{},\"IsLoaded\":false}";
        Assert.Equal(payload, PayloadJson.Write(m));
        var image = XPlayerPrefsSaveModel.BuildImage(CRC32.GetCrc32(Encoding.UTF8.GetBytes(payload)), Encoding.UTF8.GetBytes(payload));
        // FromHexString accepts no spaces, so the one in the literal is removed first. It falls
        // inside the checksum, not at a field border: eight fixed bytes, then 73 09 7c aa, then
        // the length 107 as little-endian 6b 00 00 00.
        Assert.Equal(Convert.FromHexString("53415645444154417309 7caa6b000000".Replace(" ", "")), image[..16]);
        Assert.Equal(107, image.Length - 16);
        Assert.Equal("U0FWRURBVEFzCXyqawAAAHsic3RyUG9vbCI6e30sImZsb2F0UG9vbCI6e30sImludFBvb2wiOnt9LCJib29sUG9vbCI6e30sInZlY3RvcjJQb29sIjp7fSwidmVjdG9yM1Bvb2wiOnt9LCJJc0xvYWRlZCI6ZmFsc2V9",
            Convert.ToBase64String(image));
    }

    [Fact]
    public void GoldenImagesOfSavedStores()
    {
        var files = new MemoryFiles();
        var backup = new MemoryBackup();
        var m = new XPlayerPrefsSaveModel(files, backup);
        m.SetInt("sv_ad_remove", 1);
        // One save goes to two places: the image under the joined path, and the same bytes as
        // Base64 in the backup under the file name plus "_bkdata".
        m.Save("/s", "xplayerprefs.sav", null);
        var image = files.Data["/s/xplayerprefs.sav"];
        Assert.Equal(Convert.FromHexString("5341564544415441" + "52b24a19" + "9a000000"), image[..16]);
        Assert.Equal(154, image.Length - 16);
        Assert.Contains("\"intPool\":{\"sv_ad_remove\":{\"Key\":\"sv_ad_remove\",\"Value\":1}}", Encoding.UTF8.GetString(image));
        Assert.Equal("U0FWRURBVEFSskoZmgAAAHsic3RyUG9vbCI6e30sImZsb2F0UG9vbCI6e30sImludFBvb2wiOnsic3ZfYWRfcmVtb3ZlIjp7IktleSI6InN2X2FkX3JlbW92ZSIsIlZhbHVlIjoxfX0sImJvb2xQb29sIjp7fSwidmVjdG9yMlBvb2wiOnt9LCJ2ZWN0b3IzUG9vbCI6e30sIklzTG9hZGVkIjpmYWxzZX0=",
            backup.Values["xplayerprefs.sav_bkdata"]);

        // a damaged file with no backup: the first save writes the empty store with IsLoaded true
        var f2 = new MemoryFiles();
        f2.Data["/s/xplayerprefs.sav"] = new byte[] { 1, 2, 3 };
        var loaded = new XPlayerPrefsSaveModel(f2, new MemoryBackup());
        loaded.LoadFromData("/s", "xplayerprefs.sav");
        loaded.Save("/s", "xplayerprefs.sav", null);
        // The length is 106 (6a), one less than for the other empty payload, because "true" is a
        // letter shorter than "false".
        Assert.Equal(Convert.FromHexString("5341564544415441" + "d8d5a03d" + "6a000000"), f2.Data["/s/xplayerprefs.sav"][..16]);
        Assert.EndsWith("\"IsLoaded\":true}", Encoding.UTF8.GetString(f2.Data["/s/xplayerprefs.sav"]));
    }

    /// <summary>
    /// A second set under another spelling updates the same entry, and the pool keeps the first
    /// spelling as its key. An int record also keeps its own Key, whereas a vector record takes the
    /// new one: the entry "Spot" ends up holding the Key "SPOT" with the values 3 and 4.
    /// </summary>
    [Fact]
    public void PayloadKeepsFirstSpellingAndVectorRecordsTakeTheLatest()
    {
        var m = NewModel();
        m.SetInt("Level", 1);
        m.SetInt("LEVEL", 2);
        m.SetVector2("Spot", new(1, 2));
        m.SetVector2("SPOT", new(3, 4));
        m.SetString("s", null);
        m.SetBool("b", true);
        m.SetFloat("f", 2f);
        m.SetVector3("v", new(1, 2.5f, -3));
        var text = PayloadJson.Write(m);
        Assert.Equal("{\"strPool\":{\"s\":{\"Key\":\"s\",\"Value\":null}},\"floatPool\":{\"f\":{\"Key\":\"f\",\"Value\":2.0}}," +
                     "\"intPool\":{\"Level\":{\"Key\":\"Level\",\"Value\":2}},\"boolPool\":{\"b\":{\"Key\":\"b\",\"Value\":true}}," +
                     "\"vector2Pool\":{\"Spot\":{\"Key\":\"SPOT\",\"ValueX\":3.0,\"ValueY\":4.0}}," +
                     "\"vector3Pool\":{\"v\":{\"Key\":\"v\",\"ValueX\":1.0,\"ValueY\":2.5,\"ValueZ\":-3.0}},\"IsLoaded\":false}", text);
    }

    [Fact]
    public void ReaderIsCaseInsensitiveFirstSpellingWinsAndToleratesGaps()
    {
        var m = NewModel();
        // The text opens with a byte order mark, which must not stop the reader. "Abc" and "ABC"
        // are one entry, so the later 5 lands under the first spelling. A null pool, an unknown
        // member and absent vector parts are tolerated, the parts counting as 0.
        PayloadJson.Read("\uFEFF{\"INTPOOL\":{\"Abc\":{\"Key\":\"Abc\",\"Value\":1},\"ABC\":{\"value\":5}},\"strPool\":null," +
                         "\"floatPool\":{\"f\":{\"Value\":\"NaN\"},\"g\":{\"Value\":\"-Infinity\"}},\"extra\":[1],\"IsLoaded\":true," +
                         "\"vector3Pool\":{\"v\":{\"ValueX\":1}}}", m);
        Assert.Equal(5, m.GetInt("abc", 0));
        Assert.Equal("Abc", m.intPool.Keys.Single());
        Assert.True(float.IsNaN(m.GetFloat("F", 0)));
        Assert.Equal(float.NegativeInfinity, m.GetFloat("g", 0));
        Assert.Equal(new System.Numerics.Vector3(1, 0, 0), m.GetVector3("v", default));
        // The text says true, yet the model stays false: reading a payload does not carry the flag
        // over.
        Assert.False(m.IsLoaded);
    }

    /// <summary>
    /// Names repeated in the same spelling are refused for a pool, an entry and a member alike,
    /// although entries that differ only in case are merged. ThrowsAny leaves the exception type
    /// open.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1]")]
    [InlineData("{\"intPool\":{\"a\":{\"Value\":\"x\"}}}")]
    [InlineData("{\"intPool\":{\"a\":null}}")]
    [InlineData("{\"intPool\":")]
    [InlineData("{\"intPool\":{\"a\":{\"Key\":\"a\",\"Value\":1},\"a\":{\"Key\":\"a\",\"Value\":2}}}")]
    [InlineData("{\"intPool\":{\"a\":{\"Key\":\"a\",\"Value\":1,\"Value\":2}}}")]
    [InlineData("{\"intPool\":{},\"intPool\":{\"a\":{\"Key\":\"a\",\"Value\":2}}}")]
    public void ReaderRefusesWhatIsNotAStore(string text) =>
        Assert.ThrowsAny<Exception>(() => PayloadJson.Read(text, NewModel()));
}
