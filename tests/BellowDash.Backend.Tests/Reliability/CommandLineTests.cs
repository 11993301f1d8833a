using System.Diagnostics;
using BellowDash.Backend.Hosting;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>The executable's command line: help on request, and every option it does not know refused out loud.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--data /nowhere --help")]
    public async Task Help_prints_every_option_and_exits_0_without_serving(string arguments)
    {
        var (exit, output, _) = await RunAsync(arguments.Split(' '));

        Assert.Equal(0, exit);
        foreach (var option in new[] { "--urls", "--data", "--max-connections", "--idp-issuer", "--store", "--postgres", "BELLOWDASH_POSTGRES", "admin common" })
            Assert.Contains(option, output);
    }

    [Theory]
    [InlineData("--bogus 1", "Unknown option --bogus")]
    [InlineData("--url=http://x --dataa /tmp", "Unknown option --dataa")]
    [InlineData("--urls", "--urls needs a value")]
    [InlineData("--keep-alive soon", "--keep-alive needs a positive number")]
    [InlineData("--max-connections -5", "--max-connections needs a positive number")]
    [InlineData("serve", "Unknown command serve")]
    [InlineData("--store mysql", "--store is sqlite or postgres")]
    [InlineData("--store postgres", "--store postgres needs a connection string")]
    [InlineData("--trusted-proxy proxy.local", "--trusted-proxy needs an IP address")]
    public async Task A_command_line_it_cannot_follow_is_refused_with_a_message_and_a_non_zero_exit(string arguments, string message)
    {
        var (exit, _, errors) = await RunAsync(arguments.Split(' '));

        Assert.NotEqual(0, exit);
        Assert.Contains(message, errors);
    }

    [Fact]
    public async Task A_postgres_store_it_cannot_reach_stops_the_start_without_showing_the_connection_string()
    {
        var data = Directory.CreateTempSubdirectory("bd-cl-").FullName;
        try
        {
            var (exit, output, errors) = await RunAsync(["--data", data, "--store", "postgres", "--postgres", "Host=/nowhere;Password=hunter2secret"]);

            Assert.Equal(2, exit);
            Assert.Contains("The PostgreSQL store cannot be reached", errors);
            Assert.DoesNotContain("hunter2", output + errors);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void Options_are_read_in_both_spellings_and_the_last_one_wins()
    {
        var line = CommandLine.Parse(["--urls=http://127.0.0.1:1", "--keep-alive", "5", "--max-connections", "300", "--keep-alive=7", "admin", "common"]);
        var options = line.ToOptions();

        Assert.Equal("http://127.0.0.1:1", line.Urls);
        Assert.Equal(TimeSpan.FromSeconds(7), options.KeepAliveInterval);
        Assert.Equal(300, options.Server.MaxConnections);
        Assert.Equal(["admin", "common"], line.Positional);
    }

    private static async Task<(int Exit, string Output, string Errors)> RunAsync(string[] arguments)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BellowDash.Backend.dll"));
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill();
            throw new TimeoutException("the backend kept running: " + await output);
        }
        return (process.ExitCode, await output, await errors);
    }
}
