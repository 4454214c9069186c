/*
 * Compares the device report's JSON as one exact string, so a change in member order, spelling or
 * number format fails the test, then checks where a non-empty installer name appears.
 */
using System.Globalization;
using BrenkCommon.Client;
using Orvandel.Engine;

namespace Orvandel.Game.Tests.Services;

/// <summary>The device report's members, in their order and spelling, and the installer name left out when empty.</summary>
public sealed class SystemInfoReporterTests
{
    /// <summary>
    /// Only the installer varies. The other empty strings, such as the graphics vendor, stay in the
    /// report as empty values.
    /// </summary>
    static SystemInfoFacts Facts(string installer) => new(
        "host", "desktop", "Linux 6.1", 16384, "X64 x 8", "High", "OpenGL 3.3", 0, "", 0, "OpenGL 3.3", 0,
        ["RGBA32"], ["ARGB32"], 96.5f, 1280, 720, 60, "", InternetReachability.ViaLocalAreaNetwork, installer, "DeveloperBuild");

    [Fact]
    public void TheReportWritesEveryMemberInOrderWithTheDpiInTheDevicesCulture()
    {
        // German writes a decimal comma, so 96.5 must come out as "96,5"; the whole numbers are
        // unaffected.
        var text = SystemInfoReporter.Report(Facts(""), CultureInfo.GetCultureInfo("de-DE"));

        Assert.Equal(
            """{"deviceName":"host","deviceModel":"desktop","operatingSystem":"Linux 6.1","systemMemorySize":16384,"processorType":"X64 x 8","hardwareSpec":"High","graphicsDeviceName":"OpenGL 3.3","graphicsDeviceID":0,"graphicsDeviceVendor":"","graphicsDeviceVendorID":0,"graphicsDeviceVersion":"OpenGL 3.3","graphicsMemorySize":0,"supportedTexureFormats":["RGBA32"],"supportedRenderTexureFormats":["ARGB32"],"screenDPI":"96,5","currentResolution":"1280 x 720 @ 60Hz","ApplicationCloudProjectId":"","ApplicationInternetReachability":"ReachableViaLocalAreaNetwork","ApplicationInstallMode":"DeveloperBuild"}""",
            text);
        // With a name given, the member stands directly before the install mode.
        Assert.Contains("\"ApplicationInstallerName\":\"store\",\"ApplicationInstallMode\"", SystemInfoReporter.Report(Facts("store"), CultureInfo.InvariantCulture));
    }
}
