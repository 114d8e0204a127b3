/*
 * Drives the static XPlayerPrefs facade against real files and follows values through save,
 * restart and recovery. Each test starts with a new engine on its own folder; Restart then builds
 * another host on that folder, so values read afterwards come from the save file or from the
 * backup held in StoredSettings. The later tests damage, remove or swap the file between two runs
 * and check which source wins: the file, a newer temporary file, the backup or an empty store.
 * Model.IsLoaded is the recurring probe: it is true once a file was present but unusable, and
 * false after a sound load or when there was no file.
 */
using System.Numerics;
using System.Text;
using Mossling.Engine;

namespace Mossling.Framework.Tests.Settings;

/// <summary>The store through its facade, on the real disk in the test's data folder.</summary>
public class XPlayerPrefsTests : EngineTest
{
    /// <summary>
    /// The store works out this path by itself. Tests that edit the file behind its back depend on
    /// the two agreeing.
    /// </summary>
    string SaveFile => Path.Combine(DataFolder, "files", "xplayerprefs.sav");
    const string BackupKey = "xplayerprefs.sav_bkdata";

    /// <summary>A new run on the same data folder: the engine and the store start afresh from disk.</summary>
    void Restart() => _ = new HeadlessHost(DataFolder);

    /// <summary>
    /// Matches the whole log text, so the wording of that line is part of what the save tests fix.
    /// </summary>
    int SavedLines => CountText("XPlayerPref Data saved.");

    /// <summary>
    /// Each value type has its own pool, so the int under "sound" does not answer GetFloat, which
    /// returns the default 1.5. HasKey and DeleteKey span the pools: one delete removes both the
    /// int and the string.
    /// </summary>
    [Fact]
    public void KeysIgnoreCaseAndPoolsAreSeparate()
    {
        XPlayerPrefs.SetInt("Sound", 3);
        Assert.Equal(3, XPlayerPrefs.GetInt("SOUND"));
        XPlayerPrefs.SetInt("sound", 4);
        Assert.Equal(4, XPlayerPrefs.GetInt("Sound", 0));
        Assert.Equal(1.5f, XPlayerPrefs.GetFloat("sound", 1.5f));
        Assert.True(XPlayerPrefs.HasKey("SOUND"));
        XPlayerPrefs.SetString("sound", "on");
        XPlayerPrefs.DeleteKey("SoUnD");
        Assert.False(XPlayerPrefs.HasKey("sound"));
        Assert.Equal("", XPlayerPrefs.GetString("sound"));
        Assert.True(XPlayerPrefs.Store.Model.IsChanged);

        // The key was deleted just before, so this spelling counts as the first one and is the one
        // written to the file, together with the later value 10.
        XPlayerPrefs.SetInt("Sound", 9);
        XPlayerPrefs.SetInt("sound", 10);
        XPlayerPrefs.Save();
        Assert.Contains("\"Sound\":{\"Key\":\"Sound\",\"Value\":10}", Encoding.UTF8.GetString(File.ReadAllBytes(SaveFile)));
    }

    [Fact]
    public void VectorsBoolsAndNullStringsRoundTripAcrossARestart()
    {
        XPlayerPrefs.SetVector2("two", new Vector2(1, 2));
        XPlayerPrefs.SetVector3("three", new Vector3(1, 2, 3));
        XPlayerPrefs.SetBool("flag", true);
        XPlayerPrefs.SetString("nothing", null);
        XPlayerPrefs.SetString("名前", "苔の子 \"x\"\n");
        XPlayerPrefs.SetFloat("f", 1.0000001f);
        // A Vector2 is not widened: the Vector3 pool has no "two", so the zero default comes back.
        Assert.Equal(Vector3.Zero, XPlayerPrefs.GetVector3("two"));
        XPlayerPrefs.Save();
        Restart();
        Assert.Equal(new Vector2(1, 2), XPlayerPrefs.GetVector2("TWO"));
        Assert.Equal(new Vector3(1, 2, 3), XPlayerPrefs.GetVector3("three"));
        Assert.Equal(Vector2.One, XPlayerPrefs.GetVector2("three", Vector2.One));
        Assert.True(XPlayerPrefs.GetBool("flag"));
        // A stored null is a value and not a missing key, so the caller's default must not replace
        // it.
        Assert.Null(XPlayerPrefs.GetString("nothing", "default"));
        Assert.Equal("苔の子 \"x\"\n", XPlayerPrefs.GetString("名前"));
        Assert.Equal(1.0000001f, XPlayerPrefs.GetFloat("f"));
        Assert.False(XPlayerPrefs.Store.Model.IsLoaded);
    }

