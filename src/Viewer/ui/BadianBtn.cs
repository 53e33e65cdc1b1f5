using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>Toolbar button whose action needs the slice store; refuses until the slices are loaded.</summary>
public partial class BadianBtn : MonoBehaviour
{
    public static BadianBtn? Instance { get; private set; }

    /// <summary>True once the slice store has loaded.</summary>
    public bool dcmDone;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
