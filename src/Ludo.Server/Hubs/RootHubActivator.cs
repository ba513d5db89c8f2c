using Microsoft.AspNetCore.SignalR;

namespace Ludo.Server.Hubs;

/// <summary>
/// Makes a hub for each invocation from the root services. SignalR's own activator is resolved in the invocation's
/// scope, which costs that scope its table of resolved services on every call; the hubs here only take singletons, so
/// the scope has nothing to give them. A hub that needs a scoped service must not be made here.
/// </summary>
internal sealed class RootHubActivator<THub>(IServiceProvider services) : IHubActivator<THub> where THub : Hub
{
    private static readonly ObjectFactory<THub> Make = ActivatorUtilities.CreateFactory<THub>([]);

    public THub Create() => Make(services, null);

    public void Release(THub hub) => hub.Dispose();
}
