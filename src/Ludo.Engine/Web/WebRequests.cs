using System.Net.Sockets;

namespace Ludo.Engine;

/// <summary>
/// The platform's web requests over one shared HttpClient: text GET, form POST and picture download.
/// They run off the main thread; routines wait for the returned tasks, which never fault.
/// A game with no server to reach never loads the HTTP client (about 6 MB of code and data): until
/// a server has once accepted a connection, each request first connects to its server by itself,
/// and a refusal or a timeout fails the request there, as the client would have failed it.
/// </summary>
public static class WebRequests
{
    /// <summary>Largest body read; anything longer fails as a whole.</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    /// <summary>Largest picture a download decodes, in bytes and in pixels.</summary>
    public const int MaxPictureBytes = 2 * 1024 * 1024;
    public const int MaxPicturePixels = 2048 * 2048;

    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);
    private static readonly TimeSpan AnswerTimeout = TimeSpan.FromSeconds(5);

    // Made on first use, so that its types load only when a request goes out over it.
    private static class Client
    {
        public static readonly HttpClient Http = new() { Timeout = Timeout, MaxResponseContentBufferSize = MaxBodyBytes };
    }

    // Set once a server accepted a connection: from then on requests go straight to the client.
    // A configured proxy may be the only way out, so then the client always goes first.
    private static volatile bool _serverAccepted = ProxyConfigured();

    private static bool ProxyConfigured() =>
        new[] { "http_proxy", "HTTP_PROXY", "https_proxy", "HTTPS_PROXY", "all_proxy", "ALL_PROXY" }
            .Any(name => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(name)));

    /// <summary>The body of a GET; after a failure whatever arrived, usually "" (the failure is logged).</summary>
    public static async Task<string> GetText(string url)
    {
        if (await Unreachable(url, Timeout).ConfigureAwait(false) is { } why)
        {
            Log.Warn($"GET {url} failed: {why}");
            return "";
        }
        return await GetTextOverHttp(url).ConfigureAwait(false);
    }

    private static async Task<string> GetTextOverHttp(string url)
    {
        try
        {
            using var response = await Client.Http.GetAsync(url).ConfigureAwait(false);
            return await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        }
        catch (Exception ex) when (IsRequestFailure(ex))
        {
            Log.Warn($"GET {url} failed: {ex.Message}");
            return "";
        }
    }

    /// <summary>Posts a URL-encoded form; a failure is logged and otherwise dropped.</summary>
    public static async Task PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        if (await Unreachable(url, Timeout).ConfigureAwait(false) is { } why)
        {
            Log.Warn($"POST {url} failed: {why}");
            return;
        }
        await PostFormOverHttp(url, fields).ConfigureAwait(false);
    }

    private static async Task PostFormOverHttp(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        try
        {
            using var content = new FormUrlEncodedContent(fields);
            using var response = await Client.Http.PostAsync(url, content).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) Log.Warn($"POST {url}: {(int)response.StatusCode}");
        }
        catch (Exception ex) when (IsRequestFailure(ex))
        {
            Log.Warn($"POST {url} failed: {ex.Message}");
        }
    }

    /// <summary>Sends a request: the status and body, or status 0 and the reason when nothing came back.</summary>
    public static async Task<(int Status, string Body)> Send(HttpRequestMessage request)
    {
        try
        {
            using (request)
            using (var response = await Client.Http.SendAsync(request).ConfigureAwait(false))
                return ((int)response.StatusCode, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        }
        catch (Exception ex) when (IsRequestFailure(ex))
        {
            return (0, ex.Message);
        }
    }

    /// <summary>Whether a cheap GET of the address answers with success.</summary>
    public static async Task<bool> Answers(string url) =>
        await Unreachable(url, AnswerTimeout).ConfigureAwait(false) == null && await AnswersOverHttp(url).ConfigureAwait(false);

    private static async Task<bool> AnswersOverHttp(string url)
    {
        try
        {
            using var cts = new CancellationTokenSource(AnswerTimeout);
            using var response = await Client.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception ex) when (IsRequestFailure(ex))
        {
            return false;
        }
    }

    /// <summary>Downloads and decodes a picture: the picture, or null with the reason.</summary>
    public static async Task<(Picture? Picture, string Error)> GetPicture(string url) =>
        await Unreachable(url, Timeout).ConfigureAwait(false) is { } why ? (null, why) : await GetPictureOverHttp(url).ConfigureAwait(false);

    private static async Task<(Picture? Picture, string Error)> GetPictureOverHttp(string url)
    {
        try
        {
            using var response = await Client.Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) return (null, $"HTTP {(int)response.StatusCode}");
            if (response.Content.Headers.ContentLength > MaxPictureBytes) return (null, "picture too large");
            await using var stream = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[81920];
            int read;
            while ((read = await stream.ReadAsync(chunk).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + read > MaxPictureBytes) return (null, "picture too large");
                buffer.Write(chunk, 0, read);
            }
            var picture = Picture.Decode(buffer.ToArray(), MaxPicturePixels);
            return picture == null ? (null, "not a picture, or too many pixels") : (picture, "");
        }
        catch (Exception ex) when (IsRequestFailure(ex))
        {
            return (null, ex.Message);
        }
    }

    // Null when the request may go to the HTTP client: a server accepted a connection before, this
    // one does, or the address is not one to connect to (the client reports that). Otherwise why not,
    // worded as the client words a failed connection.
    private static async Task<string?> Unreachable(string url, TimeSpan timeout)
    {
        if (_serverAccepted || !Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")) return null;
        try
        {
            using var cts = new CancellationTokenSource(timeout);
            using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
            await socket.ConnectAsync(uri.DnsSafeHost, uri.Port, cts.Token).ConfigureAwait(false);
            _serverAccepted = true;
            return null;
        }
        catch (SocketException ex)
        {
            return $"{ex.Message} ({uri.Host}:{uri.Port})";
        }
        catch (OperationCanceledException)
        {
            return $"no answer from {uri.Host}:{uri.Port} in {timeout.TotalSeconds:0} s";
        }
    }

    private static bool IsRequestFailure(Exception ex) =>
        ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or InvalidOperationException or UriFormatException;
}
