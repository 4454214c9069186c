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
}

/// <summary>
/// The replay upload: A (the replay buffer's length, a signed 32-bit little-endian integer) at offset 0, zeros to
/// offset 256, the replay buffer, then the attacked fortress's document as UTF-8 to the end; all of it as Base64
/// text (standard alphabet, padded) in the backend's replay record.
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

    /// <summary>The upload's bytes: the header, <paramref name="replayBuffer"/> at 256, then the fortress document.</summary>
    public static byte[] Build(byte[] replayBuffer, string fortressJson)
    {
        ArgumentNullException.ThrowIfNull(replayBuffer);
        ArgumentNullException.ThrowIfNull(fortressJson);
        var json = new UTF8Encoding(false).GetBytes(fortressJson);
        var bytes = new byte[HeaderSize + replayBuffer.Length + json.Length];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, replayBuffer.Length);
        replayBuffer.CopyTo(bytes, HeaderSize);
        json.CopyTo(bytes, HeaderSize + replayBuffer.Length);
        return bytes;
    }

    /// <summary>The upload as the Base64 text the backend stores.</summary>
    public static string Write(byte[] replayBuffer, string fortressJson) => Convert.ToBase64String(Build(replayBuffer, fortressJson));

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
        return new ReplayUploadContents { Bytes = bytes, BufferLength = length, Fortress = fortress };
    }
}
