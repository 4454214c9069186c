using Orvandel.Host;

namespace Orvandel.Host.Tests;

/// <summary>The desktop notification tool is started directly, its texts separate arguments that no shell reads.</summary>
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
}
