/*
 * Configures the UI font, then registers the build methods of the portal and viewer scenes with
 * the world under indexes 0 and 1.
 */
using Vantorelle.Engine;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Viewer.Scenes;

/// <summary>The application's two scenes: 0 = portal, 1 = viewer.</summary>
public static class VantorelleScenes
{
    public const int Portal = 0;
    public const int Viewer = 1;

    public static void Register(World world)
    {
        UiFont.Configure();
        world.Scenes.Register(Portal, "portal", PortalScene.Build);
        world.Scenes.Register(Viewer, ViewerScene.Name, ViewerScene.Build);
    }
}
