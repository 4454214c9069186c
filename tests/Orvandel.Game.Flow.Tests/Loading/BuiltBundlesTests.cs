/*
 * Reads the finished bundle files from disk and cross-checks them against every list that
 * describes them. Folder and Read locate and unpack a bundle, and PlatformManifest builds on both
 * to give the parsed manifest of one platform. Two theories go through the three desktop
 * platforms, first for the variant name and then for the file lists and checksums. The last test
 * opens the Linux bundles and compares their contents with the build configuration and the rules
 * folder. The content build must have run beforehand, as nothing here creates the files.
 */
using System.Text;
using System.Text.Json;
using BrenkCommon.Client.AssetBundles;
using Orvandel.Engine;

namespace Orvandel.Game.Tests.Loading;

/// <summary>
/// What the content build wrote into the data folder for each desktop platform: the bundles the start-up and the
/// build configuration name, a platform manifest and a versions manifest that agree with the files, and the variant
/// configuration resource that makes the client pick the same names.
/// </summary>
public sealed class BuiltBundlesTests
{
    static string Folder(string platform) => Path.Combine(BuiltInResources.DataFolder, AssetBunldeDefines.AssetBundlesOutputPath, platform);

    /// <summary>
    /// An unreadable archive fails the test with the file name and the reader's own error, so
    /// callers can use the entries without checking.
    /// </summary>
    static List<BundleArchiveEntry> Read(string file)
    {
        Assert.True(BundleArchive.TryRead(File.ReadAllBytes(file), out var entries, out var error), $"{file}: {error}");
        return entries;
    }

    static string Text(BundleArchiveEntry entry) => Encoding.UTF8.GetString(entry.Data);

    /// <summary>
    /// The manifest is itself a bundle named after platform and suffix, for example Linux.linuxhd
    /// in the Linux folder. It must hold exactly one entry, of the manifest kind and under the
    /// fixed asset name.
    /// </summary>
    static AssetBundleManifest PlatformManifest(string platform, string suffix)
    {
        var entry = Assert.Single(Read(Path.Combine(Folder(platform), $"{platform}.{suffix}")));
        Assert.Equal((BundleAssetKind.Manifest, AssetBundleManifest.AssetName), (entry.Kind, entry.Name));
        var manifest = AssetBundleManifest.Parse(Text(entry), out var error);
        Assert.True(manifest != null, error);
        return manifest;
    }

    [Theory]
    [InlineData(RuntimePlatform.WindowsDesktop, "Windows", "WinHD")]
    [InlineData(RuntimePlatform.MacDesktop, "OSX", "OSXHD")]
    [InlineData(RuntimePlatform.LinuxDesktop, "Linux", "LinuxHD")]
    public void Each_desktop_platform_gets_its_variant_from_the_shipped_configuration(RuntimePlatform runtime, string platform, string variant)
    {
        // One configuration resource serves all three platforms; Parse picks out the part for the
        // platform passed in.
        var resource = File.ReadAllText(Path.Combine(BuiltInResources.DefaultRoot, "Config", "AssetBuildVariantConfig.json"));

        Assert.Equal(platform, AssetBunldeDefines.GetPlatformForAssetBundles(runtime));
        Assert.Equal(variant, AssetBuildVariantSelector.Select(AssetBuildVariantsManifest.Parse(resource, platform)));
        // The variant is written in lower case in file names, so WinHD leads to Windows.winhd. On
        // a case-sensitive file system the lowering decides whether the file is found.
        Assert.True(File.Exists(Path.Combine(Folder(platform), $"{platform}.{variant.ToLowerInvariant()}")));
    }

