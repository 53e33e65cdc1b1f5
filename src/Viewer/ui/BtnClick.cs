using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// Base of every toolbar button: two looks (<see cref="Btnup"/> normal, <see cref="Btndown"/>
/// pressed) and the two operations a press and a release run. In the scene the normal look is the
/// control that presses and the pressed look the control that releases (<see cref="BindLooks"/>),
/// so successive taps toggle. Exclusive buttons start their press with <see cref="TakeExclusive"/>.
/// </summary>
public class BtnClick : MonoBehaviour
{
    /// <summary>The button's pressed look.</summary>
    public GameObject? Btndown;
    /// <summary>The button's normal look.</summary>
    public GameObject? Btnup;

    /// <summary>The exclusive-mode tracker on "UICtl" (found at start-up).</summary>
    protected BtnCtl? btnCtl;

    /// <summary>Texts of the two not-ready notices.</summary>
    public const string DicomNotReadyText = "DICOM图像未加载完成";
    public const string PdfNotReadyText = "PDF报告未加载完成";

    protected override void Start() => btnCtl = BtnCtl.Find();

    /// <summary>Press: pressed look shown, normal look hidden.</summary>
    public virtual void DownClick() => ShowPressedLook();

    /// <summary>Release: normal look shown, pressed look hidden.</summary>
    public virtual void UpClick() => ShowNormalLook();

    /// <summary>True while the pressed look is shown.</summary>
    public bool IsPressed => Btndown is { activeSelf: true };

    protected void ShowPressedLook()
    {
        Btndown?.SetActive(true);
        Btnup?.SetActive(false);
    }

    protected void ShowNormalLook()
    {
        Btnup?.SetActive(true);
        Btndown?.SetActive(false);
    }

    private BtnCtl? Tracker => btnCtl is { IsDestroyed: false } ? btnCtl : btnCtl = BtnCtl.Find();

    /// <summary>
    /// Exclusive step 1: when another button is the current mode, its own release runs (the
    /// override of its class).
    /// </summary>
    protected void ReleaseCurrent()
    {
        Tracker?.Taking(this);
        var current = Tracker?.CurrentBtn;
        if (current is null || current == gameObject) return;
        current.GetComponent<BtnClick>()?.UpClick();
    }

    /// <summary>Exclusive steps 1 and 2: release the current mode, become it, show the pressed look.</summary>
    protected void TakeExclusive()
    {
        ReleaseCurrent();
        BecomeCurrent();
        ShowPressedLook();
    }

    /// <summary>Records this button as the current exclusive mode.</summary>
    protected void BecomeCurrent()
    {
        if (Tracker is { } t) t.CurrentBtn = gameObject;
    }

    /// <summary>Titles of the box when the slices or the report failed to load (not merely not yet).</summary>
    public const string DicomFailedText = ErrorMsgBox.SlicesFailedText;
    public const string PdfFailedText = ErrorMsgBox.ReportFailedText;

    /// <summary>Shows a not-ready notice in the error box.</summary>
    protected static void Refuse(string text) => ErrorMsgBox.Instance?.ShowError(text);

    /// <summary>
    /// Refuses a function that needs <paramref name="part"/>: while it is still loading with the
    /// not-ready notice <paramref name="notReady"/>; once it failed, saying why and offering to load the case again.
    /// </summary>
    protected static void RefuseFor(LoadPart part, string notReady)
    {
        var model = FindModel();
        if (model?.Unavailable(part) is not { } why)
        {
            Refuse(notReady);
            return;
        }
        ErrorMsgBox.Instance?.ShowFailure(part == LoadPart.Report ? PdfFailedText : DicomFailedText, why, model.Retry);
    }

    /// <summary>Why a function that needs <paramref name="part"/> is not available (the part failed), or null.</summary>
    public static string? UnavailableBecause(LoadPart part) => FindModel()?.Unavailable(part);

    /// <summary>Makes the normal look's control press and the pressed look's control release.</summary>
    public void BindLooks()
    {
        Btnup?.GetComponent<Button>()?.onClick.AddListener(DownClick);
        Btndown?.GetComponent<Button>()?.onClick.AddListener(UpClick);
    }

    /// <summary>
    /// The model controller on "ModelRoot". Once the model has loaded, its pivot carries the same
    /// name, so the controller is then looked up by type.
    /// </summary>
    protected static ModelControll? FindModel() =>
        GameObject.Find("ModelRoot")?.GetComponent<ModelControll>() ?? GameObject.FindObjectOfType<ModelControll>();

    protected static void SetActive(GameObject? obj, bool on) => obj?.SetActive(on);

    private Dictionary<GameObject, bool>? _hidden;

    /// <summary>Hides the objects, remembering which were shown, for <see cref="RestoreHidden"/>.</summary>
    protected void HideRemembering(IEnumerable<GameObject?>? objs)
    {
        if (objs is null) return;
        _hidden ??= new();
        foreach (var o in objs)
        {
            if (o is null) continue;
            _hidden.TryAdd(o, o.activeSelf);
            o.SetActive(false);
        }
    }

    /// <summary>Shows again what <see cref="HideRemembering"/> hid and only that: a panel closed before stays closed.</summary>
    protected void RestoreHidden()
    {
        if (_hidden is null) return;
        foreach (var (o, shown) in _hidden)
            if (!o.IsDestroyed) o.SetActive(shown);
        _hidden = null;
    }

    /// <summary>
    /// Whether the button's feature is on (its panel shown, its device open), or null when the button's
    /// look alone says so. A pressed button whose feature went off without it (a panel closed by another,
    /// a camera that could not open) is released, so a button is lit only while its feature is on.
    /// </summary>
    protected virtual bool? FeatureOn => null;

    protected override void LateUpdate()
    {
        if (IsPressed && FeatureOn == false) UpClick();
    }

    protected static void SetActive(IEnumerable<GameObject?>? objs, bool on)
    {
        if (objs is null) return;
        foreach (var o in objs) o?.SetActive(on);
    }
}
