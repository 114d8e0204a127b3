/*
 * Deserializes a two-row table from a JSON literal, with no UI scope or asset files, and checks
 * what each row leaves in the record. The first row carries nine keys and the second only Index,
 * so a single read covers both the filled and the absent case.
 */
using System.Text.Json;
using UIWimbrel;

namespace Mossling.Game.Tests.UI;

/// <summary>The achievement record as the JSON reader fills it from the table.</summary>
public class AchievementsRecordTests
{
    [Fact]
    public void A_row_fills_every_property_and_missing_keys_stay_empty()
    {
        const string table = """
        [ { "Index": "level2_-1", "Type": "0", "TipURL": "ui://nttwkbgrabc", "Content": "狗变小了",
            "Content_japan": "j", "Content_english": "e", "Content_traditionalChinese": "t", "Content_korean": "k",
            "isNew": true },
          { "Index": "level3_1" } ]
        """;
        // Default options match keys case-sensitively, so isNew has to be spelled exactly like its
        // property to be read.
        var rows = JsonSerializer.Deserialize<List<Achievements>>(table)!;
        Assert.Equal(2, rows.Count);
        var a = rows[0];
        Assert.Equal(("level2_-1", "0", "ui://nttwkbgrabc", "狗变小了"), (a.Index, a.Type, a.TipURL, a.Content));
        Assert.Equal(("j", "e", "t", "k"), (a.Content_japan, a.Content_english, a.Content_traditionalChinese, a.Content_korean));
        Assert.True(a.isNew);
        var b = rows[1];
        Assert.Equal("level3_1", b.Index);
        Assert.Null(b.Type);
        Assert.Null(b.TipURL);
        Assert.Null(b.Content_korean);
        Assert.False(b.isNew);
    }
}
