using BrenkCommon.Core;
using XnaGeometry;
using Google.FlatBuffers;
using Orvandel.Engine;
using ZorvCore.FlatBuffersAutoGen;

namespace ZorvCore;

/// <summary>
/// The recording of a battle: the actions each tick applied (in execution order), the end-of-tick digest of each
/// such tick, the last tick and the debug flags of the last loaded buffer; with the writer and the reader of the
/// replay buffer. Ticks are kept in the order they were first recorded or read.
/// </summary>
/// <remarks>
/// Static and main thread only; it outlives battles (cleared when an attack starts, after <see cref="Serialize"/>
/// and when a buffer is read). A buffer that fails <see cref="ReplayBufferCheck"/> is refused and the recording is
/// left as it was.
/// </remarks>
public static class CombatReplaySerialization
{
    public const int ReplayVersion = 1;
    public const int HeaderSize = 256;
    public const int MajorRevision = 0;
    public const int MinorRevision = 0;
    public const int ChangeList = 0;

    /// <summary>The builder's first capacity; it grows as needed.</summary>
    public const int InitialBufferCapacity = 16384;

    const string FileNameText = "unused";

    sealed class TickEntry(int tick, List<CombatExternalAction> actions)
    {
        public int Tick { get; } = tick;
        public List<CombatExternalAction> Actions { get; } = actions;
        public byte[]? Checksum { get; set; }
    }

    // One recording per world: the entries in recording order, and their place by tick (looked up, never walked).
    sealed class Recording
    {
        public readonly List<TickEntry> Entries = [];
        public readonly Dictionary<int, int> EntryIndex = [];
        public int LastTick;
        public uint DeserializedDebugFlags;
        public int UnrecordableActions;
        public int FirstDivergentTick;
    }

    static readonly WorldSlot<Recording> recording = new(() => new Recording());

    static Recording R => recording.Value!;

    static CombatReplaySerialization() => ProcessState.Register(ResetAll);

    /// <summary>The last tick the live battle advanced to, or the last tick of the buffer read last.</summary>
    public static int LastTick
    {
        get => R.LastTick;
        set => R.LastTick = value;
    }

    /// <summary>0 while a battle exists, else the flags of the buffer read last.</summary>
    public static uint DebugFlags => SimBase.Current is CombatSim ? 0u : R.DeserializedDebugFlags;

    /// <summary>The ticks that carry actions, in recording order.</summary>
    public static int TickCount => R.Entries.Count;

    public static int TickAt(int index) => R.Entries[index].Tick;

    /// <summary>Actions a battle applied that are not action records and so cannot be stored (a replay misses them).</summary>
    public static int UnrecordableActions { get => R.UnrecordableActions; private set => R.UnrecordableActions = value; }

    /// <summary>Appends a copy of an executed action to the list of <paramref name="simTick"/>.</summary>
    public static void AddExternalAction(CombatExternalAction action, int simTick)
    {
        ArgumentNullException.ThrowIfNull(action);
        Entry(simTick, 1).Actions.Add(action.Copy());
    }

    /// <summary>Stores the running battle's digest as that of <paramref name="simTick"/>, replacing an earlier one.</summary>
    public static void AddEndOfTickCheckSum(int simTick) => StoreCheckSum(simTick, GetEndOfTickCheckSum());

    /// <summary>Stores <paramref name="digest"/> as that of <paramref name="simTick"/>, replacing an earlier one.</summary>
    public static void StoreCheckSum(int simTick, byte[] digest)
    {
        ArgumentNullException.ThrowIfNull(digest);
        Entry(simTick, 0).Checksum = (byte[])digest.Clone();
    }

    /// <summary>SHA-1 of the ASCII text of the running battle's state (of an empty state without a battle).</summary>
    public static byte[] GetEndOfTickCheckSum() =>
        SimBase.Current is CombatSim sim ? sim.ComputeDigest() : CombatSim.Digest("");

    public static List<CombatExternalAction>? GetActionsForSimTick(int simTick) =>
        R.EntryIndex.TryGetValue(simTick, out var i) ? R.Entries[i].Actions : null;

