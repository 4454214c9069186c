/*
 * Feeds lone surrogates, and in one test a byte that is not UTF-8, to the game's readers of
 * outside text and checks how each of them fails. Theory rows hold the JSON with markers, Raw
 * turns the markers into real code units inside the test, and the result goes to the reader. The
 * way of failing differs: the frame decoders and the string table return false, the mappers and
 * the build manifest throw, and the variants and the bundle configuration come out empty. Where a
 * reader keeps state, the test also checks that the earlier state survived.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using BrenkCommon.Client;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.BackendService;
using Orvandel.Game.Tests.Core;
using ZorvCore.Backend.Model;

namespace Orvandel.Game.Tests.Hostile;

/// <summary>
/// Text with a broken surrogate, escaped ("\ud800") or raw, is refused where it enters, by every reader of outside
/// text, with the failure that reader declares and nothing half read.
/// </summary>
/// <remarks>
/// Raw surrogates are written as &lt;HI&gt; and &lt;LO&gt; and put in inside each test: the test runner carries
/// theory data as UTF-8, which would mend them on the way.
/// </remarks>
[Collection(ProcessStateCollection.Name)]
public sealed class BrokenTextReaderTests
{
    /// <summary>
    /// Each marker becomes one UTF-16 code unit, half of a pair with no partner. Rows that use JSON
    /// escapes hold no marker and pass through unchanged, so callers need not tell the two kinds
    /// apart.
    /// </summary>
    static string Raw(string marked) =>
        marked.Replace("<HI>", "\uD800", StringComparison.Ordinal).Replace("<LO>", "\uDC00", StringComparison.Ordinal);

    /// <summary>
    /// Each row goes through both decoders whatever its type, so a request is also read as incoming
    /// and a reply as outgoing. The last two rows are not JSON even before the surrogate is
    /// considered.
    /// </summary>
    public static TheoryData<string, string> Frames => new()
    {
        { "escaped in the type", """{"@type":"reply\ud800","requestId":"1","reply":{}}""" },
        { "escaped in the request id", """{"@type":"reply","requestId":"\udc00","reply":{}}""" },
        { "escaped in a key of the reply", """{"@type":"reply","requestId":"1","reply":{"\ud800":1}}""" },
        { "escaped in the error text", """{"@type":"reply","requestId":"1","reply":{"error":{"Brenk":{"message":"a\ud800"}}}}""" },
        { "escaped in pushed data", """{"@type":"scriptMessage","extCode":"X","data":{"a":["\ud800"]}}""" },
        { "escaped in a chat line", """{"@type":"teamChat","message":"hi \ud800"}""" },
        { "escaped in request data", """{"@type":"LogEventRequest","requestId":"1","data":{"eventKey":"\udc00"}}""" },
        { "raw in the error text", """{"@type":"reply","requestId":"1","reply":{"error":"<HI>"}}""" },
        { "raw in request data", """{"@type":"LogEventRequest","requestId":"1","data":{"eventKey":"<LO>"}}""" },
        // Reproducers the fuzz command found: a raw surrogate just behind a backslash or an incomplete escape.
        { "raw behind a backslash", "\\<HI>" },
        { "raw behind an incomplete escape", "\\u<LO>" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Service_frames_with_broken_text_are_refused_both_ways(string what, string marked)
    {
        var frame = Raw(marked);

        Assert.False(ServiceFrames.TryDecodeIncoming(frame, out var incoming, out var inError), what);
        Assert.False(ServiceFrames.TryDecodeOutgoing(frame, out var outgoing, out var outError), what);

        // A false return must leave the out value null, so that a caller cannot pick up a frame
        // decoded up to the break.
        Assert.Null(incoming);
        Assert.Null(outgoing);
        Assert.Contains("not JSON", inError, StringComparison.Ordinal);
        Assert.Contains("not JSON", outError, StringComparison.Ordinal);
    }

    /// <summary>
    /// One member for each way text reaches the mapper: a plain string, an enumeration name, a map
    /// key and a node kept as raw JSON.
    /// </summary>
    public sealed class Sample
    {
        public string? Name { get; set; }

        public RecordKeyMode Mode { get; set; }

        public Dictionary<string, int>? Map { get; set; }

        public JsonNode? Raw { get; set; }
    }

    public static TheoryData<string, string> Records => new()
    {
        { "escaped in a string", """{"name":"a\ud800"}""" },
        { "escaped in a key", """{"\udc00":1,"name":"a"}""" },
        { "escaped in an enumeration name", """{"mode":"\ud800"}""" },
        { "escaped in a map key", """{"map":{"\ud800":1}}""" },
        { "escaped in a raw member", """{"raw":{"a":"\udc00"}}""" },
        { "raw in a string", """{"name":"<HI>"}""" },
        { "raw behind a backslash", "\\<HI>" },
        { "raw behind an incomplete escape", "\\u<HI>" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Records_with_broken_text_fail_with_the_mapping_exception(string what, string marked)
    {
        var text = Raw(marked);
        Assert.Throws<RecordMappingException>(() => RecordMapper.Read<Sample>(text));

        if (!marked.Contains('<', StringComparison.Ordinal))
        {
            // An element or a node its caller parsed without the check: the mapper still keeps its promise.
            using var unchecked_document = JsonDocument.Parse(text);
            Assert.Throws<RecordMappingException>(() => RecordMapper.Read<Sample>(unchecked_document.RootElement));
            Assert.Throws<RecordMappingException>(() => RecordMapper.Read<Sample>(JsonNode.Parse(text)));
        }

        // The label serves to name the case in the test output; this is its one use in the method.
        Assert.False(string.IsNullOrEmpty(what));
    }

    /// <summary>
    /// The good entry comes first and reuses the key $A with the value "a". A reader that stored
    /// entries as it went would replace "built in" by "a" before reaching the break, and the test
    /// would see it.
    /// </summary>
    public static TheoryData<string, string> Tables => new()
    {
        { "escaped in a value after good entries", """{"$A":{"value":"a"},"$B":{"value":"b\ud800"}}""" },
        { "escaped in a key after good entries", """{"$A":{"value":"a"},"$\udc00":{"value":"b"}}""" },
        { "raw in a value after good entries", """{"$A":{"value":"a"},"$B":{"value":"<HI>"}}""" },
    };

    /// <summary>
    /// 0xFF cannot occur in UTF-8. It sits between the quotes of the value, so the JSON structure
    /// is whole and the parse must succeed; the failure has to come from the mapper when it reads
    /// the string.
    /// </summary>
    [Fact]
    public void A_record_element_holding_bytes_that_are_not_UTF8_fails_with_the_mapping_exception()
    {
        // A fuzz reproducer: an element of a document parsed from bytes without the check.
        using var document = JsonDocument.Parse((byte[])[.. "{\"name\":\""u8, 0xFF, .. "\"}"u8]);

        Assert.Throws<RecordMappingException>(() => RecordMapper.Read<Sample>(document.RootElement));
    }

    [Theory]
    [MemberData(nameof(Tables))]
    public void A_string_table_with_broken_text_sets_nothing(string what, string marked)
    {
        // The event manager is one instance for the process: it must be initialised before the
        // listener is added, and it is shut down again in the finally block.
        EventManager.Instance.Init();
        var table = new StringTableComponent();
        table.Create();
        var populated = 0;
        void Count(object? s, EventArgs e) => populated++;
        EventManager.Instance.AddListener<StringTablePopulated>(Count);
        try
        {
            Assert.True(table.PopulateTable("""{"$A":{"value":"built in"}}""", "built-in"));

            Assert.False(table.PopulateTable(Raw(marked), "test"), what);
            Assert.Equal(1, table.Count);
            Assert.Equal("built in", table.Localize("$A"));

            // From the language bundle: refused as a whole, and the bundle still counts as loaded and announced.
            table.OnLocalizationBundleLoaded(Raw(marked));
            Assert.Equal("built in", table.Localize("$A"));
            Assert.True(table.PopulatedWith(StringTableComponent.LoadedTranslations.Bundle));
            // One announcement over the three loads: the built-in table, the refused one and the
            // refused bundle.
            Assert.Equal(1, populated);
        }
        finally
        {
            // The listener goes before the manager is shut down, and both happen even when an
            // assertion fails, so Count does not outlive the test.
            EventManager.Instance.RemoveListener<StringTablePopulated>(Count);
            table.Destroy();
            EventManager.Instance.Deinit();
        }
    }

    public static TheoryData<string, string> Manifests => new()
    {
        { "escaped in a value", """{"scmCommitId":"a\ud800","buildNumber":"1"}""" },
        { "escaped in a key", """{"\udc00":"x","buildNumber":"1"}""" },
        { "raw in a value", """{"scmCommitId":"<HI>","buildNumber":"1"}""" },
    };

    [Theory]
    [MemberData(nameof(Manifests))]
    public void A_build_manifest_with_broken_text_is_refused_and_changes_nothing(string what, string marked)
    {
        var versioning = Versioning.Instance;
        // Taken from the shared instance instead of assuming null, so the test holds whether or
        // not a manifest was parsed earlier in the process.
        var before = versioning.BuildManifestData;

        Assert.Throws<JsonException>(() => versioning.ParseBuildManifest(Raw(marked)));

        Assert.Equal(before, versioning.BuildManifestData);
        Assert.False(string.IsNullOrEmpty(what));
    }

    public static TheoryData<string, string> Variants => new()
    {
        { "escaped in the kept variant's definition", """{"variants":{"linuxhd":{"buildTarget":"linux64","definition":"H\ud800"}}}""" },
        { "escaped in the kept variant's compression", """{"variants":{"linuxhd":{"buildTarget":"linux64","compressionType":"\udc00"}}}""" },
        { "escaped in a variant name", """{"variants":{"\ud800":{"buildTarget":"linux64"}}}""" },
        { "raw in the build target", """{"variants":{"linuxhd":{"buildTarget":"<HI>"}}}""" },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void Build_variants_with_broken_text_keep_no_variant(string what, string marked)
    {
        // Parse does not throw on broken text: it gives back a manifest without variants, even
        // where the variant for Linux is broken in just one member.
        var manifest = AssetBuildVariantsManifest.Parse(Raw(marked), "Linux");

        Assert.Equal(0, manifest.VariantsCount);
        Assert.Equal("", AssetBuildVariantSelector.Select(manifest));
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Theory]
    [InlineData("""{"bundles":[{"name":"rules","glob":["a\ud800"]}]}""")]
    [InlineData("""{"bundles":[{"name":"\udc00"}]}""")]
    [InlineData("""{"bundles":[{"name":"rules","category":"<HI>"}]}""")]
    [InlineData("\\<HI>")]
    [InlineData("\\u<HI>")]
    public void A_bundle_build_configuration_with_broken_text_gives_no_records(string marked)
    {
        var config = new AssetBundleBuildConfig();

        // Populate swallows the refusal, so the empty record list is the visible result. The first
        // row shows that a good name does not save a record whose glob is broken.
        config.Populate([Raw(marked)]);

        Assert.Empty(config.Enumerator);
    }

    /// <summary>
    /// The rows are empty and well formed, so the title alone causes the failure. The rules mapper
    /// declares its own exception type, not the one of RecordMapper.
    /// </summary>
    [Theory]
    [InlineData("""{"title":"\ud800","data":{"rows":[]}}""")]
    [InlineData("""{"title":"<HI>","data":{"rows":[]}}""")]
    public void A_rules_set_with_broken_text_fails_with_the_mapping_exception(string marked)
    {
        Assert.Throws<RulesDataMappingException>(() => RulesDataMapper.Map<MappedRootWithDataminer<RoomRulesDataFacade.MappedRows>>(Raw(marked)));
    }
}
