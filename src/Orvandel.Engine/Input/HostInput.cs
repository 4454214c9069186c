namespace Orvandel.Engine;

/// <summary>
/// An input source the host writes to as its window reports events; the engine copies it at the start of each
/// frame. Wheel turns, typed text and every button and key change accumulate until that copy, so nothing between
/// frames is lost: a press and release within one frame still arrive as two transitions.
/// </summary>
public sealed class HostInput : IInputSource
{
    readonly InputSnapshot state = new();

    /// <summary>Pointer position in screen pixels, origin lower left.</summary>
    public Vector2 PointerPosition
    {
        get => state.PointerPosition;
        set => state.PointerPosition = value;
    }

    public bool PointerPresent
    {
        get => state.PointerPresent;
        set => state.PointerPresent = value;
    }

    public void SetButton(PointerButton button, bool held) => state.SetButton(button, held);

    public void SetKey(Key key, bool held) => state.SetKey(key, held);

    public void AddWheel(float notches) => state.WheelDelta += notches;

    public void AddTypedChar(char c) => state.AddTypedChar(c);

    public void Fill(int frame, InputSnapshot snapshot)
    {
        state.CopyTo(snapshot);
        state.CopyTransitionsTo(snapshot);
        if (state.HasTypedText)
            snapshot.AddTypedText(state.TypedText);
        state.ClearFrameEvents();
    }
}
