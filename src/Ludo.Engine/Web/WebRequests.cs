namespace Ludo.Engine;

/// <summary>
/// The platform's web requests over one shared HttpClient: text GET, form POST and picture download.
/// They run off the main thread; routines wait for the returned tasks, which never fault.
/// </summary>
public static class WebRequests
{
    /// <summary>Largest body read; anything longer fails as a whole.</summary>
    public const int MaxBodyBytes = 4 * 1024 * 1024;

    /// <summary>Largest picture a download decodes, in bytes and in pixels.</summary>
    public const int MaxPictureBytes = 2 * 1024 * 1024;
    public const int MaxPicturePixels = 2048 * 2048;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(30), MaxResponseContentBufferSize = MaxBodyBytes };

    /// <summary>The body of a GET; after a failure whatever arrived, usually "" (the failure is logged).</summary>
    public static async Task<string> GetText(string url)
    {
        try
        {
            using var response = await Http.GetAsync(url).ConfigureAwait(false);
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
        try
        {
            using var content = new FormUrlEncodedContent(fields);
            using var response = await Http.PostAsync(url, content).ConfigureAwait(false);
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
            using (var response = await Http.SendAsync(request).ConfigureAwait(false))
                return ((int)response.StatusCode, await response.Content.ReadAsStringAsync().ConfigureAwait(false));
        }
        catch (Exception ex) when (IsRequestFailure(ex))
        {
            return (0, ex.Message);
        }
    }

    /// <summary>Whether a cheap GET of the address answers with success.</summary>
    public static async Task<bool> Answers(string url)
    {
        try
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
            return response.IsSuccessStatusCode;
        }
        catch (Exception ex) when (IsRequestFailure(ex))
        {
            return false;
        }
    }

    /// <summary>Downloads and decodes a picture: the picture, or null with the reason.</summary>
    public static async Task<(Picture? Picture, string Error)> GetPicture(string url)
    {
        try
        {
            using var response = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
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

    private static bool IsRequestFailure(Exception ex) =>
        ex is HttpRequestException or TaskCanceledException or OperationCanceledException or IOException or InvalidOperationException or UriFormatException;
}
