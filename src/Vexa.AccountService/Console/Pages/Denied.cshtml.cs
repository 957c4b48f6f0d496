/*
 * Sets status 403 and lets the page render its own body.
 */
namespace Vexa.AccountService.Console.Pages;

public sealed class DeniedModel : ConsolePage
{
    public void OnGet() => Response.StatusCode = StatusCodes.Status403Forbidden;
}
