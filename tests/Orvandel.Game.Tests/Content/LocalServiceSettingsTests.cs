/*
 * Checks where local service settings come from and that their content stays out of the log. Each
 * test writes a settings file into its own temporary folder, fills a dictionary that plays the
 * environment, and builds the settings from both. A LogCapture records what was logged meanwhile,
 * so a failed read can be checked for an error that doesn't repeat the file's text.
 */
using BrenkCommon.Client.RulesDataSets;
using Orvandel.Game.Tests.Core;

namespace Orvandel.Game.Tests.Content;

[Collection(ProcessStateCollection.Name)]
public sealed class LocalServiceSettingsTests : IDisposable
{
    /// <summary>
    /// The log is searched for this text, so it must be too distinctive to turn up in an ordinary
    /// message.
    /// </summary>
    const string Secret = "Zq7Yg4Ml7Pu1Yz9Kx9Dc9Mo3Hi3Aa3Op";

    readonly string folder = Directory.CreateTempSubdirectory("orvandel-settings-").FullName;
    readonly Dictionary<string, string> environment = new(StringComparer.Ordinal);
    readonly LogCapture log = new();

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    string FileWith(string text)
    {
        var path = Path.Combine(folder, "service-settings.json");
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// The lookup goes to the dictionary, so the variables of the real process play no part. A name
    /// that isn't there gives null, which counts as unset.
    /// </summary>
    LocalServiceSettings Settings(string? path) =>
        new(path, name => environment.TryGetValue(name, out var value) ? value : null);

    [Fact]
    public void MissingFileLeavesEverythingUnsetWithoutComplaint()
    {
        var settings = Settings(Path.Combine(folder, "absent.json"));
        Assert.Null(settings.GetString("OnlineApiSecret"));
        Assert.Empty(log.Entries);
    }

    [Fact]
    public void FileValuesAreReadAndTheEnvironmentWins()
    {
        var path = FileWith($$"""{"OnlineApiSecret":"{{Secret}}","doorbellAppId":12,"DeltaDNAKey":"from-file"}""");
        environment["ORVANDEL_DeltaDNAKey"] = "from-environment";

        var settings = Settings(path);

        Assert.Equal(Secret, settings.GetString("OnlineApiSecret"));
        // The file holds the number 12, and GetString returns it as text.
        Assert.Equal("12", settings.GetString("doorbellAppId"));
        Assert.Equal("from-environment", settings.GetString("DeltaDNAKey"));
    }

    [Fact]
    public void EnvironmentCanNameTheFile()
    {
        environment[LocalServiceSettings.FileVariable] = FileWith("""{"saveServer":"http://save.local"}""");
        Assert.Equal("http://save.local", Settings(null).GetString("saveServer"));
    }

    [Theory]
    [InlineData("{\"OnlineApiSecret\":\"" + Secret + "\",")]
    [InlineData("[\"" + Secret + "\"]")]
    [InlineData("{\"OnlineApiSecret\":{\"nested\":\"" + Secret + "\"}}")]
    [InlineData("{\"OnlineApiSecret\":\"" + Secret + "\\ud800\"}")]
    [InlineData("{\"OnlineApiKey\":\"\\udc00\",\"OnlineApiSecret\":\"" + Secret + "\"}")]
    public void BadFilesAreReportedWithoutTheirContent(string text)
    {
        var settings = Settings(FileWith(text));

        // One fault discards the whole file: in the last case the secret itself is well formed and
        // only OnlineApiKey holds a lone surrogate.
        Assert.Null(settings.GetString("OnlineApiSecret"));
        Assert.NotEmpty(log.Errors);
        Assert.DoesNotContain(Secret, log.AllText);
    }

    [Fact]
    public void AFileThatIsNotUTF8IsReportedWithoutItsContent()
    {
        var path = Path.Combine(folder, "service-settings.json");
        // The three bytes after the secret are not valid UTF-8. They have to be written raw,
        // because a text write would only produce valid encoding.
        File.WriteAllBytes(path, [.. System.Text.Encoding.UTF8.GetBytes("{\"OnlineApiSecret\":\"" + Secret), 0xED, 0xA0, 0x80, (byte)'"', (byte)'}']);

        var settings = Settings(path);

        Assert.Null(settings.GetString("OnlineApiSecret"));
        Assert.NotEmpty(log.Errors);
        Assert.DoesNotContain(Secret, log.AllText);
    }

    [Fact]
    public void ConfigurationSetServesFileSecretsWithoutLoggingThem()
    {
        // Settings is static and shared by the process, so the finally block must restore it even
        // when an assertion fails.
        var previous = ConfigIniDataFacade.Settings;
        try
        {
            ConfigIniDataFacade.Settings = Settings(FileWith($$"""{"OnlineApiSecret":"{{Secret}}"}"""));
            var facade = new ConfigIniDataFacade();
            facade.OnLoadSet(null);

            Assert.Equal(Secret, facade.GetStringValue("OnlineApiSecret"));
            Assert.DoesNotContain(Secret, log.AllText);
        }
        finally
        {
            ConfigIniDataFacade.Settings = previous;
        }
    }
}
