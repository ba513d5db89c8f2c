using System.Collections;
using System.Globalization;
using Ludo.Engine;

namespace Ludo.Game.Services;

/// <summary>A form to post: ordered field names and values, integers as decimal text.</summary>
public sealed class WebForm
{
    public List<KeyValuePair<string, string>> Fields { get; } = [];

    public void AddField(string name, string value) => Fields.Add(new(name, value));

    public void AddField(string name, int value) => AddField(name, value.ToString(CultureInfo.InvariantCulture));
}

/// <summary>
/// The studio-server client's transport: a GET whose body reaches a callback on the main thread (after a
/// failure too, with whatever arrived), and a fire-and-forget form POST.
/// </summary>
public class WebClient : Behaviour
{
    public delegate void WebClientCallback(string response);

    /// <summary>The first web client alive; a later one takes over only when it is gone.</summary>
    public static WebClient? myInstance;

    protected override void Awake() => myInstance ??= this;

    protected override void OnDestroy()
    {
        if (myInstance == this) myInstance = null;
    }

    public void GET(string url, WebClientCallback? callback) => StartRoutine(getData(url, callback));

    public void POST(string url, WebForm form) => StartRoutine(postData(url, form));

    private static IEnumerator getData(string url, WebClientCallback? callback)
    {
        var request = WebRequests.GetText(url);
        yield return Wait.Until(() => request.IsCompleted);
        callback?.Invoke(request.Result);
    }

    private static IEnumerator postData(string url, WebForm form)
    {
        var request = WebRequests.PostForm(url, form.Fields);
        yield return Wait.Until(() => request.IsCompleted);
    }
}
