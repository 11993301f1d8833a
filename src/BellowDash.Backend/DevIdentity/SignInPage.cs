using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace BellowDash.Backend.DevIdentity;

/// <summary>
/// The development provider's sign-in page: an e-mail address and its password (a new address makes the account with
/// the password typed). It names no accounts, so it tells a stranger nothing. Every value is HTML-encoded.
/// </summary>
public static class SignInPage
{
    public const int MinPasswordLength = 8;

    public static string Render(AuthorizeRequest request, string? message = null, string email = "")
    {
        var html = HtmlEncoder.Default;
        var hidden = new StringBuilder();
        foreach (var (name, value) in request.Fields())
            hidden.Append(CultureInfo.InvariantCulture, $"<input type=\"hidden\" name=\"{name}\" value=\"{html.Encode(value)}\">");
        var notice = message is null ? "" : $"<p class=\"notice\">{html.Encode(message)}</p>";
        return $$"""
            <!doctype html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Sign in · Bellow Dash development accounts</title>
            <style>
            body{margin:0;min-height:100vh;display:flex;align-items:center;justify-content:center;background:linear-gradient(#4FB6F0,#C4EEFF);font-family:system-ui,sans-serif;color:#2D2341}
            main{background:#FFF7E8;border:5px solid #2D2341;border-radius:28px;box-shadow:0 10px 0 #2D234155;padding:32px 40px;width:min(440px,90vw)}
            h1{margin:0 0 4px;font-size:28px}p{margin:4px 0 18px;color:#5B4E73}
            label{display:block;margin:14px 0 4px;font-weight:600}input[type=email],input[type=password],input[type=text]{width:100%;box-sizing:border-box;padding:10px 12px;border:3px solid #2D2341;border-radius:12px;font:inherit}
            .row{display:flex;gap:12px;margin-top:20px}.row button{flex:1;padding:12px;border:3px solid #2D2341;border-radius:16px;font:inherit;font-weight:700;cursor:pointer}
            .go{background:#33C2C9;color:#fff}.stop{background:#F2E2C4}.notice{color:#C0392B}
            </style></head>
            <body><main>
            <h1>Sign in</h1><p>Development accounts of this Bellow Dash server. A new e-mail address makes an account with the password you type.</p>{{notice}}
            <form method="post" action="authorize">{{hidden}}
            <label for="email">E-mail address</label><input id="email" name="email" type="email" autocomplete="username" required value="{{html.Encode(email)}}">
            <label for="password">Password</label><input id="password" name="password" type="password" autocomplete="current-password" minlength="{{MinPasswordLength}}" required>
            <label for="name">Name (new accounts)</label><input id="name" name="name" type="text" autocomplete="name">
            <div class="row"><button class="stop" type="submit" name="action" value="cancel" formnovalidate>Cancel</button>
            <button class="go" type="submit" name="action" value="signin">Continue</button></div>
            </form></main></body></html>
            """;
    }

    public static string Message(string title, string text)
    {
        var html = HtmlEncoder.Default;
        return $"<!doctype html><html lang=\"en\"><head><meta charset=\"utf-8\"><title>{html.Encode(title)}</title></head>" +
            $"<body style=\"font-family:system-ui,sans-serif;color:#2D2341;background:#FFF7E8;padding:40px\"><h1>{html.Encode(title)}</h1><p>{html.Encode(text)}</p></body></html>";
    }
}
