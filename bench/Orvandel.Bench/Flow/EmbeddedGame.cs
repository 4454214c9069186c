using BrenkCommon.Client;
using BrenkCommon.Client.UI;
using Orvandel.Engine;
using Orvandel.Tests.Shared;
using ZorvClient;
using ZorvClient.Kingdoms;
using ZorvClient.UI;
using ZorvCore;
using States = ZorvCore.GameModes;

namespace Orvandel.Bench.Flow;

/// <summary>
/// The whole game, headless, against the embedded service in a temporary folder of its own (an
/// <see cref="EmbeddedGameScope"/>), installed and stepped to the fortress view.
/// </summary>
sealed class EmbeddedGame : IDisposable
{
    const double frame = 1.0 / 30;
    readonly EmbeddedGameScope scope;

    /// <summary>Starts the game in a fresh folder named from <paramref name="folderPrefix"/> and steps it to the fortress view.</summary>
    public EmbeddedGame(string folderPrefix)
    {
        scope = new EmbeddedGameScope(folderPrefix);
        GameEntry.Install(Engine, []);
        StepUntil(() => AtTheFortress, "the fortress view");
    }

    public GameEngine Engine => scope.Engine;

    public static Type? Current => EmbeddedGameScope.Current;

    public static FluidLayout? Top => EmbeddedGameScope.Top;

    /// <summary>Whether the game is in the fortress view with the home screen shown.</summary>
    public static bool AtTheFortress => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen { IsInShownState: true };

    /// <summary>The home screen's kingdoms button.</summary>
    public static KingdomsHUDWidget KingdomsButton =>
        Top!.GameObject.FindDescendant(KingdomsHUDWidget.TemplateName)?.GetComponent<KingdomsHUDWidget>()
        ?? throw new InvalidOperationException("the home screen has no kingdoms button");

    /// <summary>Raises the local player to the level at which the kingdom map opens.</summary>
    public static void AtTheKingdomUnlockLevel() =>
        LocalPlayer.Instance!.Profile!.Level = BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.Instance.GetIntValue(
            BrenkCommon.Client.RulesDataSets.UnlocksTuningFacade.LevelToEnterKingdomMap);

    /// <summary>Steps frames of a thirtieth of a second until <paramref name="done"/> holds; how many were stepped.</summary>
    public int StepUntil(Func<bool> done, string what)
    {
        var frames = 0;
        while (!done())
        {
            if (++frames > 20_000)
                throw new InvalidOperationException($"did not reach {what}; in {Current?.Name}, screen {Top?.GameObject.Name}");
            Engine.Advance(frame);
        }

        return frames;
    }

    /// <summary>Steps one frame.</summary>
    public void Step() => Engine.Advance(frame);

    public void Dispose() => scope.Dispose();
}
