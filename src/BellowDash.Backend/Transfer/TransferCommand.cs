using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Transfer;

/// <summary>
/// "admin export FILE" and "admin import FILE": moves an install between data folders and stores. Both open the stores
/// directly, so every backend on them must be stopped first.
/// </summary>
internal static class TransferCommand
{
    public const string Usage = """
        usage: BellowDash.Backend admin export FILE --data DIR [--store sqlite|postgres]
               BellowDash.Backend admin import FILE --data DIR [--store sqlite|postgres] [--replace on]
        example: admin export ./move.json --data ./data
                 admin import ./move.json --data ./node-data --store postgres
        """;

    public static async Task<int> RunAsync(IReadOnlyList<string> args, CommandLine settings, TextWriter output)
    {
        if (args is not [("export" or "import") and var verb, var file])
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        var replace = settings.Option("--replace") switch
        {
            null or "off" => false,
            "on" => true,
            _ => (bool?)null,
        };
        if (replace is null || (replace == true && verb == "export"))
        {
            Console.Error.WriteLine("--replace takes on or off, and only with import.");
            return 2;
        }
        if (verb == "import" && !File.Exists(file))
        {
            Console.Error.WriteLine($"{file} does not exist.");
            return 1;
        }
        await using var install = Install.Open(settings.ToOptions());
        if (verb == "export")
        {
            InstallExport.Write(install, file);
            output.WriteLine($"Exported to {file}. It holds the signing keys and the players' sessions: keep it as secret as the data folder.");
            return 0;
        }
        try
        {
            if (await InstallImport.ReadAsync(install, file, replace.Value) is { } refused)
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
