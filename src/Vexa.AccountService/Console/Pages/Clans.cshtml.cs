namespace Vexa.AccountService.Console.Pages;

/// <summary>The place for the clan list (rename, disband) once the service keeps clans.</summary>
public sealed class ClansModel : ConsolePage
{
    public void OnGet()
    {
    }
}
