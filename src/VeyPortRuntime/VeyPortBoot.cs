// The port's boot configuration. For now it holds only the memory text that log lines append.

/// <summary>The port's boot configuration.</summary>
public static class VeyPortBoot
{
    /// <summary>
    /// ", memory U MB, F free" from the host's phone statistics (fields 0 and 1, shown as they are), or
    /// empty text when there is no host, the statistics are short, or asking for them fails. Never throws.
    /// </summary>
    public static string Memory()
    {
        try
        {
            var stats = VeyPortPerfOverlay.PhoneStats;
            if (stats is null)
                return "";
            var text = stats();
            if (text is null)
                return "";
            var fields = text.Split('|');
            if (fields.Length < 2)
                return "";
            return ", memory " + fields[0] + " MB, " + fields[1] + " free";
        }
        catch (Exception)
        {
            // NOTE: the memory text is decoration on other lines; a failing host must never cost them.
            return "";
        }
    }
}
