using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Transfer;

/// <summary>
/// "admin export FILE" and "admin import FILE": moves an install between data folders and stores. Both open the stores
/// directly, so every backend on them must be stopped first.
/// </summary>
internal static class TransferCommand
{
    public static async Task<int> ExportAsync(string file, CommandLine settings, TextWriter output)
    {
        await using var install = Install.Open(settings.ToOptions());
        InstallExport.Write(install, file);
        output.WriteLine($"Exported to {file}. It holds the signing keys and the players' sessions: keep it as secret as the data folder.");
        return 0;
    }

    public static async Task<int> ImportAsync(string file, CommandLine settings, TextWriter output)
    {
        if (!File.Exists(file))
        {
            Console.Error.WriteLine($"{file} does not exist.");
            return 1;
        }
        await using var install = Install.Open(settings.ToOptions());
        try
        {
            if (await InstallImport.ReadAsync(install, file, settings.Replace) is { } refused)
            {
                Console.Error.WriteLine(refused);
                return 1;
            }
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidDataException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            Console.Error.WriteLine($"{file} is damaged: {e.Message} What was read before the damage is in the target; import a sound file with --replace on.");
            return 1;
        }
        output.WriteLine($"Imported {file}.");
        return 0;
    }
}
