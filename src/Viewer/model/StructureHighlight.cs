using System.Numerics;
using Vantorelle.Engine;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// Outlines a selected structure in the model: a slightly enlarged copy of its surface drawn from
/// the inside only (front faces culled) in the accent colour, so a rim shows around it from any angle.
/// </summary>
public sealed class StructureHighlight : MonoBehaviour
{
    public static readonly Color OutlineColor = new(1f, 0.78f, 0.18f, 1f);
    public const float Grow = 1.025f;

    private GameObject? _shell;
    private bool _shown;

    public bool Shown
    {
        get => _shown;
        set
        {
            _shown = value;
            if (value) Ensure();
            _shell?.SetActive(value && gameObject.activeInHierarchy);
            if (value) LateUpdate();
        }
    }

    private void Ensure()
    {
        if (_shell is not null) return;
        var mesh = gameObject.GetComponent<MeshFilter>()?.sharedMesh;
        if (mesh is null) return;
        // Not a child of the structure: the model's operations walk the structures' children.
        _shell = new GameObject(gameObject.name + " outline") { layer = gameObject.layer };
        _centre = mesh.bounds.center;
        _shell.AddComponent<MeshFilter>().sharedMesh = mesh;
        var m = new Material(Shader.Find(BuiltinShaders.UnlitColor)!) { name = "outline", color = OutlineColor };
        m.state.cull = CullMode.Front;
        m.renderQueue = 2999;
        _shell.AddComponent<MeshRenderer>().sharedMaterial = m;
    }

    private Vector3 _centre;

    protected override void LateUpdate()
    {
        if (_shell is null || !_shown) return;
        // Follows the structure (dragged, turned with the model), grown about its centre.
        _shell.transform.SetPositionAndRotation(transform.TransformPoint(_centre - _centre * Grow), transform.rotation);
        _shell.transform.localScale = transform.lossyScale * Grow;
    }

    protected override void OnDisable() => _shell?.SetActive(false);

    protected override void OnEnable()
    {
        if (_shown) _shell?.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (_shell is not null) Destroy(_shell);
    }
}
