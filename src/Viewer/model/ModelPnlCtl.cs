using System.Numerics;
using Vantorelle.Engine;
using Vantorelle.Viewer.History;
using Vantorelle.Viewer.Navigation;
using Vantorelle.Viewer.Ui;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// The structure list: one row per assembled structure, in assembly order. Rows carry the
/// structure's opacity and colour and switch fully opaque structures to the opaque material once
/// the model is complete.
/// </summary>
public class ModelPnlCtl : MonoBehaviour
{
    public GameObject? modelpnlContent;
    public GameObject? Modelobj;
    /// <summary>Row template; when unset, rows are plain objects carrying a <see cref="ModelInfo"/>.</summary>
    public GameObject? ModelPnlPre;
    public GameObject? colorpick;
    public GestureInput? gestureInput;
    public FenliBtn? fenli;
    /// <summary>Opaque material given to rows made without a template.</summary>
    public Material? opMat;
    public List<GameObject> modelList = new();

    /// <summary>The structure picked last (tap on the model or a click on its row), or none.</summary>
    public GameObject? Selected { get; private set; }
    /// <summary>Raised when the selection changes (the structure, or none).</summary>
    public event Action<GameObject?>? SelectionChanged;

    /// <summary>A press that moves further than this before its release is a drag (an orbit), not a tap.</summary>
    public const float TapSlop = 10f;
    private Vector2 _pressAt;
    private bool _pressed;
    private readonly List<RaycastResult> _uiHits = new();

    public void AddModelInfo(GameObject obj, string volume, float alpha)
    {
        GameObject row;
        if (ModelPnlPre is not null)
        {
            row = GameObject.Instantiate(ModelPnlPre, modelpnlContent?.transform);
            row.SetActive(true); // the template itself stays hidden
        }
        else
        {
            row = new GameObject("ModelRow");
            if (modelpnlContent is not null) row.transform.SetParent(modelpnlContent.transform, false);
        }
        row.transform.localScale = System.Numerics.Vector3.One;
        // Rows are told apart by their structure ("ModelRow 心脏"), as scripts and tools address them.
        row.name = "ModelRow " + obj.name;
        var info = row.GetComponent<ModelInfo>() ?? row.AddComponent<ModelInfo>();
        if (info.opMat is null) info.opMat = opMat;
        info.model = obj;
        info.colorpick = colorpick;
        info.Init(volume, alpha);
        obj.AddComponent<SubModel>();
        var drag = obj.AddComponent<DragBehaviour>();
        drag.allowOverUI = true;
        drag.axes = DragAxes.All;
        StructureMoveEdit.Watch(drag);
        modelList.Add(row);
    }

    /// <summary>
    /// A row for a structure that did not load: its name and volume as the record gives them, marked
    /// "未加载", its controls left out; <paramref name="reason"/> shows while the pointer rests on it.
    /// </summary>
    public void AddMissingRow(string name, string volume, string reason)
    {
        GameObject row;
        if (ModelPnlPre is not null)
        {
            row = GameObject.Instantiate(ModelPnlPre, modelpnlContent?.transform);
            row.SetActive(true);
        }
        else
        {
            row = new GameObject("ModelRow");
            if (modelpnlContent is not null) row.transform.SetParent(modelpnlContent.transform, false);
        }
        row.transform.localScale = System.Numerics.Vector3.One;
        row.name = "ModelRow " + name;
        var info = row.GetComponent<ModelInfo>() ?? row.AddComponent<ModelInfo>();
        info.MarkUnloaded(name, volume, reason);
        modelList.Add(row);
    }

    public void InitOpMat()
    {
        foreach (var row in modelList) row.GetComponent<ModelInfo>()?.InitOpmat();
    }

    /// <summary>True when the first UI element under the point is anything but the backdrop "bk".</summary>
    public bool IsPointerOverUI(Vector2 position)
    {
        var es = EventSystem.current;
        var data = new PointerEventData(es) { position = position, pressPosition = position };
        _uiHits.Clear();
        es.RaycastAll(data, _uiHits);
        return _uiHits.Count > 0 && _uiHits[0].gameObject?.name != "bk";
    }

    protected override void Update()
    {
        var p = new Vector2(Input.mousePosition.X, Input.mousePosition.Y);
        if (Input.GetMouseButtonDown(0))
        {
            _pressAt = p;
            // A press on a control is not a tap in the 3D view, even when the control is gone by
            // the release (a panel's close or apply button over the model).
            _pressed = !IsPointerOverUI(p);
        }
        if (!Input.GetMouseButtonUp(0) || !_pressed) return;
        _pressed = false;
        // Only a tap picks: the release of an orbiting drag leaves the selection alone.
        if (Vector2.Distance(p, _pressAt) > TapSlop) return;
        Tap(p);
    }

