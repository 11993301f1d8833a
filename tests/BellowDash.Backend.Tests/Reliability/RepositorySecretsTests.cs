using System.Diagnostics;
using System.Text.RegularExpressions;

namespace BellowDash.Backend.Tests.Reliability;

/// <summary>
/// Nothing secret is checked in: no private keys, no signed tokens, no key, secret, session or database files.
/// Keys and secrets are made at first start in the data folder, or come from settings and the credential store.
/// </summary>
public sealed partial class RepositorySecretsTests
{
    [Fact]
    public void The_repository_holds_no_keys_tokens_or_secret_files()
    {
        var root = RepositoryRoot();
        var files = TrackedFiles(root);
        Assert.Contains("BellowDash.sln", files);

        var found = new List<string>();
        foreach (var file in files)
        {
            if (SecretFileName().IsMatch(Path.GetFileName(file)))
                found.Add(file + ": a key, secret, session or database file");
            var path = Path.Combine(root, file);
            if (!File.Exists(path) || new FileInfo(path).Length > 2_000_000 || BinaryExtension().IsMatch(file))
                continue;
            var text = File.ReadAllText(path);
            if (PrivateKey().IsMatch(text))
                found.Add(file + ": a private key");
            if (SignedToken().Match(text) is { Success: true } token)
                found.Add(file + ": a signed token " + token.Value[..16] + "...");
        }
        Assert.True(found.Count == 0, string.Join("\n", found));
    }

    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "BellowDash.sln")))
            folder = folder.Parent;
        return folder?.FullName ?? throw new InvalidOperationException("BellowDash.sln not found above the test folder.");
    }

    /// <summary>The files git tracks; without git (a source archive), every file outside build output.</summary>
    private static List<string> TrackedFiles(string root)
    {
        try
        {
            var info = new ProcessStartInfo("git") { WorkingDirectory = root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            info.ArgumentList.Add("ls-files");
            using var git = Process.Start(info)!;
            var list = git.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList();
            git.WaitForExit();
            if (git.ExitCode == 0 && list.Count > 0)
                return list;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // No git on this machine.
        }
        return Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(f => !f.Split('/').Any(part => part is "bin" or "obj" or ".git" or "TestResults"))
            .ToList();
    }

    [GeneratedRegex(@"^(admin-secret|auth-session|.*\.(pem|key|pfx|p12|sqlite|sqlite-wal|db))$", RegexOptions.IgnoreCase)]
    private static partial Regex SecretFileName();

    [GeneratedRegex(@"\.(png|jpg|ttf|otf|wav|ogg|ico|dll|so)$", RegexOptions.IgnoreCase)]
    private static partial Regex BinaryExtension();

    [GeneratedRegex(@"-----BEGIN ([A-Z]+ )?PRIVATE KEY-----")]
    private static partial Regex PrivateKey();

    // A compact JSON web token: a base64url JSON header and payload, then a signature.
    [GeneratedRegex(@"eyJ[A-Za-z0-9_-]{10,}\.eyJ[A-Za-z0-9_-]{10,}\.[A-Za-z0-9_-]{20,}")]
    private static partial Regex SignedToken();
}
