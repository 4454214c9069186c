/*
 * Checks how the command line is split between the host and the game. Parse reads the options the
 * host knows, in the spaced or the joined spelling, and hands other arguments on in GameArguments.
 * A bad value, a repeated option or a near miss of a host option fails the whole parse with an
 * error and no options. Tests of good lines go through the Parse helper; those of refused lines
 * call LaunchOptions.Parse themselves to look at the error.
 */
namespace Orvandel.Host.Tests.Options;

public sealed class LaunchOptionsTests
{
    /// <summary>
    /// For lines that must be accepted: a refusal fails the test at once and shows the parser's own
    /// error as the message.
    /// </summary>
    static LaunchOptions Parse(params string[] args)
    {
        var result = LaunchOptions.Parse(args);
        Assert.True(result.Succeeded, result.Error);
        return result.Options!;
    }

    [Fact]
    public void No_arguments_give_a_windowed_run_without_limits()
    {
        var o = Parse();
        Assert.Null(o.Frames);
        Assert.Null(o.ScreenshotPath);
        Assert.False(o.Headless);
        Assert.Null(o.FixedStep);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Empty(o.GameArguments);
    }

    [Fact]
    public void Every_option_is_read_in_both_spellings()
    {
        var spaced = Parse("--frames", "20", "--screenshot", "out/a.png", "--uncapped", "--fixed-step", "0.02", "--size", "800x600", "--user-data", "/tmp/u");
        // The joined line also writes the size with a capital X, so both letters are covered.
        // Uncapped is a switch without a value and is written the same in both.
        var joined = Parse("--frames=20", "--screenshot=out/a.png", "--uncapped", "--fixed-step=0.02", "--size=800X600", "--user-data=/tmp/u");

        foreach (var o in new[] { spaced, joined })
        {
            Assert.Equal(20, o.Frames);
            Assert.Equal("out/a.png", o.ScreenshotPath);
            Assert.True(o.Uncapped);
            Assert.Equal(0.02, o.FixedStep);
            Assert.Equal((800, 600), (o.Width, o.Height));
            Assert.Equal("/tmp/u", o.UserDataPath);
            Assert.Empty(o.GameArguments);
        }
    }

    [Fact]
    public void A_replay_file_is_played_with_the_games_own_arguments_after_it()
    {
        var run = Parse("--replay", "r.json", "--uncapped", "--", "--battle-probes", "p.json");
        Assert.Equal("r.json", run.ReplayPath);
        Assert.True(run.Uncapped);
        // The double dash itself is dropped; what follows it is passed on as it stands.
        Assert.Equal(["--battle-probes", "p.json"], run.GameArguments);
        Assert.Equal("r.json", Parse("--replay=r.json").ReplayPath);
    }

    [Fact]
    public void Options_the_host_does_not_know_reach_the_game_untouched_and_in_order()
    {
        var o = Parse("--deep-link", "orvandel://summer/1", "--headless", "plain", "--flag=value", "--frames", "3");

        Assert.True(o.Headless);
        Assert.Equal(3, o.Frames);
        // The host can't tell whether an unknown option has a value, so the address after
        // --deep-link is passed on as an argument of its own and the order keeps the two together.
        Assert.Equal(["--deep-link", "orvandel://summer/1", "plain", "--flag=value"], o.GameArguments);
        // All seven arguments given are counted here, including the three the host used up.
        Assert.Equal(7, o.AllArguments.Count);
    }

    [Fact]
    public void Everything_after_a_double_dash_belongs_to_the_game()
    {
        // The second --frames would be refused as given twice if parsing went on past the double
        // dash.
        var o = Parse("--frames", "2", "--", "--frames", "9", "--headless");

        Assert.Equal(2, o.Frames);
        Assert.False(o.Headless);
        Assert.Equal(["--frames", "9", "--headless"], o.GameArguments);
    }

    /// <summary>
    /// The argument after --frame-stats is taken as the warm-up if it is a whole number. Anything
    /// else is left where it is: --headless is still read as an option, an address goes to the
    /// game, and of "30", "7" the second number is the game's. An explicit 0 is a real warm-up and
    /// differs from null, which means no recording.
    /// </summary>
    [Theory]
    [InlineData(null, new string[0])]
    [InlineData(LaunchOptions.DEFAULT_FRAME_STATS_WARMUP, new[] { "--frame-stats" })]
    [InlineData(120, new[] { "--frame-stats", "120" })]
    [InlineData(0, new[] { "--frame-stats=0" })]
    [InlineData(LaunchOptions.DEFAULT_FRAME_STATS_WARMUP, new[] { "--frame-stats", "--headless" }, "")]
    [InlineData(LaunchOptions.DEFAULT_FRAME_STATS_WARMUP, new[] { "--frame-stats", "orvandel://a/2" }, "orvandel://a/2")]
    [InlineData(30, new[] { "--frame-stats", "30", "7" }, "7")]
    public void Frame_stats_take_an_optional_warm_up_and_leave_other_arguments_alone(int? warmup, string[] args, string gameArgument = "")
    {
        var o = Parse(args);

        Assert.Equal(warmup, o.FrameStatsWarmup);
        Assert.Equal(gameArgument.Length > 0 ? [gameArgument] : [], o.GameArguments);
        Assert.False(o.Uncapped);
        // Where the line ends in a bare --frame-stats, this also shows that a following option
        // isn't swallowed as its warm-up.
        Assert.True(Parse([.. args, "--uncapped"]).Uncapped);
        Assert.False(o.CpuWorld);
        var cpu = Parse([.. args, "--cpu-world"]);
        Assert.True(cpu.CpuWorld);
        Assert.Equal(warmup, cpu.FrameStatsWarmup);
        Assert.Equal(gameArgument.Length > 0 ? [gameArgument] : [], cpu.GameArguments);
    }