    /// <summary>A tap in the 3D view at a screen point (origin bottom left).</summary>
    public void Tap(Vector2 p)
    {
        if (IsPointerOverUI(p)) return;
        var cam = Camera.main;
        GameObject? hit = null;
        if (cam is not null && StructurePick.Pick(cam, p, out var h, "select")) hit = h.gameObject;
        if (hit is not null)
        {
            if (gestureInput is not null) gestureInput.autoSelect = fenli?.isFenli ?? false;
            Select(hit);
        }
        else Select(null);
        if (CameraControl.Instance is { } cc) cc.LockMove = false;
    }

    /// <summary>Selects a structure (or none): its rows are highlighted and the list scrolls to the last of them.</summary>
    public void Select(GameObject? structure)
    {
        for (int k = 0; k < modelList.Count; k++)
        {
            var info = modelList[k].GetComponent<ModelInfo>();
            if (info is null) continue;
            bool mine = structure is not null && info.model is not null && info.model.name == structure.name;
            info.SetSelected(mine);
            if (!mine || modelpnlContent is null) continue;
            // The row's own place in the list (rows stand with a gap between them), not k row widths:
            // the content moves until the row's left edge meets the viewport's.
            var lp = modelpnlContent.transform.localPosition;
            var rt = modelList[k].GetComponent<RectTransform>();
            var view = modelpnlContent.transform.parent?.gameObject.GetComponent<RectTransform>();
            float dx = rt is not null && view is not null
                ? (view.GetScreenRect().xMin - rt.GetScreenRect().xMin) / MathF.Max(1e-6f, view.transform.lossyScale.X)
                : -k * (rt?.rect.width ?? 0) - lp.X;
            modelpnlContent.transform.localPosition = new Vector3(lp.X + dx, lp.Y, lp.Z);
            // No further than the list's end: the rows stand still at once instead of springing back
            // under the pointer.
            if (view?.gameObject.GetComponent<ScrollRect>() is { horizontal: true } scroll)
                scroll.horizontalNormalizedPosition = Math.Clamp(scroll.horizontalNormalizedPosition, 0f, 1f);
        }
        if (Selected == structure) return;
        Selected = structure;
        SelectionChanged?.Invoke(structure);
    }
}

