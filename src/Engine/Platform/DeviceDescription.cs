namespace Engine.Platform;

/// <summary>Facts about the device that the platform reports.</summary>
public sealed record DeviceDescription
{
    public string Model { get; init; } = "Desktop";
    public string OperatingSystem { get; init; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string ProcessorType { get; init; } = "unknown processor";
    public int ProcessorCount { get; init; } = Environment.ProcessorCount;
    public int SystemMemoryMb { get; init; }

    /// <summary>Reads what the machine the app runs on says about itself.</summary>
    public static DeviceDescription OfThisMachine(string model)
    {
        string cpu = "unknown processor";
        int memMb = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in TextLines.Read("/proc/cpuinfo"))
                {
                    if (line.StartsWith("model name", StringComparison.Ordinal) || line.StartsWith("Hardware", StringComparison.Ordinal))
                    {
                        var i = line.IndexOf(':');
                        if (i > 0)
                            cpu = line[(i + 1)..].Trim();
                        break;
                    }
                }
            }
            if (File.Exists("/proc/meminfo"))
            {
                foreach (var line in TextLines.Read("/proc/meminfo"))
                {
                    if (line.StartsWith("MemTotal:", StringComparison.Ordinal))
                    {
                        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                        if (parts.Length >= 2 && long.TryParse(parts[1], out var kb))
                            memMb = (int)(kb / 1024);
                        break;
                    }
                }
            }
        }
        catch (IOException)
        {
            // The facts stay at their fallbacks; a device description never fails.
        }
        catch (UnauthorizedAccessException)
        {
        }
        return new DeviceDescription { Model = model, ProcessorType = cpu, SystemMemoryMb = memMb };
    }
}
