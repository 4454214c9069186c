using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Orvandel.Engine;

namespace BrenkCommon.Core;

/// <summary>
/// Knows which build is running: the application's bundle version, the build manifest written by the build
/// service, a build time stamp from the code module's version, and named version strings filled in at run time
/// ("gameRulesDataChange", "dependenciesManifest"). Lives for the process; survives resets.
/// </summary>
public sealed partial class Versioning : Singleton<Versioning>
{
    /// <summary>The build manifest record. Each field's name is its key in the manifest JSON.</summary>
    public record struct Manifest
    {
        public string? scmCommitId;
        public string? buildNumber;
        public string? buildStartTime;
        public string? projectId;
        public string? bundleId;
        public string? engineVersion;
        public string? xcodeVersion;
        public string? cloudBuildTargetName;
    }

    /// <summary>Field names in record order, as keys of the manifest JSON and labels of the version text.</summary>
    static readonly string[] manifest_keys =
        ["scmCommitId", "buildNumber", "buildStartTime", "projectId", "bundleId", "engineVersion", "xcodeVersion", "cloudBuildTargetName"];

    // A local build's manifest: commit id "0", so no bundle dependencies manifest is asked for.
    static Manifest UnstampedManifest => new() { scmCommitId = "0", buildNumber = "0", bundleId = string.Empty, cloudBuildTargetName = string.Empty };

    readonly string textHeader;
    string bundleVersion = string.Empty;
    string text;
    Manifest manifest = UnstampedManifest;
    readonly Dictionary<string, string> versions = new(StringComparer.Ordinal);

    public Versioning()
    {
        // The header is filled with the bundle version held at construction, which is still empty: the singleton is
        // made before the entry component sets the version.
        textHeader = string.Format(CultureInfo.InvariantCulture, "APP VERSION: {0}{1}", bundleVersion, "\n");
        text = textHeader;
    }

    /// <summary>The application's version as the platform reports it; empty until <see cref="SetAppBundleVersion"/>.</summary>
    public string AppVersion => bundleVersion;

    /// <summary>The version text: the header line, then one line per manifest field once a manifest was parsed.</summary>
    public string Text => text;

    /// <summary>A copy of the manifest record.</summary>
    public Manifest BuildManifestData => manifest;

    /// <summary>True when the build was stamped by the build service (its commit id is not "0").</summary>
    public bool IsVersionStamped => manifest.scmCommitId != "0";

    /// <summary>A named version string; empty when the key was never stored.</summary>
    public string this[string key]
    {
        get => versions.TryGetValue(key, out var value) ? value : string.Empty;
        set => versions[key] = value;
    }

    /// <summary>
    /// Puts back the state of a process that has read no manifest: a stamped manifest left from one start-up would
    /// make the next one wait for a dependencies manifest that a local data folder does not have.
    /// </summary>
    internal void Reset()
    {
        bundleVersion = string.Empty;
        manifest = UnstampedManifest;
        text = textHeader;
        versions.Clear();
    }

    public void SetAppBundleVersion(string version) => bundleVersion = version ?? string.Empty;

    /// <summary>
    /// Reads a manifest JSON object onto a new record and makes it the stored manifest (all eight fields; keys that
    /// match no field are skipped, missing keys leave their field absent). Returns the new version text.
    /// </summary>
    /// <exception cref="JsonException">The text is not a JSON object of strings; nothing is changed.</exception>
    public string ParseBuildManifest(string json)
    {
        var parsed = ReadManifest(json);
        manifest = parsed;

        // NOTE: the text is rebuilt from its header, not appended to: the manifest is parsed again at every
        // initialization, and appending made the text grow by eight lines on every application reset.
        var builder = new StringBuilder(textHeader);
        string?[] values = [parsed.scmCommitId, parsed.buildNumber, parsed.buildStartTime, parsed.projectId,
            parsed.bundleId, parsed.engineVersion, parsed.xcodeVersion, parsed.cloudBuildTargetName];
        for (var i = 0; i < manifest_keys.Length; i++)
            builder.Append(CultureInfo.InvariantCulture, $"{manifest_keys[i]}: {values[i]}\n");

        text = builder.ToString();
        return text;
    }

    /// <summary>
    /// Finds the first "major.minor.patch" in <paramref name="version"/> (not anchored: "3.1.4b7" gives 3 and 1).
    /// Both outputs start at -1; a number too large for 32 bits fails and leaves 0 in its output.
    /// </summary>
    public static bool ParseApplicationVersionMajorMinor(string? version, out int major, out int minor)
    {
        major = -1;
        minor = -1;
        var match = VersionPattern().Match(version ?? string.Empty);
        if (!match.Success)
            return false;

        if (!int.TryParse(match.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out major))
            return false;

        return int.TryParse(match.Groups[2].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out minor);
    }

    /// <summary>
    /// The build's local date and time, from the code module's version: 2000-01-01 plus <c>build</c> days plus
    /// <c>revision</c> × 2 seconds, in the current culture's general date and time pattern.
    /// </summary>
    /// <remarks>
    /// A stamped build passes <c>-p:AssemblyVersion=1.0.{days since 2000-01-01}.{seconds since midnight / 2}</c>; an
    /// ordinary build keeps build and revision 0 and so reads as 2000-01-01 00:00:00.
    /// </remarks>
    public static string BuildTimeStamp() =>
        BuildTime(typeof(Versioning).Assembly.GetName().Version ?? new Version(0, 0, 0, 0)).ToString("G", CultureInfo.CurrentCulture);

    internal static DateTime BuildTime(Version version) =>
        new DateTime(2000, 1, 1, 0, 0, 0, DateTimeKind.Local).AddTicks(Math.Max(version.Build, 0) * 864_000_000_000L +
            Math.Max(version.Revision, 0) * 20_000_000L);

    static Manifest ReadManifest(string json)
    {
        using var document = OutsideText.ParseDocument(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the build manifest is not a JSON object");

        var result = new Manifest();
        foreach (var member in document.RootElement.EnumerateObject())
        {
            var index = Array.IndexOf(manifest_keys, member.Name);
            if (index < 0)
                continue;

            var value = member.Value.ValueKind switch
            {
                JsonValueKind.String => member.Value.GetString(),
                JsonValueKind.Null => null,
                JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => member.Value.GetRawText(),
                _ => throw new JsonException($"the build manifest's \"{member.Name}\" is not a text"),
            };

            switch (index)
            {
                case 0: result.scmCommitId = value; break;
                case 1: result.buildNumber = value; break;
                case 2: result.buildStartTime = value; break;
                case 3: result.projectId = value; break;
                case 4: result.bundleId = value; break;
                case 5: result.engineVersion = value; break;
                case 6: result.xcodeVersion = value; break;
                case 7: result.cloudBuildTargetName = value; break;
            }
        }

        return result;
    }

    [GeneratedRegex("([0-9]+)\\.([0-9]+)\\.([0-9]+)")]
    private static partial Regex VersionPattern();
}
