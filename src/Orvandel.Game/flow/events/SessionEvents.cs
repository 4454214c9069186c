using BrenkCommon.Core;

namespace ZorvClient
{
    /// <summary>Asks the analytics manager to upload its queued events now (sent when a session ends).</summary>
    public sealed class DNAImmediateUpload : GameEvent
    {
    }
}

namespace BrenkCommon.Client
{
    /// <summary>Asks the scene manager to start unloading every additive scene (sent before a reset tears down).</summary>
    public sealed class UnloadAllScenesAsyncEvent : GameEvent
    {
    }
}
