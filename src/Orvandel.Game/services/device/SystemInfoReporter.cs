using System.Globalization;
using System.Text;
using System.Text.Json;
using BrenkCommon.Core;
using Orvandel.Engine;
using ZorvCore.Backend;

namespace BrenkCommon.Client;

/// <summary>The facts of this machine a device report carries.</summary>
public sealed record SystemInfoFacts(
    string DeviceName,
    string DeviceModel,
    string OperatingSystem,
    long SystemMemoryMB,
    string ProcessorType,
    string HardwareSpec,
    string GraphicsDeviceName,
    int GraphicsDeviceId,
    string GraphicsDeviceVendor,
    int GraphicsDeviceVendorId,
    string GraphicsDeviceVersion,
    long GraphicsMemoryMB,
    IReadOnlyList<string> TextureFormats,
    IReadOnlyList<string> RenderTextureFormats,
    float ScreenDpi,
    int ScreenWidth,
    int ScreenHeight,
    int RefreshRate,
    string CloudProjectId,
    InternetReachability Reachability,
    string InstallerName,
    string InstallMode);

/// <summary>
/// The one-off device report of the first launch after install: this machine's system, graphics, screen and
/// application facts as one compact JSON object, sent to the service (which keeps it with the player's client logs).
/// A build without a commit stamp sends nothing. The answer is not looked at: the callback runs either way.
/// </summary>
public static class SystemInfoReporter
{
    /// <summary>The facts of this machine now, from the engine's device and the hardware class.</summary>
    public static SystemInfoFacts CurrentFacts()
    {
        var hardware = HardwareSpec.Instance;
        var (memory, _) = hardware == null ? BrenkCommon.Client.HardwareSpec.Read() : (hardware.MemoryMB, hardware.ProcessorMHz);
        var version = Device.GraphicsDeviceVersion;
        return new SystemInfoFacts(
            DeviceName: Environment.MachineName,
            DeviceModel: Device.DeviceModel,
            OperatingSystem: Device.OperatingSystem,
            SystemMemoryMB: memory,
            ProcessorType: $"{System.Runtime.InteropServices.RuntimeInformation.ProcessArchitecture} x {Environment.ProcessorCount}",
            HardwareSpec: (hardware?.Class ?? BrenkCommon.Client.HardwareSpec.Level.Low).ToString(),
            GraphicsDeviceName: version,
            GraphicsDeviceId: 0,
            GraphicsDeviceVendor: string.Empty,
            GraphicsDeviceVendorId: 0,
            GraphicsDeviceVersion: version,
            GraphicsMemoryMB: 0,
            TextureFormats: ["RGBA32"],
            RenderTextureFormats: [.. Enum.GetNames<RenderTextureFormat>()],
            ScreenDpi: Device.Dpi,
            ScreenWidth: Device.ScreenWidth,
            ScreenHeight: Device.ScreenHeight,
            RefreshRate: Device.RefreshRate,
            CloudProjectId: string.Empty,
            Reachability: Device.InternetReachability,
            InstallerName: string.Empty,
            InstallMode: "DeveloperBuild");
    }

    static string ReachabilityName(InternetReachability reachability) => reachability switch
    {
        InternetReachability.ViaCarrierNetwork => "ReachableViaCarrierDataNetwork",
        InternetReachability.ViaLocalAreaNetwork => "ReachableViaLocalAreaNetwork",
        _ => "NotReachable",
    };

    /// <summary>The report's JSON text: its members in their fixed order; an empty installer name leaves that member out.</summary>
    public static string Report(SystemInfoFacts facts, CultureInfo? culture = null)
    {
        culture ??= CultureInfo.CurrentCulture;
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("deviceName", facts.DeviceName);
            writer.WriteString("deviceModel", facts.DeviceModel);
            writer.WriteString("operatingSystem", facts.OperatingSystem);
            writer.WriteNumber("systemMemorySize", facts.SystemMemoryMB);
            writer.WriteString("processorType", facts.ProcessorType);
            writer.WriteString("hardwareSpec", facts.HardwareSpec);
            writer.WriteString("graphicsDeviceName", facts.GraphicsDeviceName);
            writer.WriteNumber("graphicsDeviceID", facts.GraphicsDeviceId);
            writer.WriteString("graphicsDeviceVendor", facts.GraphicsDeviceVendor);
            writer.WriteNumber("graphicsDeviceVendorID", facts.GraphicsDeviceVendorId);
            writer.WriteString("graphicsDeviceVersion", facts.GraphicsDeviceVersion);
            writer.WriteNumber("graphicsMemorySize", facts.GraphicsMemoryMB);
            writer.WriteStartArray("supportedTexureFormats");
            foreach (var format in facts.TextureFormats)
                writer.WriteStringValue(format);
            writer.WriteEndArray();
            writer.WriteStartArray("supportedRenderTexureFormats");
            foreach (var format in facts.RenderTextureFormats)
                writer.WriteStringValue(format);
            writer.WriteEndArray();
            writer.WriteString("screenDPI", facts.ScreenDpi.ToString(culture));
            writer.WriteString("currentResolution", string.Format(CultureInfo.InvariantCulture, "{0} x {1} @ {2}Hz", facts.ScreenWidth, facts.ScreenHeight, facts.RefreshRate));
            writer.WriteString("ApplicationCloudProjectId", facts.CloudProjectId);
            writer.WriteString("ApplicationInternetReachability", ReachabilityName(facts.Reachability));
            if (!string.IsNullOrEmpty(facts.InstallerName))
                writer.WriteString("ApplicationInstallerName", facts.InstallerName);
            writer.WriteString("ApplicationInstallMode", facts.InstallMode);
            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>
    /// Builds and sends the report; <paramref name="onComplete"/> runs when the answer came, or at once when nothing
    /// is sent (a build without a commit stamp, or no service to send it to). Whether it was sent.
    /// </summary>
    public static bool SubmitReport(Action onComplete, SystemInfoFacts? facts = null)
    {
        if (!Versioning.Instance.IsVersionStamped || BackendManager.Instance?.Communicator is not { } communicator)
        {
            onComplete();
            return false;
        }

        communicator.SystemInfoReportRequest(Report(facts ?? CurrentFacts()), _ => onComplete());
        return true;
    }
}
