using BrenkCommon.Core;

namespace ZorvCore;

/// <summary>
/// The running battle can no longer be replayed faithfully (changed from outside its recorded actions, or its
/// replay diverged from the recording); the battle's results are marked invalidated, which drops the upload.
/// </summary>
public sealed class MarkInvalidReplay : StaticBaseEvent<MarkInvalidReplay>
{
}
