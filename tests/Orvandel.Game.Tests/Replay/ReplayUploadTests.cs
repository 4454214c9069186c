/*
 * Checks the text form in which a replay is uploaded, both written correctly and damaged in many
 * ways. An upload is Base64 over a 4-byte little-endian buffer length, padding up to byte 256, the
 * replay buffer, and the fortress JSON up to the end. RecordedBuffer makes a small valid buffer
 * through the static recording, and the helpers wrap it with ReplayUpload.Build and then damage
 * one place. ReplayUpload.Read must return null and a reason for each damaged upload, and
 * CombatReplaySerialization must keep its recording when it refuses a buffer.
 */
using System.Buffers.Binary;
using System.Text;
using BrenkCommon.Core;
using Google.FlatBuffers;
using Orvandel.Game.Tests.Core;
using XnaGeometry;
using ZorvCore;
using ZorvCore.FlatBuffersAutoGen;

namespace Orvandel.Game.Tests.Replay;

[Collection(ProcessStateCollection.Name)]
public sealed class ReplayUploadTests : IDisposable
{
    /// <summary>
    /// A small document that the reader accepts. The Rooms list is needed: one of the malformed
    /// cases has only a title and is refused.
    /// </summary>
    const string Fortress = """{"title":"Hollow","bgPath":"Assets/Scenes/A.scene","bgBundle":"defaultbackground","grid":"defaultGrid","Rooms":[{"typeHashId":7,"x":5,"y":4}],"Items":[]}""";

    public ReplayUploadTests() => ProcessState.Reset();

    public void Dispose() => ProcessState.Reset();

    /// <summary>
    /// Records one action at tick 1 and a last tick of 40. Serializing empties the recorded ticks,
    /// so repeated calls do not pile up actions.
    /// </summary>
    static byte[] RecordedBuffer()
    {
        CombatReplaySerialization.AddExternalAction(new CombatExternalAction { Type = CombatExternalActionType.SpawnSquadAtPortal, UserData0 = 1, Position = new Int3(4, 8, 0) }, 1);
        CombatReplaySerialization.StoreCheckSum(1, new byte[20]);
        CombatReplaySerialization.LastTick = 40;
        return CombatReplaySerialization.SerializeToBytes();
    }

    [Fact]
    public void The_upload_holds_the_length_zeros_the_buffer_at_256_and_the_fortress_document_as_Base64()
    {
        var buffer = RecordedBuffer();

        var text = ReplayUpload.Write(buffer, Fortress);

        var bytes = Convert.FromBase64String(text);
        Assert.Equal(256 + buffer.Length + Encoding.UTF8.GetByteCount(Fortress), bytes.Length);
        Assert.Equal(buffer.Length, BinaryPrimitives.ReadInt32LittleEndian(bytes));
        Assert.All(bytes[4..256], b => Assert.Equal(0, b));
        Assert.Equal(buffer, bytes[256..(256 + buffer.Length)]);
        // The fortress has no length field of its own; it takes whatever follows the buffer,
        // counted in UTF-8 bytes and not in characters.
        Assert.Equal(Fortress, Encoding.UTF8.GetString(bytes, 256 + buffer.Length, bytes.Length - 256 - buffer.Length));

        var contents = ReplayUpload.Read(text, out var problem);
        Assert.True(contents != null, problem);
        Assert.Equal(256 + buffer.Length, contents.FortressOffset);
        Assert.Equal("Hollow", contents.Fortress.Title);

        // The buffer is read in place at 256, its offsets counting from there.
        Assert.True(CombatReplaySerialization.Deserialize(contents.Bytes, 256, contents.BufferLength, out _));
        Assert.Equal(40, CombatReplaySerialization.LastTick);
        Assert.Equal(1, Assert.Single(CombatReplaySerialization.GetActionsForSimTick(1)!).UserData0);
    }

    [Fact]
    public void The_reader_ignores_what_stands_in_the_padding()
    {
        var bytes = ReplayUpload.Build(RecordedBuffer(), Fortress);
        // 252 bytes from index 4 cover exactly the space between the length and the buffer at 256.
        bytes.AsSpan(4, 252).Fill(0x5A);

        Assert.NotNull(ReplayUpload.Read(Convert.ToBase64String(bytes), out _));
    }

    static byte[] Upload() => ReplayUpload.Build(RecordedBuffer(), Fortress);

    /// <summary>
    /// Changes only the declared length and leaves the bytes behind it alone, so the header no
    /// longer agrees with the content.
    /// </summary>
    static byte[] WithLength(int a)
    {
        var bytes = Upload();
        BinaryPrimitives.WriteInt32LittleEndian(bytes, a);
        return bytes;
    }

