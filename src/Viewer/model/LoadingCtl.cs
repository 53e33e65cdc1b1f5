using System.Collections;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// The turning loading indicator with its progress count. Sits on the turning picture; the
/// indicator panel is the picture's parent, hidden for good once loading has ended.
/// </summary>
public class LoadingCtl : MonoBehaviour
{
    /// <summary>The live instance of the current world.</summary>
    public static LoadingCtl? Instance { get => WorldInstance<LoadingCtl>.Get(); private set => WorldInstance<LoadingCtl>.Set(value); }

    public bool LoadCompelete;
    /// <summary>The indicator's text line, which also carries the count ("正在加载模型 9/14").</summary>
    public Text? countText;
    /// <summary>The words before the count (a scene setting; empty: the count alone).</summary>
    public string caption = "";
    public GestureInput? gestureInput;
    /// <summary>Current turn angle of the picture in degrees.</summary>
    public float amount;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Instance = this;
        StartCoroutine(Turn());
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Raised with each progress text as it is shown.</summary>
    public event Action<string>? ProgressShown;

    public void SetLoadProcess(string cur, string amount)
    {
        var text = cur + "/" + amount;
        if (countText is not null) countText.text = caption.Length > 0 ? caption + " " + text : text;
        ProgressShown?.Invoke(text);
    }

    private IEnumerator Turn()
    {
        while (true)
        {
            if (LoadCompelete)
            {
                transform.parent?.gameObject.SetActive(false);
                if (gestureInput is not null) gestureInput.autoSelect = false;
                yield break;
            }
            amount -= 5;
            transform.rotation = MathX.Euler(0, 0, amount);
            yield return new WaitForSeconds(0.1f);
        }
    }
}
