using System.Collections;
using Ludo.Engine;
using Ludo.Game.Match;

namespace Ludo.Game.Services;

/// <summary>
/// Fetches the profile picture of a social-network identity from the network's public picture endpoint.
/// The interactive social login itself is not part of the game.
/// </summary>
public class SocialManager : Behaviour
{
    /// <summary>Overrides the picture endpoint's base address (scheme and host); else our server's "/social".</summary>
    public const string PictureEndpointVariable = "LUDO_SOCIAL_PICTURES";

    public GameManager GM = null!;
    public string SocialID = "";

    /// <summary>Base address of the picture endpoint; "/" + id + "/picture" follows it.</summary>
    public string pictureEndpoint = "";

    /// <summary>The social-login button's result: nothing to do, there is no social network here.</summary>
    public void OnSocialLoginResult()
    {
    }

    public void TriggerDownloadPicture(Sprite profilePhotoLocation) =>
        StartRoutine(nameof(DownloadPicture), DownloadPicture(profilePhotoLocation));

    public IEnumerator DownloadPicture(Sprite profilePhotoLocation)
    {
        if (SocialID.Length == 0) SocialID = Scene.Settings.GetString("PlayerID");
        var url = pictureEndpoint + "/" + Uri.EscapeDataString(SocialID) + "/picture?width=300&height=300";
        var download = WebRequests.GetPicture(url);
        yield return Wait.Until(() => download.IsCompleted);
        var (picture, error) = download.Result;
        if (picture != null) profilePhotoLocation.Picture = picture;
        else
        {
            Log.Warn("www : " + error);
            Log.Warn("Failed loading image");
        }
        GM._screenManager.StopFetchingData();
    }
}