    /// <summary>
    /// Setters absorb a null key while readers let the exception out: TrySetInt returns false and
    /// logs an error, but GetInt and HasKey throw. ThrowsAny also accepts subclasses such as
    /// ArgumentNullException.
    /// </summary>
    [Fact]
    public void NullKeysFailAsThePartSays()
    {
        Assert.False(XPlayerPrefs.TrySetInt(null!, 1));
        Assert.Contains(EngineLog.Lines, l => l.Level == LogLevel.Error);
        XPlayerPrefs.SetFloat(null!, 1f); // dropped, logged
        Assert.ThrowsAny<ArgumentException>(() => XPlayerPrefs.GetInt(null!));
        Assert.ThrowsAny<ArgumentException>(() => XPlayerPrefs.HasKey(null!));
    }

    [Fact]
    public void GetterBeforeInitLoadsFirstAndCreatesTheListener()
    {
        XPlayerPrefs.SetInt("sv_ad_remove", 1);
        XPlayerPrefs.Save();
        Restart();
        // A restart alone loads nothing. The getter on the next line has to load before it
        // answers, or it would return the default 0 instead of 1.
        Assert.False(XPlayerPrefs.Store.IsLoaded);
        Assert.Equal(1, XPlayerPrefs.GetInt("sv_ad_remove", 0));
        Assert.True(XPlayerPrefs.Store.IsLoaded);
        var listener = SceneObject.Find("[Singleton]XPlayerPrefsAppListener");
        Assert.NotNull(listener);
        Assert.True(listener!.Persistent);
    }

    [Fact]
    public void SavesWriteOnlyWhatChanged()
    {
        XPlayerPrefs.Save();                      // first save of a run writes even an empty store
        Assert.True(File.Exists(SaveFile));
        Assert.Equal(1, SavedLines);
        var stamp = File.GetLastWriteTimeUtc(SaveFile);
        // Dating the file back an hour makes any rewrite visible, however coarse the file system's
        // clock is.
        File.SetLastWriteTimeUtc(SaveFile, stamp.AddHours(-1));

        XPlayerPrefs.Save();                      // nothing changed: nothing at all
        Assert.Equal(1, SavedLines);

        XPlayerPrefs.SetInt("x", 0);
        XPlayerPrefs.DeleteKey("x");              // same content again: logs, does not rewrite
        XPlayerPrefs.Save();
        Assert.Equal(2, SavedLines);
        Assert.Equal(stamp.AddHours(-1), File.GetLastWriteTimeUtc(SaveFile));

        Restart();
        XPlayerPrefs.Save();                      // a fresh run's first save rewrites
        Assert.NotEqual(stamp.AddHours(-1), File.GetLastWriteTimeUtc(SaveFile));
        // An image is first written under the .tmp name and then renamed, so a finished save
        // leaves no such file behind.
        Assert.False(File.Exists(SaveFile + ".tmp"));
    }

    /// <summary>
    /// Deletions reach the disk by two routes. The deleted key is written when the engine quits;
    /// DeleteAll is followed by a restart with neither Save nor Quit between them, so it has to
    /// persist on its own.
    /// </summary>
    [Fact]
    public void DeleteAllAndDeleteKeyThenQuitPersist()
    {
        XPlayerPrefs.SetInt("a", 1);
        XPlayerPrefs.SetInt("b", 2);
        XPlayerPrefs.Save();
        XPlayerPrefs.DeleteKey("a");
        Host.Quit();
        Restart();
        Assert.False(XPlayerPrefs.HasKey("a"));
        Assert.True(XPlayerPrefs.HasKey("b"));
        XPlayerPrefs.DeleteAll();
        Restart();
        Assert.False(XPlayerPrefs.HasKey("b"));
    }

