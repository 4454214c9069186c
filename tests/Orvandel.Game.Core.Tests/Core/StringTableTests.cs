/*
 * Checks the string table: filling it from JSON, looking up texts, formatting numbers, dates and
 * ordinals, and choosing the built-in table by language and translation source. The constructor
 * starts the event manager before it creates the table, and Dispose takes the table down first and
 * the event manager last. Tests build their JSON with the Table helper, load it through
 * PopulateTable and read it back through Localize, which answers an unknown key with the key
 * itself.
 */
using System.Globalization;
using System.Text.Json;
using BrenkCommon.Client;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace Orvandel.Game.Tests.Core;

[Collection(ProcessStateCollection.Name)]
public sealed class StringTableTests : IDisposable
{
    readonly StringTableComponent table = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the culture in force
    /// before the switch to German.
    /// </summary>
    readonly CultureInfo machineCulture = CultureInfo.CurrentCulture;
    readonly IResourceSource resources = BuiltInResources.Source;

    public StringTableTests()
    {
        EventManager.Instance.Init();
        table.Create();

        // Formatting must not follow the machine's culture.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
    }

    /// <summary>
    /// Culture and resource source return to the values saved in the fields, while clock and
    /// language go back to fixed defaults, whichever of them the test changed.
    /// </summary>
    public void Dispose()
    {
        table.Destroy();
        CultureInfo.CurrentCulture = machineCulture;
        GameClock.Time.Reset();
        LanguageSelection.Instance.ISOCode = LanguageSelection.English;
        BuiltInResources.Source = resources;
        EventManager.Instance.Deinit();
    }

    /// <summary>
    /// Writes the shape the table reads: the pair "$A", "a" becomes {"$A":{"value":"a"}}. Giving a
    /// key twice makes ToDictionary throw.
    /// </summary>
    static string Table(params (string Key, string Text)[] entries) =>
        JsonSerializer.Serialize(entries.ToDictionary(e => e.Key, e => new { value = e.Text }));

    [Theory]
    [InlineData("$MISSING", "$MISSING")]
    [InlineData("", "")]
    [InlineData("$GREETING", "Hello")]
    public void LocalizeGivesTheTextOrTheKeyItself(string key, string expected)
    {
        table.PopulateTable(Table(("$GREETING", "Hello")), "test");

        Assert.Equal(expected, table.Localize(key));
    }

    [Fact]
    public void TheBundleTableOverridesKeyByKeyAndAnnouncesItOnce()
    {
        var populated = 0;
        EventManager.Instance.AddListener<StringTablePopulated>((_, _) => populated++);
        table.PopulateTable(Table(("$A", "built-in A"), ("$B", "built-in B")), "built-in");

        table.OnLocalizationBundleLoaded(Table(("$A", "bundle A"), ("$C", "bundle C")));
        // A second bundle is ignored, so "$A" stays "bundle A". The built-in table and both
        // bundles together raise a single event.
        table.OnLocalizationBundleLoaded(Table(("$A", "too late")));

        Assert.Equal(["bundle A", "built-in B", "bundle C"], new[] { "$A", "$B", "$C" }.Select(table.Localize));
        Assert.True(table.PopulatedWith(StringTableComponent.LoadedTranslations.Bundle));
        Assert.Equal(1, populated);
    }

    [Fact]
    public void ABadEntryIsSkippedAndTheRestKept()
    {
        // "$BAD" has a number as its value and "$ALSO_BAD" is no object, so both are dropped. The
        // extra "note" does no harm, which leaves "$A" and "$C", a count of 2. The unparsable text
        // that follows must leave these two alone.
        table.PopulateTable("""{"$A":{"value":"a"},"$BAD":{"value":3},"$ALSO_BAD":"text","$C":{"value":"c","note":"x"}}""", "test");
        table.PopulateTable("{ not json", "broken");

        Assert.Equal("a", table.Localize("$A"));
        Assert.Equal("$BAD", table.Localize("$BAD"));
        Assert.Equal("c", table.Localize("$C"));
        Assert.Equal(2, table.Count);
    }

    [Fact]
    public void FormattingUsesEnglishUsWhateverTheMachineCulture()
    {
        table.PopulateTable(Table(("$SCORE", "{0} of {1}"), ("$AMOUNT", "{0:N1} gold"), ("$BROKEN", "{0} and {3}")), "test");

        Assert.Equal("3 of 10", table.LocalizeFormat("$SCORE", 3, 10));
        // The constructor set a German culture, under which the amount would read 1.234,5, so the
        // expected text holds only if the current culture is not used.
        Assert.Equal("0.25 of 1,234.5 gold", table.LocalizeFormat("$SCORE", 0.25, table.LocalizeFormat("$AMOUNT", 1234.5)));
        // There is no argument for {3}, so the unformatted text comes back instead of an
        // exception.
        Assert.Equal("{0} and {3}", table.LocalizeFormat("$BROKEN", 1));
        // The array is spread over the placeholders, not taken as the one value for {0}.
        Assert.Equal("x of y", table.LocalizeFormat("$SCORE", new object[] { "x", "y" }));
    }

