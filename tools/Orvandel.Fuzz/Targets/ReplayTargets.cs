/*
 * Makes replay recordings, feeds mutated ones back to the reader, and walks whatever is accepted.
 * Everything goes through the static recording in CombatReplaySerialization, so building a sample
 * or reading an input replaces what was there, and the targets cannot run side by side in one
 * process. One target hands over the bare buffer, the other unwraps an upload first and then reads
 * the buffer inside it. ReadAll is the common last step, and both targets reset the recording in
 * Teardown.
 */
using System.Text;
using BrenkCommon.Core;
using XnaGeometry;
using ZorvCore;

namespace Orvandel.Fuzz.Targets;

/// <summary>Recordings our own writer makes, the starting points of both replay targets.</summary>
static class ReplaySamples
{
    public const string Fortress = """{"title":"Hollow","bgPath":"Assets/Scenes/A.scene","bgBundle":"defaultbackground","grid":"defaultGrid","Rooms":[{"typeHashId":7,"x":5,"y":4},{"typeHashId":3,"x":7,"y":5}],"Items":[]}""";

    /// <summary>
    /// Builds through the static recording, which it clears first and leaves filled. Ticks are
    /// stored three apart: Buffer(6, 3) has actions and a digest at 3, 6, up to 18, and a LastTick
    /// of 23.
    /// </summary>
    public static byte[] Buffer(int ticks, int actionsPerTick)
    {
        CombatReplaySerialization.Clear();
        for (int t = 1; t <= ticks; t++)
        {
            for (int k = 0; k < actionsPerTick; k++)
            {
                // The values vary with t and k to cover the format: the type runs through 1 to 6
                // (t = 1, k = 0 gives 2), UserData3 holds k numbers and so starts empty, and
                // negative values and int.MinValue occur once k is above 0.
                CombatReplaySerialization.AddExternalAction(new CombatExternalAction
                {
                    Type = (CombatExternalActionType)(1 + (t + k) % 6),
                    UserData0 = t * 7 + k,
                    UserData1 = -k,
                    UserData2 = k == 0 ? 0 : int.MinValue,
                    UserData3 = [.. Enumerable.Range(0, k)],
                    Position = new Int3(t, -k, 4),
                }, t * 3);
            }

            // Stored even when a tick has no actions, because ReadAll demands a digest for each
            // listed tick.
            CombatReplaySerialization.StoreCheckSum(t * 3, [.. Enumerable.Range(0, 20).Select(i => (byte)(i * 13 + t))]);
        }

        CombatReplaySerialization.LastTick = ticks * 3 + 5;
        var bytes = CombatReplaySerialization.SerializeToBytes();
        return bytes;
    }

    /// <summary>Reads everything the turn loop and the replay state would, so a hole in the check shows.</summary>
    public static void ReadAll()
    {
        _ = CombatReplaySerialization.LastTick + (int)CombatReplaySerialization.DebugFlags;
        for (int i = 0; i < CombatReplaySerialization.TickCount; i++)
        {
            // The index counts stored ticks, while the lookups below take the simulation tick
            // found at that index.
            int tick = CombatReplaySerialization.TickAt(i);
            var actions = CombatReplaySerialization.GetActionsForSimTick(tick) ?? throw new FuzzFinding($"tick {tick} is listed without actions");
            foreach (var action in actions)
                _ = action.ToString();
            _ = CombatReplaySerialization.GetCheckSumForSimTick(tick) ?? throw new FuzzFinding($"tick {tick} has no digest");
        }
    }

    public static void Teardown()
    {
        CombatReplaySerialization.Clear();
        CombatReplaySerialization.LastTick = 0;
    }
}

/// <summary>Replay buffers on their own, as the recording reads them; a refused one must leave the recording as it was.</summary>
public sealed class ReplayBufferTarget : FuzzTarget
{
    public override string Name => "replays";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        ReplaySamples.Buffer(0, 0),
        ReplaySamples.Buffer(1, 1),
        ReplaySamples.Buffer(6, 3),
        ReplaySamples.Buffer(40, 5),
    ];

    public override void Teardown() => ReplaySamples.Teardown();

    public override void Run(byte[] input)
    {
        CombatReplaySerialization.Clear();
        // A marker that none of the samples use as their last tick: if a refused input overwrote
        // LastTick before failing, the comparison below notices.
        CombatReplaySerialization.LastTick = -12345;
        if (!CombatReplaySerialization.Deserialize(input, 0, input.Length, out _))
        {
            if (CombatReplaySerialization.LastTick != -12345 || CombatReplaySerialization.TickCount != 0)
                throw new FuzzFinding("a refused replay changed the recording");
            return;
        }

        ReplaySamples.ReadAll();
    }
}

/// <summary>Replay uploads as the backend hands them over (Base64 text) and as bytes; an accepted one must unpack.</summary>
public sealed class ReplayUploadTarget : FuzzTarget
{
    public override string Name => "replay-uploads";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        ReplayUpload.Build(ReplaySamples.Buffer(0, 0), ReplaySamples.Fortress),
        ReplayUpload.Build(ReplaySamples.Buffer(3, 2), ReplaySamples.Fortress),
        ReplayUpload.Build(ReplaySamples.Buffer(12, 4), ReplaySamples.Fortress),
        Encoding.ASCII.GetBytes(ReplayUpload.Write(ReplaySamples.Buffer(2, 2), ReplaySamples.Fortress)),
    ];

    public override void Teardown() => ReplaySamples.Teardown();

    public override void Run(byte[] input)
    {
        // The same input is tried as raw bytes and as text; the sample made with Write starts the
        // text path off with something well formed.
        Unpack(ReplayUpload.ReadBytes(input, out _));
        Unpack(ReplayUpload.Read(FuzzInput.Text(input), out _));
    }

    static void Unpack(ReplayUploadContents? contents)
    {
        if (contents == null)
            return;
        // The replay buffer lies behind the upload's header inside the same array, hence the
        // offset. Once the upload reader has accepted the contents, a refusal here is a finding,
        // not a normal outcome.
        if (!CombatReplaySerialization.Deserialize(contents.Bytes, ReplayUpload.HeaderSize, contents.BufferLength, out var problem))
            throw new FuzzFinding("an accepted upload's replay was refused: " + problem);
        ReplaySamples.ReadAll();
        // Touches the fortress too, so a missing one or a missing room list surfaces as an
        // exception.
        _ = contents.Fortress.Rooms.Count;
    }
}
