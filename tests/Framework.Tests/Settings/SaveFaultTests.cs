/*
 * Tests how the save model behaves when the file system, the backup or the completion callback
 * fails. Model loads from the in-memory fakes and changes one entry, Save writes it and counts
 * completions, and the fakes' flags and counters show what reached storage. The model's own state
 * is checked as well: after a failure it must still count as changed and be free to save again.
 */
using Mossling.Engine;

namespace Mossling.Framework.Tests.Settings;

/// <summary>Failed writes through a fake file system: the store must try again and never report success.</summary>
public class SaveFaultTests : EngineTest
{
    const string Folder = "/save";
    const string Name = "xplayerprefs.sav";
    readonly MemoryFiles _files = new();
    readonly MemoryBackup _backup = new();
    int _completed;

    /// <summary>
    /// Setting an entry marks the model as changed, so the first Save has something to write. With
    /// the fakes still empty, loading finds neither file nor backup.
    /// </summary>
    XPlayerPrefsSaveModel Model()
    {
        var m = new XPlayerPrefsSaveModel(_files, _backup);
        m.LoadFromData(Folder, Name);
        m.SetInt("sv_ad_remove", 1);
        return m;
    }

    void Save(XPlayerPrefsSaveModel m) => m.Save(Folder, Name, () => _completed++);

    public static TheoryData<string> Faults => new() { "backupSave", "fileWrite", "createFolder" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FailedWriteIsRetriedByTheNextSaveOfTheSameContent(string fault)
    {
        var m = Model();
        switch (fault)
        {
            case "backupSave": _backup.FailSave = true; break;
            case "fileWrite": _files.FailWrite = true; break;
            case "createFolder": _files.FailCreateFolder = true; break;
        }
        Save(m);
        Assert.Equal(0, _completed);
        Assert.True(m.IsChanged);
        Assert.False(m.InFSWrite);
        // A checksum remembered here would make the next Save take the same content for already
        // written and skip it.
        Assert.Null(m.LastCrc);
        Assert.Single(EngineLog.Lines, l => l.Level >= LogLevel.Warning); // one line for the cause, whatever its kind

        _backup.FailSave = _files.FailWrite = _files.FailCreateFolder = false;
        Save(m);
        Assert.Equal(1, _completed);
        Assert.False(m.IsChanged);
        Assert.True(_files.Data.ContainsKey(Folder + "/" + Name));
        // The backup holds the whole file image as Base64, checksum included, not just the
        // entries.
        Assert.Equal(Convert.ToBase64String(_files.Data[Folder + "/" + Name]), _backup.Values[Name + "_bkdata"]);
    }

    [Fact]
    public void ThrowingCompletionLeavesTheStoreChangedAndNotWriting()
    {
        var m = Model();
        // The write itself succeeds and the callback throws afterwards, so the file is on disk
        // although the model still counts as changed.
        m.Save(Folder, Name, () => throw new InvalidOperationException("listener broke"));
        Assert.True(m.IsChanged);
        Assert.False(m.InFSWrite);
        Assert.True(LoggedText("listener broke"));
        Assert.Equal(1, _files.Writes);
        Save(m); // same content, already on disk: completes without writing
        Assert.Equal(1, _completed);
        Assert.Equal(1, _files.Writes);
    }

    [Fact]
    public void BackupIsWrittenBeforeTheFileAndASaveDuringASaveIsTurnedAway()
    {
        var m = Model();
        var reentered = false;
        // The callback captures the variable m, not its present value, so it acts on the model
        // assigned further down, before the save starts.
        var reentrant = new ReentrantBackup(() =>
        {
            reentered = true;
            Assert.True(m.InFSWrite);
            // The file does not exist yet while the backup is being saved, which proves the order
            // of the two writes.
            Assert.False(_files.Data.ContainsKey(Folder + "/" + Name));
            m.SetInt("later", 2);
            // Adding 100 makes a wrongly accepted inner save stand out: the count after the outer
            // save must be 1, not 101.
            m.Save(Folder, Name, () => _completed += 100);
        });
        var model = new XPlayerPrefsSaveModel(_files, reentrant);
        m = model;
        m.SetInt("x", 1);
        Save(m);
        Assert.True(reentered);
        Assert.Equal(1, _completed);
        Assert.True(m.IsChanged); // the change made during the save waits for the next one
        Save(m);
        Assert.Equal(2, _completed);
        Assert.Equal(2, _files.Writes);
    }

    [Fact]
    public void UnreadableFileIsLoggedAndTheBackupUsed()
    {
        var first = Model();
        Save(first);
        // The file is still there but reading it throws, so the entry found below can come from
        // the backup alone.
        _files.FailRead = true;
        var m = new XPlayerPrefsSaveModel(_files, _backup);
        m.LoadFromData(Folder, Name);
        Assert.True(LoggedText("read failed"));
        Assert.Equal(1, m.GetInt("sv_ad_remove", 0));
        Assert.True(m.IsLoaded);
        // Loading from the backup leaves the model changed, so the next Save does not take the
        // unreadable file for up to date.
        Assert.True(m.IsChanged);
    }

    [Fact]
    public void UnparsablePayloadWithSoundCrcFallsBackInsteadOfWipingTheBackup()
    {
        Save(Model());
        var goodBackup = _backup.Values[Name + "_bkdata"];
        var junk = "{\"intPool\":{\"a\":{\"Value\":\"not a number\"}}}"u8.ToArray();
        // The checksum is computed over the junk itself, so the image passes that test and fails
        // only when its text value is read as a number.
        _files.Data[Folder + "/" + Name] = XPlayerPrefsSaveModel.BuildImage(CRC32.GetCrc32(junk), junk);
        var m = new XPlayerPrefsSaveModel(_files, _backup);
        m.LoadFromData(Folder, Name);
        Assert.Equal(1, m.GetInt("sv_ad_remove", 0));
        // Saves what came from the backup without any new change, replacing the junk file; the
        // next line loads it into a fresh model.
        Save(m);
        Assert.Equal(1, new XPlayerPrefsSaveModel(_files, _backup).Also(x => x.LoadFromData(Folder, Name)).GetInt("sv_ad_remove", 0));
        Assert.NotEqual(goodBackup, _backup.Values[Name + "_bkdata"]); // rewritten, with IsLoaded true, same entries
    }

    sealed class ReentrantBackup : ISaveBackup
    {
        readonly Action _during;
        public ReentrantBackup(Action during) { _during = during; }
        readonly Dictionary<string, string> _values = new();
        bool _once;
        public string GetString(string key, string defaultValue) => _values.TryGetValue(key, out var v) ? v : defaultValue;
        public void SetString(string key, string value) => _values[key] = value;
        public void Save()
        {
            if (_once) return;
            // Set before the action runs, so a nested save that got this far would not start it
            // again. Later saves skip it too.
            _once = true;
            _during();
        }
    }
}
