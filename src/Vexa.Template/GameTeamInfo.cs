using Vexa.Engine.Rendering;

namespace Vexa.Template;

/// <summary>A staff member as the game's team list knows them.</summary>
public sealed class GameTeamInfo
{
    public enum Role
    {
        Admin = 0,
        Moderator = 1,
    }

    public string UserName = string.Empty;
    public Role m_Role;
    public string Password = string.Empty;
    public Color m_Color = Color.White;
}
