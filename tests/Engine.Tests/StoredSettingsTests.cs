namespace Mossling.Engine.Tests;

public class StoredSettingsTests : IDisposable
{
    readonly string _folder = Path.Combine(Path.GetTempPath(), "mossling-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Values_survive_a_restart_with_their_types()
    {
        using (new HeadlessHost(_folder))
        {
            StoredSettings.SetInt("TiLiNum", 95);
            StoredSettings.SetString("LevelsState", "{\"level1\":1}");
            StoredSettings.SetString("empty", "");
            StoredSettings.Save();
        }
        using (new HeadlessHost(_folder))
        {
            Assert.Equal(95, StoredSettings.GetInt("TiLiNum"));
            Assert.Equal("{\"level1\":1}", StoredSettings.GetString("LevelsState"));
            Assert.True(StoredSettings.HasKey("empty"));
            Assert.Equal("fallback", StoredSettings.GetString("TiLiNum", "fallback"));
            Assert.Equal(-1, StoredSettings.GetInt("LevelsState", -1));
            Assert.False(Directory.EnumerateFiles(_folder, "*.tmp").Any());
        }
    }

    [Fact]
    public void Changes_are_written_shortly_after_and_at_scene_change()
    {
        using var host = new HeadlessHost(_folder);
        Scenes.Define("next", _ => { });
        StoredSettings.SetInt("a", 1);
        host.Advance(2.5f);
        Assert.Contains("\"a\"", File.ReadAllText(StoredSettings.FilePath!));
        StoredSettings.SetInt("b", 2);
        Scenes.Load("next");
        host.Frame();
        Assert.Contains("\"b\"", File.ReadAllText(StoredSettings.FilePath!));
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1,2,3]")]
    public void An_unreadable_file_with_no_older_generation_is_set_aside_and_the_store_starts_empty(string damaged)
    {
        Directory.CreateDirectory(_folder);
        File.WriteAllText(Path.Combine(_folder, StoredSettings.FileName), damaged);
        using var host = new HeadlessHost(_folder);
        Assert.Empty(StoredSettings.Keys);
        var aside = Directory.EnumerateFiles(_folder, StoredSettings.FileName + StoredSettings.AsideMark + "*").Single();
        Assert.Equal(damaged, File.ReadAllText(aside));
        Assert.Single(EngineLog.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(Path.GetFileName(aside)));
    }

    [Fact]
    public void Delete_all_clears_every_key()
    {
        using var host = new HeadlessHost(_folder);
        StoredSettings.SetInt("a", 1);
        StoredSettings.SetString("b", "x");
        StoredSettings.DeleteAll();
        Assert.False(StoredSettings.HasKey("a"));
        Assert.False(StoredSettings.HasKey("b"));
    }
}
