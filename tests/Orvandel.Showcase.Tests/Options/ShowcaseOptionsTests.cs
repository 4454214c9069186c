/*
 * Checks how command-line arguments are split between the host, the showcase and the game. Each
 * test sends its arguments through the host's parser first and gives what that leaves over to
 * ShowcaseOptions.Read, which returns either options or null with an error. Good wraps this for
 * arguments that must be accepted, while the refusal test uses Read directly to see the error.
 */
using Orvandel.Host;

namespace Orvandel.Showcase.Tests.Options;

/// <summary>The showcase's options, read from what the host's parser hands on to the game, as the executable reads them.</summary>
public sealed class ShowcaseOptionsTests
{
    /// <summary>
    /// The host must accept the arguments in every test, the refusal cases included, so an error
    /// returned from here is the showcase's own and not the host's.
    /// </summary>
    static (ShowcaseOptions? Options, string? Error) Read(params string[] args)
    {
        var parsed = LaunchOptions.Parse(args);
        Assert.True(parsed.Succeeded, parsed.Error);
        var options = ShowcaseOptions.Read(parsed.Options!.GameArguments, out var error);
        return (options, error);
    }

    /// <summary>
    /// Shows the reader's error as the failure message when the options are unexpectedly refused.
    /// </summary>
    static ShowcaseOptions Good(params string[] args)
    {
        var (options, error) = Read(args);
        Assert.True(options != null, error);
        return options!;
    }

    /// <summary>
    /// The host takes "--frames 20" for itself, so the first case leaves the game nothing. The "--"
    /// separator is dropped and what follows it goes to the game. In the last case "--store-probes"
    /// is passed on with its value and does not set the probes path.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fixture-scene", "--frames", "20" }, ShowcaseOptions.FIXTURE_SCENE, null, null, new string[0])]
    [InlineData(new[] { "--model-gallery", "--", "characters_h0" }, ShowcaseOptions.MODEL_GALLERY, null, null, new[] { "characters_h0" })]
    [InlineData(new[] { "--effect-gallery", "--", "proj_" }, ShowcaseOptions.EFFECT_GALLERY, null, null, new[] { "proj_" })]
    [InlineData(new[] { "--ui-gallery", "--check-screenshot", "u.png" }, ShowcaseOptions.UI_GALLERY, "u.png", null, new string[0])]
    [InlineData(new[] { "--widget-gallery", "--check-screenshot=w.png" }, ShowcaseOptions.WIDGET_GALLERY, "w.png", null, new string[0])]
    [InlineData(new[] { "--check-screenshot", "f.png", "--probes", "f.json" }, null, "f.png", "f.json", new string[0])]
    [InlineData(new[] { "--skip-tutorials", "--", "--store-showcase", "list", "--store-probes", "p.json" }, null, null, null, new[] { "--skip-tutorials", "--store-showcase", "list", "--store-probes", "p.json" })]
    public void A_scene_a_check_and_the_games_own_arguments_are_told_apart(string[] args, string? scene, string? check, string? probes, string[] game)
    {
        var options = Good(args);

        Assert.Equal(scene, options.Scene);
        Assert.Equal(check, options.CheckScreenshotPath);
        Assert.Equal(probes, options.ProbesPath);
        Assert.Equal(game, options.GameArguments);
    }

    /// <summary>
    /// A path can be missing in two ways, as an empty value after "=" or as nothing after the
    /// option, and both are refused. The probes option needs a screenshot check and cannot be
    /// joined with a gallery. A misspelt option is refused with the nearest known name, as
    /// "--ui-galery" is with "--ui-gallery".
    /// </summary>
    [Theory]
    [InlineData("--check-screenshot runs on its own", "--check-screenshot", "a.png", "extra")]
    [InlineData("--check-screenshot runs on its own", "--check-screenshot", "a.png", "--probes", "p.json", "--skip-tutorials")]
    [InlineData("--probes goes with --check-screenshot", "--probes", "p.json")]
    [InlineData("--probes and --model-gallery", "--check-screenshot", "a.png", "--probes", "p.json", "--model-gallery")]
    [InlineData("--probes needs a path", "--check-screenshot", "a.png", "--probes=")]
    [InlineData("--check-screenshot needs a path", "--check-screenshot")]
    [InlineData("--check-screenshot is given twice", "--check-screenshot", "a.png", "--check-screenshot", "b.png")]
    [InlineData("--ui-gallery and --fixture-scene each replace the game", "--ui-gallery", "--fixture-scene")]
    [InlineData("--fixture-scene is given twice", "--fixture-scene", "--fixture-scene")]
    [InlineData("--model-gallery takes no value", "--model-gallery=yes")]
    [InlineData("unknown option \"--ui-galery\" (did you mean --ui-gallery?)", "--ui-galery")]
    [InlineData("unknown option \"--fixture-scen\" (did you mean --fixture-scene?)", "--fixture-scen")]
    public void Bad_showcase_options_are_refused_naming_the_option(string expected, params string[] args)
    {
        // Only the start of the error is compared, so a case may give just the part that names the
        // option.
        var (options, error) = Read(args);

        Assert.Null(options);
        Assert.StartsWith(expected, error);
    }

    /// <summary>
    /// These names resemble the showcase's own, such as "--ui-probes" beside "--probes", yet must
    /// not be caught by the spelling check that refuses "--ui-galery".
    /// </summary>
    [Theory]
    [InlineData("--ui-probes")]
    [InlineData("--boot-probes")]
    [InlineData("--store-probes")]
    [InlineData("--check-label-screenshot")]
    [InlineData("--ui-check")]
    public void The_walks_and_checks_game_arguments_are_no_near_miss_of_the_showcases(string option)
    {
        // The option and the value after it must both reach the game, in the same order.
        Assert.Equal([option, "x"], Good(option, "x").GameArguments);
    }
}
