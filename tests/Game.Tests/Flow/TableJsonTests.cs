using Mossling.Engine;

namespace Mossling.Game.Tests.Flow;

/// <summary>Reading the shipped tables: damaged rows are left out, a damaged table reads as no rows; nothing throws.</summary>
public class TableJsonTests
{
    [Theory]
    [InlineData("[{\"Index\":\"1\",\"SceneName\":\"level1\"},{\"Index\":\"2\",\"Index\":\"3\"},{\"Index\":\"4\"}]", "1,4")]
    [InlineData("[{\"Index\":\"1\",\"index\":\"9\"},{\"Index\":\"2\"}]", "2")]   // the same column twice, by the case-blind match
    [InlineData("[{\"Index\":\"1\"},{\"Index\":[1]},null]", "1")]
    [InlineData("[{\"Index\":\"1\"", "")]
    [InlineData("{\"Index\":\"1\"}", "")]
    public void Rows_that_cannot_be_read_are_left_out(string json, string indices)
    {
        using var host = new HeadlessHost();
        var rows = TableJson.ParseRows<LevelScenes>(json);
        Assert.Equal(indices, string.Join(",", rows.Select(r => r.Index)));
        Assert.Contains(EngineLog.Lines, l => l.Level == LogLevel.Error);
    }
}
