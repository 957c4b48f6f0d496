/*
 * Registers each scene under its name with a builder that receives the world, so this method
 * itself builds no scene. Registration order matters, because the build index follows it.
 */
using Vexa.Engine;
using Vexa.Game.Community.Windows;

namespace Vexa.Game.Scenes;

/// <summary>The game's build list; the sign-in scene comes first, so build index 0 is the sign-in.</summary>
public static class GameScenes
{
    public static void Register(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        world.Scenes.RegisterScene(SignInScene.Name, w => SignInScene.Build(w));
        world.Scenes.RegisterScene(LobbyScene.Name, w => LobbyScene.Build(w));
        world.Scenes.RegisterScene(AdminPanelScene.Name, w => AdminPanelScene.Build(w));
        world.Scenes.RegisterScene(Clans.ClanMenuScene.Name, w => Clans.ClanMenuScene.Build(w));
        // The offline and online matches share a class but have separate names and builders, so
        // the name requested decides which one is built.
        world.Scenes.RegisterScene(Match.Online.OnlineMatchScene.OfflineName, w => Match.Online.OnlineMatchScene.BuildOffline(w));
        world.Scenes.RegisterScene(Match.Online.OnlineMatchScene.Name, w => Match.Online.OnlineMatchScene.Build(w));
    }
}
