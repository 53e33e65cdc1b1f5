using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// Marks a selected structure in the model without changing its colour: while shown, its surface is
/// lit brighter (more ambient light and a stronger sheen), so a colour just applied shows as it is and
/// a selected bone does not pass for a yellow lesion. Hidden again, the material gets its own lighting back.
/// </summary>
public sealed class StructureHighlight : MonoBehaviour
{
    public const string AmbientProperty = "_Ambient", SpecularProperty = "_Specular";
    /// <summary>Ambient light of a selected structure (0.3 otherwise) and the strength of its sheen (0.2 otherwise).</summary>
    public const float LiftedAmbient = 0.62f, LiftedSpecular = 0.45f;

    /// <summary>The structure's own colour (kept for callers that read it; the highlight never changes it).</summary>
    public Func<Color>? baseColor;

    private bool _shown;
    // The row swaps materials when its opacity steps: every material lifted is put back on hide.
    private readonly Dictionary<Material, (float ambient, float specular)> _lifted = new();

    public bool Shown
    {
        get => _shown;
        set
        {
            if (_shown == value) return;
            _shown = value;
            Apply();
        }
    }

    /// <summary>The ambient light the structure is drawn with now.</summary>
    public float Ambient => gameObject.GetComponent<MeshRenderer>()?.sharedMaterial?.GetFloat(AmbientProperty) ?? 0f;

    private void Apply()
    {
        if (!_shown)
        {
            foreach (var (m, (a, s)) in _lifted)
            {
                m.SetFloat(AmbientProperty, a);
                m.SetFloat(SpecularProperty, s);
            }
            _lifted.Clear();
            return;
        }
        var mat = gameObject.GetComponent<MeshRenderer>()?.sharedMaterial;
        if (mat is null || _lifted.ContainsKey(mat)) return;
        _lifted[mat] = (mat.GetFloat(AmbientProperty), mat.GetFloat(SpecularProperty));
        mat.SetFloat(AmbientProperty, LiftedAmbient);
        mat.SetFloat(SpecularProperty, LiftedSpecular);
    }

    // Keep the mark on the material the row put on since (an opacity step swaps it).
    protected override void LateUpdate()
    {
        if (_shown) Apply();
    }
}
