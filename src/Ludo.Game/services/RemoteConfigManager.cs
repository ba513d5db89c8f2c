using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Ludo.Engine;
using Ludo.Game.Device;
using Ludo.Game.Match;

namespace Ludo.Game.Services;

/// <summary>
/// Logs in to the remote-configuration service once a process and applies the title data: the redirect
/// to another app, which ad network goes first, the current online build, the cross-promotion picture
/// and the interstitial at launch.
/// </summary>
public class RemoteConfigManager : Behaviour
{
    public const string RedirectKey = "Sorvanta_Skin1_Redirect";
    public const string AdMobPriorityKey = "Sorvanta_Skin1_AdMobPriority";
    public const string PhotonVersionKey = "Sorvanta_Skin1_PhotonVersion";
    public const string CrossPromotionKey = "Sorvanta_Skin1_CrossPromotionData";
    public const string LaunchInterstitialKey = "Sorvanta_Skin1_ShowInterstialAdOnLaunch";
    public const string LaunchInterstitialCountKey = "Sorvanta_Skin1_ShowInterstialAdOnLaunch_Count";

    /// <summary>The login was started in this process.</summary>
    public static bool LoggedIn;

    /// <summary>Ad network A goes first until the title data says otherwise.</summary>
    public static bool networkAPriority = true;

    /// <summary>The launch interstitial was handled in this process.</summary>
    public static bool OnShowedAdAlready;

    /// <summary>The online build the title data names; 0 until it arrives.</summary>
    public static int downloadOnlineVersion;

    public SceneObject? Loading;
    public string mTitleID = "Quillon";
    public GameRedirectSystem? mRedirectSystem;

    /// <summary>This build's online version; 0 plays online before the title data has arrived.</summary>
    public int onlineVersion;

    public GameManager _gameManager = null!;
    public NetworkReachability? Reachability;
    public bool showedZephynAds;
    public string downloadURL = "";
    public SceneObject? ZephynAdScreen;
    public Sprite? ZephynImage;

    /// <summary>Forgets what this process learnt (tests start each case afresh).</summary>
    public static void ResetProcessState()
    {
        LoggedIn = false;
        networkAPriority = true;
        OnShowedAdAlready = false;
        downloadOnlineVersion = 0;
    }

    protected override void Awake() => Login();

    public bool IsLatestOnlineVersion() => onlineVersion == downloadOnlineVersion;

    public bool CanShowZephynAd()
    {
        var launches = Scene.Settings.GetInt("LaunchCount");
        return launches != 0 && launches % 8 == 0;
    }

    /// <summary>Logs in once a process and applies the title data when it arrives.</summary>
    public void Login()
    {
        if (LoggedIn || Reachability == null) return;
        LoggedIn = true;
        StartRoutine(nameof(Login), LoginRoutine(Reachability));
    }

    private IEnumerator LoginRoutine(NetworkReachability reachability)
    {
        var reachable = reachability.Check();
        yield return Wait.Until(() => reachable.IsCompleted);
        if (!reachable.Result)
        {
            Log.Warn("Remote configuration: the service is not reachable; the defaults stay.");
            yield break;
        }
        Loading?.SetActive(true);
        var service = new TitleService(reachability.WebUrl);
        var login = service.LoginWithCustomId(mTitleID, DeviceIdentity.For(Scene.Settings), createAccount: true);
        yield return Wait.Until(() => login.IsCompleted);
        if (login.Result.Length > 0)
        {
            Log.Warn("Remote configuration login failed: " + login.Result);
            Loading?.SetActive(false);
            yield break;
        }
        var read = service.GetTitleData();
        yield return Wait.Until(() => read.IsCompleted);
        var (data, error) = read.Result;
        if (data == null) Log.Warn("Got error getting titleData: " + error);
        else if (data.ContainsKey(RedirectKey))
        {
            OnLoadSkin0Details(data);
            yield break;
        }
        // Nothing to apply: the indicator must not stay up for good.
        Loading?.SetActive(false);
    }