/// <summary>One row of the structure list.</summary>
public class ModelInfo : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    public GameObject? model;
    public GameObject? colorpick;
    public Text? alphatext;
    public Text? objname;
    public GameObject? showbtn, hidebtn;
    public Image? colorbtn;
    public Text? volumetext;
    public Material? opMat;
    public Material? apMat;
    public float alpha = 1f;
    /// <summary>The structure's volume in millilitres as the case record gives it.</summary>
    public string volume = "";
    public int colorindex;
    public Color color;
    /// <summary>The colour panel's controller (the row makes itself its target).</summary>
    public ColorPnlCtl? colorPnl;
    /// <summary>Shown while the row's structure is selected.</summary>
    public GameObject? selectedLook;

    public bool IsSelected { get; private set; }
    /// <summary>Shown in place of the controls on the row of a structure that did not load.</summary>
    public GameObject? unloadedMark;
    /// <summary>The structure's name on a row without a structure (it did not load).</summary>
    public string? unloadedName;
    /// <summary>Why the row's structure did not load (shown while the pointer rests on the row); null for a loaded structure.</summary>
    public string? unloadedReason;
    public bool IsUnloaded => unloadedReason is not null;
    /// <summary>The structure's name, loaded or not.</summary>
    public string StructureName => model?.name ?? unloadedName ?? "";
    public bool IsHidden => hidebtn is { activeSelf: true };

    /// <summary>The opacity as the row shows it, in whole percent (truncated).</summary>
    public int AlphaPercent => (int)(alpha * 100 + 1e-3f); // 0.3 + 0.75 in floats is 1.0499…: still 105 %

    /// <summary>Width the name may take in the row; a longer name is cut with an ellipsis (0: no limit).</summary>
    public float nameWidth;

    public void Init(string volume, float alpha)
    {
        if (objname is not null && model is not null) objname.text = Ellipsis.Fit(objname, model.name, nameWidth);
        this.volume = volume;
        if (volumetext is not null) volumetext.text = volume + "ML";
        this.alpha = alpha;
        var r = model?.GetComponent<MeshRenderer>();
        if (r is not null)
        {
            var m = r.materials[0]!;
            m.SetFloat("_AlphaScale", alpha);
            color = m.color;
            if (colorbtn is not null) colorbtn.color = Opaque(color);
            apMat = m;
        }
        ShowAlpha();
    }

    /// <summary>Makes this the row of a structure that did not load.</summary>
    public void MarkUnloaded(string name, string volume, string reason)
    {
        unloadedName = name;
        unloadedReason = reason;
        this.volume = volume;
        if (objname is not null) objname.text = Ellipsis.Fit(objname, name, nameWidth);
        if (volumetext is not null) volumetext.text = volume.Length > 0 ? volume + "ML" : "";
        if (colorbtn is not null) colorbtn.color = new Color(0.35f, 0.37f, 0.40f, 1f);
        foreach (var control in new[] { showbtn, hidebtn, alphatext?.transform.parent?.gameObject, colorbtn?.gameObject })
            control?.SetActive(false);
        unloadedMark?.SetActive(true);
    }

    public void InitOpmat()
    {
        if (alpha != 1f || opMat is null || model is null) return;
        var r = model.GetComponent<MeshRenderer>();
        if (r is null) return;
        r.material = opMat;
        r.material!.color = color;
    }

    private void ShowAlpha()
    {
        if (alphatext is not null) alphatext.text = OpacityText(AlphaPercent);
    }

    /// <summary>The opacity button's caption: it shows the opacity (100 % = solid), and says so.</summary>
    public static string OpacityText(int percent) => "不透明度(" + percent + "%)";

    /// <summary>A swatch shows the colour itself, not the colour seen through at the structure's opacity.</summary>
    public static Color Opaque(Color c) => new(c.r, c.g, c.b, 1f);

    /// <summary>Steps the opacity by a quarter, wrapping to 0 (hidden) after full; nothing while the structure is hidden.</summary>
    public void OnAlphaClick()
    {
        if (IsHidden || model is null) return;
        var before = StructureLook.Of(this);
        SetAlpha(alpha < 1f ? alpha + 0.25f : 0f);
        StructureLookEdit.Recorded(this, "opacity", before);
    }

    /// <summary>Sets the opacity: the opaque material at full, else the transparent one at that opacity; 0 hides the structure.</summary>
    public void SetAlpha(float value)
    {
        if (model is null) return;
        alpha = value;
        var r = model.GetComponent<MeshRenderer>();
        if (alpha == 1f && opMat is not null && r is not null)
        {
            r.material = opMat;
            r.material!.color = color;
        }
        else if (r is not null && apMat is not null)
        {
            r.material = apMat;
            apMat.color = color;
            apMat.SetFloat("_AlphaScale", alpha);
        }
        ShowAlpha();
        model.SetActive(alpha != 0f);
    }

    public void OnColorClick()
    {
        var pnl = colorPnl ?? colorpick?.GetComponent<ColorPnlCtl>();
        if (colorpick is null) return;
        if (!colorpick.activeSelf)
        {
            colorpick.SetActive(true);
            if (pnl is not null)
            {
                pnl.clickObj = this;
                pnl.SetCurColor(color);
            }
        }
        else
        {
            colorpick.SetActive(false);
            if (pnl is not null) pnl.clickObj = this;
        }
    }

    /// <summary>The show half of the toggle: the structure comes back.</summary>
    public void OnHideClick()
    {
        var before = StructureLook.Of(this);
        model?.SetActive(true);
        hidebtn?.SetActive(false);
        showbtn?.SetActive(true);
        StructureLookEdit.Recorded(this, "visibility", before);
    }

    /// <summary>The hide half of the toggle: the structure goes.</summary>
    public void OnShowClick()
    {
        var before = StructureLook.Of(this);
        model?.SetActive(false);
        hidebtn?.SetActive(true);
        showbtn?.SetActive(false);
        StructureLookEdit.Recorded(this, "visibility", before);
    }

    /// <summary>Recolours the structure; the row keeps its own opacity as the colour's alpha.</summary>
    public void SetColor(Color mcolor)
    {
        var before = StructureLook.Of(this);
        color = new Color(mcolor.r, mcolor.g, mcolor.b, alpha);
        var r = model?.GetComponent<MeshRenderer>();
        if (r is not null)
        {
            r.materials[0]!.color = color;
            // The other material keeps the colour too, for the next opacity step.
            if (apMat is not null) apMat.color = color;
            if (colorbtn is not null) colorbtn.color = Opaque(color);
        }
        StructureLookEdit.Recorded(this, "colour", before);
    }

    /// <summary>The whole name while the pointer rests on the row (it may run past the row's edge).</summary>
    public void OnPointerEnter(PointerEventData eventData)
    {
        if (objname is not null && model is not null) objname.text = model.name;
        if (IsUnloaded)
        {
            if (objname is not null) objname.text = unloadedName ?? "";
            if (volumetext is not null) volumetext.text = unloadedReason!;
        }
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (objname is not null && model is not null) objname.text = Ellipsis.Fit(objname, model.name, nameWidth);
        if (IsUnloaded)
        {
            if (objname is not null) objname.text = Ellipsis.Fit(objname, unloadedName ?? "", nameWidth);
            if (volumetext is not null) volumetext.text = volume.Length > 0 ? volume + "ML" : "";
        }
    }

    /// <summary>A click on the row: its structure becomes the selection.</summary>
    public void SelectFromRow()
    {
        var list = gameObject.GetComponentInParent<ModelPnlCtl>() ?? GameObject.Find("Manager")?.GetComponent<ModelPnlCtl>();
        if (list is not null && model is not null) list.Select(model);
    }

    public void SetSelected(bool on)
    {
        IsSelected = on;
        selectedLook?.SetActive(on);
        if (model is null) return;
        var h = model.GetComponent<StructureHighlight>();
        if (h is null)
        {
            if (!on) return;
            h = model.AddComponent<StructureHighlight>();
            h.baseColor = () => color;
        }
        h.Shown = on;
    }
}