    /// <summary>
    /// Zero and negative numbers get no suffix. 11, 12 and 13 take "th" although they end in 1, 2
    /// and 3, and so do 111 and 112, while 21 and 101 follow their last digit.
    /// </summary>
    [Theory]
    [InlineData(0, "0")]
    [InlineData(-3, "-3")]
    [InlineData(1, "1st")]
    [InlineData(2, "2nd")]
    [InlineData(3, "3rd")]
    [InlineData(4, "4th")]
    [InlineData(11, "11th")]
    [InlineData(12, "12th")]
    [InlineData(13, "13th")]
    [InlineData(21, "21st")]
    [InlineData(22, "22nd")]
    [InlineData(101, "101st")]
    [InlineData(111, "111th")]
    [InlineData(112, "112th")]
    [InlineData(1000, "1000th")]
    public void Ordinals(int number, string expected) => Assert.Equal(expected, StringTableComponent.AddOrdinal(number));

    [Theory]
    [InlineData("2024-05-10T08:00:00Z", "Today")] // earlier today
    [InlineData("2024-05-09T21:30:00Z", "Yesterday")] // yesterday evening
    [InlineData("2024-05-08T12:00:00Z", "5/8/2024")] // two days ago
    [InlineData("2023-12-25T12:00:00Z", "12/25/2023")]
    public void ShortDatesNameTodayAndYesterday(string moment, string expected)
    {
        // Fixes the present at 15:00 with UTC as the local zone. Calendar days count, not hours:
        // 21:30 the evening before is only 17.5 hours back and still reads "Yesterday".
        GameClock.Time.Value = new FixedClock(DateTimeOffset.Parse("2024-05-10T15:00:00Z", CultureInfo.InvariantCulture), TimeZoneInfo.Utc);
        table.PopulateTable(Table(("$DATETIME_TODAY", "Today"), ("$DATETIME_YESTERDAY", "Yesterday")), "test");

        // Without AdjustToUniversal, Parse would turn the moment into the machine's local time.
        var utc = DateTime.Parse(moment, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal);

        Assert.Equal(expected, table.LocalizeShortDate(utc));
    }

    [Fact]
    public void ShortTimeIsInLocalTimeWithTheUsPattern()
    {
        // 13:05 UTC is 15:05 in a zone two hours ahead, hence 3:05 PM. A zone made here gives the
        // same result on any machine.
        var zone = TimeZoneInfo.CreateCustomTimeZone("Plus2", TimeSpan.FromHours(2), "Plus2", "Plus2");
        GameClock.Time.Value = new FixedClock(DateTimeOffset.UnixEpoch, zone);

        var text = StringTableComponent.LocalizeShortTime(new DateTime(2024, 5, 10, 13, 5, 0, DateTimeKind.Utc));

        // Some culture data put a narrow no-break space before the day period.
        Assert.Equal("3:05 PM", text.Replace('\u202F', ' '));
    }

    [Theory]
    [InlineData("$KEY", true)]
    [InlineData("\\$KEY", true)]
    [InlineData("plain", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("$KEY (Copy)", false)]
    [InlineData("\\", false)]
    public void LocalizableStrings(string? text, bool expected)
    {
        Assert.Equal(expected, StringTableComponent.IsLocalizableString(text));
        // The table is empty in this test, so SafeLocalize has to return each text unchanged,
        // localizable or not.
        if (text != null)
            Assert.Equal(text, table.SafeLocalize(text));
    }

    [Theory]
    [InlineData("en-us", false, "Localization/en-us/Text/StringTable")]
    [InlineData("zh-cn", false, "Localization/zh-cn/Text/StringTable")]
    [InlineData("zh-cn", true, "Localization/zh-cn/Text/StringTableGoogle")]
    [InlineData("en-us", true, "Localization/en-us/Text/StringTable")]
    public void TheBuiltInTableFollowsLanguageAndSource(string iso, bool google, string expectedPath)
    {
        // The source holds nothing but the expected path, and the text stored there is that path.
        // Reading from any other path would leave "$WHICH" without a text.
        BuiltInResources.Source = new MemoryResourceSource().Add(expectedPath, Table(("$WHICH", expectedPath)));
        LanguageSelection.Instance.ISOCode = iso;
        // One step leads from the starting source, OneSky, to Google. Only zh-cn has a table of
        // its own for it here; en-us keeps the common path.
        if (google)
            table.SelectNextTranslationSource();

        table.PopulateFromAppBundleAsset();

        Assert.Equal(expectedPath, table.Localize("$WHICH"));
        Assert.Equal(google ? "Google" : "OneSky", table.TranslationSource);
    }

    [Fact]
    public void ShippedTablesHoldTheSameKeysInEveryLanguage()
    {
        string[] paths = ["Localization/en-us/Text/StringTable", "Localization/zh-cn/Text/StringTable", "Localization/zh-cn/Text/StringTableGoogle"];
        var keySets = paths.Select(path =>
        {
            var text = BuiltInResources.LoadText(path);
            Assert.False(text == null, $"{path} is not shipped");
            using var doc = JsonDocument.Parse(text!);
            return doc.RootElement.EnumerateObject().Select(m => m.Name).Order(StringComparer.Ordinal).ToArray();
        }).ToArray();

        // The short dates use these two keys. Finding them in the first set is enough, because the
        // last assertion holds every other set equal to it.
        Assert.Contains("$DATETIME_TODAY", keySets[0]);
        Assert.Contains("$DATETIME_YESTERDAY", keySets[0]);
        Assert.All(keySets, keys => Assert.Equal(keySets[0], keys));
    }

    [Fact]
    public void DestroyEmptiesTheTable()
    {
        table.PopulateTable(Table(("$A", "a")), "test");
        table.Destroy();

        // Dispose calls Destroy again after this test, so a repeated call must be accepted.
        Assert.Null(StringTableComponent.Instance);
        Assert.Equal("$A", table.Localize("$A"));
    }
}