    /// <summary>Applies the title data, in order; a missing or malformed value keeps its default.</summary>
    public void OnLoadSkin0Details(IReadOnlyDictionary<string, string> data)
    {
        mRedirectSystem?.Init(data.GetValueOrDefault(RedirectKey, ""));

        if (Number(data, AdMobPriorityKey) is { } priority)
        {
            networkAPriority = priority == 0;
            AdHelper.For(Scene)?.OnShowPriorityBanner();
        }

        if (Number(data, PhotonVersionKey) is { } version)
        {
            downloadOnlineVersion = version;
            if (downloadOnlineVersion != onlineVersion) _gameManager._screenManager.ShowNotLatestMultiplayerBuild();
        }

        if (CanShowZephynAd()) CheckForZephynAds(data.GetValueOrDefault(CrossPromotionKey, ""));
        else Log.Info("Cross-promotion not due at this launch.");

        if (Number(data, LaunchInterstitialKey) == 1 && !OnShowedAdAlready)
        {
            OnShowedAdAlready = true;
            var settings = Scene.Settings;
            var launches = settings.GetInt("LaunchCount_HomeScreen");
            // A period under 1 means no launch interstitial.
            if (Number(data, LaunchInterstitialCountKey) is { } period && period >= 1 && launches % period == 0)
                AdHelper.For(Scene)?.ShowInterstitial();
            settings.SetInt("LaunchCount_HomeScreen", launches + 1);
        }

        Loading?.SetActive(false);
    }

    public void CheckForZephynAds(string node)
    {
        showedZephynAds = true;
        if (node.Length > 0) StartRoutine(nameof(FetchZephynAdData), FetchZephynAdData(node));
    }

    private IEnumerator FetchZephynAdData(string node)
    {
        if (ParseObject(node, "cross-promotion") is not { } promo) yield break;
        downloadURL = Text(promo, "androidappurl");
        var pictureUrl = Text(promo, "picurl");
        if (!Flag(promo, "showad")) yield break;
        var download = WebRequests.GetPicture(pictureUrl);
        yield return Wait.Until(() => download.IsCompleted);
        var (picture, error) = download.Result;
        if (picture == null)
        {
            Log.Warn("Cross-promotion picture not shown: " + error);
            yield break;
        }
        ShowZephynAd(picture);
        Log.Info("Showing zephyn ad");
    }

    public void ShowZephynAd(Picture picture)
    {
        if (ZephynImage != null) ZephynImage.Picture = picture;
        ZephynAdScreen?.SetActive(true);
    }

    public void HideZephynAd() => ZephynAdScreen?.SetActive(false);

    public void OnVisitZephynAdsButtonTap()
    {
        StoreLinks.OpenWebAddress(Scene.Platform, downloadURL);
        HideZephynAd();
    }

    /// <summary>True while the loading indicator or the cross-promotion overlay is up.</summary>
    public bool IsShowingOverlay => Loading is { ActiveSelf: true } || ZephynAdScreen is { ActiveSelf: true };

    internal static JsonObject? ParseObject(string text, string what)
    {
        try
        {
            if (JsonNode.Parse(text) is JsonObject o) return o;
        }
        catch (JsonException)
        {
        }
        Log.Warn($"Title data for the {what} is not a JSON object: {text}");
        return null;
    }

    internal static string Text(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<string>(out var s) ? s : "";

    internal static bool Flag(JsonObject o, string key) => o[key] is JsonValue v && v.TryGetValue<bool>(out var b) && b;

    private static int? Number(IReadOnlyDictionary<string, string> data, string key)
    {
        if (!data.TryGetValue(key, out var text)) return null;
        if (int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
        Log.Warn($"Title data \"{key}\" is not a whole number: {text}");
        return null;
    }
}
