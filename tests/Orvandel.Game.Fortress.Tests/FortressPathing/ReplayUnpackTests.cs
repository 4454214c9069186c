/*
 * Packs a recorded battle and a fortress document into one upload, unpacks it through
 * ReplayManagerComponent and checks what arrives. The recorder is static and the replay state is a
 * registered component, so the test fills both first, serializes, then reads the results back from
 * the same static places. The cleanup at the end returns them for the next test.
 */
using BrenkCommon.Core;
using Orvandel.Game.Tests.Fortress;
using XnaGeometry;
using ZorvCore;
using ZorvCore.Backend.Model;
using static Orvandel.Game.Tests.FortressPathing.NavigationFixture;

namespace Orvandel.Game.Tests.FortressPathing;

/// <summary>Unpacking a downloaded replay: the recording, the seed and the fortress come from the upload itself.</summary>
[Collection(FortressCollection.Name)]
public sealed class ReplayUnpackTests
{
    [Fact]
    public void An_upload_fills_the_recording_sets_the_seed_and_loads_its_own_fortress_not_the_defenders_current_one()
    {
        using var save = new SaveFixture();
        int? seed = null;
        // The hook stores the seed in a local variable. It starts as null, so a seed that is never
        // set cannot pass for 4242.
        ReplayHooks.SetRandomSeed = s => seed = s;
        var state = GameComponentFactory.Instance.CreateComponent<ReplayStateComponent>();
        try
        {
            state.Populate(new Battle { Seed = 4242 }, null, null);
            CombatReplaySerialization.AddExternalAction(new CombatExternalAction { Type = CombatExternalActionType.SpawnSquadAtPortal, UserData0 = 1, Position = new Int3(0, 0, 0) }, 1);
            CombatReplaySerialization.StoreCheckSum(1, new byte[20]);
            CombatReplaySerialization.LastTick = 30;
            // The upload joins the recorder's bytes with a fortress of a Hall and a Cell, while
            // the defender's profile below holds a single Cell at 1,3. The rooms found afterwards
            // therefore tell which fortress was loaded.
            var upload = ReplayUpload.Write(CombatReplaySerialization.SerializeToBytes(), SaveFixture.Doc([(Hall, 1, 3), (Cell, 4, 3)]));
            // The defender has rebuilt since: the replay must still be fought in the fortress it was recorded in.
            var defender = new PlayerProfile { Level = 1, Fortress = new ZorvCore.Backend.Model.Fortress { RawData = SaveFixture.Doc([(Cell, 1, 3)]) } };

            Assert.True(ReplayManagerComponent.DeserializeReplayData(upload, defender, null), string.Join("; ", save.Failures));

            Assert.Equal(4242, seed);
            Assert.Equal(30, CombatReplaySerialization.LastTick);
            Assert.Equal(1, Assert.Single(CombatReplaySerialization.GetActionsForSimTick(1)!).UserData0);
            // The stairs follow the rooms.
            Assert.StartsWith($"{Hall}@1,3 {Cell}@4,3 ", SaveFixture.Rooms(), StringComparison.Ordinal);
        }
        finally
        {
            // Runs on a failed assertion too, because the component, the hook and the recording
            // outlive the test method.
            GameComponentFactory.Instance.DestroyComponent(typeof(ReplayStateComponent));
            ReplayHooks.Reset();
            CombatReplaySerialization.Clear();
        }
    }
}
