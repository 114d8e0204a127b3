namespace UIWimbrel;

/// <summary>
/// One row of the achievement table, filled by the JSON reader through the setters.
/// A key the table lacks leaves its property null (false for <see cref="isNew"/>).
/// </summary>
public class Achievements
{
    public string? Index { get; set; }
    public string? Type { get; set; }
    public string? TipURL { get; set; }
    public string? Content { get; set; }
    public string? Content_japan { get; set; }
    public string? Content_english { get; set; }
    public string? Content_traditionalChinese { get; set; }
    public string? Content_korean { get; set; }
    public bool isNew { get; set; }

    public Achievements()
    {
    }
}
