using System.Globalization;

namespace Orvandel.Engine;

/// <summary>The small conversions nearly every screen uses: countdown texts, colours from and to hexadecimal text, clone names, screen rectangles.</summary>
public static class UiUtility
{
    public const string TIME_DAYS_HOURS = "$TIME_UTIL_DAYS_HOURS";
    public const string TIME_DAYS = "$TIME_UTIL_DAYS";
    public const string TIME_HOURS_MINUTES = "$TIME_UTIL_HOURS_MINUTES";
    public const string TIME_HOURS_MINUTES_SECONDS = "$TIME_UTIL_HOURS_MINUTES_SECONDS";
    public const string TIME_MINUTES = "$TIME_UTIL_MINUTES";
    public const string TIME_MINUTES_SECONDS = "$TIME_UTIL_MINUTES_SECONDS";
    public const string TIME_SECONDS = "$TIME_UTIL_SECONDS";

    /// <summary>
    /// The string-table key and whole-number arguments of a countdown: days and hours, days, hours and minutes,
    /// minutes, or seconds, by the largest unit present; the <paramref name="animating"/> form (redrawn while it
    /// runs) always carries the next finer unit. Below one second, zero and negative give no key.
    /// </summary>
    public static (string? Key, int[] Arguments) TimerTextKey(TimeSpan span, bool animating)
    {
        var parts = TimerParts(span, animating);
        return parts.Count switch
        {
            0 => (parts.Key, []),
            1 => (parts.Key, [parts.First]),
            2 => (parts.Key, [parts.First, parts.Second]),
            _ => (parts.Key, [parts.First, parts.Second, parts.Third]),
        };
    }

    /// <summary>
    /// A number that two spans share exactly when <see cref="TimerTextKey"/> gives them the same key and arguments
    /// (-1 below one second), read without allocating: a countdown formats its text again only when it changes, not
    /// every second when the text shows days and hours.
    /// </summary>
    public static long TimerTextStamp(TimeSpan span, bool animating)
    {
        var parts = TimerParts(span, animating);
        if (parts.Key == null)
            return -1;
        // The key's place in the list in the top bits; the first argument (days reach 31 bits) then two below 64
        // (hours, minutes, seconds).
        var key = Array.IndexOf(timerKeys, parts.Key) + 1;
        return ((long)key << 60) | ((long)parts.First << 12) | ((long)parts.Second << 6) | (long)parts.Third;
    }

    static readonly string[] timerKeys = [TIME_DAYS_HOURS, TIME_DAYS, TIME_HOURS_MINUTES, TIME_HOURS_MINUTES_SECONDS, TIME_MINUTES, TIME_MINUTES_SECONDS, TIME_SECONDS];

    readonly record struct TimerTextParts(string? Key, int Count, int First = 0, int Second = 0, int Third = 0);

    static TimerTextParts TimerParts(TimeSpan span, bool animating)
    {
        if (span < TimeSpan.FromSeconds(1))
            return new(null, 0);
        var days = (int)Math.Min(int.MaxValue, Math.Floor(span.TotalDays));
        int hours = span.Hours, minutes = span.Minutes, seconds = span.Seconds;
        if (days >= 1 && hours >= 1)
            return new(TIME_DAYS_HOURS, 2, days, hours);
        if (days >= 1)
            return animating ? new(TIME_DAYS_HOURS, 2, days, 0) : new(TIME_DAYS, 1, days);
        if (hours >= 1)
            return animating ? new(TIME_HOURS_MINUTES_SECONDS, 3, hours, minutes, seconds) : new(TIME_HOURS_MINUTES, 2, hours, minutes);
        if (minutes >= 1)
            return animating ? new(TIME_MINUTES_SECONDS, 2, minutes, seconds) : new(TIME_MINUTES, 1, minutes);
        return animating ? new(TIME_MINUTES_SECONDS, 2, 0, seconds) : new(TIME_SECONDS, 1, seconds);
    }

    /// <summary>The countdown text: <see cref="TimerTextKey"/> formatted by <paramref name="localizeFormat"/> (key and arguments); empty below one second.</summary>
    public static string FormatTimerText(TimeSpan span, bool animating, Func<string, object?[], string> localizeFormat)
    {
        var (key, args) = TimerTextKey(span, animating);
        if (key == null)
            return string.Empty;
        var boxed = new object?[args.Length];
        for (var i = 0; i < args.Length; i++)
            boxed[i] = args[i];
        return localizeFormat(key, boxed);
    }

