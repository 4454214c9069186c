/*
 * Checks that a battle recording survives being written to bytes and read back, and that a replay
 * of it notices when the battle runs differently. CombatReplaySerialization is static, so its
 * ticks, digests and LastTick are shared state, and the process state is reset before and after
 * each test. Most tests add actions and digests, serialize, deserialize and compare. Others read
 * the raw FlatBuffers tables, or build a buffer by hand to get a shape the recorder is not asked
 * for here. The last test records a running BareSim and plays the result back through Replay.
 */
using System.Buffers.Binary;
using BrenkCommon.Core;
using Google.FlatBuffers;
using Orvandel.Game.Tests.Combat;
using Orvandel.Game.Tests.Core;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FlatBuffersAutoGen;

namespace Orvandel.Game.Tests.Replay;

/// <summary>
/// xUnit runs the tests of one collection one after another. The recording is process-wide, so
/// parallel tests would write into each other's ticks.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public sealed class ReplayBufferTests : IDisposable
{
    public ReplayBufferTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// Builds 20 bytes: the given one, 0x80, 0xFF, then 3 to 19. The two high bytes matter because
    /// the buffer stores digests as signed bytes, and a wrong conversion would show there.
    /// </summary>
    static byte[] Digest(byte first) => [first, 0x80, 0xFF, .. Enumerable.Range(3, 17).Select(i => (byte)i)];

    /// <summary>
    /// The three numbers run upwards from u0, so 40 gives 40, 41 and 42 and two swapped fields
    /// would fail the comparison. Leaving out userData3 gives an empty array, not null.
    /// </summary>
    static CombatExternalAction Action(CombatExternalActionType type, int u0, Int3 position, params int[] userData3) => new()
    {
        Type = type,
        UserData0 = u0,
        UserData1 = u0 + 1,
        UserData2 = u0 + 2,
        UserData3 = userData3,
        Position = position,
    };

    static void AssertSame(CombatExternalAction expected, CombatExternalAction actual)
    {
        Assert.Equal(expected.Type, actual.Type);
        Assert.Equal((expected.UserData0, expected.UserData1, expected.UserData2), (actual.UserData0, actual.UserData1, actual.UserData2));
        Assert.Equal(expected.UserData3, actual.UserData3);
        Assert.Equal(expected.Position, actual.Position);
    }

    [Fact]
    public void A_recording_survives_the_buffer_field_for_field()
    {
        // The coordinates cover -1 and both ends of the 16-bit range, where a lost sign or a
        // narrowing error would appear.
        var spawn = Action(CombatExternalActionType.SpawnSquadAtPortal, 2, new Int3(-1, short.MaxValue, short.MinValue), 0);
        var spell = Action(CombatExternalActionType.ActivateSpellCard, 40, new Int3(12, 8, 4), 7, -7, int.MaxValue);
        var emoji = Action(CombatExternalActionType.Emoji, 0, Int3.zero);
        CombatReplaySerialization.AddExternalAction(spawn, 1);
        CombatReplaySerialization.StoreCheckSum(1, Digest(1));
        CombatReplaySerialization.AddExternalAction(spell, 5);
        // Two actions share tick 5, so the test also covers their order within a tick.
        CombatReplaySerialization.AddExternalAction(emoji, 5);
        CombatReplaySerialization.StoreCheckSum(5, Digest(5));
        CombatReplaySerialization.LastTick = 123;

        var bytes = CombatReplaySerialization.SerializeToBytes();
        // Serializing empties the recorded ticks, so the actions and digests compared below can
        // only come from the bytes.
        Assert.Equal(0, CombatReplaySerialization.TickCount);

        Assert.True(CombatReplaySerialization.Deserialize(bytes, 0));
        Assert.Equal(123, CombatReplaySerialization.LastTick);
        Assert.Equal([1, 5], Enumerable.Range(0, CombatReplaySerialization.TickCount).Select(CombatReplaySerialization.TickAt));
        AssertSame(spawn, Assert.Single(CombatReplaySerialization.GetActionsForSimTick(1)!));
        var five = CombatReplaySerialization.GetActionsForSimTick(5)!;
        Assert.Equal(2, five.Count);
        AssertSame(spell, five[0]);
        AssertSame(emoji, five[1]);
        Assert.Equal(Digest(1), CombatReplaySerialization.GetCheckSumForSimTick(1));
        Assert.Equal(Digest(5), CombatReplaySerialization.GetCheckSumForSimTick(5));
        // A tick with nothing recorded answers null, not an empty list, so callers have to test
        // for it.
        Assert.Null(CombatReplaySerialization.GetActionsForSimTick(2));
        Assert.Null(CombatReplaySerialization.GetCheckSumForSimTick(2));
    }

    [Fact]
    public void Fields_at_their_default_are_absent_and_read_back_as_zero()
    {
        CombatReplaySerialization.AddExternalAction(Action(CombatExternalActionType.AdvanceTurn, 0, new Int3(-1, 0, 0)), 3);
        // With u0 at 0 the helper still sets UserData1 to 1 and UserData2 to 2, so both are zeroed
        // here on the entry the recording hands back.
        CombatReplaySerialization.GetActionsForSimTick(3)![0].UserData1 = 0;
        CombatReplaySerialization.GetActionsForSimTick(3)![0].UserData2 = 0;
        CombatReplaySerialization.StoreCheckSum(3, Digest(0x90));
        CombatReplaySerialization.LastTick = 0;

        var bytes = CombatReplaySerialization.SerializeToBytes();
        var root = CombatReplay.GetRootAsCombatReplay(new ByteBuffer(bytes));
        Assert.Equal("unused", root.FileName);
        Assert.Equal((0, 0, 0, 0, 0u), (root.LastSimTick, root.MajorRevision, root.MinorRevision, root.ChangeList, root.DebugFlags));
        // The accessors above return 0 for an absent field and for a stored zero alike, so only
        // the vtable can tell them apart. Slot 2 is skipped because it holds the tick list, which
        // is present.
        Assert.False(FieldStored(bytes, RootTable(bytes), 1)); // LastSimTick 0
        for (int slot = 3; slot <= 6; slot++)
            Assert.False(FieldStored(bytes, RootTable(bytes), slot));

        var action = root.GetReplay(0)!.Value.GetCombatAction(0)!.Value;
        Assert.Equal(0, action.ActionType);
        Assert.Equal(-1, action.Position!.Value.Posx); // stored sign-extended
        // An empty array is an empty vector, not an absent one.
        Assert.NotNull(action.GetUserData3Bytes());
        Assert.Equal(0, action.UserData3Length);
        // Digest bytes are stored signed: 0x90 is 144, and 144 - 256 = -112. The last assertion of
        // this test shows that the original bits come back.
        Assert.Equal((sbyte)-112, root.GetReplay(0)!.Value.GetChecksum(0));

        Assert.True(CombatReplaySerialization.Deserialize(bytes, 0));
        var read = Assert.Single(CombatReplaySerialization.GetActionsForSimTick(3)!);
        Assert.Empty(read.UserData3);
        Assert.Equal((short)-1, read.Position.x);
        Assert.Equal(Digest(0x90), CombatReplaySerialization.GetCheckSumForSimTick(3));
    }

    /// <summary>
    /// A FlatBuffer starts with the offset of its root table. It counts from the start of the
    /// buffer, so it serves as an index only when the buffer begins at index 0 of the array.
    /// </summary>
    static int RootTable(byte[] bytes) => BinaryPrimitives.ReadInt32LittleEndian(bytes);

    /// <summary>
    /// Tells whether a table really stores a field. The table's first four bytes give the distance
    /// back to its vtable, which opens with two 16-bit sizes followed by one 16-bit entry per slot,
    /// so slot 3 lies at 4 + 2 * 3 = 10. A slot beyond the vtable's size counts as absent, as does
    /// an entry of 0.
    /// </summary>
    static bool FieldStored(byte[] bytes, int table, int slot)
    {
        int vtable = table - BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(table));
        int size = BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(vtable));
        return 4 + 2 * slot < size && BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(vtable + 4 + 2 * slot)) != 0;
    }

    [Fact]
    public void An_empty_recording_writes_an_empty_tick_list_and_keeps_the_last_tick_across_two_writes()
    {
        CombatReplaySerialization.LastTick = 77;
        var first = CombatReplaySerialization.SerializeToBytes();
        // The second write shows that the first did not use up LastTick, although writing empties
        // the ticks.
        var second = CombatReplaySerialization.SerializeToBytes();

        foreach (var bytes in new[] { first, second })
        {
            var root = CombatReplay.GetRootAsCombatReplay(new ByteBuffer(bytes));
            // ReplayLength is 0 for a missing vector too, so the vtable is asked whether the empty
            // list was actually written.
            Assert.True(FieldStored(bytes, RootTable(bytes), 2));
            Assert.Equal(0, root.ReplayLength);
            Assert.Equal(77, root.LastSimTick);
        }

        Assert.True(CombatReplaySerialization.Deserialize(second, 0));
        Assert.Equal(0, CombatReplaySerialization.TickCount);
        Assert.Equal(77, CombatReplaySerialization.LastTick);
    }

    [Fact]
    public void Clear_keeps_the_last_tick()
    {
        CombatReplaySerialization.AddExternalAction(Action(CombatExternalActionType.Emoji, 1, Int3.zero), 4);
        CombatReplaySerialization.LastTick = 9;

        CombatReplaySerialization.Clear();

        // Clear drops the tick's actions altogether, so the lookup gives null, while LastTick has
        // to be set separately.
        Assert.Null(CombatReplaySerialization.GetActionsForSimTick(4));
        Assert.Equal(9, CombatReplaySerialization.LastTick);
    }

    /// <summary>A buffer written by hand with the tick 4 in two entries, each with its own digest.</summary>
    static byte[] TwoEntriesForOneTick()
    {
        var builder = new FlatBufferBuilder(256);
        // FlatBuffers does not allow a vector to be started while a table is open. The vectors are
        // therefore finished first; the UserData3 one is an argument, which C# evaluates before
        // the call that opens the table.
        Offset<SimTickActions> Entry(int tick, byte digestByte, int userData0)
        {
            var action = CombatSimAction.CreateCombatSimAction(builder, (int)CombatExternalActionType.Emoji, default, userData0, 0, 0,
                CombatSimAction.CreateUserData3Vector(builder, [userData0]));
            var actions = SimTickActions.CreateCombatActionVector(builder, [action]);
            // 0xAA does not fit a signed byte, so the unchecked cast keeps its bits and stores
            // -86, which reads back as 0xAA.
            var checksum = SimTickActions.CreateChecksumVector(builder, [.. Enumerable.Repeat(unchecked((sbyte)digestByte), 20)]);
            return SimTickActions.CreateSimTickActions(builder, tick, checksum, actions);
        }

        var a = Entry(4, 0xAA, 1);
        var b = Entry(6, 0xBB, 2);
        // The second entry for tick 4 comes after tick 6, so the reader must merge entries that
        // are not neighbours.
        var c = Entry(4, 0xCC, 3);
        var list = CombatReplay.CreateReplayVector(builder, [a, b, c]);
        CombatReplay.FinishCombatReplayBuffer(builder, CombatReplay.CreateCombatReplay(builder, default, 10, list, DebugFlags: 5));
        return builder.SizedByteArray();
    }

    [Fact]
    public void A_tick_in_two_entries_keeps_the_first_digest_and_the_actions_of_both_in_order()
    {
        Assert.True(CombatReplaySerialization.Deserialize(TwoEntriesForOneTick(), 0));

        Assert.Equal([4, 6], Enumerable.Range(0, CombatReplaySerialization.TickCount).Select(CombatReplaySerialization.TickAt));
        // Entries a and c both carry tick 4: their actions are joined in buffer order, 1 then 3,
        // while the digest stays 0xAA from a and 0xCC from c is ignored.
        Assert.Equal([1, 3], CombatReplaySerialization.GetActionsForSimTick(4)!.Select(a => a.UserData0));
        Assert.Equal(Enumerable.Repeat((byte)0xAA, 20), CombatReplaySerialization.GetCheckSumForSimTick(4)!);
        Assert.Equal(5u, CombatReplaySerialization.DebugFlags);
    }

    [Fact]
    public void A_live_battle_records_its_actions_and_digests_and_a_replay_of_it_is_checked_tick_by_tick()
    {
        var spawn = Action(CombatExternalActionType.SpawnSquadAtPortal, 0, Int3.zero, 0);
        var emoji = Action(CombatExternalActionType.Emoji, 3, new Int3(1, 2, 3), 0);
        byte[] buffer;
        IReadOnlyList<(int Tick, byte[] Digest)> live;
        using (var bare = new BareSim(new CombatConfig { ActionPointCollectionRateBase = 1, ActionPointLimit = 10 }))
        {
            var sim = bare.Sim;
            CombatReplaySerialization.AttachTo(sim);
            // Added before the first AdvanceTurn, this action runs on tick 1. Nothing is added for
            // tick 2, and the two batches added later both run on tick 3, which is why digests
            // exist for ticks 1 and 3 only.
            sim.ExternalActions!.Add([spawn]);
            sim.AdvanceTurn();
            sim.AdvanceTurn();
            sim.ExternalActions!.Add([emoji]);
            sim.ExternalActions!.Add([spawn]);
            sim.AdvanceTurn();
            sim.AdvanceTurn();
            live = [.. sim.Digests];
            // The executed record may be reused by the battle; the recording holds its own copy.
            emoji.UserData0 = 99;
            // LastTick follows the battle to turn 4, one past the last tick that had actions, so a
            // replay runs for the full length.
            Assert.Equal(4, CombatReplaySerialization.LastTick);
            Assert.Equal(3, CombatReplaySerialization.GetActionsForSimTick(3)![0].UserData0);
            Assert.Equal(live[1].Digest, CombatReplaySerialization.GetCheckSumForSimTick(3));
            buffer = CombatReplaySerialization.SerializeToBytes();
        }

        Assert.Equal([1, 3], live.Select(d => d.Tick));
        Assert.True(CombatReplaySerialization.Deserialize(buffer, 0));
        // A result of 0 means that no recorded digest differed.
        Assert.Equal(0, Replay(CombatReplaySerialization.LastTick, _ => { }));

        // The same recording played against a battle that starts differently diverges at its first recorded tick.
        int invalidations = 0;
        void Count() => invalidations++;
        MarkInvalidReplay.AddListener(Count);
        Assert.True(CombatReplaySerialization.Deserialize(buffer, 0));
        // The extra action point is given before the first turn, so the state already differs when
        // the digest of tick 1 is compared. The listener is called once, although tick 3 has a
        // digest as well.
        Assert.Equal(1, Replay(CombatReplaySerialization.LastTick, sim => CombatEvents.ModifyActionPoints(1)));
        MarkInvalidReplay.RemoveListener(Count);
        Assert.Equal(1, invalidations);
    }

    /// <summary>
    /// Plays the loaded recording in a new battle and returns the first tick whose digest differs,
    /// or 0. The action point settings must equal those of the recorded battle, or the digests
    /// would differ for that reason alone. The callback runs after attaching and before the first
    /// turn, so it can alter the starting state.
    /// </summary>
    static int Replay(int lastTick, Action<CombatSim> before)
    {
        using var bare = new BareSim(new CombatConfig { ActionPointCollectionRateBase = 1, ActionPointLimit = 10, RunReplay = true });
        var sim = bare.Sim;
        CombatReplaySerialization.AttachTo(sim);
        before(sim);
        while (sim.Turn < lastTick)
            sim.AdvanceTurn();
        // Actions played from the recording must not be recorded a second time.
        Assert.Empty(sim.ExternalActions!.Recorded);
        return CombatReplaySerialization.FirstDivergentTick;
    }
}
