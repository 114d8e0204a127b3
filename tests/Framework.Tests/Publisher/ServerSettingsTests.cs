/*
 * Checks how a server address is settled from three sources: the shipped resource, a JSON file in
 * the data folder that overrides it, and an environment variable that overrides both. A test that
 * changes a source calls Reload afterwards and then reads the result through Get. Environment
 * variables belong to the whole process, so the tests that set one clear it in a finally block;
 * left behind, it would override the file in later tests.
 */
using Mossling.Engine;

namespace Mossling.Framework.Tests.Publisher;

/// <summary>The server settings: shipped placeholders, the data folder's file, the environment, each checked.</summary>
public class ServerSettingsTests : EngineTest
{
    static string Get(ServerSettings.Setting s) => ServerSettings.Get(s);

    /// <summary>
    /// Drops the values settled so far, so that the next Get looks at the file and the environment
    /// again. Call it after changing either source.
    /// </summary>
    void Reload() => EngineRuntime.Reset(keepSceneDefinitions: true);

    [Fact]
    public void Shipped_values_are_reserved_placeholder_names_and_match_the_built_in_ones()
    {
        var shipped = System.Text.Json.JsonDocument.Parse(GameResources.LoadText(ServerSettings.ResourceName)!).RootElement;
        foreach (var s in ServerSettings.All)
        {
            var value = Get(s);
            Assert.EndsWith(".example", new Uri(value).Host);
            Assert.StartsWith("https://", value);
            // Trailing slashes are trimmed on both sides, so the resource and the built-in value
            // may differ in that slash alone.
            Assert.Equal(s.BuiltIn.TrimEnd('/'), shipped.GetProperty(s.Key).GetString()!.TrimEnd('/'));
        }
        Assert.Equal("https://ads.halvogames.example", PublisherSettings.AdServerOrigin);
        Assert.Equal("https://www.halvogames.example", PublisherSettings.SiteOrigin);
    }

    [Fact]
    public void The_data_folder_file_overrides_the_shipped_one_and_the_environment_overrides_both()
    {
        File.WriteAllText(Path.Combine(AppFacts.PersistentDataPath, ServerSettings.DataFileName), """
            { "advertConfiguration": "https://ads.real.test/", "aboutPage": "https://real.test/about?lang=en" }
            """);
        Reload();
        // The origin loses the trailing slash it has in the file, while the page address below
        // keeps its path and query unchanged.
        Assert.Equal("https://ads.real.test", Get(ServerSettings.AdvertConfiguration));
        Assert.Equal("https://real.test/about?lang=en", Get(ServerSettings.AboutPage));
        // A key missing from the file falls back to its own built-in value; the file need not be
        // complete.
        Assert.Equal(ServerSettings.GameConfiguration.BuiltIn, Get(ServerSettings.GameConfiguration));

        Environment.SetEnvironmentVariable(ServerSettings.AdvertConfiguration.Variable, "https://ads.env.test");
        try
        {
            Reload();
            Assert.Equal("https://ads.env.test", Get(ServerSettings.AdvertConfiguration));
            Assert.Equal("https://ads.env.test", PublisherSettings.AdServerOrigin);
            // The override works setting by setting: the variable replaces one address and the
            // file still supplies this one.
            Assert.Equal("https://real.test/about?lang=en", Get(ServerSettings.AboutPage));
        }
        finally { Environment.SetEnvironmentVariable(ServerSettings.AdvertConfiguration.Variable, null); }
    }

    [Theory]
    [InlineData("http://ads.real.test")]        // plain http off this machine
    [InlineData("ftp://ads.real.test")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ads.real.test")]               // not absolute
    [InlineData("https://ads.real.test/?x=1")]  // an origin carries no query
    [InlineData("https://user:pw@ads.real.test")]
    public void A_bad_value_is_logged_and_the_value_before_it_is_kept(string bad)
    {
        // The file supplies a good value first, so the one kept must be the file's, not the
        // shipped one.
        File.WriteAllText(Path.Combine(AppFacts.PersistentDataPath, ServerSettings.DataFileName),
            $$"""{ "advertConfiguration": "https://ads.real.test" }""");
        Environment.SetEnvironmentVariable(ServerSettings.AdvertConfiguration.Variable, bad);
        try
        {
            Reload();
            // The warning is looked for after this clear, so it has to come from the Get below: a
            // value is checked when it is first read, not during Reload.
            EngineLog.Clear();
            Assert.Equal("https://ads.real.test", Get(ServerSettings.AdvertConfiguration));
            Assert.Contains(Logged(LogLevel.Warning), l => l.Text.Contains("advertConfiguration") && l.Text.Contains("keeping https://ads.real.test"));
        }
        finally { Environment.SetEnvironmentVariable(ServerSettings.AdvertConfiguration.Variable, null); }
    }

    /// <summary>
    /// The cases are text that is no JSON, an array as the root, the same key given twice, and a
    /// number where a string belongs.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("[\"https://ads.real.test\"]")]
    [InlineData("{ \"advertConfiguration\": \"https://a.test\", \"advertConfiguration\": \"https://b.test\" }")]
    [InlineData("{ \"advertConfiguration\": 12 }")]
    public void An_unreadable_data_folder_file_keeps_the_shipped_values(string text)
    {
        File.WriteAllText(Path.Combine(AppFacts.PersistentDataPath, ServerSettings.DataFileName), text);
        Reload();
        EngineLog.Clear();
        Assert.Equal(ServerSettings.AdvertConfiguration.BuiltIn, Get(ServerSettings.AdvertConfiguration));
        Assert.NotEmpty(Logged(LogLevel.Warning));
    }
}
