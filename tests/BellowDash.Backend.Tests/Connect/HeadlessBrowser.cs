using System.Net;
using System.Text.RegularExpressions;

namespace BellowDash.Tests.Connect;

/// <summary>
/// A browser without a window: opens the provider's sign-in page, fills and submits its form like a person would,
/// and follows the redirect back to wherever the page sends it (the game's loopback listener).
/// </summary>
public sealed partial class HeadlessBrowser : IDisposable
{
    private readonly HttpClient http = new(new HttpClientHandler { AllowAutoRedirect = false }) { Timeout = TimeSpan.FromMinutes(2) };

    /// <summary>The last page shown.</summary>
    public string LastPage { get; private set; } = string.Empty;

    /// <summary>The password the tests' players choose when their account is made, and type again later.</summary>
    public const string Password = "bellow-loud-9";

    /// <summary>
    /// Signs in with a typed e-mail address and password (the first time, that makes the account); returns the address
    /// the page redirected to.
    /// </summary>
    public Task<Uri> SignInAsync(string authorizeUrl, string email, string name = "", bool followRedirect = true, string password = Password) =>
        SubmitAsync(authorizeUrl, new() { ["email"] = email, ["password"] = password, ["name"] = name, ["action"] = "signin" }, followRedirect);

    /// <summary>Submits e-mail and password once and reports how the page answered, redirect or not.</summary>
    public async Task<(HttpStatusCode Status, TimeSpan? RetryAfter)> TrySignInAsync(string authorizeUrl, string email, string password)
    {
        await OpenAsync(authorizeUrl);
        var fields = HiddenField().Matches(LastPage).ToDictionary(m => m.Groups["name"].Value, m => WebUtility.HtmlDecode(m.Groups["value"].Value));
        fields["email"] = email;
        fields["password"] = password;
        fields["action"] = "signin";
        using var answer = await http.PostAsync(new Uri(new Uri(authorizeUrl), "authorize"), new FormUrlEncodedContent(fields));
        LastPage = await answer.Content.ReadAsStringAsync();
        return (answer.StatusCode, answer.Headers.RetryAfter?.Delta);
    }

    public Task<Uri> CancelAsync(string authorizeUrl) => SubmitAsync(authorizeUrl, new() { ["action"] = "cancel" }, followRedirect: true);

    public async Task<HttpStatusCode> OpenAsync(string url)
    {
        using var page = await http.GetAsync(url);
        LastPage = await page.Content.ReadAsStringAsync();
        return page.StatusCode;
    }

    public void Dispose() => http.Dispose();

    private async Task<Uri> SubmitAsync(string authorizeUrl, Dictionary<string, string> typed, bool followRedirect)
    {
        if (await OpenAsync(authorizeUrl) != HttpStatusCode.OK)
            throw new InvalidOperationException("The sign-in page was refused: " + LastPage);
        var form = FormTag().Match(LastPage);
        if (!form.Success)
            throw new InvalidOperationException("No form on the page.");
        var fields = HiddenField().Matches(LastPage).ToDictionary(m => m.Groups["name"].Value, m => WebUtility.HtmlDecode(m.Groups["value"].Value));
        foreach (var (name, value) in typed)
            fields[name] = value;
        var action = new Uri(new Uri(authorizeUrl), WebUtility.HtmlDecode(form.Groups["action"].Value));
        using var answer = await http.PostAsync(action, new FormUrlEncodedContent(fields));
        LastPage = await answer.Content.ReadAsStringAsync();
        if (answer.StatusCode != HttpStatusCode.Redirect || answer.Headers.Location is not { } location)
            throw new InvalidOperationException($"The form was not accepted ({(int)answer.StatusCode}): {LastPage}");
        if (followRedirect)
        {
            using var landing = await http.GetAsync(location);
            LastPage = await landing.Content.ReadAsStringAsync();
        }

        return location;
    }

    [GeneratedRegex("<form method=\"post\" action=\"(?<action>[^\"]*)\">")]
    private static partial Regex FormTag();

    [GeneratedRegex("<input type=\"hidden\" name=\"(?<name>[^\"]+)\" value=\"(?<value>[^\"]*)\">")]
    private static partial Regex HiddenField();
}