    /// <summary>The stored digest of a tick that has actions; null otherwise.</summary>
    public static byte[]? GetCheckSumForSimTick(int simTick) =>
        R.EntryIndex.TryGetValue(simTick, out var i) ? R.Entries[i].Checksum : null;

    /// <summary>Empties the recording; the last tick and the debug flags keep their values.</summary>
    public static void Clear()
    {
        R.Entries.Clear();
        R.EntryIndex.Clear();
        UnrecordableActions = 0;
    }

    static void ResetAll()
    {
        Clear();
        R.LastTick = 0;
        R.DeserializedDebugFlags = 0;
    }

    static TickEntry Entry(int tick, int capacity)
    {
        if (R.EntryIndex.TryGetValue(tick, out var i))
            return R.Entries[i];
        var entry = new TickEntry(tick, new List<CombatExternalAction>(capacity));
        R.EntryIndex.Add(tick, R.Entries.Count);
        R.Entries.Add(entry);
        return entry;
    }

    /// <summary>Writes the recording into a new builder, then clears the recording.</summary>
    public static FlatBufferBuilder Serialize()
    {
        var builder = new FlatBufferBuilder(InitialBufferCapacity);
        SerializeReplay(builder);
        Clear();
        return builder;
    }

    /// <summary>The finished buffer's bytes (the builder's data from its position to the end); clears the recording.</summary>
    public static byte[] SerializeToBytes() => Serialize().SizedByteArray();

    /// <summary>Writes the recording into <paramref name="builder"/> and finishes it; the order fixes the bytes.</summary>
    public static void SerializeReplay(FlatBufferBuilder builder)
    {
        ArgumentNullException.ThrowIfNull(builder);
        var ticks = new Offset<SimTickActions>[R.Entries.Count];
        for (int j = 0; j < R.Entries.Count; j++)
        {
            var entry = R.Entries[j];
            var actions = new Offset<CombatSimAction>[entry.Actions.Count];
            for (int k = 0; k < actions.Length; k++)
            {
                var action = entry.Actions[k];
                var userData3 = CombatSimAction.CreateUserData3Vector(builder, action.UserData3);
                var position = IntVector.CreateIntVector(builder, action.Position.x, action.Position.y, action.Position.z);
                actions[k] = CombatSimAction.CreateCombatSimAction(builder, (int)action.Type, position,
                    action.UserData0, action.UserData1, action.UserData2, userData3);
            }

            var actionVector = SimTickActions.CreateCombatActionVector(builder, actions);
            var digest = entry.Checksum ?? [];
            var signed = new sbyte[digest.Length];
            for (int b = 0; b < digest.Length; b++)
                signed[b] = unchecked((sbyte)digest[b]);
            var checksum = SimTickActions.CreateChecksumVector(builder, signed);
            ticks[j] = SimTickActions.CreateSimTickActions(builder, entry.Tick, checksum, actionVector);
        }

        var fileName = builder.CreateString(FileNameText);
        var replay = CombatReplay.CreateReplayVector(builder, ticks);
        CombatReplay.StartCombatReplay(builder);
        CombatReplay.AddFileName(builder, fileName);
        CombatReplay.AddLastSimTick(builder, R.LastTick);
        CombatReplay.AddReplay(builder, replay);
        CombatReplay.AddMajorRevision(builder, MajorRevision);
        CombatReplay.AddMinorRevision(builder, MinorRevision);
        CombatReplay.AddChangeList(builder, ChangeList);
        CombatReplay.AddDebugFlags(builder, DebugFlags);
        CombatReplay.FinishCombatReplayBuffer(builder, CombatReplay.EndCombatReplay(builder));
    }

    /// <summary>
    /// Replaces the recording with the replay buffer that starts at <paramref name="byteDataStartOffset"/> and runs
    /// to the end of <paramref name="byteData"/>; false (logged, recording untouched) when the buffer is refused.
    /// </summary>
    public static bool Deserialize(byte[] byteData, int byteDataStartOffset)
    {
        ArgumentNullException.ThrowIfNull(byteData);
        int length = byteDataStartOffset >= 0 && byteDataStartOffset <= byteData.Length ? byteData.Length - byteDataStartOffset : 0;
        return Deserialize(byteData, byteDataStartOffset, length, out _);
    }

