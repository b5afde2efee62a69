/*
 * Resolves a login code with one GET: the code's form is checked, the query is built from app id,
 * secret and code, and the JSON answer becomes a LoginResolution. Malformed codes, error statuses,
 * answers without an openid and network failures come back as refusals with fixed texts, while the
 * status or error goes to the log. Cancellation by the caller is thrown on instead. The fields are
 * set once in the constructor, and each call holds its own request and answer.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace Moonpath.Server.Logins;

/// <summary>
/// Exchanges the authorisation code of a WeChat app login for the player's openid with the
/// WeChat service ("sns/oauth2/access_token"), using the configured app id and app secret.
/// </summary>
/// <remarks>
/// The request carries the app secret in its query, so this client has no logging handler
/// and nothing here logs the address, the answer's tokens or the secret.
/// </remarks>
public sealed class WeChatLoginProvider : ILoginProvider
{
    readonly HttpClient m_Http;
    readonly string m_AppId;
    readonly string m_AppSecret;
    readonly ILogger m_Log;

    public WeChatLoginProvider(HttpClient http, string appId, string appSecret, ILogger<WeChatLoginProvider> log)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appId);
        ArgumentException.ThrowIfNullOrWhiteSpace(appSecret);
        // ResolveAsync builds a relative address, so without a base address SendAsync would throw
        // InvalidOperationException, which the catch there does not turn into a refusal.
        ArgumentNullException.ThrowIfNull(http.BaseAddress);
        m_Http = http;
        m_AppId = appId;
        m_AppSecret = appSecret;
        m_Log = log;
    }

    public string Name => "wechat";

    public async Task<LoginResolution> ResolveAsync(string code, CancellationToken ct)
    {
        // At most 128 ASCII letters, digits, "-" and "_" go on to the service: "ab_9-X" passes,
        // while "a&b" is refused without a request.
        if (code.Length > 128 || !code.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
            return LoginResolution.Refuse("the code is not a WeChat authorisation code");
        string query = "sns/oauth2/access_token?appid=" + Uri.EscapeDataString(m_AppId)
            + "&secret=" + Uri.EscapeDataString(m_AppSecret)
            + "&code=" + Uri.EscapeDataString(code)
            + "&grant_type=authorization_code";
        using var request = new HttpRequestMessage(HttpMethod.Get, query);
        request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("application/json"));
        try
        {
            // Returns once the headers are in, so an error status is refused without reading the
            // body, and a connection lost during parsing still ends in the catch below.
            using var answer = await m_Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
            if (!answer.IsSuccessStatusCode)
            {
                m_Log.LogWarning("WeChat code exchange answered HTTP {Status}", (int)answer.StatusCode);
                return LoginResolution.Refuse("the WeChat service is not available");
            }
            await using var body = await answer.Content.ReadAsStreamAsync(ct).ConfigureAwait(false);
            using var doc = await JsonDocument.ParseAsync(body, default, ct).ConfigureAwait(false);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return LoginResolution.Refuse("the WeChat service gave an unreadable answer");
            // A refusal can come with a success status, so the body decides: errcode 5 is refused
            // here, while 0 or no errcode goes on to the openid check.
            if (root.TryGetProperty("errcode", out var err) && err.ValueKind == JsonValueKind.Number && err.GetInt64() != 0)
            {
                string message = root.TryGetProperty("errmsg", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "";
                m_Log.LogInformation("WeChat refused a login code: {Code} {Message}", err.GetInt64(), message);
                return LoginResolution.Refuse("WeChat refused the code");
            }
            if (!root.TryGetProperty("openid", out var openId) || openId.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(openId.GetString()))
                return LoginResolution.Refuse("the WeChat service gave no openid");
            return LoginResolution.Accept("wechat", openId.GetString()!);
        }
        catch (Exception e) when (e is HttpRequestException or JsonException or IOException
                                  || (e is TaskCanceledException && !ct.IsCancellationRequested))
        {
            // HttpClient's own timeout also lands here, as a TaskCanceledException while ct is not
            // cancelled. Only the exception's type is logged, which keeps its message out of the
            // log.
            m_Log.LogWarning("WeChat code exchange failed: {Error}", e.GetType().Name);
            return LoginResolution.Refuse("the WeChat service is not available");
        }
    }
}
