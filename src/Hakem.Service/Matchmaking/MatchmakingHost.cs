/*
 * Wires ratings and matchmaking into the service in two steps: Add registers the bound options,
 * their check, the queue clock and the match results, and Map attaches the endpoints that the
 * settings allow.
 */
using System.Runtime.CompilerServices;
using Hakem.Service.Endpoints;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

[assembly: InternalsVisibleTo("Hakem.Matchmaking.Bench")]

namespace Hakem.Service.Matchmaking;

/// <summary>Registers ratings and the queues with the service.</summary>
internal static class MatchmakingHost
{
    public static void Add(IServiceCollection services, IConfiguration configuration)
    {
        services.AddOptions<MatchmakingOptions>().Bind(configuration.GetSection(MatchmakingOptions.Section)).ValidateOnStart();
        services.AddSingleton<IValidateOptions<MatchmakingOptions>>(new ServiceHost.ProblemsCheck<MatchmakingOptions>(o => o.Problems()));
        // TryAdd keeps a QueueClock registered earlier, so a host that wants its own clock must
        // register it before calling Add.
        services.TryAddSingleton(sp => new QueueClock(sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<Ratings.MatchResults>();
    }

    /// <summary>The rating endpoints always; the queues wherever this instance runs tables.</summary>
    public static void Map(IEndpointRouteBuilder group, ServiceOptions service, MatchmakingOptions o)
    {
        RatingEndpoints.Map(group);
        // Both switches must be on; with either off only the rating endpoints are mapped.
        if (o.Enabled && service.Tables.Enabled) QueueEndpoints.Map(group);
    }
}
