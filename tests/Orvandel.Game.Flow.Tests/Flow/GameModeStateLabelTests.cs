using BrenkCommon.Client;

namespace Orvandel.Game.Tests.Flow;

/// <summary>
/// The game-mode line is for developers: drawn only with the developer tools' option, whatever else the game was
/// started with (a drawn start-up is in <see cref="BootstrapTests"/>).
/// </summary>
public sealed class GameModeStateLabelTests
{
    public static TheoryData<string[], bool> Cases => new()
    {
        { [], false },
        { ["--language", "zh-cn"], false },
        { ["--skip-tutorials", "--developer-probes", "out.json"], false },
        { ["--developer"], true },
        { ["--language", "en-us", "--developer"], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheLineIsDrawnOnlyForDevelopers(string[] arguments, bool drawn) =>
        Assert.Equal(drawn, GameModeStateLabel.Drawn(arguments));
}
