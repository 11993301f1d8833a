using System.Text;
using System.Text.Json;
using System.Text.Unicode;
using Microsoft.AspNetCore.Http.Features;

namespace BellowDash.Backend.Hosting;

/// <summary>
/// Refuses, before any endpoint sees it, a request whose text is not text: a target whose percent-escapes decode to
/// bytes that are not UTF-8, or, on every route but the database's (which checks its larger bodies while parsing
/// them), a body that is not UTF-8, a form whose escapes are not, or JSON holding an escaped lone surrogate. Such
/// input would otherwise reach the endpoints as U+FFFD or as strings that throw when read. A body past its route's
/// limit gets the route's own 413.
/// </summary>
internal sealed class RequestGuard(RequestDelegate next)
{
    private const string NotText = "The request holds text that is not valid UTF-8.";

    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            if (!IsUtf8AfterUnescaping(context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? ""))
            {
                await ErrorShapes.WriteAsync(context, StatusCodes.Status400BadRequest, NotText);
                return;
            }
            var request = context.Request;
            if (context.Features.Get<IHttpRequestBodyDetectionFeature>()?.CanHaveBody == true && !ErrorShapes.IsDatabase(request.Path))
            {
                var body = await RequestBodies.ReadAllAsync(request, context.RequestAborted);
                if (!IsText(body, request.ContentType))
                {
                    await ErrorShapes.WriteAsync(context, StatusCodes.Status400BadRequest, NotText);
                    return;
                }
                request.Body = new MemoryStream(body, writable: false);
            }
            await next(context);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge && !context.Response.HasStarted)
        {
            await ErrorShapes.WriteAsync(context, StatusCodes.Status413PayloadTooLarge, "The request body is too large.");
        }
    }

    internal static bool IsText(byte[] body, string? contentType)
    {
        if (!Utf8.IsValid(body))
            return false;
        // The declared type is only a claim: endpoints read JSON bodies whatever it says, so both checks apply.
        if (contentType?.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase) == true
            && !IsUtf8AfterUnescaping(Encoding.UTF8.GetString(body)))
        {
            return false;
        }
        var start = body.AsSpan().TrimStart(" \t\r\n"u8);
        return start.IsEmpty || start[0] is not ((byte)'{' or (byte)'[' or (byte)'"') || HasNoLoneSurrogate(body);
    }

    /// <summary>True unless the text's %XX escapes spell bytes that are not UTF-8 ("%ED%A0%80", a surrogate; "%FF").</summary>
    internal static bool IsUtf8AfterUnescaping(string text)
    {
        if (!text.Contains('%'))
            return true;
        var bytes = new List<byte>(text.Length);
        Span<byte> scratch = stackalloc byte[4];
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] == '%' && i + 2 < text.Length && Uri.IsHexDigit(text[i + 1]) && Uri.IsHexDigit(text[i + 2]))
            {
                bytes.Add((byte)Convert.ToInt32(text.Substring(i + 1, 2), 16));
                i += 2;
            }
            else if (text[i] < 0x80)
            {
                bytes.Add((byte)text[i]);
            }
            else if (!char.IsSurrogate(text[i]))
            {
                bytes.AddRange(scratch[..Encoding.UTF8.GetBytes(text.AsSpan(i, 1), scratch)].ToArray());
            }
            else if (i + 1 < text.Length && char.IsSurrogatePair(text[i], text[i + 1]))
            {
                bytes.AddRange(scratch[..Encoding.UTF8.GetBytes(text.AsSpan(i++, 2), scratch)].ToArray());
            }
            else
            {
                return false;
            }
        }
        return Utf8.IsValid(bytes.ToArray());
    }

    /// <summary>Walks JSON text; a body that is not JSON is left to its endpoint to refuse.</summary>
    private static bool HasNoLoneSurrogate(byte[] json)
    {
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 256 });
        try
        {
            while (reader.Read())
            {
                if (reader.TokenType is JsonTokenType.String or JsonTokenType.PropertyName && reader.ValueIsEscaped)
                    reader.GetString();
            }
        }
        catch (JsonException)
        {
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        return true;
    }
}
