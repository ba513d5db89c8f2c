using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.SignalR;
using Orleans.Configuration;
using StackExchange.Redis;

namespace Ludo.Server;

/// <summary>
/// The node's Orleans silo and, in a cluster, the SignalR backplane. Without Redis the silo is a cluster of one on
/// loopback; with it, nodes of the same cluster id find each other in Redis and reach each other's players through it.
/// </summary>
internal static class ClusterSetup
{
    private const string ServiceId = "ludo-rooms";

    public static void AddSilo(WebApplicationBuilder builder, RoomServerOptions options, IPAddress address)
    {
        var advertised = IPAddress.IsLoopback(address) || address.Equals(IPAddress.Any) ? IPAddress.Loopback : address;
        var siloPort = options.SiloPort != 0 ? options.SiloPort : FreePort(advertised);
        var gatewayPort = options.GatewayPort != 0 ? options.GatewayPort : FreePort(advertised);
        builder.UseOrleans(silo =>
        {
            if (options.Redis is { } redis)
            {
                silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(redis));
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = options.ClusterId;
                    o.ServiceId = ServiceId;
                });
                silo.ConfigureEndpoints(advertised, siloPort, gatewayPort, listenOnAnyHostAddress: address.Equals(IPAddress.Any));
            }
            else
            {
                silo.UseLocalhostClustering(siloPort, gatewayPort, serviceId: ServiceId, clusterId: options.ClusterId);
            }
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = options.ProbeTimeout;
                o.NumMissedProbesLimit = options.MissedProbesLimit;
                o.TableRefreshTimeout = Min(o.TableRefreshTimeout, options.ProbeTimeout * 2);
                o.IAmAliveTablePublishTimeout = Min(o.IAmAliveTablePublishTimeout, options.ProbeTimeout * 4);
            });
        });
    }

    public static void AddBackplane(ISignalRServerBuilder signalR, RoomServerOptions options)
    {
        if (options.Redis is not { } redis) return;
        signalR.AddStackExchangeRedis(redis, o => o.Configuration.ChannelPrefix = RedisChannel.Literal($"{ServiceId}:{options.ClusterId}:"));
    }

    private static TimeSpan Min(TimeSpan a, TimeSpan b) => a < b ? a : b;

    /// <summary>A port free right now; the silo binds it a moment later.</summary>
    private static int FreePort(IPAddress address)
    {
        using var probe = new TcpListener(address, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
