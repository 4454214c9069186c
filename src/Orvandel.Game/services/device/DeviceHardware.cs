using BrenkCommon.Core;
using Orvandel.Engine;

namespace BrenkCommon.Client;

/// <summary>
/// The machine's hardware class, Low 0, Medium 1, High 2, from its memory and processor speed. Memory decides
/// first: up to 2048 MB is Low, up to 3072 MB Medium; above that the processor separates them (below 1500 MHz Low,
/// below 1700 MHz Medium, else High). The figures are this machine's (<see cref="Read"/>).
/// </summary>
public sealed class HardwareSpec : IGameComponent
{
    public enum Level
    {
        Low = 0,
        Medium = 1,
        High = 2,
    }

    public static HardwareSpec? Instance => LiveInstance<HardwareSpec>.Current;

    public Level Class { get; private set; }

    /// <summary>System memory in megabytes (64-bit: machines with more than 2 GiB of memory are common).</summary>
    public long MemoryMB { get; private set; }

    public int ProcessorMHz { get; private set; }

    public void Create()
    {
        (MemoryMB, ProcessorMHz) = Read();
        Class = Classify(MemoryMB, ProcessorMHz);
        LiveInstance<HardwareSpec>.Publish(this);
        Log.Info($"hardware: {MemoryMB} MB, {ProcessorMHz} MHz: {Class}");
    }

    public void Destroy() => LiveInstance<HardwareSpec>.Withdraw(this);

    public static Level Classify(long memoryMB, int processorMHz) => memoryMB switch
    {
        <= 2048 => Level.Low,
        <= 3072 => Level.Medium,
        _ => processorMHz < 1500 ? Level.Low : processorMHz < 1700 ? Level.Medium : Level.High,
    };

    /// <summary>This machine's memory (what the runtime may use, in MB) and processor speed (MHz, 0 when unknown).</summary>
    public static (long MemoryMB, int ProcessorMHz) Read()
    {
        long memory = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);
        return (memory, ProcessorMHzFromSystem());
    }

    static int ProcessorMHzFromSystem()
    {
        // Linux reports the current speed of each core; the largest is the nearest to the processor's rating.
        const string cpuInfo = "/proc/cpuinfo";
        try
        {
            if (!OperatingSystem.IsLinux() || !File.Exists(cpuInfo))
                return 0;
            double best = 0;
            foreach (var line in File.ReadLines(cpuInfo))
            {
                if (!line.StartsWith("cpu MHz", StringComparison.Ordinal))
                    continue;
                var colon = line.IndexOf(':');
                if (colon > 0 && double.TryParse(line.AsSpan(colon + 1), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var mhz))
                    best = Math.Max(best, mhz);
            }

            return (int)best;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}
