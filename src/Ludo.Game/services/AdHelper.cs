namespace Ludo.Game.Services;

/// <summary>
/// The one advertising helper of the process. It survives scene reloads; while no ad network is
/// set up it does not exist, and every ad request is skipped.
/// </summary>
public class AdHelper
{
    public static AdHelper? instance;

    /// <summary>Raised when a rewarded video has been watched to its end.</summary>
    public static event Action? OnRewarded;

    public virtual bool IsRewardedVideoLoaded() => false;

    public virtual void ShowInterstitial() { }

    public virtual void ShowRewardedVideo() { }

    protected static void RaiseRewarded() => OnRewarded?.Invoke();
}
