namespace BellowDash.Backend.Hosting;

/// <summary>Reads a form body; a body that does not match its declared form type (a broken multipart body) gives null.</summary>
internal static class FormBodies
{
    public static async Task<IFormCollection?> TryReadAsync(HttpRequest request)
    {
        try
        {
            return await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }
}
