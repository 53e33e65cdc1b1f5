using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>Report button: opens the report once the report bytes have been handed to the viewer.</summary>
public partial class BaogaoBtn : MonoBehaviour
{
    public static BaogaoBtn? Instance { get; private set; }

    /// <summary>True once the report bytes were handed to the viewer.</summary>
    public bool pdfDone;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }
}