    static byte[] RootOffsetPastBuffer()
    {
        var bytes = Upload();
        int a = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        // The root offset points into the fortress document behind the buffer.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(256), a + 8);
        return bytes;
    }

    static byte[] AbsurdTickCount()
    {
        var bytes = Upload();
        int a = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        var buffer = new ByteBuffer(bytes, 256);
        // Finds the tick list by hand. Offsets count from the buffer's start at 256, hence the
        // addition. The list is slot 2, at 4 + 2 * 2 = 8 in the vtable, and its field holds a
        // forward offset to the vector, whose first four bytes are the element count.
        int root = buffer.GetInt(256) + 256;
        int vtable = root - buffer.GetInt(root);
        int field = root + buffer.GetShort(vtable + 8);
        int vector = field + buffer.GetInt(field);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(vector), int.MaxValue);
        // Makes sure the overwritten count lies within the buffer, so the case tests the tick list
        // and not the fortress behind it.
        Assert.True(vector < 256 + a);
        return bytes;
    }

    static byte[] ManyActionsInOneEntry()
    {
        var builder = new FlatBufferBuilder(1024);
        var action = CombatSimAction.CreateCombatSimAction(builder, 6);
        // The same action offset is repeated, which FlatBuffers permits, so the limit is passed by
        // one (65 over 64) while only one action table is stored.
        var actions = SimTickActions.CreateCombatActionVector(builder, [.. Enumerable.Repeat(action, ReplayBufferCheck.MaxActionsPerEntry + 1)]);
        var entry = SimTickActions.CreateSimTickActions(builder, 1, default, actions);
        var list = CombatReplay.CreateReplayVector(builder, [entry]);
        CombatReplay.FinishCombatReplayBuffer(builder, CombatReplay.CreateCombatReplay(builder, default, 1, list));
        return ReplayUpload.Build(builder.SizedByteArray(), Fortress);
    }

    static byte[] WithFortress(string json) => ReplayUpload.Build(RecordedBuffer(), json);

    /// <summary>
    /// Each row pairs a damaged upload with part of the expected reason. Cutting at 300 leaves 300
    /// - 256 = 44 bytes after the header. A length of 20 fits within the upload, so it passes the
    /// length check and is refused only when the buffer itself is examined.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "shorter than its header", Upload()[..200], "shorter than its 256-byte header" },
        { "negative length", WithLength(-4), "declares a -4-byte replay" },
        { "length past the end", WithLength(1_000_000), "declares a 1000000-byte replay" },
        { "length cutting the buffer", WithLength(20), "the replay in the upload is refused" },
        { "truncated", Upload()[..300], "but 44 bytes follow its header" },
        { "root outside the buffer", RootOffsetPastBuffer(), "root table is malformed" },
        { "absurd tick count", AbsurdTickCount(), "tick list is malformed" },
        { "too many actions", ManyActionsInOneEntry(), "65 actions, more than 64" },
        { "fortress not JSON", WithFortress("{\"title\":"), "the fortress in the replay upload is refused" },
        { "fortress without rooms", WithFortress("""{"title":"x"}"""), "the fortress in the replay upload is refused" },
        { "no fortress at all", WithFortress(""), "the fortress in the replay upload is refused" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_upload_is_refused_with_its_reason(string name, byte[] bytes, string reason)
    {
        var contents = ReplayUpload.Read(Convert.ToBase64String(bytes), out var problem);

        Assert.True(contents == null, name);
        // Only a fragment is compared, so the rest of the message may change without breaking the
        // test.
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", "is empty")]
    [InlineData("not base64!", "not Base64")]
    [InlineData("QUJD", "shorter than its 256-byte header")]
    public void Upload_text_that_is_not_an_upload_is_refused(string text, string reason)
    {
        Assert.Null(ReplayUpload.Read(text, out var problem));
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_buffer_leaves_the_recording_as_it_was()
    {
        var good = RecordedBuffer();
        // Serializing emptied the ticks, so the good buffer is loaded first to have a recording
        // that could be lost.
        Assert.True(CombatReplaySerialization.Deserialize(good, 0));

        // Half of the buffer keeps its start but loses its end. The refusal must come before
        // anything is replaced, so tick 1 is still there afterwards.
        var bad = good[..(good.Length / 2)];
        Assert.False(CombatReplaySerialization.Deserialize(bad, 0, bad.Length, out var problem));

        Assert.NotNull(problem);
        Assert.Equal(40, CombatReplaySerialization.LastTick);
        Assert.NotNull(CombatReplaySerialization.GetActionsForSimTick(1));
    }
}