    /// <summary>
    /// A colour from hexadecimal text read whole as one number (white space around it allowed, no "#" or "0x"):
    /// six digits are RRGGBB with full alpha, any other length RRGGBBAA; white when it does not read.
    /// </summary>
    public static Color ToColor(string? text)
    {
        if (text == null || !uint.TryParse(text.Trim(), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return Color.White;
        if (text.Length == 6)
            return new Color(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
        return new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
    }

    /// <summary>
    /// A colour from pairs of hexadecimal digits: red 0-1, green 2-3, blue 4-5 and, with eight or more characters,
    /// alpha 6-7; a pair that does not read (or is missing) gives 0; without an alpha pair the colour is opaque.
    /// </summary>
    public static Color HexToColor(string? text)
    {
        text ??= string.Empty;
        var alpha = text.Length >= 8 ? Pair(text, 6) : 255;
        return new Color(Pair(text, 0) / 255f, Pair(text, 2) / 255f, Pair(text, 4) / 255f, alpha / 255f);
    }

    static int Pair(string text, int at) =>
        at + 2 <= text.Length && int.TryParse(text.AsSpan(at, 2), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v) ? v : 0;

    /// <summary>Each channel times 255, cut towards zero, as at least two upper-case hexadecimal digits: R, G, B, A.</summary>
    public static string ColorToHex(Color c) =>
        string.Concat(Channel(c.R), Channel(c.G), Channel(c.B), Channel(c.A));

    static string Channel(float v) => ((int)(v * 255f)).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>The name the engine gives a copy of a template: the part after the last "." (all of it when none) and "(Clone)".</summary>
    public static string CloneName(string templateName)
    {
        var dot = templateName.LastIndexOf('.');
        return string.Format(CultureInfo.InvariantCulture, "{0}(Clone)", dot >= 0 ? templateName[(dot + 1)..] : templateName);
    }

    /// <summary>A screen point as fractions of the screen (x over width, y over height).</summary>
    public static Vector2 NormalizeToViewport(Vector2 screen, int screenWidth, int screenHeight) =>
        new(screenWidth > 0 ? screen.X / screenWidth : 0f, screenHeight > 0 ? screen.Y / screenHeight : 0f);

    /// <summary>
    /// A rectangle's screen rectangle in canvas units: its top-left corner and the size to its bottom-right
    /// corner, each divided by the canvas's local scale. Screen y grows upwards, so the height comes out negative.
    /// </summary>
    public static Rect RectToCanvasRect(RectTransform rect, Canvas canvas)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var scale = canvas.Transform.LocalScale;
        var sx = scale.X != 0f ? scale.X : 1f;
        var sy = scale.Y != 0f ? scale.Y : 1f;
        var topLeft = new Vector2(corners[1].X / sx, corners[1].Y / sy);
        var bottomRight = new Vector2(corners[3].X / sx, corners[3].Y / sy);
        return new Rect(topLeft.X, topLeft.Y, bottomRight.X - topLeft.X, bottomRight.Y - topLeft.Y);
    }

    /// <summary>Calls a callback when it is set.</summary>
    public static void SafeCall(Action? callback) => callback?.Invoke();

    public static void SafeCall<T>(Action<T>? callback, T arg) => callback?.Invoke(arg);

    public static void SafeCall<T1, T2>(Action<T1, T2>? callback, T1 a, T2 b) => callback?.Invoke(a, b);

    /// <summary>Clears the stored callback first, then calls what was stored; a callback that stores a new one keeps it.</summary>
    public static void SafeCallAndClear(ref Action? stored)
    {
        var callback = stored;
        stored = null;
        callback?.Invoke();
    }

    public static void SafeCallAndClear<T>(ref Action<T>? stored, T arg)
    {
        var callback = stored;
        stored = null;
        callback?.Invoke(arg);
    }

    /// <summary>Sets an object active when it is there.</summary>
    public static void SafeSetActive(GameObject? node, bool active) => node?.SetActive(active);

    public static void SafeSetText(UiText? text, string value)
    {
        if (text != null)
            text.Text = value;
    }

    public static void SafeSetFill(UiImage? image, float amount)
    {
        if (image != null)
            image.FillAmount = amount;
    }
}
