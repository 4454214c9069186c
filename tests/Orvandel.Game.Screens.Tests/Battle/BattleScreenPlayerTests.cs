/*
 * Plays a real simulated attack behind the battle screen without a window and then surrenders it
 * through mouse clicks. The constructor builds the engine scope, the menu and the process-wide
 * hooks; Dispose takes them down again. The test steps the fight one turn and the engine one frame
 * at a time, so the screen can follow the simulation, and records what the screen showed. Click
 * feeds scripted input for the closing surrender. Because the event manager, hooks and rules are
 * process-wide, the class runs in a shared test collection.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Fortress;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>
/// A scripted player in front of the battle screen, headless: a real attack under its terms runs turn by turn under
/// the game menu with the built templates, the screen's stars, action points and squad health follow it, and the
/// player surrenders with the mouse (flag, surrender, the dialog's surrender), which ends the battle as a surrender
/// through its recorded player action and leaves it.
/// </summary>
[Collection(FortressCollection.Name)]
public sealed class BattleScreenPlayerTests : IDisposable
{
    const double Frame = 1.0 / 30;
    readonly ScriptedInput input = new();
    readonly EngineScope scope;
    readonly GameMenu menu = new();
    readonly List<string> events = [];
    /// <summary>
    /// Kept in a field because RemoveListener in Dispose has to be given the same delegate that was
    /// added.
    /// </summary>
    readonly Action onAbort;

    public BattleScreenPlayerTests()
    {
        // Clears process-wide state left by an earlier test before the engine scope and menu are
        // built on top of it.
        ProcessState.Reset();
        scope = new EngineScope(new EngineOptions { Resources = new DirectoryResourceSource(BuiltInResources.DefaultRoot), Input = input });
        scope.Engine.Device.SetScreenSize(1920, 1080);
        // The event manager is a singleton that may already be running at this point, so it is
        // started just when it is inactive. Dispose shuts it down.
        if (!EventManager.Instance.IsActive)
            EventManager.Instance.Init();
        GameMenu.LoadInterfaceContent(scope.Engine, Path.Combine(AppContext.BaseDirectory, "data", "ui"));
        menu.CurrentStateType = () => null;
        menu.Create();
        onAbort = () => events.Add("abort");
        CombatExitEventAbortBattle.AddListener(onAbort);
        CombatUtilitiesHooks.CombatType = () => CombatType.Attack;
    }

    /// <summary>
    /// Listeners, hooks and the menu go first, while the engine they were built on still exists;
    /// the scope is disposed last.
    /// </summary>
    public void Dispose()
    {
        CombatExitEventAbortBattle.RemoveListener(onAbort);
        CombatUtilitiesHooks.Reset();
        menu.Destroy();
        EventManager.Instance.Deinit();
        ProcessState.Reset();
        scope.Dispose();
    }

    static AttackTerms Terms() => new()
    {
        Seed = 4242,
        FortressJson = BattleFixture.DefaultFortress,
        Cards = [new(10001, 1, 1), new(10002, 1, 1), new(20002, 1, 1), new(20003, 1, 1), new(20004, 1, 2)],
        DefenderGold = 4000,
        DefenderCrystals = 200,
    };

    /// <summary>
    /// Clicks the centre of a node's screen rectangle. The click is booked for the next frame
    /// number, so the engine must then advance for it to be seen; four frames leave room for the
    /// press and what it triggers. The node must exist and be active in the hierarchy, otherwise
    /// the test stops here with its name.
    /// </summary>
    void Click(GameObject? node)
    {
        Assert.NotNull(node);
        Assert.True(node!.ActiveInHierarchy, node.Name + " is not shown");
        var rect = node.GetComponent<UiElement>()!.ScreenRect;
        input.ClickAt(scope.Engine.Time.FrameCount + 1, rect.Center);
        scope.Engine.Advance(Frame, 4);
    }

    [Fact]
    public void TheHudFollowsTheBattleAndTheMouseSurrendersHalfWay()
    {
        BattleFixture.LoadRules();
        var terms = Terms();
        var setup = terms.ToSetup();
        setup.SquadPortal = 0;
        using var fight = HeadlessBattle.Create(setup);
        Assert.True(fight.Result.Started, string.Join("; ", fight.Result.Errors));
        // The script is worked out from the created fight, so it can be set only after Create, and
        // it has to be in place before the first Step.
        setup.Script = ScriptedAttack.CardsOnObjective(fight, setup.Cards);

        var screen = menu.GetLayout<AttackModeScreen>();
        menu.GetStack(GameMenuLayoutCollectionID.Screen).PopAllAndPushLayout(screen, true, true);
        scope.Engine.Advance(Frame, 2);
        var info = screen.PlayerInfo!;
        // Keeps the hero cards of the terms. GetIndex can be negative for an id it does not know,
        // and the check on i stops GetCardType from being called with such an index.
        var heroes = terms.Cards.Select(c => c.CardId)
            .Where(id => CardSimDataFacade.Instance.GetIndex(id) is var i && i >= 0 && CardSimDataFacade.Instance.GetCardType(i) == CardType.Hero).ToList();
        info.SetSquadItems(heroes, 25f);
        Assert.NotEmpty(heroes);

        var starEvents = new List<string>();
        Action<float, float, float> onStars = (a, b, c) => starEvents.Add($"{fight.Sim.Turn}:{a}");
        AttackerStarsUpdated.AddListener(onStars);
        // A set of the different texts shown for the action points. Demanding more than two below
        // means the number changed at least twice, not just once from its first value.
        var points = new HashSet<string>();
        float mostStar = 0f, leastHealth = 1f;
        // Half way: the turns until the first star gauge has moved, and a few more.
        int stopAt = int.MaxValue;
        // Until a gauge moves, stopAt is int.MaxValue and the limit is 2000 turns. If the first
        // movement is seen at turn 300, stopAt becomes 308 and the loop ends there. Step returning
        // false also ends it.
        while (fight.Sim.Turn < Math.Min(stopAt, 2000) && fight.Step())
        {
            scope.Engine.Advance(Frame);
            points.Add(screen.ActionPoints!.Number);
            mostStar = Math.Max(mostStar, info.Stars.Attacker[0]);
            // Slots with combatant id 0 hold no hero in the fight and are skipped. While none is
            // filled, DefaultIfEmpty supplies 1, since Min would throw on an empty sequence, and
            // the lowest health stays at full.
            leastHealth = Math.Min(leastHealth, info.SquadItems.Where(s => s.HeroCombatantId != 0).Select(s => s.Fill).DefaultIfEmpty(1f).Min());
            if (mostStar > 0f && stopAt == int.MaxValue)
                stopAt = fight.Sim.Turn + 8;
        }

        // The surrender below needs a running battle. The message lists the turn, the condition
        // and the star events, so an early end can be explained from the test output.
        Assert.False(fight.Sim.GameFinished, $"the battle ended before the player could surrender: turn {fight.Sim.Turn}, {fight.Sim.VictoryConditions?.CombatResults.CompleteCondition}, stars {string.Join(",", starEvents)}");
        Assert.True(points.Count > 2, "the action points never changed: " + string.Join(",", points));
        AttackerStarsUpdated.RemoveListener(onStars);
        Assert.True(mostStar > 0f, "no star gauge moved: " + string.Join(",", starEvents));
        Assert.Contains(info.SquadItems, s => s.HeroCombatantId != 0);
        Assert.True(leastHealth < 1f, "no squad hero's health moved");

        // Three clicks in order, each opening what the next one needs: the flag shows the widget,
        // its confirm button opens the dialog, and the dialog's button at index 1 surrenders.
        var surrender = menu.GetLayout<SurrenderWidget>();
        Click(surrender.FlagButton?.GameObject);
        Assert.True(surrender.IsShown);
        Click(surrender.ConfirmButton?.GameObject);
        var dialog = Assert.IsType<MultiOptionDialog>(menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
        Click(dialog.GetButton(1)?.GameObject);

        Assert.True(fight.Sim.GameFinished);
        Assert.Equal(CombatCompleteCondition.Surrender, fight.Sim.VictoryConditions!.CombatResults.CompleteCondition);
        Assert.Equal(3, fight.Sim.VictoryConditions.CombatResults.DefenderStars);
        // The surrendered battle goes on to its results; nothing leaves it as aborted.
        Assert.Empty(events);
        // The dialog has to close itself after the choice, leaving its stack empty.
        Assert.Null(menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout);
    }
}
