using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// The exclusive-mode tracker on "UICtl": remembers the exclusive toolbar button pressed last, so
/// that pressing another exclusive button first releases it. The entry is kept when a button is
/// released by its own control, so a later exclusive press runs that release once more.
/// </summary>
public class BtnCtl : MonoBehaviour
{
    /// <summary>Name of the scene object that carries the tracker.</summary>
    public const string ObjectName = "UICtl";

    /// <summary>The exclusive mode button pressed last, or none.</summary>
    public GameObject? currentBtn;

    public GameObject? CurrentBtn
    {
        get => currentBtn is { IsDestroyed: false } ? currentBtn : null;
        set => currentBtn = value;
    }

    protected override void Start() => currentBtn = null;

    /// <summary>Raised when an exclusive button is pressed, before the current mode is released (a layout over the modes steps aside).</summary>
    public event Action<BtnClick>? ModeTaking;

    internal void Taking(BtnClick button) => ModeTaking?.Invoke(button);

    /// <summary>The tracker on "UICtl" of the current world, created there on first use; none without that object.</summary>
    public static BtnCtl? Find()
    {
        var host = GameObject.Find(ObjectName);
        if (host is null) return null;
        return host.GetComponent<BtnCtl>() ?? host.AddComponent<BtnCtl>();
    }
}
