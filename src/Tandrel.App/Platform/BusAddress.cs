using System.Diagnostics.CodeAnalysis;

namespace Tandrel.App.Platform;

/// <summary>D-Bus server addresses ("unix:path=/run/dbus/system_bus_socket;tcp:host=…").</summary>
public static class BusAddress
{
    /// <summary>
    /// False when no entry of <paramref name="address"/> can be reached because each names a Unix socket file that
    /// does not exist (no system bus in a container, say): a connection is then not tried, and the failed socket's
    /// exception, with its stack trace read from the symbol files, is never made. True for any other transport.
    /// </summary>
    public static bool MayConnect([NotNullWhen(true)] string? address)
    {
        if (string.IsNullOrWhiteSpace(address)) return false;
        foreach (var entry in address.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int colon = entry.IndexOf(':');
            if (colon < 0) continue;
            if (!entry[..colon].Equals("unix", StringComparison.Ordinal)) return true;
            string? path = null;
            foreach (var pair in entry[(colon + 1)..].Split(','))
            {
                int eq = pair.IndexOf('=');
                if (eq < 0) continue;
                var key = pair[..eq];
                if (key == "path") path = Unescape(pair[(eq + 1)..]);
                else if (key is "abstract" or "dir" or "tmpdir" or "runtime") return true;
            }
            if (path is not null && File.Exists(path)) return true;
        }
        return false;
    }

    // Values are percent-escaped.
    private static string Unescape(string value) => value.Contains('%') ? Uri.UnescapeDataString(value) : value;
}
