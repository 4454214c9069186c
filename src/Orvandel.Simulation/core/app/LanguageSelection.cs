namespace BrenkCommon.Core;

/// <summary>The chosen language's ISO code: "en-us" (the default) or "zh-cn". Survives resets.</summary>
public sealed class LanguageSelection : Singleton<LanguageSelection>
{
    public const string English = "en-us";
    public const string ChineseSimplified = "zh-cn";

    string isoCode = English;

    public string ISOCode
    {
        get => isoCode;
        set => isoCode = value;
    }
}
