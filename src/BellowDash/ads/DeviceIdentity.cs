/*
 * Turns the text of a machine id file, or failing that the machine and user names, into 32
 * lowercase hex characters that stay the same as long as that source does.
 */
using System.Security.Cryptography;
using System.Text;

namespace Velmo;

/// <summary>A stable, anonymous id of this machine: a hash of the OS machine id, never the id itself.</summary>
internal static class DeviceIdentity
{
    public static string Get()
    {
        // The + binds tighter than ??, so the two names are joined first and used only when
        // ReadMachineId returns null.
        var source = ReadMachineId() ?? Environment.MachineName + Environment.UserName;
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("bellow-dash:" + source));
        // Keeps the first 16 of the 32 hash bytes, at two hex digits each.
        return Convert.ToHexString(hash, 0, 16).ToLowerInvariant();
    }

    private static string? ReadMachineId()
    {
        foreach (var file in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(file))
                {
                    return File.ReadAllText(file).Trim();
                }
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }

        return null;
    }
}
