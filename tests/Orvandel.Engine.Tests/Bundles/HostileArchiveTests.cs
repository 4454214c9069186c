/*
 * Feeds broken input to the three layers of bundle reading: the archive, the assets inside it and
 * the scenes inside it. Raw writes archives field by field so that a count or length can be false,
 * while Archive wraps bad content in a well-formed container. A broken archive must be refused
 * whole, a broken asset skipped with a logged error, and a broken scene must finish with no scene.
 * Several tests compare counts from before and after, to show that nothing half built remains.
 */
using System.Buffers.Binary;
using Orvandel.Engine;
using Orvandel.Tests.Shared;
using static Orvandel.Engine.Tests.Bundles.BundleTestSupport;

namespace Orvandel.Engine.Tests.Bundles;

/// <summary>
/// Downloaded archives are outside input: whatever the bytes, reading them gives a reason, never an exception, and
/// never allocates what a corrupt length claims.
/// </summary>
public sealed class HostileArchiveTests : IDisposable
{
    readonly GameEngine engine = GameEngine.CreateForTests();

    /// <summary>
    /// Bundles are held statically, so they are unloaded here, or a name such as "spoiled.hd" would
    /// be refused in the next case.
    /// </summary>
    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        engine.Dispose();
    }

    /// <summary>Raw archive bytes, field by field, so that any field can lie.</summary>
    sealed class Raw
    {
        readonly List<byte> bytes = [];

        /// <summary>
        /// Writes the eight magic bytes and stops. The caller adds the entry count, or leaves it
        /// out to test that.
        /// </summary>
        public static Raw Magic() => new Raw().Bytes("OVBNDL01"u8.ToArray());

        /// <summary>
        /// Counts and lengths are four bytes, lowest first: 2 is written as 02 00 00 00.
        /// </summary>
        public Raw Int(int value)
        {
            var buffer = new byte[4];
            BinaryPrimitives.WriteInt32LittleEndian(buffer, value);
            return Bytes(buffer);
        }

        public Raw Bytes(params byte[] data)
        {
            bytes.AddRange(data);
            return this;
        }

        /// <summary>
        /// Writes one honest entry: kind byte, name length, name, data length, data. The name
        /// length counts UTF-8 bytes, not characters. Use it when the false field is elsewhere, and
        /// the single calls when it is inside the entry.
        /// </summary>
        public Raw Entry(BundleAssetKind kind, string name, byte[] data) =>
            Bytes((byte)kind).Int(System.Text.Encoding.UTF8.GetByteCount(name)).Bytes(Text(name)).Int(data.Length).Bytes(data);

        public byte[] ToArray() => [.. bytes];
    }

    /// <summary>
    /// Each case breaks one field, in the order the fields are laid out, and names the reason
    /// expected. Entries are numbered from zero, so a count of 2 with one entry present is
    /// "truncated at entry 1". In the case that is not UTF-8, 0xC3 opens a two-byte sequence and
    /// 0x28 cannot continue it.
    /// </summary>
    public static TheoryData<string, byte[], string> Hostile => new()
    {
        { "empty", [], "bad magic" },
        { "shorter than the magic", "OVB"u8.ToArray(), "bad magic" },
        { "wrong magic", new Raw().Bytes("OVBNDL02"u8.ToArray()).Int(0).ToArray(), "bad magic" },
        { "magic without a count", Raw.Magic().ToArray(), "bad entry count" },
        { "half a count", Raw.Magic().Bytes(1, 0).ToArray(), "bad entry count" },
        { "negative count", Raw.Magic().Int(-1).ToArray(), "bad entry count" },
        { "huge count", Raw.Magic().Int(int.MaxValue).ToArray(), "bad entry count" },
        { "count past the entries", Raw.Magic().Int(2).Entry(BundleAssetKind.Text, "a", [1]).ToArray(), "truncated at entry 1" },
        { "unknown kind", Raw.Magic().Int(1).Bytes(200).Int(1).Bytes((byte)'a').Int(0).ToArray(), "unknown kind" },
        { "name length missing", Raw.Magic().Int(1).Bytes((byte)BundleAssetKind.Text).ToArray(), "bad name" },
        { "negative name length", Raw.Magic().Int(1).Bytes((byte)BundleAssetKind.Text).Int(-5).ToArray(), "bad name" },
        { "empty name", Raw.Magic().Int(1).Bytes((byte)BundleAssetKind.Text).Int(0).Int(0).ToArray(), "bad name" },
        { "huge name length", Raw.Magic().Int(1).Bytes((byte)BundleAssetKind.Text).Int(int.MaxValue).Bytes(1, 2, 3).ToArray(), "bad name" },
        { "name past the end", Raw.Magic().Int(1).Bytes((byte)BundleAssetKind.Text).Int(10).Bytes((byte)'a').ToArray(), "bad name" },
        { "name not UTF-8", Raw.Magic().Int(1).Bytes((byte)BundleAssetKind.Text).Int(2).Bytes(0xC3, 0x28).Int(0).ToArray(), "not UTF-8" },
        { "data length missing", Raw.Magic().Int(1).Bytes((byte)BundleAssetKind.Text).Int(1).Bytes((byte)'a').ToArray(), "truncated" },
        { "negative data length", Raw.Magic().Int(1).Bytes((byte)BundleAssetKind.Text).Int(1).Bytes((byte)'a').Int(-1).ToArray(), "truncated" },
        { "data length of 2 GB", Raw.Magic().Int(1).Bytes((byte)BundleAssetKind.Bytes).Int(1).Bytes((byte)'a').Int(int.MaxValue).Bytes(1, 2).ToArray(), "truncated" },
        { "data one byte short", Raw.Magic().Int(1).Bytes((byte)BundleAssetKind.Bytes).Int(1).Bytes((byte)'a').Int(3).Bytes(1, 2).ToArray(), "truncated" },
        { "garbage after the last entry", Raw.Magic().Int(1).Entry(BundleAssetKind.Text, "a", [1]).Bytes(0xDE, 0xAD).ToArray(), "unexpected byte" },
        { "two assets of one name", Raw.Magic().Int(2).Entry(BundleAssetKind.Text, "rooms", [1]).Entry(BundleAssetKind.Bytes, "rooms", [2]).ToArray(), "\"rooms\" twice" },
        { "two scenes of one path", Raw.Magic().Int(2).Entry(BundleAssetKind.Scene, "Assets/A.scene", [1]).Entry(BundleAssetKind.Scene, "Assets/A.scene", [2]).ToArray(), "twice" },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_archives_are_refused_with_a_reason_and_nothing_is_loaded(string label, byte[] data, string reason)
    {
        var bundle = AssetBundle.LoadFromMemory("hostile.hd", data, out var error);

        Assert.Null(bundle);
        Assert.Contains(reason, error);
        // The name must stay free too: a refused archive leaves no entry among the loaded bundles.
        Assert.Null(AssetBundle.Find("hostile.hd"));
        // The label tells the cases apart in the test output; this line gives it a use in the
        // body.
        Assert.False(string.IsNullOrEmpty(label));
    }

    [Theory]
    [InlineData(int.MaxValue)]
    [InlineData(1 << 30)]
    public void A_declared_length_is_not_allocated_before_it_is_checked(int declared)
    {
        // Claims one or two gigabytes but carries 64 bytes, so the length can be seen to be false
        // before any buffer is made.
        var data = Raw.Magic().Int(1).Bytes((byte)BundleAssetKind.Bytes).Int(1).Bytes((byte)'a').Int(declared).Bytes(new byte[64]).ToArray();
        // A first call, so that one-time allocations made on first use are not counted in the
        // measurement.
        BundleArchive.TryRead(data, out _, out _);

        var before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(BundleArchive.TryRead(data, out _, out _));

        // 64 KB leaves room for the error text and small objects, yet is far below either declared
        // length.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024);
    }

    [Fact]
    public void An_asset_and_a_scene_may_share_a_name()
    {
        // Names must be unique among assets and among scenes, but the two groups are separate. Two
        // assets called "rooms" are refused even when their kinds differ.
        var data = Archive(TextEntry("Keep", "x"), new BundleArchiveEntry(BundleAssetKind.Scene, "Keep", Text("""{"objects":[]}""")));

        Assert.True(BundleArchive.TryRead(data, out var entries, out var error), error);
        Assert.Equal(2, entries.Count);
    }

    [Fact]
    public void Random_garbage_behind_the_magic_never_throws()
    {
        // NOTE: a fixed seed keeps the inputs the same from run to run; each one is a plausible start followed by noise.
        var random = new Random(20261227);
        var good = Archive(TextEntry("rooms", "{\"rows\":[]}"), new BundleArchiveEntry(BundleAssetKind.Bytes, "grid", [1, 2, 3]));
        for (var i = 0; i < 2000; i++)
        {
            var data = (byte[])good.Clone();
            // One to five bytes are overwritten, as the upper bound of Next is exclusive.
            // Positions start at 8 so that the magic survives and the reader gets as far as the
            // fields behind it.
            var flips = random.Next(1, 6);
            for (var f = 0; f < flips; f++)
                data[random.Next(8, data.Length)] = (byte)random.Next(256);
            // About one input in four is also cut, to anything from the bare magic to one byte
            // short of the whole.
            if (random.Next(4) == 0)
                data = data[..random.Next(8, data.Length)];

            // The result is ignored because a change inside a name or data can leave a valid
            // archive. What counts is that the call returns and sets error in both cases.
            BundleArchive.TryRead(data, out _, out var error);
            Assert.NotNull(error);
        }
    }

    public static TheoryData<string, BundleAssetKind, byte[], string> BadAssets => new()
    {
        { "texture too short", BundleAssetKind.Texture, [1, 0, 0], "image data is malformed" },
        { "texture size lies", BundleAssetKind.Texture, [.. BitConverter.GetBytes(0x10000), .. BitConverter.GetBytes(0x10000), 1, 2, 3, 4], "image data is malformed" },
        { "texture negative size", BundleAssetKind.Texture, [.. BitConverter.GetBytes(-1), .. BitConverter.GetBytes(-4), 1, 2, 3, 4], "image data is malformed" },
        { "template garbage", BundleAssetKind.Template, [0xFF, 0xFE, 0x00, 0x7B], "not valid JSON" },
        { "template cut short", BundleAssetKind.Template, Text("""{"name":"x","children":[{"""), "not valid JSON" },
        { "template too deep", BundleAssetKind.Template, Text(new string('[', 5000)), "not valid JSON" },
        { "template not an object", BundleAssetKind.Template, Text("[1,2,3]"), "an object description" },
        { "template wrong types", BundleAssetKind.Template, Text("""{"name":5,"position":"up","components":{"type":1},"children":[7,null]}"""), "" },
        { "template name with an escaped half surrogate", BundleAssetKind.Template, Text("""{"name":"a\ud800"}"""), "not valid JSON" },
        { "template tag with an escaped half surrogate", BundleAssetKind.Template, Text("""{"name":"a","tag":"\udc00"}"""), "not valid JSON" },
        { "component type with an escaped half surrogate", BundleAssetKind.Template, Text("""{"components":[{"type":"Orvandel.Engine.\ud800"}]}"""), "not valid JSON" },
        { "member value with an escaped half surrogate", BundleAssetKind.Template, Text("""{"components":[{"type":"Orvandel.Engine.BoxRenderer","values":{"Name":"\ud800"}}]}"""), "not valid JSON" },
        { "member name with an escaped half surrogate", BundleAssetKind.Template, Text("""{"components":[{"type":"Orvandel.Engine.BoxRenderer","values":{"\ud800":1}}]}"""), "not valid JSON" },
        { "template with an encoded surrogate", BundleAssetKind.Template, [.. Text("{\"name\":\""), 0xED, 0xA0, 0x80, .. Text("\"}")], "not valid JSON" },
        { "template whose second child is broken", BundleAssetKind.Template, Text("""{"name":"x","children":[{"name":"built"},{"name":"\ud800"}]}"""), "not valid JSON" },
        { "manifest with an escaped half surrogate", BundleAssetKind.Manifest, Text("""{"bundles":[{"name":"a\ud800","hash":"00112233445566778899aabbccddeeff","crc":1,"size":4}]}"""), "platform manifest cannot be read" },
        { "manifest garbage", BundleAssetKind.Manifest, [0x00, 0x01, 0x02], "platform manifest cannot be read" },
        { "manifest not an object", BundleAssetKind.Manifest, Text("[]"), "platform manifest cannot be read" },
        { "manifest wrong types", BundleAssetKind.Manifest, Text("""{"bundles":[{"name":1,"hash":2,"crc":"x","size":[]}]}"""), "platform manifest cannot be read" },
        { "manifest negative size", BundleAssetKind.Manifest, Text("""{"bundles":[{"name":"a","hash":"00112233445566778899aabbccddeeff","crc":1,"size":-4}]}"""), "platform manifest cannot be read" },
    };

    [Theory]
    [MemberData(nameof(BadAssets))]
    public void A_malformed_asset_is_skipped_with_an_error_and_its_neighbours_still_load(string label, BundleAssetKind kind, byte[] data, string reason)
    {
        using var log = new LogScope();
        // Taken before loading, so that the later comparison shows whether a failed template left
        // a root object behind.
        var templates = engine.TemplateScene.RootCount;
        // The bad entry comes first, so "good" can load only if the loader carries on after the
        // failure.
        var bundle = AssetBundle.LoadFromMemory("spoiled.hd", Archive(new BundleArchiveEntry(kind, "bad", data), TextEntry("good", "kept")), out var error);
        Assert.NotNull(bundle);

        var request = bundle.LoadAllAssetsAsync();
        engine.Advance(0.02);

        Assert.True(request.IsDone, label);
        Assert.Contains(request.AllAssets, a => a is BundleTextAsset { Name: "good", Text: "kept" });
        // The case of wrong types has no reason and stops here: it may or may not give a template,
        // and is asked only not to disturb its neighbour.
        if (reason.Length > 0)
        {
            // The message must name the entry as well as the reason, so that the bad asset can be
            // found in a large bundle.
            Assert.Contains(log.Messages(LogType.Error), m => m.Contains("\"bad\"") && m.Contains(reason));
            // Matters most where the second child is broken: the parent and first child come
            // earlier in the description, and must not remain.
            Assert.Equal(templates, engine.TemplateScene.RootCount);
        }

        // The container was well formed, so loading reports no error; faults inside an asset
        // appear in the log when that asset is loaded.
        Assert.Equal("", error);
    }

    /// <summary>
    /// The cases run from bytes that are not JSON to a valid object without the "objects" list. In
    /// the last one, a good object with a child comes before the broken one, so whatever was built
    /// for it has to be removed again.
    /// </summary>
    public static TheoryData<string, byte[]> BadScenes => new()
    {
        { "garbage", [0xFF, 0x00, 0x13] },
        { "cut short", Text("[1") },
        { "a string", Text("\"x\"") },
        { "no objects", Text("{}") },
        { "escaped half surrogate in a name", Text("""{"objects":[{"name":"ok"},{"name":"\ud800"}]}""") },
        { "escaped half surrogate in a tag", Text("""{"objects":[{"name":"ok","tag":"\udc00x"}]}""") },
        { "encoded surrogate", [.. Text("{\"objects\":[{\"name\":\""), 0xED, 0xB0, 0x80, .. Text("\"}]}")] },
        { "second object broken", Text("""{"objects":[{"name":"ok","children":[{"name":"fine"}]},{"components":[{"type":"Orvandel.Engine.BoxRenderer","values":{"\udc00":1}}]}]}""") },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_malformed_scene_leaves_no_scene_behind(string label, byte[] data)
    {
        using var log = new LogScope();
        var scenes = engine.Scenes.Count;
        // Loading the bundle succeeds, because scene content is not examined until the scene
        // itself is asked for.
        var bundle = AssetBundle.LoadFromMemory("scenes.hd", Archive(new BundleArchiveEntry(BundleAssetKind.Scene, "Assets/Scenes/Bad.scene", data)), out _)!;

        // The path is known to the bundle, so an operation is returned, and the failure shows as a
        // finished operation with a null Scene. A scene that no bundle holds gives a null
        // operation instead.
        var operation = BundleScenes.LoadSceneAdditiveAsync(bundle.GetAllScenePaths()[0]);
        engine.StepUntil(() => operation!.IsDone);

        Assert.Null(operation!.Scene);
        // An empty scene left in the engine would raise this count even though the operation
        // reports none.
        Assert.Equal(scenes, engine.Scenes.Count);
        Assert.Null(BundleScenes.FindByPath("Assets/Scenes/Bad.scene"));
        Assert.Contains(log.Messages(LogType.Error), m => m.Contains("not loaded", StringComparison.Ordinal));
        Assert.False(string.IsNullOrEmpty(label));
    }
}