    [Theory]
    [InlineData("Windows", "WinHD")]
    [InlineData("OSX", "OSXHD")]
    [InlineData("Linux", "LinuxHD")]
    public void The_platform_and_versions_manifests_describe_every_bundle_file_exactly(string platform, string variant)
    {
        var suffix = variant.ToLowerInvariant();
        var manifest = PlatformManifest(platform, suffix);
        var files = Directory.GetFiles(Folder(platform)).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();

        // Compares in both directions: a stray file on disk fails just like a listed bundle that
        // is missing. Only the two manifests are left out, for Linux those are Linux.linuxhd and
        // LinuxHDmanifest.json.
        Assert.Equal(files.Where(f => f != $"{platform}.{suffix}" && f != $"{variant}manifest.json"),
            manifest.GetAllAssetBundles().Order(StringComparer.Ordinal));
        Assert.All(manifest.Entries, entry =>
        {
            var bytes = File.ReadAllBytes(Path.Combine(Folder(platform), entry.Name));
            Assert.EndsWith("." + suffix, entry.Name);
            // All three values are recomputed from the bytes on disk, so a bundle rebuilt without
            // its manifest is noticed.
            Assert.Equal((Hash128.Compute(bytes), Crc32.Compute(bytes), (long)bytes.Length), (entry.Hash, entry.Crc, entry.Size));
        });

        // The versions manifest a bundle server serves lists the platform manifest bundle too.
        using var versions = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder(platform), $"{variant}manifest.json")));
        // Exactly one version may be listed; its assetbundles object uses the file names as
        // property names.
        var build = Assert.Single(versions.RootElement.GetProperty("versions").EnumerateArray().ToList());
        var listed = build.GetProperty("assetbundles").EnumerateObject().ToList();
        Assert.Equal(files.Where(f => f != $"{variant}manifest.json"), listed.Select(b => b.Name).Order(StringComparer.Ordinal));
        Assert.All(listed, bundle =>
        {
            var bytes = File.ReadAllBytes(Path.Combine(Folder(platform), bundle.Name));
            // Read as unsigned because a CRC-32 can exceed the largest int; the size, in contrast,
            // has to fit into one.
            Assert.Equal(Crc32.Compute(bytes), bundle.Value.GetProperty("crc").GetUInt32());
            Assert.Equal(bytes.Length, bundle.Value.GetProperty("size").GetInt32());
            Assert.Equal(0, bundle.Value.GetProperty("appdepend").GetInt32());
        });
    }

    [Fact]
    public void The_start_up_bundles_hold_what_the_client_reads_from_them()
    {
        const string suffix = "linuxhd";
        var folder = Folder("Linux");

        var loading = Read(Path.Combine(folder, "loading." + suffix));
        // Order counts here: the core configuration comes first, the kingdoms one second, and no
        // third entry is allowed.
        Assert.Equal([AssetBundleBuildConfigUtils.CoreAssetBundleBuildConfigAssetName, AssetBundleBuildConfigUtils.KingdomsAssetBundleBuildConfigAssetName],
            loading.Select(e => e.Name));
        Assert.All(loading, e => Assert.Equal(BundleAssetKind.Text, e.Kind));

        // Every bundle the two configuration texts name was built, and nothing else besides the well-known ones.
        var configured = loading.SelectMany(e => JsonDocument.Parse(e.Data).RootElement.GetProperty("bundles").EnumerateArray())
            .Select(b => b.GetProperty("name").GetString() + "." + suffix).ToList();
        // The loading bundle is appended because it carries the configurations and is not named in
        // them. The names are joined without removing duplicates, so a bundle named by both texts
        // fails too.
        Assert.Equal(configured.Append("loading." + suffix).Order(StringComparer.Ordinal),
            PlatformManifest("Linux", suffix).GetAllAssetBundles().Order(StringComparer.Ordinal));
        // The first argument is the larger set: each of these six must be configured, while
        // further bundles are allowed.
        Assert.Subset(configured.ToHashSet(),
            new[] { "default_font", "splash_en-us", "splash_zh-cn", "en-us", "zh-cn", "rules" }.Select(b => b + "." + suffix).ToHashSet());

        foreach (var language in new[] { "en-us", "zh-cn" })
        {
            // Other entries may sit beside the string table, but there must be exactly one of that
            // name.
            var table = Assert.Single(Read(Path.Combine(folder, $"{language}.{suffix}")), e => e.Name == "StringTable");
            using var document = JsonDocument.Parse(table.Data);
            // Each key maps to an object whose "value" is a string; an entry without that property
            // makes GetProperty throw.
            Assert.All(document.RootElement.EnumerateObject(), entry => Assert.Equal(JsonValueKind.String, entry.Value.GetProperty("value").ValueKind));
        }

        var rules = Read(Path.Combine(folder, "rules." + suffix));
        var shipped = Directory.GetFiles(Path.Combine(BuiltInResources.DataFolder, "rules"), "*.json").Select(Path.GetFileNameWithoutExtension);
        // An asset is named after its source file without the extension, so adding or removing a
        // rules file calls for a new content build before this passes.
        Assert.Equal(shipped.Order(StringComparer.Ordinal), rules.Select(e => e.Name).Order(StringComparer.Ordinal));
        Assert.All(rules, e => Assert.Equal(BundleAssetKind.Text, e.Kind));
    }
}
