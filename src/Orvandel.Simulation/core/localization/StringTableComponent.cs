using System.Globalization;
using System.Text.Json;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// The key-to-text map of the selected language. Filled first from the table shipped with the application
/// ("Localization/{iso}/Text/{asset}"), then overridden key by key by the table of the language's asset bundle.
/// All formatting uses the "en-US" culture whatever the device's culture. Main thread only.
/// </summary>
public sealed class StringTableComponent : IGameComponent
{
    public enum TranslationSources
    {
        Google = 0,
        OneSky = 1,
        COUNT = 2,
    }

    [Flags]
    public enum LoadedTranslations
    {
        App = 0,
        Bundle = 1,
    }

    public const string BuiltInPathFormat = "Localization/{0}/Text/{1}";
    public const string DefaultAssetName = "StringTable";
    public const string GoogleAssetName = "StringTableGoogle";

    static readonly CultureInfo formatting_culture = CultureInfo.GetCultureInfo("en-US");

    TranslationSources translationSource = TranslationSources.OneSky;
    LoadedTranslations loadedTranslations;
    readonly Dictionary<string, string> translations = new(StringComparer.Ordinal);

    /// <summary>The live component; absent before <see cref="Create"/> and after <see cref="Destroy"/>.</summary>
    public static StringTableComponent? Instance => LiveInstance<StringTableComponent>.Current;

    /// <summary>A new "en-US" culture object on every call; all player-facing formatting uses it.</summary>
    public static CultureInfo CultureInfo => new("en-US");

    /// <summary>The name of the current translation source ("Google" or "OneSky").</summary>
    public string TranslationSource => translationSource.ToString();

    /// <summary>The name of the table asset for the selected language and translation source.</summary>
    public string CurrentAssetName =>
        LanguageSelection.Instance.ISOCode == LanguageSelection.ChineseSimplified && translationSource == TranslationSources.Google
            ? GoogleAssetName
            : DefaultAssetName;

    public int Count => translations.Count;

    public void Create() => LiveInstance<StringTableComponent>.Publish(this);

    public void Destroy()
    {
        translations.Clear();
        loadedTranslations = LoadedTranslations.App;
        LiveInstance<StringTableComponent>.Withdraw(this);
    }

    /// <summary>True for a non-empty text that starts with "$" or "\$" and does not contain "(Copy)".</summary>
    public static bool IsLocalizableString(string? text) =>
        !string.IsNullOrEmpty(text) &&
        (text[0] == '$' || (text.Length > 1 && text[0] == '\\' && text[1] == '$')) &&
        !text.Contains("(Copy)", StringComparison.Ordinal);

    /// <summary>The text under <paramref name="key"/>; the key itself when it is empty or has no text.</summary>
    public string Localize(string key)
    {
        if (string.IsNullOrEmpty(key))
            return key ?? string.Empty;

        return translations.TryGetValue(key, out var text) ? text : key;
    }

    /// <summary><see cref="Localize"/> for string-table keys; any other text unchanged.</summary>
    public string SafeLocalize(string text) => IsLocalizableString(text) ? Localize(text) : text;

    public string LocalizeFormat(string key, object? arg0) => Format(key, [arg0]);

    public string LocalizeFormat(string key, object? arg0, object? arg1) => Format(key, [arg0, arg1]);

    public string LocalizeFormat(string key, object? arg0, object? arg1, object? arg2) => Format(key, [arg0, arg1, arg2]);

    public string LocalizeFormat(string key, params object?[] args) => Format(key, args);

    /// <summary>The moment in local time with the culture's short-time pattern ("3:05 PM").</summary>
    public static string LocalizeShortTime(DateTime moment) => ToLocal(moment).ToString("t", formatting_culture);

    /// <summary>"$DATETIME_TODAY" or "$DATETIME_YESTERDAY" localized for those days, else the short date ("5/1/2024").</summary>
    public string LocalizeShortDate(DateTime moment)
    {
        var local = ToLocal(moment);
        var today = GameClock.LocalNow.DateTime.Date;
        if (local.Date == today)
            return Localize("$DATETIME_TODAY");
        if (local.Date == today.AddHours(-24))
            return Localize("$DATETIME_YESTERDAY");

        return local.ToString("d", formatting_culture);
    }

