using System.Collections;
using Ludo.Engine;

namespace Ludo.Game.UI;

// What the online services put on screen: the menu's advertisement.
public partial class ScreenManager
{
    /// <summary>The advertisement's picture widget and the holder that shows it.</summary>
    public Sprite? ingameAppPhotoURL;
    public SceneObject? ingameAdHolder;

    /// <summary>Downloads the advertisement picture and shows it in the menu.</summary>
    public void LoadIngameAd(string url) => StartRoutine(nameof(LoadIngameAd), DownloadAd(url));

    private IEnumerator DownloadAd(string url)
    {
        var download = WebRequests.GetPicture(url);
        yield return Wait.Until(() => download.IsCompleted);
        var (picture, error) = download.Result;
        if (picture == null || ingameAppPhotoURL == null || ingameAdHolder == null)
        {
            Log.Warn("www : " + error);
            Log.Warn("Failed loading image");
            yield break;
        }
        ingameAppPhotoURL.Picture = picture;
        ingameAdHolder.SetActive(true);
        StartRoutine(nameof(AdBorderAnimation), AdBorderAnimation());
    }

    // The holder's border pulses to draw the eye.
    private IEnumerator AdBorderAnimation()
    {
        var border = ingameAdHolder!.FindChild("Border");
        if (border == null) yield break;
        var wait = Wait.Seconds(0.6f);
        while (true)
        {
            Scene.Tweens.Scale(border, new System.Numerics.Vector3(1.04f, 1.08f, 1), 0.6f);
            yield return wait;
            Scene.Tweens.Scale(border, System.Numerics.Vector3.One, 0.6f);
            yield return wait;
        }
    }
}
