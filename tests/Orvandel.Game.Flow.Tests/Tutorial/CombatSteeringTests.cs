/*
 * Runs the battle-steering commands directly, without the tutorial runtime, on a BareSim holding
 * one attacking character. The constructor listens for completion messages and for marks that make
 * the replay invalid, and Dispose removes both listeners and resets the hooks. Run is the common
 * path: it starts a command and requires exactly one completion before the call returns. The mark
 * counts at the ends of the tests equal the number of commands run, so a command that changes
 * nothing, or finds no character, still marks the replay.
 */
using BrenkCommon.Client.FirstTimeUserExperience;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvClient.FirstTimeUserExperience;
using ZorvCore;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Tutorial;

/// <summary>The battle-steering commands on a bare battle with one attacking troop.</summary>
[Collection(FortressCollection.Name)]
public sealed class CombatSteeringTests : IDisposable
{
    /// <summary>
    /// Serves as the character's row id and as the Id by which the commands find it on the
    /// battlefield.
    /// </summary>
    const int Troop = 2001;
    readonly BareSim bare;
    readonly Combatant troop;
    readonly List<object> completed = [];
    /// <summary>
    /// Both listeners are kept in fields so that Dispose removes the same delegates that the
    /// constructor added; the messages outlive a single test.
    /// </summary>
    readonly Action<object> onComplete;
    readonly Action onInvalid;
    int invalidMarks;

    public CombatSteeringTests()
    {
        bare = new BareSim(new CombatConfig { DeckHandSize = 3 });
        troop = bare.Spawn(CombatantType.Character, BareSim.CharacterRow(Troop), new Int3(10, 10, 0), team: Constants.AttackerTeamID);
        onComplete = c => completed.Add(c);
        onInvalid = () => invalidMarks++;
        FTUETutorialCommandComplete.AddListener(onComplete);
        MarkInvalidReplay.AddListener(onInvalid);
    }

    public void Dispose()
    {
        FTUETutorialCommandComplete.RemoveListener(onComplete);
        MarkInvalidReplay.RemoveListener(onInvalid);
        bare.Dispose();
        Hook.ResetAll(typeof(FTUEHooks));
    }

    /// <summary>
    /// Completion has to come inside Run itself, since no frame is played here. The list is cleared
    /// afterwards so that the check for a single entry works again for the next command.
    /// </summary>
    void Run(FTUECommandBase command)
    {
        command.Run();
        Assert.Same(command, Assert.Single(completed));
        Assert.False(command.IsRunning);
        completed.Clear();
    }

    /// <summary>
    /// Counts every effect with this behaviour, because a lookup that returns one effect could not
    /// reveal a duplicate.
    /// </summary>
    int Count(StatusBehaviorID id)
    {
        var n = 0;
        for (var i = 0; i < troop.CombatStats.NumberOfStatusEffects; i++)
        {
            if (troop.CombatStats.EffectFromIndex(i).BehaviorID == id)
                n++;
        }

        return n;
    }

    [Theory]
    [InlineData(7, 7)]
    [InlineData(7, 0)]
    [InlineData(7, 5000)]
    public void Action_points_end_at_the_asked_count_past_the_limit_and_the_replay_is_marked_even_for_no_change(int start, int points)
    {
        var state = bare.Sim.CombatState!;
        // ModifyActionPoints takes a difference, so the current value is subtracted to begin at
        // exactly 7 whatever the battle started with.
        state.ModifyActionPoints(start - state.ActionPoints);

        Run(new FTUECommandSetActionPoints { Points = points });

        Assert.Equal(points, state.ActionPoints);
        Assert.Equal(1, invalidMarks);
    }

    [Fact]
    public void Unkillable_is_given_once_however_often_it_is_asked_and_taken_away_only_when_there()
    {
        // Taking away an effect that is not there must neither add one nor fail, yet it is one of
        // the four marks counted at the end.
        Run(new FTUECommandSetCombatantUnkillable { Id = Troop, Unkillable = false });
        Assert.Equal(0, Count(StatusBehaviorID.Unkillable));

        Run(new FTUECommandSetCombatantUnkillable { Id = Troop, Unkillable = true });
        Run(new FTUECommandSetCombatantUnkillable { Id = Troop, Unkillable = true });
        Assert.Equal(1, Count(StatusBehaviorID.Unkillable));
        var effect = FTUECombatSteering.StatusOf(troop, StatusBehaviorID.Unkillable)!;
        // The character is named as the creator of its own effect.
        Assert.Equal(troop.Id, effect.CreatorId);
        Assert.Equal(FTUECombatSteering.Forever, effect.RemainingDuration);

        Run(new FTUECommandSetCombatantUnkillable { Id = Troop, Unkillable = false });

        Assert.Equal(0, Count(StatusBehaviorID.Unkillable));
        Assert.Equal(4, invalidMarks);
    }

