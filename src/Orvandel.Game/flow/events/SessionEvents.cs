using BrenkCommon.Core;

namespace ZorvClient
{
    /// <summary>Asks the analytics manager to upload its queued events now (sent when a session ends).</summary>
    public sealed class DNAImmediateUpload : GameEvent
    {
    }
}
