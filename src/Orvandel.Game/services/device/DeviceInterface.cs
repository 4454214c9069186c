using System.Globalization;

namespace BrenkCommon.Client;

/// <summary>
/// Reads the process's memory figures for the device statistics: nine figures in kilobytes, in the order of
/// <see cref="DeviceStats.AndroidStats"/> (private dirty, proportional set size and shared dirty of the managed
/// heap, of native memory and of other memory). On Linux they come from the process's memory map
/// (<c>/proc/self/smaps</c>): file-backed and special mappings are "other", anonymous ones (and the heap and stacks)
/// are native memory, of which the garbage collector's committed heap is taken out as the managed part. Elsewhere the
/// working set less the managed heap stands for native memory and the shared and other figures are 0.
/// </summary>
public sealed class DeviceInterface
{
    public const int FigureCount = 9;
    const string MemoryMap = "/proc/self/smaps";

    // Holds no state: one for the whole process.
    public static DeviceInterface Instance { get; } = new();

    /// <summary>Samples the memory figures once and applies each, in whole megabytes, to its mark pair.</summary>
    public void LogDeviceStats(DeviceStats.AndroidStats stats)
    {
        Span<long> kilobytes = stackalloc long[FigureCount];
        GetMemoryData(kilobytes);
        stats.Apply(kilobytes);
    }

    /// <summary>The nine figures in kilobytes.</summary>
    public static void GetMemoryData(Span<long> kilobytes)
    {
        var managed = GC.GetGCMemoryInfo().TotalCommittedBytes / 1024;
        try
        {
            if (OperatingSystem.IsLinux() && File.Exists(MemoryMap))
            {
                using var reader = new StreamReader(MemoryMap);
                if (ReadMemoryMap(reader, managed, kilobytes))
                    return;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        kilobytes.Clear();
        var native = Math.Max(0, Environment.WorkingSet / 1024 - managed);
        kilobytes[0] = kilobytes[1] = managed;
        kilobytes[3] = kilobytes[4] = native;
    }

    /// <summary>
    /// Sums a memory map's mappings into the nine figures; false when it holds no mapping. The managed part moves
    /// from native memory's private dirty and proportional figures, never more than native memory holds.
    /// </summary>
    public static bool ReadMemoryMap(TextReader map, long managedKB, Span<long> kilobytes)
    {
        kilobytes.Clear();
        var group = -1;
        var mappings = 0;
        while (map.ReadLine() is { } line)
        {
            if (IsMappingHeader(line, out var path))
            {
                group = path.Length == 0 || path is "[heap]" || path.StartsWith("[stack", StringComparison.Ordinal) || path.StartsWith("[anon", StringComparison.Ordinal)
                    ? 3
                    : 6;
                mappings++;
                continue;
            }

            if (group < 0)
                continue;
            if (TryField(line, "Private_Dirty:", out var value))
                kilobytes[group] += value;
            else if (TryField(line, "Pss:", out value))
                kilobytes[group + 1] += value;
            else if (TryField(line, "Shared_Dirty:", out value))
                kilobytes[group + 2] += value;
        }

        if (mappings == 0)
            return false;
        var privateManaged = Math.Min(managedKB, kilobytes[3]);
        var proportionalManaged = Math.Min(managedKB, kilobytes[4]);
        kilobytes[0] = privateManaged;
        kilobytes[1] = proportionalManaged;
        kilobytes[3] -= privateManaged;
        kilobytes[4] -= proportionalManaged;
        return true;
    }

    // "7f12a000-7f12c000 rw-p 00000000 00:00 0    [heap]": an address range, permissions, offset, device, inode and
    // an optional path (which may hold spaces).
    static bool IsMappingHeader(string line, out string path)
    {
        path = "";
        var dash = line.IndexOf('-');
        var space = line.IndexOf(' ');
        if (dash <= 0 || space < dash || !Uri.IsHexDigit(line[0]))
            return false;
        var rest = line.AsSpan(space);
        for (var field = 0; field < 4; field++)
        {
            rest = rest.TrimStart(' ');
            var end = rest.IndexOf(' ');
            if (end < 0)
                return field == 3;
            rest = rest[end..];
        }

        path = rest.Trim().ToString();
        return true;
    }

    static bool TryField(string line, string name, out long kilobytes)
    {
        kilobytes = 0;
        if (!line.StartsWith(name, StringComparison.Ordinal))
            return false;
        var text = line.AsSpan(name.Length).Trim();
        if (text.EndsWith(" kB", StringComparison.Ordinal))
            text = text[..^3].TrimEnd();
        return long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out kilobytes);
    }
}
