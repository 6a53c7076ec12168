using Microsoft.Extensions.Options;

namespace Hakem.Service.Endpoints;

internal static class DisputeEndpoints
{
    public static void Map(IEndpointRouteBuilder app, string path) => app.MapPost(path, Dispute);

    // Read at every request, so changing the setting in appsettings.json takes effect at once.
    private static async Task<IResult> Dispute(HttpContext http, IOptionsMonitor<ServiceOptions> options)
    {
        var o = options.CurrentValue;
        var form = await Form.ReadAsync(http.Request, o.MaxBodyBytes, http.RequestAborted);
        if (form?.Text("blank") != "blank") return Reply.Of(new DisputeReply());
        return Reply.Of(new DisputeReply { Success = true, Dispute = o.Shutdown ? 1 : 0 });
    }
}
