using BrenkCommon.Core;

namespace BrenkCommon.Client.UI;

// The framework's static events. The five block-input events are counted by the menu (the count gates the back
// key) and by the input blocker (which draws the blocker and the wait dialog); the forced unblock lives with the
// backend's errors, whose default handling sends it.

/// <summary>An input block opens.</summary>
public sealed class BlockInputCountInc : StaticBaseEvent<BlockInputCountInc>
{
}

/// <summary>An input block closes.</summary>
public sealed class BlockInputCountDec : StaticBaseEvent<BlockInputCountDec>
{
}

/// <summary>An input block opens with a message shown after a delay (seconds).</summary>
public sealed class BlockInputCountIncWithMessage : StaticBaseEvent<BlockInputCountIncWithMessage, string, float>
{
}

/// <summary>An input block opened with a message closes.</summary>
public sealed class BlockInputCountDecWithMessage : StaticBaseEvent<BlockInputCountDecWithMessage>
{
}

/// <summary>Shows or hides every canvas of the menu.</summary>
public sealed class SetAllCanvasVisibilityEvent : StaticBaseEvent<SetAllCanvasVisibilityEvent, bool>
{
}

/// <summary>A button was clicked or a toggle changed (the interface's click sound listens).</summary>
public sealed class FluidButtonClickEvent : StaticBaseEvent<FluidButtonClickEvent>
{
}

/// <summary>A button that cannot be pressed asks for its tooltip: where it is (world position) and the text.</summary>
public sealed class FluidButtonToolTipEvent : StaticBaseEvent<FluidButtonToolTipEvent, Orvandel.Engine.Vector3, string>
{
}
