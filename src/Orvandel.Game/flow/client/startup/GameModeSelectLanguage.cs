using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;
using States = ZorvCore.GameModes;

namespace ZorvClient.GameModes;

/// <summary>
/// Chooses the game's language in its first update: the "--language" launch option when it names a language the
/// game has, else the device's system language (any Chinese gives "zh-cn", everything else "en-us").
/// </summary>
public sealed class GameModeSelectLanguage : IGameComponent
{
    public const string LanguageOption = "--language";

    static readonly string[] languages = [LanguageSelection.English, LanguageSelection.ChineseSimplified];

    /// <summary>The language of the game for a system language.</summary>
    public static string LanguageFor(SystemLanguage systemLanguage) => systemLanguage switch
    {
        SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional => LanguageSelection.ChineseSimplified,
        _ => LanguageSelection.English,
    };

    /// <summary>The language asked for with "--language"; absent (with a logged warning) when it names none the game has.</summary>
    public static string? LanguageFromArguments()
    {
        if (!LaunchArguments.TryGetOption(LanguageOption, out var value))
            return null;

        var code = value.Trim().Replace('_', '-');
        foreach (var language in languages)
        {
            if (string.Equals(language, code, StringComparison.OrdinalIgnoreCase))
                return language;
        }

        Log.Warning($"{LanguageOption} \"{value}\" is not a language of the game ({string.Join(", ", languages)}); the system language is used");
        return null;
    }

    /// <summary>
    /// Chooses the language and fills the string table with it now: for what start-up must say before this step
    /// comes (a lost device id is asked about before the backend connects).
    /// </summary>
    public static void ApplyEarly()
    {
        LanguageSelection.Instance.ISOCode = LanguageFromArguments() ?? LanguageFor(Orvandel.Engine.Application.SystemLanguage);
        StringTableComponent.Instance?.PopulateFromAppBundleAsset();
    }

    public void Create() => GameLoopEventInvoker.Instance.OnUpdateEvent += OnUpdate;

    public void Destroy()
    {
        using (StartupPhases.Measure("string tables"))
            StringTableComponent.Instance?.PopulateFromAppBundleAsset();
        GameLoopEventInvoker.Instance.OnUpdateEvent -= OnUpdate;
    }

    void OnUpdate(object? sender, GameLoopEventArgs args)
    {
        LanguageSelection.Instance.ISOCode = LanguageFromArguments() ?? LanguageFor(Orvandel.Engine.Application.SystemLanguage);
        GameModeRequests.Request(typeof(States.GameModeSupportedDeviceCheck));
    }
}
