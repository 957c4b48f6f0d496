using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Vexa.AccountService.Protocol;

namespace Vexa.AccountService.Endpoints;

/// <summary>A plain-text answer with no storage behind it: for health checks, and the baseline of the load figures.</summary>
public static class HealthApi
{
    public static void MapHealthApi(this RouteGroupBuilder group) =>
        group.MapGet("/ping", () => Reply.Text("pong"));
}
