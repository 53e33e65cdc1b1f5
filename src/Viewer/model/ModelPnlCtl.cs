using Vantorelle.Engine;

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
    /// <summary>Opaque material given to rows made without a template.</summary>
    public Material? opMat;
    public List<GameObject> modelList = new();

    public void AddModelInfo(GameObject obj, string volume, float alpha)
    {
        GameObject row;
        if (ModelPnlPre is not null)
        {
            row = GameObject.Instantiate(ModelPnlPre, modelpnlContent?.transform);
        }
        else
        {
            row = new GameObject("ModelRow");
            if (modelpnlContent is not null) row.transform.SetParent(modelpnlContent.transform, false);
        }
        row.transform.localScale = System.Numerics.Vector3.One;
        var info = row.GetComponent<ModelInfo>() ?? row.AddComponent<ModelInfo>();
        if (info.opMat is null) info.opMat = opMat;
        info.model = obj;
        info.colorpick = colorpick;
        info.Init(volume, alpha);
        obj.AddComponent<SubModel>();
        var drag = obj.AddComponent<DragBehaviour>();
        drag.allowOverUI = true;
        drag.axes = DragAxes.All;
        modelList.Add(row);
    }

    public void InitOpMat()
    {
        foreach (var row in modelList) row.GetComponent<ModelInfo>()?.InitOpmat();
    }
}

/// <summary>One row of the structure list.</summary>
public class ModelInfo : MonoBehaviour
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

    public void Init(string volume, float alpha)
    {
        if (objname is not null && model is not null) objname.text = model.name;
        this.volume = volume;
        if (volumetext is not null) volumetext.text = volume + "ML";
        this.alpha = alpha;
        var r = model?.GetComponent<MeshRenderer>();
        if (r is not null)
        {
            var m = r.materials[0]!;
            m.SetFloat("_AlphaScale", alpha);
            color = m.color;
            if (colorbtn is not null) colorbtn.color = color;
            apMat = m;
        }
        if (alphatext is not null) alphatext.text = "透明度(" + (int)(this.alpha * 100) + "%)";
    }

    public void InitOpmat()
    {
        if (alpha != 1f || opMat is null || model is null) return;
        var r = model.GetComponent<MeshRenderer>();
        if (r is null) return;
        r.material = opMat;
        r.material!.color = color;
    }
}
