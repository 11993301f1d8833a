using System.Diagnostics;

namespace Velmo.Services.Auth;

/// <summary>The desktop's secret service (GNOME Keyring, KWallet) through the "secret-tool" command.</summary>
public sealed class SecretToolCredentialStore(string application) : ICredentialStore
{
    /// <summary>True when the command exists and a session bus is there to reach the service.</summary>
    public static bool IsAvailable() =>
        OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("DBUS_SESSION_BUS_ADDRESS") is { Length: > 0 } &&
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "secret-tool")));

    public string? Read(string name)
    {
        var (code, output) = Run(null, "lookup", "application", application, "name", name);
        return code == 0 && output.Length > 0 ? output : null;
    }

    public void Write(string name, string secret)
    {
        var (code, _) = Run(secret, "store", "--label", application + " " + name, "application", application, "name", name);
        if (code != 0)
            throw new IOException("The secret service did not store the credential.");
    }

    public void Delete(string name) => Run(null, "clear", "application", application, "name", name);

    private static (int Code, string Output) Run(string? input, params string[] args)
    {
        var info = new ProcessStartInfo("secret-tool")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        using var process = Process.Start(info) ?? throw new IOException("secret-tool did not start.");
        // The secret goes through standard input, never the command line.
        if (input is not null)
            process.StandardInput.Write(input);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
