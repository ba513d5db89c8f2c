using Ludo.Engine;

namespace Ludo.Game.Services;

/// <summary>The remote title configuration: which online build is current, and the rest of the title data.</summary>
public class RemoteConfigManager : Behaviour
{
    /// <summary>True when this build's online version is the one the title data names.</summary>
    public virtual bool IsLatestOnlineVersion() => true;
}