    /// <summary>The number with its English ordinal suffix: 1st, 2nd, 3rd, 4th, 11th, 112th; below 1 the number alone.</summary>
    public static string AddOrdinal(int number)
    {
        var text = number.ToString(CultureInfo.InvariantCulture);
        if (number < 1)
            return text;

        switch (number % 100)
        {
            case 11:
            case 12:
            case 13:
                return text + "th";
        }

        return (number % 10) switch
        {
            1 => text + "st",
            2 => text + "nd",
            3 => text + "rd",
            _ => text + "th",
        };
    }

    /// <summary>Reads the built-in table of the selected language into the map (an absent resource reads as nothing).</summary>
    public void PopulateFromAppBundleAsset()
    {
        var path = string.Format(CultureInfo.InvariantCulture, BuiltInPathFormat, LanguageSelection.Instance.ISOCode, CurrentAssetName);
        PopulateTable(BuiltInResources.LoadText(path), path);
    }

    /// <summary>
    /// Reads the language bundle's table over the map (bundle texts replace built-in ones key by key; keys only in
    /// the built-in table stay), marks the bundle as loaded and sends <see cref="StringTablePopulated"/>.
    /// Later calls are ignored.
    /// </summary>
    public void OnLocalizationBundleLoaded(string? tableText)
    {
        if (PopulatedWith(LoadedTranslations.Bundle))
            return;

        loadedTranslations |= LoadedTranslations.Bundle;
        PopulateTable(tableText, "localization bundle " + CurrentAssetName);
        EventManager.Instance.SendEvent(new StringTablePopulated());
    }

    public void SelectNextTranslationSource() => translationSource = (TranslationSources)(((int)translationSource + 1) % 2);

    /// <summary>Whether all given flags are set (so <see cref="LoadedTranslations.App"/>, being 0, always reads true).</summary>
    public bool PopulatedWith(LoadedTranslations flags) => (loadedTranslations & flags) == flags;

    /// <summary>
    /// Sets every entry of a string-table document over the map, in document order. Each member is a key whose value
    /// is an object with a string "value"; an entry of another shape is a content error, logged and skipped. A
    /// document that cannot be read (not JSON, broken text, not an object) is logged and sets nothing at all: the
    /// entries are gathered first and set only once the whole document has been read. False when nothing was read.
    /// </summary>
    internal bool PopulateTable(string? documentText, string source)
    {
        if (documentText == null)
            return false;

        var read = new List<KeyValuePair<string, string>>();
        try
        {
            using var document = OutsideText.ParseDocument(documentText);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Error($"String table {source} is not a JSON object; nothing read");
                return false;
            }

            foreach (var member in document.RootElement.EnumerateObject())
            {
                if (member.Value.ValueKind == JsonValueKind.Object &&
                    member.Value.TryGetProperty("value", out var value) && value.ValueKind == JsonValueKind.String)
                    read.Add(new(member.Name, value.GetString()!));
                else
                    Log.Error($"String table {source}: entry \"{member.Name}\" has no text \"value\"; skipped");
            }
        }
        catch (JsonException e)
        {
            Log.Error($"String table {source} is not valid JSON ({e.Message}); nothing read");
            return false;
        }

        foreach (var (key, text) in read)
            translations[key] = text;
        return true;
    }

    string Format(string key, object?[] args)
    {
        var text = Localize(key);
        try
        {
            return string.Format(formatting_culture, text, args);
        }
        catch (FormatException)
        {
            // A translation with a broken or out-of-range placeholder must not take the screen down.
            Log.Error($"String table text of \"{key}\" does not fit {args.Length} argument(s): \"{text}\"");
            return text;
        }
    }

    // NOTE: a moment of unspecified kind is taken as UTC, as the backend's time stamps are.
    static DateTime ToLocal(DateTime moment) => TimeZoneInfo.ConvertTime(
        moment.Kind == DateTimeKind.Unspecified ? DateTime.SpecifyKind(moment, DateTimeKind.Utc) : moment, GameClock.LocalTimeZone);
}
