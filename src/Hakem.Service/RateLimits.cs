using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Options;

namespace Hakem.Service;

/// <summary>Per client address: a limit over all endpoints, and a much tighter one on
/// registration, which creates rows and hands out coins.</summary>
internal static class RateLimits
{
    public const string Register = "register";

    public static void Add(IServiceCollection services)
    {
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<IOptions<ServiceOptions>>((limiter, service) =>
        {
            var o = service.Value.RateLimit;
            limiter.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            limiter.GlobalLimiter = PartitionedRateLimiter.Create<HttpContext, string>(http =>
                RateLimitPartition.GetFixedWindowLimiter(ClientKey(http), _ => Window(o.PermitLimit, o.WindowSeconds)));
            limiter.AddPolicy(Register, http =>
                RateLimitPartition.GetFixedWindowLimiter(ClientKey(http), _ => Window(o.RegisterPermitLimit, o.RegisterWindowSeconds)));
            limiter.OnRejected = (context, _) =>
            {
                if (context.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    context.HttpContext.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                return new ValueTask(Reply.WriteAsync(context.HttpContext.Response, new BareReply()));
            };
        });
    }

    private static FixedWindowRateLimiterOptions Window(int permits, double seconds) => new()
    {
        PermitLimit = permits,
        Window = TimeSpan.FromSeconds(seconds),
        QueueLimit = 0,
        AutoReplenishment = true,
    };

    // Behind a trusted proxy the forwarded-headers middleware has already put the real client here.
    private static string ClientKey(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "";
}
