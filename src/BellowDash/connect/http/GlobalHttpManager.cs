using System.Collections;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Velmo.Engine.Core;

namespace Velmo;

/// <summary>
/// Sends one JSON request to the connect servers per call and hands the typed answer to exactly one callback, on the
/// main thread. Each request waits for network connectivity first; nothing is retried and no time-out is set.
/// </summary>
public class GlobalHttpManager : Component
{
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };

    internal static readonly JsonSerializerOptions WireJson = new() { IncludeFields = true };

    public void SendRequest<TRequest, TResponse, TErrorResponse>(string url, SendType sendType, Dictionary<string, string>? header,
        TRequest requestData, Action<TResponse?>? onSucceed, Action<TErrorResponse?>? onFailed)
        where TRequest : NetworkRequest
        where TErrorResponse : NetworkErrorResponse
    {
        StartRoutine(SendRequestCor(url, sendType, header, requestData, onSucceed, onFailed));
    }

    public virtual IEnumerator SendRequestCor<TRequest, TResponse, TErrorResponse>(string url, SendType sendType, Dictionary<string, string>? header,
        TRequest requestData, Action<TResponse?>? onSucceed, Action<TErrorResponse?>? onFailed)
        where TRequest : NetworkRequest
        where TErrorResponse : NetworkErrorResponse
    {
        yield return CheckNetwork();

        if (sendType == SendType.GET)
        {
            url = requestData.GetUrl(url);
        }

        var json = JsonSerializer.Serialize(requestData, requestData.GetType(), WireJson);
        if (!requestData.IsCarryingCredential() && !requestData.IsCarryingPersonalData())
        {
            VCUtils.Log("url: " + url + " \n보낸 데이터: " + json);
        }

        using var request = new HttpRequestMessage(new HttpMethod(sendType.ToString()), url);
        if (sendType != SendType.GET)
        {
            request.Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json));
        }

        SetHeader(request, "Content-Type", "application/json");
        if (header is not null)
        {
            foreach (var (name, value) in header)
            {
                SetHeader(request, name, value);
            }
        }

        var transfer = Transfer(request);
        yield return transfer;

        var result = transfer.Result;
        if (result.Error is null && result.Status < 400)
        {
            VCUtils.Log("보냄 성공");
            if (TryMap<TResponse>(result.Body, out var answer))
            {
                onSucceed?.Invoke(answer);
            }
            else
            {
                // A success whose body is not our JSON (a proxy's page): the caller learns it as a failure.
                VCUtils.Log("보냄 실패 - body is not JSON // DataProcessingError // " + result.Status);
                onFailed?.Invoke(null);
            }

            yield break;
        }

        var category = result.Error is not null ? "ConnectionError" : "ProtocolError";
        VCUtils.Log("보냄 실패 - " + (result.Error ?? "HTTP/1.1 " + result.Status) + " // " + category + " // " + result.Status);
        TryMap<TErrorResponse>(result.Body, out var error);
        onFailed?.Invoke(error);
    }

    /// <summary>Waits, testing once per frame, until the device reports that the network is reachable.</summary>
    public virtual IEnumerator CheckNetwork()
    {
        if (Application.IsNetworkReachable)
        {
            yield break;
        }

        VCUtils.Log("네트워크 연결 안됨");
        while (!Application.IsNetworkReachable)
        {
            yield return null;
        }

        VCUtils.Log("네트워크 재연결됨");
    }

    private static void SetHeader(HttpRequestMessage request, string name, string value)
    {
        if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
        {
            // A body-less GET still names its type, as the servers expect.
            request.Content ??= new ByteArrayContent([]);
            request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
            return;
        }

        request.Headers.Remove(name);
        request.Headers.TryAddWithoutValidation(name, value);
    }

    private static async Task<TransferResult> Transfer(HttpRequestMessage request)
    {
        try
        {
            using var response = await Http.SendAsync(request).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            return new TransferResult((int)response.StatusCode, body, null);
        }
        catch (HttpRequestException e)
        {
            return new TransferResult(0, string.Empty, e.Message);
        }
    }

    /// <summary>Maps a body onto a new <typeparamref name="T"/>; an empty body gives none, which still counts as mapped.</summary>
    private static bool TryMap<T>(string body, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(body))
        {
            return true;
        }

        try
        {
            value = JsonSerializer.Deserialize<T>(body, WireJson);
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
    }

    private readonly record struct TransferResult(int Status, string Body, string? Error);
}
