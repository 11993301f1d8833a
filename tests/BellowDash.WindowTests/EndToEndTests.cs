/*
 * Plays one long scenario through two starts of the game that share a data folder, then opens that
 * folder's backend and reads the records. Launch runs the process and is the test's eyes and
 * hands: it polls the UI dump the game writes, clicks at the rectangles found there and collects
 * the log. FakeBrowser catches the sign-in address, which the test then visits over HTTP. The
 * order matters throughout, since each step waits for the screen the previous one led to, and each
 * start must have ended before the next user of the folder begins.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using BellowDash.Backend.Hosting;
using BellowDash.TestSupport.Audio;
using BellowDash.TestSupport.Processes;

namespace BellowDash.WindowTests;

/// <summary>
/// The whole game as a new player meets it, on a fresh machine: the real executable in a window, its own embedded
/// backend, and a virtual microphone fed by a spoken WAV. Through the permission dialog, the login, the title, a
/// run steered by voice, the result with a continue through a house ad, home, the settings, linking the account
/// through the development identity provider with a first nickname; then a second start that signs in by itself;
/// then the backend is asked what it kept. A picture of each screen is saved on the way.
/// </summary>
public sealed class EndToEndTests
{
    /// <summary>
    /// These are full widget paths as they appear in the UI dump; a renamed or moved object in the
    /// scene breaks the wait for it.
    /// </summary>
    private const string Allow = "SystemCanvas/SystemPermissionDialog/Card/AllowButton";
    private const string Play = "Canvas/Popups/TitlePopup/Body/PlayButton";
    private const string TitleSettings = "Canvas/Popups/TitlePopup/Body/SettingButton";
    private const string TutorialClose = "Canvas/Popups/TutorialPopup/Content/Card/CloseButton";
    /// <summary>
    /// The backdrop tells whether the result is showing, while the root below serves as a prefix
    /// for finding buttons inside the popup.
    /// </summary>
    private const string Result = "Canvas/Popups/ResultPopup/Backdrop";
    private const string ResultRoot = "Canvas/Popups/ResultPopup";
    private const string SettingsRoot = "Canvas/Popups/SettingPopup";
    private const string SettingsClose = "Canvas/Popups/SettingPopup/Content/Card/CloseButton";
    private const string Splash = "SplashCanvas/Mark";
    private const string LoginProgress = "LoginCanvas/TitleLoadPanel/Progress";

    /// <summary>
    /// Limits each single wait, not the scenario as a whole.
    /// </summary>
    private static readonly TimeSpan StepTimeout = TimeSpan.FromSeconds(90);

    [EndToEndFact]
    public async Task A_new_player_plays_by_voice_and_the_backend_keeps_the_records()
    {
        using var microphone = PulseAudioServer.Start();
        // Everything the run writes goes under this folder: the data, the spoken WAV, the browser
        // script and the UI dumps. Both starts use the same data folder, which is what makes the
        // second one a returning player.
        var machine = Directory.CreateTempSubdirectory("bellowdash-e2e-").FullName;
        // Made before the game starts, so that speech synthesis does not delay the run. Twelve
        // repeats of three shouts give 36 shouts.
        var shouts = LoudShouts(machine, string.Join(" ", Enumerable.Repeat("Hey! Jump! Yeah!", 12)));
        var data = Path.Combine(machine, "data");
        try
        {
            var browser = new FakeBrowser(machine);
            // The block ends this start before the second one opens the same data folder.
            using (var first = new Launch(data, microphone, browser))
            {
                first.WaitActive(Splash);
                // The widget is active as soon as it appears; this pause, like the later ones,
                // gives the screen time to settle before the picture or the click.
                Thread.Sleep(1000);
                first.Capture("splash");
                first.WaitActive(LoginProgress);
                Thread.Sleep(1500);
                first.Capture("login");
                first.WaitActive(Allow);
                Thread.Sleep(300);
                first.Capture("permission");
                first.Click(Allow);

                first.WaitActive(Play);
                Thread.Sleep(800);
                first.Capture("title");
                first.Click(Play);

                first.WaitActive(TutorialClose);
                Thread.Sleep(700);
                first.Capture("tutorial");
                // The voice starts before the tutorial is closed, so the runner already has sound
                // to react to when the run begins.
                using var voice = microphone.Play(shouts);
                first.Click(TutorialClose);

                Thread.Sleep(2500);
                first.Capture("run");
                first.WaitActive(Result);
                Thread.Sleep(1200);
                first.Capture("result");

                // The continue offer is optional: this looks once without waiting, and the
                // scenario goes on either way. The prefix keeps a button of the same name in
                // another popup from matching.
                var continued = first.TryFind(path => path.EndsWith("/ContinueButton", StringComparison.Ordinal) && path.StartsWith(ResultRoot, StringComparison.Ordinal));
                if (continued is not null)
                {
                    first.Click(continued);
                    var confirm = first.WaitFor(path => path.EndsWith("CheckWatchAdsPopup/Body/Card/ConfirmButton", StringComparison.Ordinal));
                    Thread.Sleep(500);
                    first.Click(confirm);
                    var countdown = first.WaitActiveWhere(path => path.EndsWith("/HouseAd/Countdown/Text", StringComparison.Ordinal));
                    // Cutting the tail off the countdown's path gives the ad's root, so
                    // ".../HouseAd/Countdown/Text" becomes ".../HouseAd" and its close button can
                    // be addressed.
                    var ad = countdown[..^"/Countdown/Text".Length];
                    Thread.Sleep(1000);
                    first.Capture("house-ad");
                    // The ad is closed after the reward is announced, so that the continue is
                    // granted.
                    first.WaitText(countdown, "Reward earned!");
                    first.Click(ad + "/CloseButton");
                    // The old result has to disappear first; otherwise the next wait for it would
                    // succeed at once on the popup that is still open.
                    first.WaitInactive(Result);
                    using var voiceAgain = microphone.Play(shouts);
                    first.WaitActive(Result);
                    Thread.Sleep(1200);
                }

                var noThanks = first.TryFind(path => path.EndsWith("/NoThanksButton", StringComparison.Ordinal));
                // Each call reads a fresh dump, so the button is checked once more before the
                // click.
                if (noThanks is not null && first.IsActive(noThanks))
                {
                    first.Click(noThanks);
                }

                var home = first.WaitFor(path => path.EndsWith("FinalGroup/HomeButton", StringComparison.Ordinal));
                Thread.Sleep(800);
                first.Capture("result-final");
                first.Click(home);

                first.WaitActive(Play);
                first.WaitActive(TitleSettings);
                Thread.Sleep(600);
                first.Click(TitleSettings);
                first.WaitActive(SettingsClose);
                Thread.Sleep(600);
                first.Capture("settings");
                // This line marks an interactive login. The second start must not log it, which is
                // how the test tells a silent sign-in from a new one.
                Assert.Contains("Login: Login...", first.Output);

                // Linking the account: the provider's page in the "browser", then the first nickname.
                first.Click(first.WaitFor(path => path.StartsWith(SettingsRoot, StringComparison.Ordinal) && path.EndsWith("/GoogleButton", StringComparison.Ordinal)));
                // The page is completed over plain HTTP, and the game learns of it through the
                // provider's answer, not through its window.
                await SignInAtTheProvider(browser.WaitForAddress());
                var field = first.WaitFor(path => path.Contains("SetNicknamePopup", StringComparison.Ordinal) && path.EndsWith("/NicknameField", StringComparison.Ordinal));
                Thread.Sleep(700);
                first.Capture("nickname");
                // The field needs the focus before any key is sent.
                first.Click(field);
                Xdotool.Type("DashTester7");
                first.Click(first.WaitFor(path => path.Contains("SetNicknamePopup", StringComparison.Ordinal) && path.EndsWith("/ChangeButton", StringComparison.Ordinal)));
                // The first login logged this line once; the second time shows that linking has
                // loaded the scene again. Waiting for the title alone could match the one already
                // there.
                first.WaitLogCount("Login: Loading scene...", 2);
                first.WaitActive(Play);
            }

            using (var second = new Launch(data, microphone, browser))
            {
                second.WaitActive(Play);
                Assert.DoesNotContain("Login: Login...", second.Output);
                Assert.Contains("Login: Loading scene...", second.Output);
                Assert.False(second.Has(Allow) && second.IsActive(Allow), "The permission was asked again.");
            }

            // Started on the folder the game used, after both starts have ended, so it reads what
            // was really stored on disk.
            await using var backend = await BackendHost.StartAsync(Path.Combine(data, "backend"));
            // Trimmed because a trailing line break would become part of the query value.
            var secret = (await File.ReadAllTextAsync(Path.Combine(data, "backend", "keys", "admin-secret"))).Trim();
            using var http = new HttpClient();
            // Reads one node as JSON: "users" becomes "users.json?auth=...", with the secret
            // escaped for the query. A JSON null parses to a null node, which the type checks
            // below reject.
            async Task<JsonNode?> Read(string dbKey, string path) => JsonNode.Parse(await http.GetStringAsync(
                new Uri(backend.DatabaseUrl(dbKey), path + ".json?auth=" + Uri.EscapeDataString(secret))));

            // Linking from the guest may move the player onto a new uid; every uid in the records is this player's.
            var users = Assert.IsType<JsonObject>(await Read("TestUser", "users"));
            // A user without a stored score counts as 0, so one user with a score is enough. With
            // no users at all, Max throws and the test fails as well.
            var best = users.Max(u => u.Value?["state"]?["bestScore"]?.GetValue<double>() ?? 0);
            Assert.True(best > 0, "The run scored no G-Points: " + users.ToJsonString());
            var uids = users.Select(u => u.Key).ToHashSet();
            var ranking = Assert.IsType<JsonObject>(await Read("TestRanking", "ranking"));
            // One matching entry is enough, because the ranking may hold other players.
            Assert.Contains(ranking, entry => uids.Contains(entry.Key));
            var attendance = Assert.IsType<JsonObject>(await Read("AttendanceCheckTest", "AttendanceCheck"));
            Assert.Contains(attendance, entry => uids.Contains(entry.Key));
            var linked = Assert.IsType<JsonObject>(await Read("TestVelmoId", "velmoIds"));
            // The records nest one level deeper here: each account holds entries whose values are
            // uids. They are flattened into one list before the search.
            Assert.Contains(linked.SelectMany(account => account.Value!.AsObject()), link => uids.Contains(link.Value?.GetValue<string>() ?? string.Empty));
        }
        finally
        {
            try
            {
                // A file that is still in use must not turn a finished test into a failure or hide
                // the real one, so an IOException is swallowed.
                Directory.Delete(machine, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>What a player does on the development identity provider's page: types an e-mail address and a password and continues.</summary>
    private static async Task SignInAtTheProvider(string address)
    {
        // The cookies set by the page are sent back with the form, as a browser would do.
        using var http = new HttpClient(new HttpClientHandler { CookieContainer = new System.Net.CookieContainer() });
        var page = await http.GetStringAsync(address);
        // Collects the hidden fields the form must return. The pattern expects the attributes in
        // exactly this order, and the values are HTML-decoded because the form content encodes
        // them again in its own way.
        var fields = Regex.Matches(page, "<input type=\"hidden\" name=\"([^\"]+)\" value=\"([^\"]*)\">")
            .ToDictionary(m => m.Groups[1].Value, m => WebUtility.HtmlDecode(m.Groups[2].Value));
        fields["email"] = "dash.tester@example.test";
        fields["password"] = "dash-tester-pass";
        fields["name"] = "Dash Tester";
        fields["action"] = "signin";
        // "authorize" replaces the last segment of the address and drops its query. Redirects are
        // followed by default, so the status checked next is that of the final page.
        using var answer = await http.PostAsync(new Uri(new Uri(address), "authorize"), new FormUrlEncodedContent(fields));
        Assert.True(answer.IsSuccessStatusCode, $"The provider's page answered {(int)answer.StatusCode}: {await answer.Content.ReadAsStringAsync()}");
    }

    /// <summary>
    /// The system's browser for the game: an "xdg-open" ahead of the real one on the game's PATH that only notes the
    /// address it was asked to open, for the test to visit.
    /// </summary>
    private sealed class FakeBrowser
    {
        public FakeBrowser(string machine)
        {
            Folder = Path.Combine(machine, "browser");
            Directory.CreateDirectory(Folder);
            Opened = Path.Combine(Folder, "opened.txt");
            var opener = Path.Combine(Folder, "xdg-open");
            // The script appends its first argument as a line of its own, so several openings are
            // kept in order.
            File.WriteAllText(opener, "#!/bin/sh\nprintf '%s\\n' \"$1\" >> \"" + Opened + "\"\n");
            if (!OperatingSystem.IsWindows())
            {
                // The script must be executable to be found through PATH. Windows has no such mode
                // and the call would throw there, hence the check.
                File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            }
        }

        public string Folder { get; }

        public string Opened { get; }

        /// <summary>
        /// Polls until the script has noted a web address and returns the latest one; gives up
        /// after the step timeout.
        /// </summary>
        public string WaitForAddress()
        {
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < StepTimeout)
            {
                if (File.Exists(Opened) && File.ReadAllLines(Opened).LastOrDefault(l => l.StartsWith("http", StringComparison.Ordinal)) is { } address)
                {
                    return address;
                }

                Thread.Sleep(50);
            }

            throw new TimeoutException("The game did not open the provider's page.");
        }
    }

    /// <summary>A loud spoken WAV: short shouts with pauses, as a player drives the runner.</summary>
    private static string LoudShouts(string folder, string text)
    {
        var path = Path.Combine(folder, "shouts.wav");
        // Full amplitude makes the voice loud; 150 words a minute with widened gaps between words
        // keeps the shouts apart.
        Tool.Run("espeak-ng", ["-a", "200", "-s", "150", "-g", "8", "-w", path, text]);
        return path;
    }

    /// <summary>One start of the real executable on the given machine, recording from the virtual microphone.</summary>
    private sealed class Launch : IDisposable
    {
        private readonly Process process;
        /// <summary>
        /// Filled by the process's output events on other threads while the test reads it, so
        /// access goes through a lock on this object.
        /// </summary>
        private readonly StringBuilder output = new();
        private readonly string dump;
        /// <summary>
        /// Looked up on first use, when the window has already appeared, and then kept for this
        /// start.
        /// </summary>
        private string? window;

        public Launch(string data, PulseAudioServer microphone, FakeBrowser browser)
        {
            // A new name for each start, so the second one cannot read widgets left behind by the
            // first. It lies beside the data folder, not in it.
            dump = Path.Combine(Path.GetDirectoryName(data)!, "ui-" + Guid.NewGuid().ToString("N") + ".json");
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                WorkingDirectory = AppContext.BaseDirectory,
            };
            foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "BellowDash.Desktop.dll"), "--data", data, "--window", "1280x720", "--dump-ui", dump })
            {
                start.ArgumentList.Add(arg);
            }

            // Points the game's audio at the virtual server instead of the machine's own sound
            // system.
            foreach (var (name, value) in microphone.Environment)
            {
                start.Environment[name] = value;
            }

            // The fake browser's folder comes first, so its xdg-open is found before the system's;
            // the rest of PATH stays for the other tools.
            start.Environment["PATH"] = browser.Folder + Path.PathSeparator + System.Environment.GetEnvironmentVariable("PATH");

            process = new Process { StartInfo = start };
            process.OutputDataReceived += (_, e) => Append(e.Data);
            process.ErrorDataReceived += (_, e) => Append(e.Data);
            process.Start();
            // Both streams are read continuously. A pipe that nobody empties would fill up and
            // block the game.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public string Output
        {
            get
            {
                lock (output)
                {
                    return output.ToString();
                }
            }
        }

        private string Window => window ??= Xdotool.GameWindow();

        public void WaitActive(string path) => WaitActiveWhere(p => p == path);

        /// <summary>
        /// Waits for an active widget that matches and returns its path, the first in dump order.
        /// With no match FirstOrDefault yields an empty tuple whose path is null, which keeps the
        /// wait going.
        /// </summary>
        public string WaitActiveWhere(Func<string, bool> match)
        {
            string? found = null;
            WaitUntil(() => (found = Widgets().FirstOrDefault(w => w.Active && match(w.Path)).Path) is not null, "a widget to show");
            return found!;
        }

        public string WaitFor(Func<string, bool> match) => WaitActiveWhere(match);

        /// <summary>
        /// Looks once and returns null when nothing active matches, for screens that may or may not
        /// offer a button.
        /// </summary>
        public string? TryFind(Func<string, bool> match) => Widgets().FirstOrDefault(w => w.Active && match(w.Path)).Path;

        public bool Has(string path) => Widgets().Any(w => w.Path == path);

        public bool IsActive(string path) => Widgets().Any(w => w.Path == path && w.Active);

        /// <summary>
        /// Counts lines that contain the text, not occurrences within a line, and accepts more than
        /// asked for.
        /// </summary>
        public void WaitLogCount(string line, int count) =>
            WaitUntil(() => Output.Split('\n').Count(l => l.Contains(line, StringComparison.Ordinal)) >= count, $"'{line}' {count} times");

        /// <summary>
        /// A widget that is missing from the dump counts as inactive too.
        /// </summary>
        public void WaitInactive(string path) => WaitUntil(() => !IsActive(path), $"'{path}' to close");

        public void WaitText(string path, string value) => WaitUntil(() => Text(path) == value, $"'{path}' to read '{value}'");

        /// <summary>
        /// Waits for the widget, then reads its rectangle from a fresh dump, since it may have
        /// moved in the meantime. The click lands on its centre.
        /// </summary>
        public void Click(string path)
        {
            WaitActive(path);
            var rect = Widgets().First(w => w.Path == path).Rect;
            Xdotool.MoveTo(Window, rect.CenterX, rect.CenterY);
            Xdotool.Click();
            // The pointer is parked in the corner, so a hover effect does not stay on the button
            // or show up in the next picture.
            Xdotool.MoveTo(Window, 5, 5);
        }

        /// <summary>Saves the whole virtual screen under the test output, as "e2e-NAME.png".</summary>
        public void Capture(string name)
        {
            var folder = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Directory.CreateDirectory(folder);
            using var import = Process.Start(new ProcessStartInfo("import", ["-window", "root", Path.Combine(folder, "e2e-" + name + ".png")])
            {
                UseShellExecute = false,
                RedirectStandardError = true,
            });
            import?.WaitForExit(20_000);
        }

        public void Dispose()
        {
            if (!process.HasExited)
            {
                // Killed together with its child processes and waited for, so the data folder is
                // free for the next start, the backend or the clean-up.
                process.Kill(entireProcessTree: true);
                process.WaitForExit();
            }

            process.Dispose();
        }

        /// <summary>
        /// Polls about every 50 ms. The condition is tested before the exit check, so a wait that
        /// is already fulfilled succeeds; otherwise a dead game fails at once instead of using up
        /// the timeout. Both errors carry the game's log.
        /// </summary>
        private void WaitUntil(Func<bool> condition, string what, TimeSpan? timeout = null)
        {
            var clock = Stopwatch.StartNew();
            while (!condition())
            {
                if (process.HasExited)
                {
                    throw new InvalidOperationException($"The game exited ({process.ExitCode}) while waiting for {what}.\n{Output}");
                }

                if (clock.Elapsed > (timeout ?? StepTimeout))
                {
                    throw new TimeoutException($"Waited in vain for {what}.\n{Output}");
                }

                Thread.Sleep(50);
            }
        }

        private string? Text(string path)
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(dump));
                return document.RootElement.GetProperty("widgets").EnumerateArray()
                    .Where(w => w.GetProperty("path").GetString() == path && w.TryGetProperty("text", out _))
                    .Select(w => w.GetProperty("text").GetString())
                    .FirstOrDefault();
            }
            catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // The game may be writing the dump at this moment, or may not have written it yet.
                // That reads as no text, and the next poll tries again.
                return null;
            }
        }

        /// <summary>
        /// Reads the whole dump anew on each call, so callers see the current state. Positions are
        /// rounded to whole pixels: an x of 100.6 becomes 101.
        /// </summary>
        private List<(string Path, bool Active, PixelRect Rect)> Widgets()
        {
            try
            {
                using var document = JsonDocument.Parse(File.ReadAllText(dump));
                return document.RootElement.GetProperty("widgets").EnumerateArray().Select(w => (
                    w.GetProperty("path").GetString()!,
                    w.GetProperty("active").GetBoolean(),
                    new PixelRect(
                        (int)MathF.Round(w.GetProperty("x").GetSingle()),
                        (int)MathF.Round(w.GetProperty("y").GetSingle()),
                        (int)MathF.Round(w.GetProperty("width").GetSingle()),
                        (int)MathF.Round(w.GetProperty("height").GetSingle())))).ToList();
            }
            catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
            {
                // An unreadable dump reads as no widgets, which makes a wait for a widget continue
                // instead of failing.
                return [];
            }
        }

        private void Append(string? line)
        {
            // A null line marks the end of the stream and carries no text.
            if (line is null)
            {
                return;
            }

            lock (output)
            {
                output.AppendLine(line);
            }
        }
    }
}
