/*
 * Checks which pictures UiPictureUses.Of reports for a small package written to a temporary
 * folder. Screen writes the package file, four SVGs and three item descriptions, registers the
 * folder and returns the item to examine. The test then reads the uses twice, once in full and
 * once limited to what shows at the start, and Named turns each list into sizes by picture name.
 * Dispose runs the base clean-up before it deletes the folder.
 */
using System.Numerics;
using Mossling.Toolkit;

namespace Mossling.Toolkit.Tests;

/// <summary>Which pictures an item's description shows, and at what size, read before anything is built.</summary>
public class PictureUseTests : ToolkitTest, IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each test gets its own folder.
    /// </summary>
    readonly string _dir = Directory.CreateTempSubdirectory("picture-use-").FullName;

    /// <summary>
    /// The folders must exist before the files are written, and the files before AddFromFolder
    /// reads them. A null package stops the test here rather than in a later assertion.
    /// </summary>
    UiPackageItem Screen()
    {
        Directory.CreateDirectory(Path.Combine(_dir, "items"));
        Directory.CreateDirectory(Path.Combine(_dir, "pictures"));
        foreach (var n in new[] { "card", "panel", "open", "bg" })
            File.WriteAllText(Path.Combine(_dir, "pictures", n + ".svg"),
                "<svg xmlns='http://www.w3.org/2000/svg' width='270' height='330'><rect width='270' height='330' fill='#0a0'/></svg>");
        File.WriteAllText(Path.Combine(_dir, "package.json"), """
            { "name": "UsePkg", "id": "usepkg01", "items": [
              { "id": "i0", "name": "Screen" }, { "id": "i1", "name": "Btn", "kind": "button" }, { "id": "i2", "name": "Panel" },
              { "id": "p0", "name": "card", "kind": "picture", "src": "card.svg" },
              { "id": "p1", "name": "panel", "kind": "picture", "src": "panel.svg" },
              { "id": "p2", "name": "open", "kind": "picture", "src": "open.svg" },
              { "id": "p3", "name": "bg", "kind": "picture", "src": "bg.svg" } ] }
            """);
        File.WriteAllText(Path.Combine(_dir, "items", "Btn.json"), """
            { "name": "Btn", "size": [140, 64], "controllers": [ { "name": "button", "pages": ["up", "down"] } ],
              "children": [ { "name": "icon", "kind": "loader", "size": [140, 64], "fill": "stretch" } ] }
            """);
        File.WriteAllText(Path.Combine(_dir, "items", "Panel.json"), """
            { "name": "Panel", "size": [300, 300], "children": [ { "name": "p", "kind": "image", "src": "panel.svg" } ] }
            """);
        File.WriteAllText(Path.Combine(_dir, "items", "Screen.json"), """
            { "name": "Screen", "size": [640, 1136], "controllers": [ { "name": "c1", "pages": ["home", "chapters"] } ],
              "children": [
                { "name": "bg", "kind": "image", "src": "bg.svg" },
                { "name": "chapter", "item": "Btn", "scale": [1.9286, 5.1562], "icon": "ui://UsePkg/card", "gears": { "c1": { "visible": [1] } } },
                { "name": "closed", "item": "Panel", "visible": false },
                { "name": "opened", "kind": "image", "src": "open.svg", "gears": { "c1": { "visible": [0] } } } ] }
            """);
        var pkg = UiPackages.AddFromFolder(_dir) ?? throw new InvalidOperationException("package not added");
        return UiPackages.ItemByUrl("ui://UsePkg/Screen") ?? pkg.Items.First(i => i.Name == "Screen");
    }

    /// <summary>
    /// ToDictionary throws on a repeated key, so this also requires that no picture is listed
    /// twice.
    /// </summary>
    static Dictionary<string, Vector2> Named(IReadOnlyList<UiPictureUse> uses) =>
        uses.ToDictionary(u => Path.GetFileNameWithoutExtension(u.Picture.File), u => new Vector2(u.Width, u.Height));

    [Fact]
    public void An_icon_fitted_by_its_loader_is_listed_at_the_size_it_shows_and_what_starts_hidden_is_left_out_on_request()
    {
        var screen = Screen();
        // Precision 0 compares whole numbers: 140 × 1.9286 = 270.004 and 64 × 5.1562 = 329.997
        // pass as 270 and 330.
        var all = Named(UiPictureUses.Of(screen));
        // The button is 140 × 64 scaled 1.93 × 5.16: its stretched icon shows at 270 × 330, its own size.
        Assert.Equal(270, all["card"].X, 0);
        Assert.Equal(330, all["card"].Y, 0);
        // Sorting the keys keeps the check independent of the order in which uses are reported.
        Assert.Equal(new[] { "bg", "card", "open", "panel" }, all.Keys.Order());

        // As built: the controller starts on "home", so the chapter button is hidden; the closed panel too.
        var shown = Named(UiPictureUses.Of(screen, shownAtStart: true));
        Assert.Equal(new[] { "bg", "open" }, shown.Keys.Order());
    }

    /// <summary>
    /// This hides the base method; because the class names IDisposable again, a call through the
    /// interface reaches this version, which has to call the base itself.
    /// </summary>
    public new void Dispose()
    {
        base.Dispose();
        Directory.Delete(_dir, true);
    }
}
