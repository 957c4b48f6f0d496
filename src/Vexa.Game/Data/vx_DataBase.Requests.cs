
namespace Vexa.Game.Data;

public sealed partial class vx_DataBase
{
    /// <summary>Signed in for real: a guest or a run before sign-in has no account to write to.</summary>
    private bool IsSignedIn => isLogged && LocalUser is not null && !isGuest;

    /// <summary>The account service with this service's settings; call only while <see cref="Data"/> is set.</summary>
    private IAccountService Account => AccountClient.For(World, Data!);
}
