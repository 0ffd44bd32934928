using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Kestrelmoor.Desktop;

/// <summary>Figures of the frame-time probe that the ratio script compares with the bare programs under bench/.</summary>
internal static class ProcessClock
{
    /// <summary>Milliseconds since the operating system started this process.</summary>
    public static double SinceStartMs()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>The largest resident set the process has had (VmHWM), in MB; 0 where the system does not tell.</summary>
    public static double PeakMemoryMb()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line.AsSpan(6).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
        {
        }
        return 0;
    }

    /// <summary>A matrix as 16 comma-separated floats in memory order.</summary>
    public static string Floats(Matrix4x4 m) => string.Join(',', new[]
    {
        m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44,
    }.Select(f => f.ToString("R", CultureInfo.InvariantCulture)));
}
