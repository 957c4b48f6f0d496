namespace Vexa.AccountService.Console;

/// <summary>What every console answer says to the browser: no framing, no outside sources, nothing cached.</summary>
public static class ConsoleHeaders
{
    // The pages need no script: everything is a server-rendered form or link.
    public const string ContentSecurityPolicy =
        "default-src 'none'; style-src 'self'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";

    public static void Apply(HttpResponse response)
    {
        response.Headers.ContentSecurityPolicy = ContentSecurityPolicy;
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.XFrameOptions = "DENY";
        response.Headers["Referrer-Policy"] = "no-referrer";
        // What antiforgery sets on every page with a form anyway; the same here keeps it from overriding with a warning.
        response.Headers.CacheControl = "no-cache, no-store";
        response.Headers.Pragma = "no-cache";
    }
}
