/*
 * Checks the command line mostly from outside: RunAsync starts the real executable, waits for it
 * to end and returns its exit code with both output streams. The tests expect 0 with help on
 * standard output, 1 with a message on standard error for a refused command line, and 2 when the
 * store cannot be reached at start. Several also check that passwords and secrets appear in
 * neither stream. One test calls CommandLine.Parse in-process instead, because it looks at the
 * parsed values.
 */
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
        // Splitting on single spaces turns "--data /nowhere --help" into three arguments. There is
        // no quoting, so an argument that contains a space cannot be written in these rows.
        var (exit, output, _) = await RunAsync(arguments.Split(' '));

        Assert.Equal(0, exit);
        foreach (var option in new[] { "--urls", "--data", "--max-connections", "--idp-issuer", "--store", "--postgres", "BELLOWDASH_POSTGRES", "--node-address", "BELLOWDASH_NODE_SECRET", "admin common" })
            Assert.Contains(option, output);
    }

    [Theory]
    [InlineData("admin common set --help", "<PATH> <JSON>", "--url <URL>")]
    [InlineData("admin analytics list --help", "<EVENT>", "--limit <N>")]
    [InlineData("admin export --help", "<FILE>", "--store <sqlite|postgres>")]
    [InlineData("admin import --help", "<FILE>", "--replace <on|off>")]
    public async Task Each_admin_command_has_help_of_its_own_with_its_words_and_options(string arguments, string words, string option)
    {
        var (exit, output, _) = await RunAsync(arguments.Split(' '));

        Assert.Equal(0, exit);
        Assert.Contains(words, output);
        Assert.Contains(option, output);
    }

    /// <summary>
    /// Each row pairs a command line with part of the message expected on standard error. In the
    /// "--postgress=Host=..." row the expected text ends in a full stop right after the option's
    /// name, so a message that went on to repeat the value would fail.
    /// </summary>
    [Theory]
    [InlineData("--bogus 1", "Unknown option --bogus")]
    [InlineData("admin common get --url=http://x --dataa /tmp", "Unknown option --dataa")]
    [InlineData("--postgress=Host=/nowhere;Password=hunter2secret", "Unknown option --postgress.")]
    [InlineData("--urls", "--urls needs a value")]
    [InlineData("--data --store sqlite", "--data needs a value")]
    [InlineData("--keep-alive soon", "--keep-alive needs a positive number")]
    [InlineData("--max-connections -5", "--max-connections needs a positive number")]
    [InlineData("serve", "Unknown command or argument 'serve'")]
    [InlineData("--store mysql", "--store needs sqlite or postgres")]
    [InlineData("--store postgres", "--store postgres needs a connection string")]
    [InlineData("--trusted-proxy proxy.local", "--trusted-proxy needs an IP address")]
    [InlineData("--node-address 127.0.0.1:8081", "--node-address needs an http or https address")]
    [InlineData("--node-address http://127.0.0.1:8081/", "--node-address needs --store postgres")]
    [InlineData("--store postgres --postgres Host=/nowhere;Password=hunter2secret --node-address http://127.0.0.1:8081/",
        "--node-address needs the nodes' shared secret in BELLOWDASH_NODE_SECRET")]
    [InlineData("--dev-idp yes", "--dev-idp needs on or off")]
    [InlineData("admin export", "Required argument 'FILE' missing")]
    [InlineData("admin export move.json --replace on", "Unknown option --replace")]
    [InlineData("admin common get --url localhost:8080", "--url needs an http or https address")]
    public async Task A_command_line_it_cannot_follow_is_refused_with_a_message_and_exit_code_1(string arguments, string message)
    {
        var (exit, output, errors) = await RunAsync(arguments.Split(' '));

        Assert.Equal(1, exit);
        Assert.Contains(message, errors);
        // Runs for every row but matters for those that carry a password: neither stream may
        // repeat it, even when the option holding it is misspelled.
        Assert.DoesNotContain("hunter2", output + errors);
    }

    [Fact]
    public async Task A_postgres_store_it_cannot_reach_stops_the_start_without_showing_the_connection_string()
    {
        var data = Directory.CreateTempSubdirectory("bd-cl-").FullName;
        try
        {
            var (exit, output, errors) = await RunAsync(["--data", data, "--store", "postgres", "--postgres", "Host=/nowhere;Password=hunter2secret"]);

            // The command line itself is valid here, so the failure comes while starting and gives
            // 2, not the 1 of a refused command line.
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
    public void Options_are_read_in_both_spellings_before_and_after_a_command_and_the_last_one_wins()
    {
        // "--keep-alive" comes first as 5 in the two-word spelling and then as 7 with an equals
        // sign, on either side of the command, so 7 seconds is expected. "--trusted-proxy" is the
        // exception to the last one winning: both addresses are kept, in order.
        var line = CommandLine.Parse(["--urls=http://127.0.0.1:1", "--keep-alive", "5", "admin", "common", "get", "--max-connections", "300", "--keep-alive=7",
            "--trusted-proxy", "10.0.0.1", "--trusted-proxy=10.0.0.2"]);
        var options = line.ToOptions();

        Assert.Equal("http://127.0.0.1:1", line.Urls);
        Assert.Equal(TimeSpan.FromSeconds(7), options.KeepAliveInterval);
        Assert.Equal(300, options.Server.MaxConnections);
        Assert.Equal(["10.0.0.1", "10.0.0.2"], options.TrustedProxies.Select(a => a.ToString()));
        Assert.True(line.IsAdminCommand);
    }

    [Fact]
    public async Task A_node_secret_too_short_to_resist_guessing_is_refused_without_being_shown()
    {
        // The secret has 15 characters, one below the required 16, so the row sits right at the
        // boundary. The store options are given too, because "--node-address" is refused without
        // them, with a different message.
        var (exit, output, errors) = await RunAsync(["--store", "postgres", "--postgres", "Host=/nowhere", "--node-address", "http://127.0.0.1:8081/"],
            new() { ["BELLOWDASH_NODE_SECRET"] = "tooshort-secret" });

        Assert.Equal(1, exit);
        Assert.Contains("at least 16 characters", errors);
        Assert.DoesNotContain("tooshort", output + errors);
    }

    [Fact]
    public async Task Secrets_given_in_the_environment_stay_out_of_help()
    {
        var (exit, output, errors) = await RunAsync(["--help"], new()
        {
            ["BELLOWDASH_API_KEY"] = "env-secret-key",
            ["BELLOWDASH_POSTGRES"] = "Host=/nowhere;Password=env-secret-password",
            ["BELLOWDASH_NODE_SECRET"] = "env-secret-of-the-nodes",
        });

        Assert.Equal(0, exit);
        // Help may name the variable but not show its value. The three values share the text
        // "env-secret", so the single check below covers them together.
        Assert.Contains("BELLOWDASH_API_KEY", output);
        Assert.DoesNotContain("env-secret", output + errors);
    }

    /// <summary>
    /// Runs the backend to its end with these arguments. The variables are added to the inherited
    /// environment, and null adds none. It suits only command lines that make the process stop by
    /// itself: one still running after 60 seconds is killed and reported as a TimeoutException.
    /// </summary>
    private static async Task<(int Exit, string Output, string Errors)> RunAsync(string[] arguments, Dictionary<string, string>? environment = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var (name, value) in environment ?? [])
            info.Environment[name] = value;
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "BellowDash.Backend.dll"));
        foreach (var argument in arguments)
            info.ArgumentList.Add(argument);
        using var process = Process.Start(info)!;
        // Both reads start before the wait. If they started after it, a child writing more than a
        // pipe holds would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The kill has to come before the output is awaited: that read completes only when the
            // stream closes, which a running backend would not let happen.
            process.Kill();
            throw new TimeoutException("the backend kept running: " + await output);
        }
        return (process.ExitCode, await output, await errors);
    }
}
