using Orvandel.Engine;
using Raylib_cs;

namespace Orvandel.Host;

/// <summary>The system clipboard through the window, for interface copy and paste.</summary>
sealed class RaylibClipboard : IClipboard
{
    public string Text
    {
        get
        {
            try
            {
                return Raylib.GetClipboardText_() ?? string.Empty;
            }
            catch (Exception e)
            {
                Log.Exception(e);
                return string.Empty;
            }
        }
        set => Raylib.SetClipboardText(value ?? string.Empty);
    }
}
