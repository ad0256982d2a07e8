using System.Net;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;

namespace Korvanta.RoomDirectory;

/// <summary>
/// How the directory's silos find each other. Without Redis: localhost clustering, for one machine (the first silo,
/// the primary, keeps the membership; the others name its port). With Redis: any number of silos on any machines.
/// </summary>
public sealed class ClusterSettings
{
    public const string CLUSTER_ID = "korvanta-rooms";

    /// <summary>Redis connection string ("127.0.0.1:6379"); null or empty for localhost clustering.</summary>
    public string? Redis { get; set; }
    /// <summary>Silo-to-silo port.</summary>
    public int SiloPort { get; set; } = 11111;
    /// <summary>Port room servers and lobbies connect to.</summary>
    public int GatewayPort { get; set; } = 30000;
    /// <summary>Localhost clustering: the primary silo's silo port.</summary>
    public int PrimarySiloPort { get; set; } = 11111;
    /// <summary>Localhost clustering, clients: the gateway ports of the silos.</summary>
    public int[] GatewayPorts { get; set; } = [30000];
    /// <summary>The address other silos and clients reach this silo at (Redis clustering; loopback for localhost clustering).</summary>
    public string AdvertisedAddress { get; set; } = "127.0.0.1";

    public bool UsesRedis => !string.IsNullOrWhiteSpace(Redis);

    /// <summary>For a silo's start line.</summary>
    public string Describe() => UsesRedis ? $"Redis clustering at {Redis}" : $"localhost clustering (primary silo port {PrimarySiloPort})";

    /// <summary>For a client's start line.</summary>
    public string DescribeForClient() => UsesRedis ? $"Redis clustering at {Redis}" : $"localhost clustering (gateways {string.Join(", ", GatewayPorts)})";
}

public static class DirectoryHosting
{
    /// <summary>
    /// Failure detection tuned for a directory that must notice a lost silo within seconds: probes every second,
    /// two missed probes and one vote declare a silo dead (two silos can only vote for each other).
    /// </summary>
    static void FastMembership(ClusterMembershipOptions o)
    {
        o.ProbeTimeout = TimeSpan.FromSeconds(1);
        o.NumMissedProbesLimit = 2;
        o.NumVotesForDeathDeclaration = 1;
        o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
        o.IAmAliveTablePublishTimeout = TimeSpan.FromSeconds(5);
        o.DeathVoteExpirationTimeout = TimeSpan.FromSeconds(10);
    }

    static void QuietLogging(ILoggingBuilder logging)
    {
        logging.SetMinimumLevel(LogLevel.Warning);
        logging.AddFilter("Korvanta", LogLevel.Information);
        logging.AddSimpleConsole(o =>
        {
            o.SingleLine = true;
            o.TimestampFormat = "HH:mm:ss.fff ";
        });
    }

    /// <summary>A directory silo host (not started).</summary>
    public static IHost BuildSilo(ClusterSettings settings, Action<ILoggingBuilder>? logging = null)
    {
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        (logging ?? QuietLogging)(builder.Logging);
        builder.UseOrleans(silo =>
        {
            if (settings.UsesRedis)
            {
                silo.UseRedisClustering(settings.Redis!);
                silo.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = ClusterSettings.CLUSTER_ID;
                    o.ServiceId = ClusterSettings.CLUSTER_ID;
                });
                silo.ConfigureEndpoints(IPAddress.Parse(settings.AdvertisedAddress), settings.SiloPort, settings.GatewayPort, listenOnAnyHostAddress: false);
            }
            else
            {
                silo.UseLocalhostClustering(settings.SiloPort, settings.GatewayPort,
                    new IPEndPoint(IPAddress.Loopback, settings.PrimarySiloPort), ClusterSettings.CLUSTER_ID, ClusterSettings.CLUSTER_ID);
            }
            silo.Configure<ClusterMembershipOptions>(FastMembership);
            silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
        });
        return builder.Build();
    }

    /// <summary>A cluster client host (not started): what room servers and lobbies talk to the directory through.</summary>
    public static IHost BuildClient(ClusterSettings settings, Action<ILoggingBuilder>? logging = null)
    {
        var builder = Host.CreateApplicationBuilder();
        builder.Logging.ClearProviders();
        (logging ?? QuietLogging)(builder.Logging);
        builder.UseOrleansClient(client =>
        {
            if (settings.UsesRedis)
            {
                client.UseRedisClustering(settings.Redis!);
                client.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = ClusterSettings.CLUSTER_ID;
                    o.ServiceId = ClusterSettings.CLUSTER_ID;
                });
            }
            else
            {
                var gateways = settings.GatewayPorts.Select(p => new IPEndPoint(IPAddress.Loopback, p)).ToArray();
                client.UseStaticClustering(gateways);
                client.Configure<ClusterOptions>(o =>
                {
                    o.ClusterId = ClusterSettings.CLUSTER_ID;
                    o.ServiceId = ClusterSettings.CLUSTER_ID;
                });
            }
            client.Configure<GatewayOptions>(o => o.GatewayListRefreshPeriod = TimeSpan.FromSeconds(2));
            client.Configure<ClientMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(3));
            // Keep trying while no silo answers yet (a room server may start before the directory does).
            client.UseConnectionRetryFilter(async (_, token) =>
            {
                await Task.Delay(TimeSpan.FromSeconds(1), token);
                return true;
            });
        });
        return builder.Build();
    }

    public static IClusterClient ClientOf(IHost host) => host.Services.GetRequiredService<IClusterClient>();
}
