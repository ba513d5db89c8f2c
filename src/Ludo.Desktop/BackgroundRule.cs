namespace Ludo.Desktop;

/// <summary>
/// When the desktop window counts as an app in the background: minimised or out of focus for more than a
/// moment, after it has had the focus once (a window that never had it, as under a bare X server, is not
/// in the background). Coming back to the window ends it at once.
/// </summary>
public sealed class BackgroundRule(double graceSeconds = 1.0)
{
    private bool _hadFocus;
    private double _inactiveSince = double.NaN;

    /// <summary>True while the game should be paused.</summary>
    public bool InBackground { get; private set; }

    /// <summary>Feeds the window's state; returns <see cref="InBackground"/>.</summary>
    public bool Update(bool active, double nowSeconds)
    {
        if (active)
        {
            _hadFocus = true;
            _inactiveSince = double.NaN;
            return InBackground = false;
        }
        if (!_hadFocus) return InBackground = false;
        if (double.IsNaN(_inactiveSince)) _inactiveSince = nowSeconds;
        return InBackground = nowSeconds - _inactiveSince > graceSeconds;
    }
}
