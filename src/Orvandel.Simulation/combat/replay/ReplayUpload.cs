using System.Buffers.Binary;
using System.Text;

namespace ZorvCore;

/// <summary>A replay upload taken apart: the decoded bytes, where the replay buffer and the fortress document lie.</summary>
public sealed class ReplayUploadContents
{
    public required byte[] Bytes { get; init; }

    /// <summary>A: the replay buffer's length; the buffer starts at <see cref="ReplayUpload.HeaderSize"/>.</summary>
    public required int BufferLength { get; init; }

    /// <summary>Where the fortress document starts (256 + A); it runs to the end of <see cref="Bytes"/>.</summary>
    public int FortressOffset => ReplayUpload.HeaderSize + BufferLength;

    /// <summary>The fortress document, already read and checked.</summary>
    public required FortressDocument Fortress { get; init; }

    /// <summary>The battle the upload names in its header; none for an upload that names none.</summary>
    public ReplayBinding? Binding { get; init; }
}

/// <summary>The battle a replay upload is bound to: the battle id and the seed matchmaking handed out.</summary>
public readonly record struct ReplayBinding(string BattleId, int Seed);

/// <summary>
/// The replay upload: A (the replay buffer's length, a signed 32-bit little-endian integer) at offset 0, zeros to
/// offset 256, the replay buffer, then the attacked fortress's document as UTF-8 to the end; all of it as Base64
/// text (standard alphabet, padded) in the backend's replay record. An upload made for a battle of the game service
/// names the battle in the header after A: "BIND" at 4, the seed (int32 little-endian) at 8, the battle id's UTF-8
/// length (one byte, at most <see cref="MaxBattleIdBytes"/>) at 12 and the id from 13; the service refuses an upload
/// that does not name the battle it is checked for.
/// </summary>
/// <remarks>
/// Uploads come from other players. <see cref="Read"/> refuses, with a reason, text that is not Base64, a header
/// shorter than 256 bytes, an A that is negative or runs past the array, a replay buffer that fails
/// <see cref="ReplayBufferCheck"/> and a fortress document the fortress reader refuses; nothing is allocated from
/// what the upload declares before it is checked against the bytes actually there.
/// </remarks>
public static class ReplayUpload
{
    public const int HeaderSize = CombatReplaySerialization.HeaderSize;

    /// <summary>Upload text beyond this is refused before it is decoded (a replay and a fortress are far smaller).</summary>
    public const int MaxTextLength = 16 * 1024 * 1024;

    /// <summary>The longest battle id (in UTF-8 bytes) a header holds.</summary>
    public const int MaxBattleIdBytes = 200;

    static ReadOnlySpan<byte> BindingMark => "BIND"u8;

    /// <summary>
    /// The upload's bytes: the header (naming <paramref name="binding"/>'s battle when given and its id fits), <paramref name="replayBuffer"/>
    /// at 256, then the fortress document.
    /// </summary>
    public static byte[] Build(byte[] replayBuffer, string fortressJson, ReplayBinding? binding = null)
    {
        ArgumentNullException.ThrowIfNull(replayBuffer);
        ArgumentNullException.ThrowIfNull(fortressJson);
        var json = new UTF8Encoding(false).GetBytes(fortressJson);
        var bytes = new byte[HeaderSize + replayBuffer.Length + json.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, replayBuffer.Length);
        // An id longer than the header holds is not written: the upload then names no battle.
        if (binding is { } bound && Encoding.UTF8.GetBytes(bound.BattleId ?? "") is { Length: <= MaxBattleIdBytes } id)
        {
            BindingMark.CopyTo(bytes.AsSpan(4));
            BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(8), bound.Seed);
            bytes[12] = (byte)id.Length;
            id.CopyTo(bytes, 13);
        }

        replayBuffer.CopyTo(bytes, HeaderSize);
        json.CopyTo(bytes, HeaderSize + replayBuffer.Length);
        return bytes;
    }

    /// <summary>The upload as the Base64 text the backend stores.</summary>
    public static string Write(byte[] replayBuffer, string fortressJson, ReplayBinding? binding = null) =>
        Convert.ToBase64String(Build(replayBuffer, fortressJson, binding));

    /// <summary>The battle the header names; none without the mark, a binding of an empty id when the id is not UTF-8.</summary>
    static ReplayBinding? ReadBinding(byte[] bytes)
    {
        if (!bytes.AsSpan(4, 4).SequenceEqual(BindingMark))
            return null;
        int length = Math.Min((int)bytes[12], MaxBattleIdBytes);
        int seed = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(8));
        try
        {
            return new ReplayBinding(new UTF8Encoding(false, true).GetString(bytes, 13, length), seed);
        }
        catch (DecoderFallbackException)
        {
            return new ReplayBinding("", seed);
        }
    }

    /// <summary>Decodes and checks an upload; null with the reason when it is refused.</summary>
    public static ReplayUploadContents? Read(string? rawData, out string problem)
    {
        if (string.IsNullOrEmpty(rawData))
        {
            problem = "the replay upload is empty";
            return null;
        }

        if (rawData.Length > MaxTextLength)
        {
            problem = $"the replay upload is {rawData.Length} characters, more than {MaxTextLength}";
            return null;
        }

        var bytes = new byte[rawData.Length / 4 * 3 + 3];
        if (!Convert.TryFromBase64String(rawData, bytes, out int written))
        {
            problem = "the replay upload is not Base64 text";
            return null;
        }

        Array.Resize(ref bytes, written);
        return ReadBytes(bytes, out problem);
    }

    /// <summary>Checks decoded upload bytes; null with the reason when they are refused.</summary>
    public static ReplayUploadContents? ReadBytes(byte[] bytes, out string problem)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length < HeaderSize)
        {
            problem = $"the replay upload is {bytes.Length} bytes, shorter than its {HeaderSize}-byte header";
            return null;
        }

        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        if (length < 0 || length > bytes.Length - HeaderSize)
        {
            problem = $"the replay upload declares a {length}-byte replay, but {bytes.Length - HeaderSize} bytes follow its header";
            return null;
        }

        if (ReplayBufferCheck.Problem(bytes, HeaderSize, length) is { } bufferProblem)
        {
            problem = "the replay in the upload is refused: " + bufferProblem;
            return null;
        }

        var fortress = FortressDocument.Parse(bytes, HeaderSize + length, out var fortressProblem);
        if (fortress == null)
        {
            problem = "the fortress in the replay upload is refused: " + fortressProblem;
            return null;
        }

        problem = "";
        return new ReplayUploadContents { Bytes = bytes, BufferLength = length, Fortress = fortress, Binding = ReadBinding(bytes) };
    }
}
