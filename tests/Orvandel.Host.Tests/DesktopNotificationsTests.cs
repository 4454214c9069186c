using Orvandel.Host;

namespace Orvandel.Host.Tests;

/// <summary>
/// The desktop notification tool is started directly, its texts separate arguments that no shell reads; a tool whose
/// help offers waiting for an action reports clicks, any other leaves notifications display-only.
/// </summary>
public sealed class DesktopNotificationsTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("orvandel-notify-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheTitleAndBodyAreArgumentsOfTheirOwnWithoutAShell()
    {
        var start = DesktopNotifications.StartInfo("/usr/bin/notify-send", "Vault; rm -rf ~", "$(reboot) \"ready\"");

        Assert.False(start.UseShellExecute);
        Assert.Equal("/usr/bin/notify-send", start.FileName);
        Assert.Equal(["--app-name=Orvandel", "--", "Vault; rm -rf ~", "$(reboot) \"ready\""], start.ArgumentList);
    }

    [Fact]
    public void TheToolIsFoundOnlyInFullyQualifiedFoldersOfThePath()
    {
        var tool = Path.Combine(folder, DesktopNotifications.Tool);
        File.WriteAllText(tool, "");

        Assert.Equal(tool, DesktopNotifications.FindOnPath(DesktopNotifications.Tool, "relative" + Path.PathSeparator + folder));
        Assert.Null(DesktopNotifications.FindOnPath(DesktopNotifications.Tool, "relative"));
        Assert.Null(DesktopNotifications.FindOnPath(DesktopNotifications.Tool, null));
    }

    [Fact]
    public void AClickableNotificationWaitsForItsDefaultActionWithTheTextsStillSeparateArguments()
    {
        var start = DesktopNotifications.ClickableStartInfo("/usr/bin/notify-send", "--wait", "$(reboot)");

        Assert.False(start.UseShellExecute);
        Assert.True(start.RedirectStandardOutput);
        Assert.Equal(["--app-name=Orvandel", "--action=default=Open", "--wait", "--", "--wait", "$(reboot)"], start.ArgumentList);
    }

    public static TheoryData<string?, bool> Helps => new()
    {
        { "Usage:\n  notify-send [OPTION…] <SUMMARY> [BODY]\n  -A, --action=[NAME=]Text...  Specifies the actions to display to the user.\n  -w, --wait  Wait for the notification to be closed before exiting.", true },
        { "  -u, --urgency=LEVEL\n  -t, --expire-time=TIME\n  -a, --app-name=APP_NAME", false },
        { "  -A, --action=Text", false },
        { "  -w, --wait", false },
        // options named only inside longer ones do not count
        { "  --actions-list  --waiting", false },
        { "", false },
        { null, false },
    };

    [Theory]
    [MemberData(nameof(Helps))]
    public void ClicksAreOfferedOnlyByAToolWhoseHelpNamesBothOptions(string? help, bool offered)
    {
        Assert.Equal(offered, DesktopNotifications.OffersClicks(help));
        Assert.Equal(offered, DesktopNotifications.Clickable("/usr/bin/notify-send", _ => help) != null);
    }

    [Fact]
    public void WithoutTheToolNotificationsStayDisplayOnlyAndNoHelpIsAskedFor()
    {
        int asked = 0;
        Assert.Null(DesktopNotifications.Clickable(null, _ => { asked++; return "--action --wait"; }));
        if (OperatingSystem.IsLinux())
            Assert.Null(DesktopNotifications.FindClickable(folder, _ => { asked++; return "--action --wait"; }));
        Assert.Equal(0, asked);
    }

    [Theory]
    [InlineData("default\n", true)]
    [InlineData("\ndefault\r\n", true)]
    [InlineData("default\ndefault\n", true)]
    [InlineData("", false)]
    [InlineData("1\n", false)]
    [InlineData("defaults\n", false)]
    public void OnlyTheClickActionPrintedByTheWaitingToolCountsAsAClick(string printed, bool click)
    {
        int clicks = 0;
        Assert.Equal(click, DesktopNotifications.WatchForClick(new StringReader(printed + "after\n"), () => clicks++));
        Assert.Equal(click ? 1 : 0, clicks);
    }
}
