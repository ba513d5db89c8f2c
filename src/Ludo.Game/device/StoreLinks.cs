using Ludo.Engine;

namespace Ludo.Game.Device;

/// <summary>
/// Addresses of outside pages and the app's identity in the store. They are settings: each can be
/// replaced at start (the desktop reads LUDO_ environment variables for them).
/// </summary>
public static class StoreLinks
{
    /// <summary>Scheme and host of the store's web pages.</summary>
    public static string StoreHost { get; set; } = Setting("LUDO_STORE_HOST", "https://play.google.com");

    /// <summary>This app's package id in the store.</summary>
    public static string PackageId { get; set; } = Setting("LUDO_PACKAGE_ID", "com.vendrix.ludo");

    /// <summary>The studio's developer id in the store.</summary>
    public static string DeveloperId { get; set; } = Setting("LUDO_DEVELOPER_ID", "Vendrix");

    public static string PrivacyPage { get; set; } = Setting("LUDO_PRIVACY_PAGE", "https://example.org/ludo/privacy");

    /// <summary>The studio's page on the social network.</summary>
    public static string SocialPage { get; set; } = Setting("LUDO_SOCIAL_PAGE", "https://example.org/ludo/social");

    public static string SupportMail { get; set; } = Setting("LUDO_SUPPORT_MAIL", "support@example.org");

    /// <summary>The store page of this app.</summary>
    public static string AppPage => AppPageFor(PackageId);

    /// <summary>The store page of this app in English (rating).</summary>
    public static string AppPageEnglish => AppPage + "&hl=en";

    /// <summary>The store page of the studio.</summary>
    public static string DeveloperPage => StoreHost + "/store/apps/dev?id=" + Uri.EscapeDataString(DeveloperId) + "&hl=en";

    /// <summary>The store page of a package; the id is escaped, so a received one cannot bend the address.</summary>
    public static string AppPageFor(string packageId) => StoreHost + "/store/apps/details?id=" + Uri.EscapeDataString(packageId);

    /// <summary>True for an absolute http or https address: the only kind opened when it came from the network.</summary>
    public static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>Opens an address received from the network, if it is a web address; anything else is logged and dropped.</summary>
    public static void OpenWebAddress(PlatformServices platform, string url)
    {
        if (IsWebAddress(url)) platform.OpenUrl(url);
        else Log.Warn($"Not opening '{url}': only http and https addresses from the network are opened.");
    }

    /// <summary>An address from the environment variable, or the fallback when it is unset or empty.</summary>
    public static string Setting(string variable, string fallback) =>
        Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value : fallback;
}
