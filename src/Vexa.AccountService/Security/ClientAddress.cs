using Microsoft.AspNetCore.Http;

namespace Vexa.AccountService.Security;

/// <summary>
/// The caller's address as the service saw it. Forwarded headers have already been applied by then,
/// and only for the configured proxies.
/// </summary>
public static class ClientAddress
{
    public static string Of(HttpContext context)
    {
        var address = context.Connection.RemoteIpAddress;
        if (address is null)
        {
            return "";
        }

        return (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();
    }
}
