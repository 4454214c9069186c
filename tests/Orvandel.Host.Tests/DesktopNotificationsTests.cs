/*
 * Covers how desktop notifications are launched, how a click is recognised and how many waiting
 * tools may run at once. The launch tests only inspect the start information, so no process starts
 * there. Clickable takes the function that fetches a tool's help text as an argument, which lets
 * tests supply the help and count the requests. WatchForClick reads the tool's output, and
 * NotificationLimiter runs, queues or drops the waits. One test joins these parts with a small
 * script in place of the tool, held back by a release file.
 */
using Orvandel.Host;

namespace Orvandel.Host.Tests;

/// <summary>
/// The desktop notification tool is started directly, its texts separate arguments that no shell reads; a tool whose
/// help offers waiting for an action reports clicks, any other leaves notifications display-only.
/// </summary>
public sealed class DesktopNotificationsTests : IDisposable
{
    /// <summary>
    /// xUnit creates an instance per test case, so each one has its own empty folder, deleted in
    /// Dispose.
    /// </summary>
    readonly string folder = Directory.CreateTempSubdirectory("orvandel-notify-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void TheTitleAndBodyAreArgumentsOfTheirOwnWithoutAShell()
    {
        var start = DesktopNotifications.StartInfo("/usr/bin/notify-send", "Vault; rm -rf ~", "$(reboot) \"ready\"");

        Assert.False(start.UseShellExecute);
        Assert.Equal("/usr/bin/notify-send", start.FileName);
        // Shell characters and quotes must arrive unchanged, and the -- ends the options, so a
        // title starting with a dash is still read as text.
        Assert.Equal(["--app-name=Orvandel", "--", "Vault; rm -rf ~", "$(reboot) \"ready\""], start.ArgumentList);
    }

    [Fact]
    public void TheToolIsFoundOnlyInFullyQualifiedFoldersOfThePath()
    {
        var tool = Path.Combine(folder, DesktopNotifications.Tool);
        File.WriteAllText(tool, "");

        // The relative entry comes first and is passed over; the match comes from the absolute
        // folder after it. A path with no qualified folder, or a null path, gives null.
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
        // The same word appears twice: before the -- it is the option that keeps the tool running,
        // after it the title. Standard output is redirected because the tool prints the chosen
        // action there.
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
        // Clickable gives null when the help lacks either option, which is how callers learn that
        // clicks are not available.
        Assert.Equal(offered, DesktopNotifications.Clickable("/usr/bin/notify-send", _ => help) != null);
    }

    [Fact]
    public void WithoutTheToolNotificationsStayDisplayOnlyAndNoHelpIsAskedFor()
    {
        int asked = 0;
        Assert.Null(DesktopNotifications.Clickable(null, _ => { asked++; return "--action --wait"; }));
        // The folder serves as the search path and is empty, so no tool is found and the help
        // function must not be called.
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
        // A whole line must equal the action name: "defaults" fails, while a carriage return or a
        // blank line before it does no harm. Two matching lines still give one click, and the
        // appended line shows that other output is tolerated.
        Assert.Equal(click, DesktopNotifications.WatchForClick(new StringReader(printed + "after\n"), () => clicks++));
        Assert.Equal(click ? 1 : 0, clicks);
    }

    [SkippableFact]
    public void AtMostAFewClickableNotificationsWaitAtOnceTheNextQueueAndTheRestAreDroppedWithALogLine()
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the stand-in tool is a shell script");
        // A stand-in tool: it notes its start, waits until the test releases it, then prints the click.
        var tool = Path.Combine(folder, DesktopNotifications.Tool);
        var started = Path.Combine(folder, "started");
        var release = Path.Combine(folder, "release");
        // The fifth argument is the title, following the app name, action, wait and -- arguments.
        // One line is written per started process, so the file's length later gives the number of
        // starts.
        File.WriteAllText(tool, $"#!/bin/sh\necho \"$5\" >> '{started}'\nwhile [ ! -e '{release}' ]; do sleep 0.02; done\necho default\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(tool, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        // The log is shared by the whole process, so a unique marker in the titles separates this
        // test's messages from others.
        var marker = Guid.NewGuid().ToString("N");
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Keep(Orvandel.Engine.LogEntry e)
        {
            if (e.Message.Contains(marker, StringComparison.Ordinal))
                logged.Enqueue(e.Message);
        }

        var watchers = new NotificationLimiter(maxRunning: 2, maxWaiting: 1);
        var show = DesktopNotifications.Clickable(tool, _ => "--action --wait", watchers)!;
        // Three clicks are expected from four notifications: two run at once, one queues and the
        // last is dropped.
        using var clicks = new CountdownEvent(3);
        var clicked = new System.Collections.Concurrent.ConcurrentBag<int>();
        Orvandel.Engine.Log.MessageLogged += Keep;
        try
        {
            for (var i = 0; i < 4; i++)
            {
                // A for loop has one variable shared by all its closures, so each callback needs
                // its own copy to report the right number.
                var n = i;
                show($"{marker} {n}", "body", () => { clicked.Add(n); clicks.Signal(); });
            }

            // Can be checked at once, because no script can finish before the release file exists.
            Assert.Equal((2, 1, 1L), (watchers.Running, watchers.Waiting, watchers.Dropped));
            Assert.Contains($"\"{marker} 3\" is dropped", Assert.Single(logged), StringComparison.Ordinal);

            File.WriteAllText(release, "");
            Assert.True(clicks.Wait(TimeSpan.FromSeconds(60)), $"clicks seen: {string.Join(",", clicked)}");
        }
        finally
        {
            // Written again here so that the scripts still leave their loop when an assertion
            // above fails before the release.
            File.WriteAllText(release, "");
            Orvandel.Engine.Log.MessageLogged -= Keep;
        }

        Assert.Equal([0, 1, 2], clicked.Order());
        Assert.Equal(2, watchers.Peak);
        // Three starts for four requests: the dropped notification never launched the tool.
        Assert.Equal(3, File.ReadAllLines(started).Length);
    }

    [Fact]
    public void AWaitThatFailsIsLoggedAndItsThreadTakesTheNextInTurn()
    {
        var watchers = new NotificationLimiter(maxRunning: 1, maxWaiting: 2);
        using var first = new ManualResetEventSlim();
        using var done = new CountdownEvent(1);
        var marker = Guid.NewGuid().ToString("N");
        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        void Keep(Orvandel.Engine.LogEntry e)
        {
            if (e.Message.Contains(marker, StringComparison.Ordinal))
                logged.Enqueue(e.Message);
        }

        Orvandel.Engine.Log.MessageLogged += Keep;
        try
        {
            Assert.True(watchers.TryRun(marker, () =>
            {
                // Holds the only running slot until the counts have been read, so the second job
                // is certain to be queued at that point.
                first.Wait();
                throw new InvalidOperationException("broke");
            }));
            Assert.True(watchers.TryRun("second", () => done.Signal()));
            Assert.Equal((1, 1), (watchers.Running, watchers.Waiting));
            first.Set();
            // The second job can signal only if the exception in the first did not end the queue's
            // processing.
            Assert.True(done.Wait(TimeSpan.FromSeconds(60)));
        }
        finally
        {
            // Setting it again is harmless, and frees the blocked thread if an assertion failed
            // earlier.
            first.Set();
            Orvandel.Engine.Log.MessageLogged -= Keep;
        }

        // The entry was selected by the marker, the failed job's name, so one message carries both
        // that name and the exception's text.
        Assert.Contains("broke", Assert.Single(logged), StringComparison.Ordinal);
        Assert.Equal(1, watchers.Peak);
    }
}