    [Fact]
    public void A_start_delay_is_held_for_ever_by_updating_the_one_there_and_ended_without_adding_one()
    {
        Run(new FTUECommandSetCombatantStartDelay { Id = Troop, InfiniteDelay = false });
        Assert.Equal(0, Count(StatusBehaviorID.StartDelay));

        Run(new FTUECommandSetCombatantStartDelay { Id = Troop, InfiniteDelay = true });
        var effect = FTUECombatSteering.StatusOf(troop, StatusBehaviorID.StartDelay)!;
        // Wears the delay down by hand so that the next command has something to restore. The
        // checks read the same effect object, which shows that it was updated in place and not
        // replaced.
        effect.RemainingDuration = 3;
        effect.UserData = 3;
        Run(new FTUECommandSetCombatantStartDelay { Id = Troop, InfiniteDelay = true });
        Assert.Equal(1, Count(StatusBehaviorID.StartDelay));
        Assert.Equal(FTUECombatSteering.Forever, effect.RemainingDuration);
        Assert.Equal(FTUECombatSteering.Forever, effect.UserData);

        Run(new FTUECommandSetCombatantStartDelay { Id = Troop, InfiniteDelay = false });

        // Ending the delay sets its remaining duration to 0 and leaves UserData as it was.
        Assert.Equal(0, effect.RemainingDuration);
        Assert.Equal(FTUECombatSteering.Forever, effect.UserData);
        Assert.Equal(4, invalidMarks);
    }

    /// <summary>
    /// The profile owns 20002 to 20004 and the hand holds three. Unowned 77 and 78 drop out, and a
    /// repeated 20002 stays even though one is owned. Five owned cards give a hand of three and
    /// leave two to draw, while a list with nothing owned leaves both piles empty.
    /// </summary>
    [Theory]
    [InlineData(new[] { 77, 78 }, new int[0], new int[0])]
    [InlineData(new[] { 20002, 77, 20003, 20002 }, new[] { 20002, 20003, 20002 }, new int[0])]
    [InlineData(new[] { 20002, 20003, 20004, 20002, 20003 }, new[] { 20002, 20003, 20004 }, new[] { 20002, 20003 })]
    public void A_deck_of_listed_cards_keeps_only_owned_ones_in_order_discards_the_hand_and_deals_what_there_is(int[] ids, int[] hand, int[] draw)
    {
        var profile = new PlayerProfile { PlayerCards = [new Card { CardId = 20002, Level = 1 }, new Card { CardId = 20003, Level = 1 }, new Card { CardId = 20004, Level = 1 }] };
        FTUEHooks.Profile.Value = () => profile;
        var deck = bare.Sim.DeckManager!;
        // Cards 1 and 2 are in the hand beforehand, so the expected hands also show that the old
        // one was thrown away.
        deck.SetCardsInDeck([new CombatDeckCard(1), new CombatDeckCard(2)]);
        deck.Draw(2, false);

        Run(new FTUECommandSetCombatDeck { CardIds = ids });

        Assert.Equal(hand, deck.PlayerHand.Select(c => c.CardId));
        Assert.Equal(draw, bare.Sim.CombatState!.CombatDeck!.GetPile(CombatDeckPile.Draw).Select(c => c.CardId));
        Assert.Equal(1, invalidMarks);
    }

    [Fact]
    public void A_command_naming_a_character_the_battle_lacks_logs_and_completes()
    {
        Run(new FTUECommandSetCombatantUnkillable { Id = 999999, Unkillable = true });
        Run(new FTUECommandStunCharacter { Id = 999999, TurnCount = 2 });
        Run(new FTUECommandTeleportCharacter { Id = 999999, Mode = 0 });

        Assert.Equal(0, Count(StatusBehaviorID.Unkillable));
        Assert.Equal(3, invalidMarks);
    }

    [Fact]
    public void A_node_position_teleport_aims_at_the_offset_itself_and_offsets_stay_in_the_node_range()
    {
        // The troop stands at (10, 10, 0). Mode 0 takes the offset as the place itself, (4, 8, 0);
        // mode 1 adds it to the troop's node, giving (14, 18, 0); the unknown mode 7 gives the
        // origin.
        var command = new FTUECommandTeleportCharacter { Id = Troop, Mode = 0, TargetOffset = new FTUEInt3 { x = 4, y = 8, z = 0 } };
        Assert.Equal(new Int3(4, 8, 0), command.WantedNode(troop));

        command.Mode = 1;
        Assert.Equal(new Int3(14, 18, 0), command.WantedNode(troop));

        command.Mode = 7;
        Assert.Equal(new Int3(0, 0, 0), command.WantedNode(troop));

        // The sums 64000 and -64000 do not fit a short, so they stop at 32767 and -32768 instead
        // of wrapping round; 1 + 2 stays 3.
        Assert.Equal(new Int3(short.MaxValue, short.MinValue, 3), FTUECombatSteering.AddNodes(new Int3(32000, -32000, 1), new Int3(32000, -32000, 2)));
    }
}
