/*
 * Follows a revenge from the dialog to the start of its battle and watches the Revengeable flag of
 * the log's entry. Attacking raises the combat entry event with the battle's id and leaves the
 * revenge pending; the flag falls when the combat mode reports itself initialized while
 * RevengeMarker.StartedRevengeId gives that same id. An abort in between drops the pending
 * revenge. The tests play the combat side themselves by setting settingUp and sending the events.
 */
using BrenkCommon.Client.UI;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Core;
using Orvandel.Game.Tests.Ui;
using ZorvClient;
using ZorvClient.UI;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.BattleHud;

/// <summary>
/// The revenge dialog on the game menu: the attacker shown, the attack handing the battle id to the combat entry,
/// and the log's entry losing its revenge only once the revenge battle has started.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class RevengeBattleDialogTests : IDisposable
{
    const double Frame = 1.0 / 30;
    readonly MenuScope fixture = new();
    readonly List<string> started = [];
    readonly Action<string> onStart;
    /// <summary>
    /// The same object is shown by the dialog and listed in the recent attacks, so a change made
    /// through the log is visible here.
    /// </summary>
    readonly BattleSummary battle = new() { Id = "b7", Attacker = new ProfileSummary { PlayerName = "Vask", PlayerId = "p2" }, Revengeable = true };
    string? settingUp;

    public RevengeBattleDialogTests()
    {
        onStart = started.Add;
        CombatEntryEventStartRevengeBattle.AddListener(onStart);
        // The lambda reads settingUp at the time of the call, so a test can change the battle
        // being set up after construction.
        RevengeMarker.StartedRevengeId = () => settingUp;
        var recent = GameComponentFactory.Instance.CreateComponent<RecentActivityComponent>()!;
        recent.RecentAttacks = [new BattleSummary { Id = "b6", Revengeable = true }, battle];
    }

    public void Dispose()
    {
        CombatEntryEventStartRevengeBattle.RemoveListener(onStart);
        GameComponentFactory.Instance.DestroyComponent(typeof(RecentActivityComponent));
        fixture.Dispose();
    }

    RevengeBattleDialog Open()
    {
        var dialog = fixture.Menu.GetLayout<RevengeBattleDialog>();
        dialog.SetData(battle);
        fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog).PushLayout(dialog, true, true);
        // Lets the pushed dialog come up on the stack before a test presses its buttons.
        fixture.Scope.Engine.Advance(Frame, 2);
        return dialog;
    }

    FluidLayout? TopDialog => fixture.Menu.GetStack(GameMenuLayoutCollectionID.Dialog).TopLayout;

    [Fact]
    public void AttackingClosesTheDialogAndTheEntryLosesItsRevengeOnlyWhenTheBattleStarts()
    {
        var dialog = Open();
        Assert.Equal("Vask", dialog.OtherPlayerName);
        dialog.AttackButton!.OnClick.Invoke();
        fixture.Scope.Engine.Advance(Frame, 2);

        Assert.Equal(["b7"], started);
        Assert.Null(TopDialog);
        Assert.True(battle.Revengeable);

        // Another battle's start must leave the flag alone: b3 is not the pending b7.
        settingUp = "b3";
        CombatGameModeInitializedEvent.SendMessage();
        Assert.True(battle.Revengeable);

        settingUp = "b7";
        CombatGameModeInitializedEvent.SendMessage();
        Assert.False(battle.Revengeable);
        Assert.Null(RevengeMarker.Pending);
    }

    [Fact]
    public void ARevengeLeftBeforeItsBattleStartsKeepsTheEntryRevengeable()
    {
        Open().Attack();
        CombatExitEventAbortBattle.SendMessage();
        // Even the matching id no longer clears the flag, because the abort has already ended the
        // pending revenge.
        settingUp = "b7";
        CombatGameModeInitializedEvent.SendMessage();
        Assert.True(battle.Revengeable);
    }

    [Fact]
    public void ClosingWithoutAttackingLeavesTheBattleRevengeable()
    {
        var dialog = Open();
        Assert.True(dialog.HandleBackButtonPressed());
        fixture.Scope.Engine.Advance(Frame, 2);
        Assert.Null(TopDialog);
        Assert.Empty(started);
        Assert.True(battle.Revengeable);
    }
}
