/*
 * Stores a hand-over in a UniConnect, loads the registered viewer scene and checks that
 * ModelControll took the three values, put "Bearer " before the token and emptied the portal's
 * data, while the inactive portal object lived on.
 */
using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Vantorelle.Viewer.Portal;
using Vantorelle.Viewer.Scenes;

namespace Vantorelle.Viewer.Tests.Portal;

/// <summary>The viewer scene's side of the hand-over: the model controller takes the portal's scene data and clears it.</summary>
public class PortalHandOverTests
{
    [Fact]
    public void TheViewerTakesTheHandOverFromThePortalAndClearsIt()
    {
        using var host = new HeadlessHost();
        VantorelleScenes.Register(host.World);
        var portalObject = new GameObject("UniConnect");
        var portal = portalObject.AddComponent<UniConnect>();
        // Runs the portal's Start, which creates the dictionary; values written earlier would be
        // dropped.
        host.Step();
        portal.WriteSceneData("token", "tok");
        portal.WriteSceneData("mbiId", "CASE-7");
        portal.WriteSceneData("baseUrl", "http://127.0.0.1:9");
        portalObject.SetActive(false);
        host.World.Scenes.LoadScene(VantorelleScenes.Viewer);
        host.Step();
        var model = GameObject.Find("ModelRoot")!.GetComponent<ModelControll>()!;
        Assert.Equal(("Bearer tok", "CASE-7", "http://127.0.0.1:9"), (model.Token, model.MidID, model.baseUrl));
        Assert.Empty(portal.ReadSceneData()!);
        Assert.False(portal.IsDestroyed);
    }
}
