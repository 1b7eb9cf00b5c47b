namespace Engine.Platform;

/// <summary>Facts about the device that the platform reports.</summary>
public sealed record DeviceDescription
{
    public string Model { get; init; } = "Desktop";
    public string OperatingSystem { get; init; } = SystemName();
    public string ProcessorType { get; init; } = "unknown processor";
    public int ProcessorCount { get; init; } = Environment.ProcessorCount;
    public int SystemMemoryMb { get; init; }

    static string? s_systemName;

    /// <summary>
    /// The system's name for itself: the PRETTY_NAME of /etc/os-release (or /usr/lib/os-release) where
    /// there is one, as a distribution names itself; otherwise the framework's description of the system.
    /// </summary>
    /// <remarks>The file is read here, in one go: the framework's own look at it goes through a stream
    /// reader, whose first use costs the start a few milliseconds.</remarks>
    public static string SystemName() => s_systemName ??= PrettyName("/etc/os-release") ?? PrettyName("/usr/lib/os-release")
                                                         ?? System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    /// <summary>The PRETTY_NAME value of an os-release file, unquoted; null when the file or the value is missing or empty.</summary>
    internal static string? PrettyName(string osRelease)
    {
        string[] lines;
        try
        {
            lines = TextLines.Read(osRelease);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        const string Key = "PRETTY_NAME=";
        foreach (var line in lines)
        {
            if (!line.StartsWith(Key, StringComparison.Ordinal))
                continue;
            var value = line[Key.Length..].Trim();
            if (value.Length >= 2 && value[0] is '"' or '\'' && value[^1] == value[0])
            {
                // A quoted value: a backslash keeps the character after it.
                var sb = new System.Text.StringBuilder(value.Length);
                for (var i = 1; i < value.Length - 1; i++)
                {
                    if (value[i] == '\\' && i + 2 < value.Length)
                        i++;
                    sb.Append(value[i]);
                }
                value = sb.ToString();
            }
            return value.Length > 0 ? value : null;
        }
        return null;
    }

    /// <summary>Reads what the machine the app runs on says about itself.</summary>
    public static DeviceDescription OfThisMachine(string model)
    {
        string cpu = "unknown processor";
        int memMb = (int)(GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in TextLines.Read("/proc/cpuinfo", 4096))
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
