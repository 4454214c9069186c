using BrenkCommon.Client;
using BrenkCommon.Core;
using ZorvClient;
using ZorvClient.UI;
using static Orvandel.Service.Tests.RunningGame;
using States = ZorvCore.GameModes;

namespace Orvandel.Service.Tests;

/// <summary>
/// The game started headless as the executable starts it (the services' install, then the entry) against the
/// embedded service, up to the fortress view: every hook is then installed by the subsystem that owns it, but for
/// the few whose default is the game's own behaviour on a desktop, each named with its reason.
/// </summary>
[Collection(GameClientCollection.Name)]
public sealed class StartUpHooksEndToEndTests
{
    [Fact]
    public void AtTheFortressViewNoHookIsLeftOnItsStandAloneDefault()
    {
        using var game = new RunningGame();
        ServicesInstall.Install(game.UserData, null);
        GameEntry.Install(game.Engine);
        game.StepUntil(() => Current == typeof(States.GameModeYourFortressState) && Top is YourFortressScreen && Top.IsInShownState, "the fortress view");

        var all = HookCensus.All();
        Assert.Contains("FlowHooks.ValidateGlobalDefines", all);
        Assert.Contains("CombatEventsHooks.KingdomCardHealth", all);
        var stale = HookCensus.DefaultIsRight.Keys
            .Where(name => name.EndsWith(".*", StringComparison.Ordinal) ? !all.Any(h => h.StartsWith(name[..^1], StringComparison.Ordinal)) : !all.Contains(name))
            .ToList();
        Assert.True(stale.Count == 0, "the allow-list names hooks that do not exist: " + string.Join(", ", stale));

        var left = HookCensus.Uninstalled();
        var unexpected = left.Where(h => !HookCensus.NotBuilt.ContainsKey(h)).ToList();
        Assert.True(unexpected.Count == 0, "hooks no subsystem installed by the fortress view:\n" + string.Join("\n", unexpected));
        // The hooks waiting for behaviour not built yet are exactly those still left: one installed leaves the list.
        Assert.Equal(HookCensus.NotBuilt.Keys.Order(StringComparer.Ordinal), left.Order(StringComparer.Ordinal));
    }
}
