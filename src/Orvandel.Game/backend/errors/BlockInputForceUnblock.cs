using BrenkCommon.Core;

namespace BrenkCommon.Client.UI;

/// <summary>
/// Every input block closes at once: the menu's block count and the input blocker's (with its messages, countdown
/// and wait dialog) drop to zero. Sent by the backend's default error handling before it shows an error, so a
/// refused request never leaves the screen blocked behind its dialog.
/// </summary>
public sealed class BlockInputForceUnblock : StaticBaseEvent<BlockInputForceUnblock>
{
}
