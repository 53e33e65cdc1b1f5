using Vantorelle.Engine;

namespace Vantorelle.Viewer.Portal;

/// <summary>
/// The portal's singleton rule: the first live instance of a world is kept across scene loads;
/// a later one (a reloaded scene 0) removes its whole object at once, before it could start anything.
/// </summary>
internal static class PortalSingleton
{
    public static void Claim<T>(ref T? ins, T self) where T : MonoBehaviour
    {
        if (ins is null || !ins || ins.gameObject.World != self.gameObject.World)
        {
            ins = self;
            MonoBehaviour.DontDestroyOnLoad(self.gameObject);
        }
        else if (ins != self)
        {
            GameObject.DestroyImmediate(self.gameObject);
        }
    }
}
