/*
 * Keeps string values by key in a dictionary created in Start, reached through a static reference
 * that OnDestroy gives up.
 */
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Portal;

/// <summary>Scene data holder of the reduced portal variant (<see cref="SceneMgrN"/>).</summary>
public class UniActive : MonoBehaviour
{
    public static UniActive? ins { get => WorldInstance<UniActive>.Get(); private set => WorldInstance<UniActive>.Set(value); }
    public Dictionary<string, string>? sceneOneshotData;

    protected override void Awake() => PortalSingleton.Claim(this);

    protected override void Start()
    {
        sceneOneshotData = new Dictionary<string, string>(StringComparer.Ordinal);
    }

    protected override void OnDestroy()
    {
        // Destroying an instance that is not the current one leaves the reference alone.
        if (ins == this) ins = null;
    }

    public void WriteSceneData(string key, string data)
    {
        // Writes before Start are dropped silently.
        if (sceneOneshotData is null) return;
        sceneOneshotData[key] = data;
    }

    /// <summary>
    /// Callers share this dictionary, so ClearSceneData empties theirs too.
    /// </summary>
    public Dictionary<string, string>? ReadSceneData() => sceneOneshotData;

    public void ClearSceneData() => sceneOneshotData?.Clear();
}
