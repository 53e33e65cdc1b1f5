using Vantorelle.Engine;

namespace Vantorelle.Viewer.Portal;

/// <summary>
/// The portal's singleton rule: the first live instance of a world is kept across scene loads;
/// a later one (a reloaded scene 0) removes its whole object at once, before it could start anything.
/// </summary>
internal static class PortalSingleton
{
    public static void Claim<T>(T self) where T : MonoBehaviour
    {
        var ins = WorldInstance<T>.Get();
        if (ins is null || !ins || ins.gameObject.World != self.gameObject.World)
        {
            WorldInstance<T>.Set(self);
            MonoBehaviour.DontDestroyOnLoad(self.gameObject);
        }
        else if (ins != self)
        {
            GameObject.DestroyImmediate(self.gameObject);
        }
    }
}