    /// <summary>
    /// Replaces the recording with the <paramref name="length"/>-byte replay buffer at <paramref name="start"/>.
    /// A tick that occurs in two entries keeps the first entry's digest and the actions of both, first entry first.
    /// A refused buffer is logged with <paramref name="problem"/> and changes nothing.
    /// </summary>
    public static bool Deserialize(byte[] byteData, int start, int length, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(byteData);
        problem = ReplayBufferCheck.Problem(byteData, start, length);
        if (problem != null)
        {
            problem = "The replay buffer was refused: " + problem + ".";
            Log.Error(problem);
            return false;
        }

        Clear();
        var root = CombatReplay.GetRootAsCombatReplay(new ByteBuffer(byteData, start));
        R.LastTick = root.LastSimTick;
        R.DeserializedDebugFlags = root.DebugFlags;
        var tickView = new SimTickActions();
        var actionView = new CombatSimAction();
        var positionView = new IntVector();
        for (int j = 0; j < root.ReplayLength; j++)
        {
            var tickActions = root.GetReplay(tickView, j)!.Value;
            int t = tickActions.SimTick;
            int n = tickActions.CombatActionLength;
            var entry = Entry(t, n);
            if (entry.Checksum == null)
            {
                var digest = new byte[tickActions.ChecksumLength];
                for (int b = 0; b < digest.Length; b++)
                    digest[b] = unchecked((byte)tickActions.GetChecksum(b));
                entry.Checksum = digest;
            }

            for (int k = 0; k < n; k++)
            {
                var stored = tickActions.GetCombatAction(actionView, k)!.Value;
                var position = stored.GetPosition(positionView);
                var userData3 = new int[stored.UserData3Length];
                for (int e = 0; e < userData3.Length; e++)
                    userData3[e] = stored.GetUserData3(e);
                entry.Actions.Add(new CombatExternalAction
                {
                    Type = (CombatExternalActionType)stored.ActionType,
                    Position = position is { } p ? new Int3(unchecked((short)p.Posx), unchecked((short)p.Posy), unchecked((short)p.Posz)) : default,
                    UserData0 = stored.UserData0,
                    UserData1 = stored.UserData1,
                    UserData2 = stored.UserData2,
                    UserData3 = userData3,
                });
            }
        }

        return true;
    }

    /// <summary>
    /// Connects a battle to the recording: a live battle records its actions and digests here; a replayed battle
    /// takes its actions from here, tick by tick, and has each recorded tick's digest compared.
    /// </summary>
    public static void AttachTo(CombatSim sim)
    {
        ArgumentNullException.ThrowIfNull(sim);
        FirstDivergentTick = 0;
        sim.ActionRecorder = Recorder;
        if (sim.ExternalActions != null)
            sim.ExternalActions.Recorder = Recorder;
        sim.ReplayActionsForTick = sim.RunningReplay ? GetActionsForSimTick : null;
    }

    /// <summary>The first replayed tick whose digest differed from the recorded one; 0 while none did.</summary>
    public static int FirstDivergentTick { get => R.FirstDivergentTick; private set => R.FirstDivergentTick = value; }

    static readonly RecordingSeam Recorder = new();

    sealed class RecordingSeam : ICombatActionRecorder, ICombatReplayRecorder
    {
        public void TickAdvanced(int tick) => R.LastTick = tick;

        public void AddExternalAction(int turn, CombatExternalAction action) => CombatReplaySerialization.AddExternalAction(action, turn);

        public void TickActionsDone(int tick, byte[] digest)
        {
            // A tick whose only actions could not be stored has no list, so its digest stays out too.
            if (R.EntryIndex.ContainsKey(tick))
                StoreCheckSum(tick, digest);
        }

        public void TickReplayed(int tick, byte[] digest)
        {
            if (FirstDivergentTick != 0)
                return;
            var recorded = GetCheckSumForSimTick(tick);
            if (recorded != null && !recorded.AsSpan().SequenceEqual(digest))
            {
                FirstDivergentTick = tick;
                Log.Warning($"The replay diverges at tick {tick}: its state digest differs from the recorded one.");
                MarkInvalidReplay.SendMessage();
            }
        }
    }
}
