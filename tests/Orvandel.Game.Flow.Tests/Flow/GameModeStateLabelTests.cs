using BrenkCommon.Client;
using FSMHelper;
using States = ZorvCore.GameModes;

namespace Orvandel.Game.Tests.Flow;

/// <summary>
/// The game-mode line is drawn over start-up's own screens, where the corner is free, and kept off once the game's
/// screens put the player's profile there, unless the developer tools are on.
/// </summary>
public sealed class GameModeStateLabelTests
{
    public static TheoryData<string, string[], bool> Cases => new()
    {
        { "none", [], true },
        { nameof(States.GameModeBootState), [], true },
        { nameof(States.GameModeLoadState), [], true },
        { nameof(States.GameModeDeserializeFortressSave), [], true },
        { nameof(States.GameModeYourFortressState), [], false },
        { nameof(States.GameModeYourFortressState), ["--language", "zh-cn"], false },
        { nameof(States.GameModeYourFortressState), ["--developer"], true },
        { nameof(States.GameModeAttackPlanningState), [], false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheLineIsDrawnDuringStartUpOrForDevelopers(string state, string[] arguments, bool drawn)
    {
        BaseFSMState? shown = state == "none" ? null : (BaseFSMState)Activator.CreateInstance(typeof(States.GameModeBootState).Assembly.GetType("ZorvCore.GameModes." + state)!)!;
        Assert.Equal(drawn, GameModeStateLabel.Drawn(shown, arguments));
    }
}
