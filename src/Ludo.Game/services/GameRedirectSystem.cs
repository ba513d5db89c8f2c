/*
 * Shows the redirect dialog when the title data asks for it, and handles its buttons and the back
 * key. Init parses the node and stores the flags and target app; the dialog opens only if the
 * redirect is suspended and has a target. The force flag then decides the layout and whether the
 * back key can close the dialog.
 */
using System.Collections;
using System.Numerics;
using Ludo.Engine;
using Ludo.Game.Device;

namespace Ludo.Game.Services;

/// <summary>
/// The redirect dialog that the title data can raise: this app is discontinued and its players are sent to
/// another. With force update it cannot be dismissed.
/// </summary>
public class GameRedirectSystem : Behaviour
{
    /// <summary>Canvas units per unit of the dialog's layout positions.</summary>
    public const float LayoutScale = 2.5f;

    public string _targetAppID = "";
    public bool _forceupdate;
    public bool _suspended;
    public SceneObject mRedirectObject = null!;
    public SceneObject mDownloadLaterButton = null!;
    public SceneObject mDownloadNowButton = null!;
    public SceneObject mDescription = null!;

    public bool IsShowing => mRedirectObject.ActiveSelf;

    public void Init(string node)
    {
        Log.Info("Redirect data: " + node);
        if (node.Length > 0) ProcessJson(node);
    }

    private void ProcessJson(string node)
    {
        if (RemoteConfigManager.ParseObject(node, "redirect") is not { } redirect) return;
        _suspended = RemoteConfigManager.Flag(redirect, "suspended");
        _forceupdate = RemoteConfigManager.Flag(redirect, "forceupdate");
        // A missing or non-string url reads as "", which keeps the dialog closed even when
        // suspended is true.
        _targetAppID = RemoteConfigManager.Text(redirect, "url");
        if (!_suspended || _targetAppID.Length == 0) return;
        mRedirectObject.SetActive(true);
        if (_forceupdate)
        {
            // With the later button hidden, the remaining parts move down: this one to y = -70.8 *
            // 2.5 = -177, against -77 in the optional layout.
            mDownloadNowButton.LocalPosition = new Vector3(0, -70.8f, 0) * LayoutScale;
            mDownloadLaterButton.SetActive(false);
            mDescription.LocalPosition = new Vector3(0, 40, 0) * LayoutScale;
        }
        else
        {
            mDownloadNowButton.LocalPosition = new Vector3(0, -30.8f, 0) * LayoutScale;
            mDownloadLaterButton.SetActive(true);
            mDescription.LocalPosition = new Vector3(0, 71.8f, 0) * LayoutScale;
        }
    }

    protected override void LateUpdate()
    {
        // Only the back key matters here.
        if (SleptUntilKey()) return;
        if (!Scene.Input.BackPressed || _forceupdate || !IsShowing) return;
        // Stopping the routine of the same name first leaves at most one pending close, however
        // quickly back is pressed.
        StopRoutine(nameof(HandleBackButton));
        StartRoutine(nameof(HandleBackButton), HandleBackButton());
    }

    private IEnumerator HandleBackButton()
    {
        yield return Wait.Seconds(0.01f);
        // Checked again because the flag may have changed during the wait.
        if (!_forceupdate) DownloadLater();
    }

    public void DownloadNow() => Scene.Platform.OpenUrl(StoreLinks.AppPageFor(_targetAppID));

    public void DownloadLater() => mRedirectObject.SetActive(false);
}
