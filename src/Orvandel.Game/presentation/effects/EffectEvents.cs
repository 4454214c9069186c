using BrenkCommon.Core;

namespace ZorvClient;

/// <summary>Asks scenery to play the animation clip of this name (sent by the tutorial, which then waits for <see cref="AnimationClipFinishedPlaying"/>).</summary>
public sealed class PlayAnimationClipEvent : StaticBaseEvent<PlayAnimationClipEvent, string>
{
}

/// <summary>A clip started by <see cref="PlayAnimationClipEvent"/> has ended; carries its name.</summary>
public sealed class AnimationClipFinishedPlaying : StaticBaseEvent<AnimationClipFinishedPlaying, string>
{
}

/// <summary>Asks the fortress progression visuals to play the unlock animation of a fortress level.</summary>
public sealed class PlayFortressUnlockAnimation : StaticBaseEvent<PlayFortressUnlockAnimation, int>
{
}