    /// <summary>
    /// The first focus loss comes while the app is not paused and writes nothing, and neither does
    /// the pause that follows it. Focus is then given back and lost again with the pause still set,
    /// and only this combination writes the file.
    /// </summary>
    [Fact]
    public void FocusLossSavesOnlyWhilePaused()
    {
        XPlayerPrefs.Init();
        XPlayerPrefs.SetInt("k", 1);
        Host.LoseFocus();
        EngineRuntime.SendPause(true);
        Assert.False(File.Exists(SaveFile));
        EngineRuntime.SendFocus(true);
        Host.LoseFocus();
        Assert.True(File.Exists(SaveFile));
        Assert.True(LoggedText("[OnAppFocusState]isPause True isFocus False"));
    }

    [Fact]
    public void ListenerInitsOnItsFirstFrameAndTheQuitSaves()
    {
        // Touching Instance creates the listener, and no facade call comes before the frame, so
        // the load seen afterwards is the listener's own work.
        var listener = XPlayerPrefsAppListener.Instance;
        Host.Frame();
        Assert.True(XPlayerPrefs.Store.IsLoaded);
        XPlayerPrefs.SetInt("q", 7);
        Host.Quit();
        Assert.True(File.Exists(SaveFile));
        Restart();
        Assert.Equal(7, XPlayerPrefs.GetInt("q"));
        // The backup is the Base64 of the exact file bytes, not a separate encoding of the values,
        // so both copies must agree after the quit.
        Assert.Equal(StoredSettings.GetString(BackupKey), Convert.ToBase64String(File.ReadAllBytes(SaveFile)));
        _ = listener;
    }

