using Orvandel.Engine;

namespace Orvandel.Host.Tests.Diagnostics;

public sealed class StartupJitProfileTests
{
    // A windowed and a headless start keep a list each, in the user-data folder the command line names (made
    // absolute) or the default one; a replay and the help keep none.
    [Theory]
    [InlineData(false, null, false, false, StartupJitProfile.WINDOW_FILE)]
    [InlineData(true, null, false, false, StartupJitProfile.HEADLESS_FILE)]
    [InlineData(true, "some/user-data", false, false, StartupJitProfile.HEADLESS_FILE)]
    [InlineData(false, "some/user-data", true, false, null)]
    [InlineData(true, null, false, true, null)]
    public void EachKindOfStartKeepsItsOwnListInTheUserDataFolder(bool headless, string? userData, bool replay, bool help, string? file)
    {
        var options = new LaunchOptions
        {
            Headless = headless,
            UserDataPath = userData,
            ReplayPath = replay ? "battle.replay" : null,
            ShowHelp = help,
        };

        var place = StartupJitProfile.PlaceFor(options);

        Assert.Equal(file, place?.File);
        if (file == null)
            return;
        var folder = userData == null ? ApplicationState.DefaultPersistentDataPath(ApplicationState.DEFAULT_PRODUCT_NAME) : Path.GetFullPath(userData);
        Assert.Equal(folder, place!.Value.Folder);
        Assert.True(Path.IsPathFullyQualified(place.Value.Folder));
    }
}
