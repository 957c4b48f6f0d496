using Vexa.Desktop.Bench;
using Vexa.Desktop.Showcase;
using Vexa.Engine;
using Vexa.Engine.Settings;
using Vexa.Game.Scenes;
using Vexa.Template;

namespace Vexa.Desktop.Startup;

/// <summary>
/// The build list. The game's own scenes go first, in build order (index 0 is the sign-in
/// scene that a ban sends the player back to); the window's own showcase, frame-bench and
/// armoury (the weapon models close up) scenes follow. Add the game's scenes in <see cref="RegisterGameScenes"/>.
/// </summary>
public static class SceneCatalog
{
    public static void Register(World world, DesktopContext context)
    {
        RegisterGameScenes(world, context);
        world.Scenes.RegisterScene(ShowcaseScene.Name, w => ShowcaseScene.Build(w, context.Preferences));
        world.Scenes.RegisterScene(BenchScene.Name, BenchScene.Build);
        world.Scenes.RegisterScene(Scene3D.ArmouryScene.Name, Scene3D.ArmouryScene.Build);
    }

    /// <summary>The scene the game opens with: the first of the build list.</summary>
    public static string FirstScene(World world) => world.Scenes.BuildList[0].Name;

    private static void RegisterGameScenes(World world, DesktopContext context)
    {
        var services = GameServices.Of(world);
        if (context.Preferences is not null)
        {
            services.Preferences = context.Preferences;
        }
        if (context.Folders is not null)
        {
            services.Settings = SettingsAssets.ForGame(context.Folders);
        }
        GameScenes.Register(world);
        MatchHostStartup.PointOnlinePlay(world, context);
    }
}
