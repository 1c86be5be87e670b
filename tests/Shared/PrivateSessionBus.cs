using System.Diagnostics;

namespace Tandrel.Tests.Shared;

/// <summary>
/// A D-Bus session bus of the test's own (dbus-daemon), with a throw-away home folder for the services started
/// on it. Where dbus-daemon is not installed, <see cref="available"/> is false.
/// </summary>
public sealed class PrivateSessionBus : IDisposable
{
    private readonly Process? bus;

    public PrivateSessionBus(string purpose = "bus")
    {
        home = Path.Combine(Path.GetTempPath(), "tandrel-" + purpose + "-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(home, "run"));
        if (!OnPath("dbus-daemon")) return;
        bus = Start("dbus-daemon", ["--session", "--nofork", "--print-address=1"], withBus: false);
        address = bus.StandardOutput.ReadLine() ?? "";
        available = address.Length > 0;
    }

    public bool available { get; }
    public string address { get; } = "";
    public string home { get; }

    /// <summary>Starts a program with the throw-away home and runtime folders, on this bus unless <paramref name="withBus"/> is false.</summary>
    public Process Start(string program, string[] arguments, bool withBus = true)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) info.ArgumentList.Add(a);
        info.Environment["HOME"] = home;
        info.Environment["XDG_RUNTIME_DIR"] = Path.Combine(home, "run");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(home, "share");
        if (withBus) info.Environment["DBUS_SESSION_BUS_ADDRESS"] = address;
        return Process.Start(info)!;
    }

    public static bool OnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, program)));

    public void Dispose()
    {
        // services started on the bus leave when it goes
        if (bus is { HasExited: false }) bus.Kill();
        bus?.Dispose();
        try { Directory.Delete(home, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
