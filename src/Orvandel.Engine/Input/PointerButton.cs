namespace Orvandel.Engine;

/// <summary>Mouse buttons. The primary (left) button is finger 0.</summary>
public enum PointerButton
{
    Primary,
    Secondary,
    Middle,
}