    /// <summary>
    /// A following option doesn't count as a value, so --frames --headless lacks one, while -3 is
    /// taken as the value and refused as a number. 99999999999 is too big for an int. Seconds must
    /// be above 0 and below 2 and use a point, so "0,5" fails.
    /// </summary>
    [Theory]
    [InlineData("--frames needs a value", "--frames")]
    [InlineData("--frames needs a value", "--frames", "--headless")]
    [InlineData("--frames needs a whole number", "--frames", "0")]
    [InlineData("--frames needs a whole number", "--frames", "-3")]
    [InlineData("--frames needs a whole number", "--frames", "2.5")]
    [InlineData("--frames needs a whole number", "--frames", "lots")]
    [InlineData("--frames needs a whole number", "--frames", "99999999999")]
    [InlineData("--frames is given twice", "--frames", "1", "--frames=2")]
    [InlineData("--headless is given twice", "--headless", "--headless")]
    [InlineData("--headless takes no value", "--headless=yes")]
    [InlineData("--fixed-step needs seconds", "--fixed-step", "0")]
    [InlineData("--fixed-step needs seconds", "--fixed-step", "2")]
    [InlineData("--fixed-step needs seconds", "--fixed-step", "NaN")]
    [InlineData("--fixed-step needs seconds", "--fixed-step", "0,5")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "1280")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "0x720")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "1280x-1")]
    [InlineData("--size needs WIDTHxHEIGHT", "--size", "99999x720")]
    [InlineData("--frame-stats takes a whole number", "--frame-stats=many")]
    [InlineData("--frame-stats takes a whole number", "--frame-stats=")]
    [InlineData("--frame-stats takes a whole number", "--frame-stats=-1")]
    [InlineData("--frame-stats is given twice", "--frame-stats", "--frame-stats=5")]
    [InlineData("--uncapped takes no value", "--uncapped=yes")]
    [InlineData("--uncapped is given twice", "--uncapped", "--uncapped")]
    [InlineData("--screenshot needs a path", "--screenshot=")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--replay needs a value", "--replay")]
    [InlineData("--replay needs a path", "--replay=")]
    public void Bad_command_lines_are_refused_naming_the_option(string expected, params string[] args)
    {
        var result = LaunchOptions.Parse(args);

        Assert.False(result.Succeeded);
        Assert.Null(result.Options);
        // Only the start is compared, so the wording after it may change freely.
        Assert.StartsWith(expected, result.Error);
    }

    /// <summary>
    /// The rows cover a letter missing, added, swapped or replaced. Without this refusal such a
    /// typing error would go to the game as an unknown option and the host would quietly run
    /// without it.
    /// </summary>
    [Theory]
    [InlineData("--headles", "--headless")]
    [InlineData("--headlesss", "--headless")]
    [InlineData("--haedless", "--headless")]
    [InlineData("--frame", "--frames")]
    [InlineData("--frames-stats", "--frame-stats")]
    [InlineData("--screnshot", "--screenshot")]
    [InlineData("--user_data", "--user-data")]
    [InlineData("--fixed-stepp=0.1", "--fixed-step")]
    [InlineData("--uncaped", "--uncapped")]
    public void A_misspelt_host_option_is_refused_naming_the_option_meant(string given, string meant)
    {
        // A valid option stands in front to show that one bad argument refuses the whole line.
        var result = LaunchOptions.Parse(["--frames", "2", given]);

        Assert.False(result.Succeeded);
        Assert.Contains($"did you mean {meant}?", result.Error);
        // The error quotes the name without its value: --fixed-stepp=0.1 is reported as
        // --fixed-stepp.
        Assert.StartsWith($"unknown option \"{given.Split('=')[0]}\"", result.Error);
    }

    /// <summary>
    /// Guards the other side of the near-miss rule: loosening it could refuse --name or --data. A
    /// new host option spelt close to one of these would fail here too.
    /// </summary>
    [Theory]
    [InlineData("--quit-in-state")]
    [InlineData("--language")]
    [InlineData("--service")]
    [InlineData("--port")]
    [InlineData("--host")]
    [InlineData("--name")]
    [InlineData("--data")]
    [InlineData("--limit")]
    [InlineData("--home-probes")]
    [InlineData("--battle-probes")]
    [InlineData("--check-loading-screenshot")]
    [InlineData("--deep-link")]
    [InlineData("--fixture-scene")]
    [InlineData("--check-screenshot")]
    [InlineData("--probes")]
    public void The_games_own_options_are_no_near_miss_of_the_hosts(string option)
    {
        var o = Parse(option, "x");

        Assert.Equal([option, "x"], o.GameArguments);
    }
}