    [Fact]
    public void SaveFileIsPrivateOnUnix()
    {
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (OperatingSystem.IsWindows()) return;
        XPlayerPrefs.Save();
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SaveFile));
    }

    // ---- the load and its fallbacks ----

    byte[] SaveSample()
    {
        // One entry is ASCII and one is not, so a restore that confused bytes with characters
        // would show. The save also fills the backup, which the callers then keep or delete as
        // their case needs.
        XPlayerPrefs.SetInt("sv_ad_remove", 1);
        XPlayerPrefs.SetString("名", "値");
        XPlayerPrefs.Save();
        return File.ReadAllBytes(SaveFile);
    }

    /// <summary>
    /// The first getter triggers the load, so after a restart this call is what runs the recovery
    /// under test. Tests that inspect the log therefore clear it just before calling here.
    /// </summary>
    void AssertSampleRestored()
    {
        Assert.Equal(1, XPlayerPrefs.GetInt("sv_ad_remove"));
        Assert.Equal("値", XPlayerPrefs.GetString("名"));
    }

    /// <summary>
    /// Each name breaks a different property of the image: 15 bytes are one short of a header, the
    /// second spoils the leading bytes, the third contradicts the checksum, and the last leaves
    /// fewer payload bytes than the length field states.
    /// </summary>
    public static TheoryData<string> DamagedFiles => new() { "short15", "lowerMagic", "oneByteChanged", "cutOff" };

    static byte[] Damage(byte[] good, string how)
    {
        // Works on a copy, because a caller may damage the same good bytes a second time to get
        // the expected result.
        var b = good.ToArray();
        switch (how)
        {
            case "short15": return b[..15];
            case "lowerMagic": Encoding.ASCII.GetBytes("save").CopyTo(b, 0); return b;
            // Byte 20 is the fifth payload byte, the r of strPool, and flipping 0x20 turns it into
            // R. The reader ignores case in pool names, so the JSON would still load: it is the
            // checksum that has to catch this.
            case "oneByteChanged": b[20] ^= 0x20; return b;
            case "cutOff": return b[..(b.Length - 3)];
        }
        throw new ArgumentException(how);
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void DamagedFileLoadsTheBackupSilentlyAndTheFirstSaveRewritesIt(string how)
    {
        var good = SaveSample();
        File.WriteAllBytes(SaveFile, Damage(good, how));
        Restart();
        EngineLog.Clear();
        AssertSampleRestored();
        Assert.True(XPlayerPrefs.Store.Model.IsLoaded);
        // A file that fails the image checks is replaced by its backup without a warning; IsLoaded
        // is the trace that remains.
        Assert.DoesNotContain(EngineLog.Lines, l => l.Level >= LogLevel.Warning);
        XPlayerPrefs.Save();
        Restart();
        AssertSampleRestored();
        Assert.EndsWith("\"IsLoaded\":true}", Encoding.UTF8.GetString(File.ReadAllBytes(SaveFile)));
    }

    /// <summary>
    /// Both copies are spoiled at once, the save file by a changed byte and the engine settings by
    /// cut-off JSON. The backup lives inside those settings, so the sample can come back only
    /// through their older generation.
    /// </summary>
    [Fact]
    public void BackupSurvivesADamagedEngineFileThroughItsOlderGeneration()
    {
        var good = SaveSample();
        StoredSettings.Save(); // the engine file before it becomes the older generation, backup included
        var engineFile = StoredSettings.FilePath!;
        File.WriteAllText(engineFile, "{\"version\":1,\"ints\":{}");
        File.WriteAllBytes(SaveFile, Damage(good, "oneByteChanged"));
        Restart();
        AssertSampleRestored();
        Assert.True(XPlayerPrefs.Store.Model.IsLoaded);
        Assert.Single(Logged(LogLevel.Warning), l => l.Text.Contains("loaded the older generation"));
    }

    [Fact]
    public void ExtraTrailingBytesAreIgnored()
    {
        var good = SaveSample();
        File.WriteAllBytes(SaveFile, good.Concat(new byte[] { 1, 2, 3, 4 }).ToArray());
        // With the backup gone the values can come only from the file. This shows that the length
        // field, and not the file size, decides where the payload ends.
        StoredSettings.DeleteKey(BackupKey);
        StoredSettings.Save();
        Restart();
        AssertSampleRestored();
        Assert.False(XPlayerPrefs.Store.Model.IsLoaded);
    }

    [Fact]
    public void DamagedFileWithoutBackupStartsEmptyAndIsKeptAside()
    {
        var good = SaveSample();
        File.WriteAllBytes(SaveFile, Damage(good, "oneByteChanged"));
        StoredSettings.DeleteKey(BackupKey);
        StoredSettings.Save();
        Restart();
        Assert.False(XPlayerPrefs.HasKey("sv_ad_remove"));
        Assert.True(XPlayerPrefs.Store.Model.IsLoaded);
        // With no backup the damaged bytes are the only copy left, so they are kept under another
        // name before the next save writes over the file.
        var aside = Directory.GetFiles(Path.GetDirectoryName(SaveFile)!, "xplayerprefs.sav.bad-*");
        Assert.Single(aside);
        Assert.Equal(Damage(good, "oneByteChanged"), File.ReadAllBytes(aside[0]));
        XPlayerPrefs.Save();
        Assert.EndsWith("\"IsLoaded\":true}", Encoding.UTF8.GetString(File.ReadAllBytes(SaveFile)));
    }

    /// <summary>
    /// These images have the right leading bytes but hold no store: a length of 0, a length of -1
    /// patched in at byte 12, and the payload null under a correct checksum. Unlike the damaged
    /// files, each costs one logged error before the backup is used.
    /// </summary>
    [Theory]
    [InlineData("zeroLength")]
    [InlineData("negativeLength")]
    [InlineData("payloadNull")]
    public void UnusableFileIsLoggedThenTheBackupIsUsed(string how)
    {
        SaveSample();
        byte[] bad = how switch
        {
            "zeroLength" => XPlayerPrefsSaveModel.BuildImage(0, Array.Empty<byte>()),
            "negativeLength" => XPlayerPrefsSaveModel.BuildImage(0, Array.Empty<byte>()).Also(b => BitConverter.GetBytes(-1).CopyTo(b, 12)),
            _ => XPlayerPrefsSaveModel.BuildImage(CRC32.GetCrc32("null"u8.ToArray()), "null"u8.ToArray()),
        };
        Assert.Equal(16 + (how == "payloadNull" ? 4 : 0), bad.Length);
        File.WriteAllBytes(SaveFile, bad);
        Restart();
        EngineLog.Clear();
        AssertSampleRestored();
        Assert.Single(EngineLog.Lines, l => l.Level == LogLevel.Error);
        Assert.True(XPlayerPrefs.Store.Model.IsLoaded);
    }

    [Fact]
    public void ZeroLengthFileWithoutBackupLogsAndStaysEmpty()
    {
        // No save has run in this test, so the folder is created by hand, and there is no backup
        // to fall back on.
        Directory.CreateDirectory(Path.GetDirectoryName(SaveFile)!);
        File.WriteAllBytes(SaveFile, XPlayerPrefsSaveModel.BuildImage(0, Array.Empty<byte>()));
        XPlayerPrefs.Init();
        Assert.Single(EngineLog.Lines, l => l.Level == LogLevel.Error);
        Assert.False(XPlayerPrefs.HasKey("sv_ad_remove"));
        // True although nothing was restored: the flag follows the unusable file, not the presence
        // of data.
        Assert.True(XPlayerPrefs.Store.Model.IsLoaded);
    }

    [Fact]
    public void MissingFileWithASoundBackupIsRestored()
    {
        SaveSample();
        File.Delete(SaveFile);
        Restart();
        AssertSampleRestored();
        // A missing file does not count as a damaged one, so the flag stays false. The restore is
        // announced by a warning instead, where a damaged file is replaced without one.
        Assert.False(XPlayerPrefs.Store.Model.IsLoaded);
        Assert.Contains(EngineLog.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("restored the store from its backup"));
    }

    [Fact]
    public void AWholeTempFileNewerThanTheFileIsPutInPlace()
    {
        var older = SaveSample();
        XPlayerPrefs.SetInt("more", 7);
        XPlayerPrefs.Save();
        // The power went after the newer image was flushed under the temporary name, before its rename.
        File.Move(SaveFile, SaveFile + ".tmp");
        File.WriteAllBytes(SaveFile, older);
        // The temporary file wins only if it is the newer one. Dating the file in place a minute
        // back makes that certain, since both were written moments apart.
        File.SetLastWriteTimeUtc(SaveFile, DateTime.UtcNow.AddMinutes(-1));
        Restart();
        Assert.Equal(7, XPlayerPrefs.GetInt("more"));
        Assert.False(File.Exists(SaveFile + ".tmp"));
        Assert.True(EngineLog.Contains("a save was cut short"));
    }

    [Fact]
    public void LeftoverPartialTempFileFromACrashChangesNothing()
    {
        var good = SaveSample();
        // Twenty bytes are the header and four bytes of payload, fewer than the length field
        // states, so this leftover must not displace the sound file although it was written later.
        File.WriteAllBytes(SaveFile + ".tmp", good[..20]);
        Restart();
        AssertSampleRestored();
        Assert.False(XPlayerPrefs.Store.Model.IsLoaded);
        XPlayerPrefs.SetInt("more", 1);
        XPlayerPrefs.Save();
        Assert.False(File.Exists(SaveFile + ".tmp"));
        Restart();
        Assert.Equal(1, XPlayerPrefs.GetInt("more"));
    }

    [Fact]
    public void NoSaveFolderNeverEscapesAndNeverOverwrites()
    {
        var files = new MemoryFiles();
        var backup = new MemoryBackup();
        // The folder callback throws, so the store works from memory alone. A save then logs an
        // error and touches neither the files nor the backup, which keeps an unread store from
        // being overwritten with nearly empty data.
        XPlayerPrefs.UseStore(new PrefsStore(files, backup, () => throw new InvalidOperationException("Java bridge is not available")));
        Assert.True(XPlayerPrefs.TrySetInt("a", 1));
        Assert.Equal(1, XPlayerPrefs.GetInt("a"));
        XPlayerPrefs.Save();
        Assert.Empty(files.Data);
        Assert.Empty(backup.Values);
        Assert.Contains(EngineLog.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("no save folder"));
        // UseStore replaced a store held in static state, so it has to be put back for the tests
        // that follow.
        XPlayerPrefs.ResetForTests();
    }

    /// <summary>
    /// Finding neither file nor backup is the normal first run, not a failure, so it must leave no
    /// warning and the flag unset.
    /// </summary>
    [Fact]
    public void MissingFileAndBackupStartEmptyQuietly()
    {
        XPlayerPrefs.Init();
        Assert.False(XPlayerPrefs.HasKey("anything"));
        Assert.False(XPlayerPrefs.Store.Model.IsLoaded);
        Assert.DoesNotContain(EngineLog.Lines, l => l.Level >= LogLevel.Warning);
    }
}
