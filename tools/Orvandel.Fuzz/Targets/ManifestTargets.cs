/*
 * Covers the build, bundle and settings files, each target parsing one input and then using the
 * result the way a caller would. Most work on a fresh object per case, while the versions target
 * reloads one manifest that lives from Setup to Teardown. Only the build manifest target catches
 * an exception, so in the others a parse error that is thrown counts as an escape.
 */
using System.Text.Json;
using BrenkCommon.Client.AssetBundles;
using BrenkCommon.Client.RulesDataSets;
using BrenkCommon.Core;
using Orvandel.Engine;

namespace Orvandel.Fuzz.Targets;

/// <summary>The build manifest; <see cref="JsonException"/> is its declared failure.</summary>
public sealed class BuildManifestTarget : FuzzTarget
{
    public override string Name => "build-manifest";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        FuzzSamples.Text("""{"scmCommitId":"4711","buildNumber":"12","buildStartTime":"2026-12-01","projectId":"p","bundleId":"b","engineVersion":"1","xcodeVersion":null,"cloudBuildTargetName":"linux"}"""),
    ];

    public override void Run(byte[] input)
    {
        // Only JsonException is swallowed; another type, such as a failed cast or a null
        // reference, leaves Run and is reported.
        try
        {
            // NOTE: an instance of its own: a fuzz case must not change the running build's manifest.
            new Versioning().ParseBuildManifest(FuzzInput.Text(input));
        }
        catch (JsonException)
        {
        }
    }
}

/// <summary>
/// The versions manifest of the bundle server: read, then every bundle of every build asked for its metadata, as
/// the loader does.
/// </summary>
public sealed class VersionsManifestTarget : FuzzTarget
{
    GameEngine? engine;
    AssetBundleDependenciesManifest? manifest;

    public override string Name => "versions-manifest";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        FuzzSamples.Text("""{"version":5,"versions":[{"cl":10,"assetbundles":{"rules.linuxhd":{"buildcl":10,"appdepend":0,"crc":7,"size":100},"en-us.linuxhd":{"buildcl":9,"appdepend":1,"crc":-5,"size":20}}},{"cl":12,"assetbundles":{"rules.linuxhd":{"buildcl":12,"appdepend":1,"crc":8,"size":101}}}]}"""),
    ];

    public override void Setup()
    {
        engine = GameEngine.CreateForTests();
        manifest = new AssetBundleDependenciesManifest();
        manifest.Create();
    }

    public override void Teardown()
    {
        // Reverse order of Setup: the manifest is destroyed while its engine still exists.
        manifest?.Destroy();
        engine?.Dispose();
        engine = null;
    }

    public override void Run(byte[] input)
    {
        var target = manifest ?? throw new InvalidOperationException("the versions manifest target was not set up");
        // False means the text was refused, so there is nothing to look up.
        if (!target.Load(FuzzInput.Text(input)))
            return;

        var data = target.VersionsData();
        for (var i = 0; i < data.Length; i++)
        {
            _ = target.ChangeList(i);
            // EnumerateObject throws on anything but a JSON object, so a build whose bundles
            // mutated into, say, an array is skipped here.
            if (target.AssetBundlesName(i) is { ValueKind: JsonValueKind.Object } bundles)
            {
                // A bundle listed in several builds is asked for once per build: rules.linuxhd in
                // the sample gets two lookups.
                foreach (var bundle in bundles.EnumerateObject())
                    target.GetBundleMetadata(bundle.Name, int.MaxValue, out _, out _, out _);
            }
        }
    }
}

/// <summary>The build variants resource, then the variant selection over what it kept.</summary>
public sealed class BuildVariantsTarget : FuzzTarget
{
    public override string Name => "build-variants";

    public override IReadOnlyList<byte[]> Samples() => FuzzSamples.Files("resources/Config", "AssetBuildVariantConfig.json");

    public override void Run(byte[] input)
    {
        // No catch here: malformed text must still yield a manifest that the selector can take, or
        // the case fails.
        var manifest = AssetBuildVariantsManifest.Parse(FuzzInput.Text(input), "Linux");
        _ = AssetBuildVariantSelector.Select(manifest);
    }
}

/// <summary>The bundle build configuration, then every record's lookups.</summary>
public sealed class BundleBuildConfigTarget : FuzzTarget
{
    public override string Name => "bundle-build-config";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        FuzzSamples.Text("""{"bundles":[{"name":"rules","dependency":false,"category":"boot","glob":["rules/*.json"]},{"name":"en-us","dependency":true,"category":"language","glob":["resources/Localization/en-us/**"]}]}"""),
    ];

    public override void Run(byte[] input)
    {
        // A new configuration per case keeps records of earlier inputs out of the loop below.
        var config = new AssetBundleBuildConfig();
        config.Populate([FuzzInput.Text(input)]);
        foreach (var record in config.Enumerator)
            _ = config.Category(record.name);
    }
}

/// <summary>The platform manifest a bundle set carries.</summary>
public sealed class PlatformManifestTarget : FuzzTarget
{
    public override string Name => "platform-manifest";

    public override IReadOnlyList<byte[]> Samples() => FuzzSamples.Files("AssetBundles/Linux", "*manifest.json");

    public override void Run(byte[] input)
    {
        // A null manifest is a refusal and passes. Otherwise the names the manifest itself lists
        // are fed back into its hash lookup, so each listed name must be one it can look up
        // without throwing.
        if (AssetBundleManifest.Parse(FuzzInput.Text(input), out _) is { } manifest)
        {
            foreach (var name in manifest.GetAllAssetBundles())
                _ = manifest.GetAssetBundleHash(name);
        }
    }
}

/// <summary>The local service settings file.</summary>
public sealed class ServiceSettingsTarget : FuzzTarget
{
    /// <summary>
    /// The process id keeps fuzz runs going on at the same time from overwriting each other's file.
    /// </summary>
    readonly string path = Path.Combine(Path.GetTempPath(), $"orvandel-fuzz-settings-{Environment.ProcessId}.json");

    public override string Name => "service-settings";

    public override IReadOnlyList<byte[]> Samples() =>
    [
        FuzzSamples.Text("{ \"apiKey\": \"k\", \"apiSecret\": \"s\", // comment\n  \"timeout\": 30, }"),
    ];

    /// <summary>
    /// File.Delete does not throw when the file is missing, so this also works if no case ran.
    /// </summary>
    public override void Teardown() => File.Delete(path);

    public override void Run(byte[] input)
    {
        // Written as raw bytes, not decoded text, so invalid UTF-8 reaches the settings reader's
        // own file handling. Each case overwrites the file of the one before.
        File.WriteAllBytes(path, input);
        // The delegate returns null whatever it is asked, so it supplies no value of its own.
        var settings = new LocalServiceSettings(path, _ => null);
        _ = settings.GetString("apiKey");
    }
}
