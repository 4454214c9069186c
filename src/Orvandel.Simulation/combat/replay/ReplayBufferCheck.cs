using ZorvUtil;

namespace ZorvCore;

/// <summary>
/// The structural check of a replay buffer, run before any accessor reads it. Replays come from other players, so
/// everything is bounded first: the buffer's size (<see cref="MaxBytes"/>), its tick entries, the actions of an
/// entry and of the whole replay, the elements of an action's array and the digest's length; then every table,
/// vtable, field, offset and vector the accessors will follow must lie inside the buffer's own bytes (not merely
/// inside the array that holds it: the fortress document follows a replay in its upload).
/// </summary>
/// <remarks>Never throws, writes nothing, allocates nothing; its work is bounded by the limits.</remarks>
public static class ReplayBufferCheck
{
    /// <summary>A battle's recording is a few kilobytes; this is far more than any can need.</summary>
    public const int MaxBytes = 4 * 1024 * 1024;

    public const int MaxTickEntries = 20_000;

    public const int MaxActionsPerEntry = 64;

    public const int MaxActions = 50_000;

    public const int MaxUserData3 = 64;

    public const int MaxUserData3Total = 200_000;

    /// <summary>The end-of-tick digest is a SHA-1 digest.</summary>
    public const int MaxChecksumBytes = 20;

    /// <summary>Why the <paramref name="length"/> bytes at <paramref name="start"/> are not a sound replay buffer, or null.</summary>
    public static string? Problem(byte[] bytes, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (start < 0 || length < 0 || start > bytes.Length || length > bytes.Length - start)
            return $"its {length} bytes at {start} do not lie inside the {bytes.Length} bytes given";
        if (length > MaxBytes)
            return $"it is {length} bytes, more than any replay ({MaxBytes})";
        if (length < 8)
            return "it is too short";

        var reader = new FlatBufferBoundsCheck(bytes, start, start + (long)length, aligned: false);
        if (!reader.Offset(start, out var root) || !reader.Table(root, out var rootTable))
            return "its root table is malformed";
        if (!reader.ScalarField(rootTable, 6, 4) || !reader.ScalarField(rootTable, 16, 4))
            return "its root fields are malformed";
        if (!reader.VectorField(rootTable, 8, 4, out var entries, out var entryCount))
            return "its tick list is malformed";
        if (entryCount > MaxTickEntries)
            return $"it has {entryCount} tick entries, more than {MaxTickEntries}";

        long actions = 0;
        long userData = 0;
        for (var j = 0; j < entryCount; j++)
        {
            if (!reader.Element(entries, j, out var entry) || !reader.Table(entry, out var entryTable) ||
                !reader.ScalarField(entryTable, 4, 4) || !reader.VectorField(entryTable, 6, 1, out _, out var checksumLength) ||
                !reader.VectorField(entryTable, 8, 4, out var list, out var actionCount))
                return $"tick entry {j} is malformed";
            if (checksumLength > MaxChecksumBytes)
                return $"tick entry {j} has a digest of {checksumLength} bytes, more than {MaxChecksumBytes}";
            if (actionCount > MaxActionsPerEntry)
                return $"tick entry {j} has {actionCount} actions, more than {MaxActionsPerEntry}";
            actions += actionCount;
            if (actions > MaxActions)
                return $"it has more than {MaxActions} actions";

            for (var k = 0; k < actionCount; k++)
            {
                if (!reader.Element(list, k, out var action) || !reader.Table(action, out var actionTable) ||
                    !reader.ScalarField(actionTable, 4, 4) || !reader.ScalarField(actionTable, 8, 4) ||
                    !reader.ScalarField(actionTable, 10, 4) || !reader.ScalarField(actionTable, 12, 4) ||
                    !reader.ScalarTableField(actionTable, 6, 3) || !reader.VectorField(actionTable, 14, 4, out _, out var elements))
                    return $"action {k} of tick entry {j} is malformed";
                if (elements > MaxUserData3)
                    return $"action {k} of tick entry {j} has {elements} user data elements, more than {MaxUserData3}";
                userData += elements;
                if (userData > MaxUserData3Total)
                    return $"its actions hold more than {MaxUserData3Total} user data elements";
            }
        }

        return null;
    }
}
