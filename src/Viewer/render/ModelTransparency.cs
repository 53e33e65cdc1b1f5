using Vantorelle.Engine;
using Vantorelle.Viewer.Model;

namespace Vantorelle.Viewer.Render;

/// <summary>How the model's semi-transparent structures are combined on screen.</summary>
public enum TransparencyMode
{
    /// <summary>One render queue per structure, inner before outer (right from the home view; a structure wrapped around another can draw in the wrong order from other angles).</summary>
    Sorted,
    /// <summary>Depth peeling: up to four surfaces at every pixel, layered exactly by depth (peeled from both ends: the nearest two and the farthest two).</summary>
    Peeling,
    /// <summary>Weighted blended: every surface at once, order-free, colours averaged with nearer ones weighing more.</summary>
    Blended,
}

/// <summary>
/// The model's transparency mode, on the model camera: sorted queues (the camera draws as usual),
/// depth peeling or weighted blending (the camera's <see cref="DepthPeelingManager"/> or
/// <see cref="WeightedBlendedManager"/> draws it). Every frame the semi-transparent structures
/// (queue 2500 and above) are put on the "Transparent" layer and the opaque ones back on the
/// default layer, so that the passes find them wherever the structure list switches a material.
/// The key <see cref="SwitchKey"/> cycles through the modes (not while typing into a field).
/// </summary>
public class ModelTransparency : MonoBehaviour
{
    // D for depth order: the other letters near it belong to the toolbar's shortcuts.
    public const KeyCode SwitchKey = KeyCode.D;
    /// <summary>Weight depth unit for the model (millimetres): the weights fall off over the model's depth, not over metres.</summary>
    public const float WeightDepthScale = 5f;

    public TransparencyMode mode = TransparencyMode.Sorted;
    public Transform? modelRoot;
    public DepthPeelingManager? peeling;
    public WeightedBlendedManager? blending;

    /// <summary>Raised after the mode changed (by the key or <see cref="SetMode"/>).</summary>
    public event Action<TransparencyMode>? ModeChanged;

    /// <summary>Settings and script names of the modes.</summary>
    public static string NameOf(TransparencyMode m) => m switch
    {
        TransparencyMode.Peeling => "peeling",
        TransparencyMode.Blended => "blended",
        _ => "sorted",
    };

    public static bool TryParse(string? text, out TransparencyMode m)
    {
        foreach (var v in Enum.GetValues<TransparencyMode>())
            if (string.Equals(text?.Trim(), NameOf(v), StringComparison.OrdinalIgnoreCase)) { m = v; return true; }
        m = TransparencyMode.Sorted;
        return false;
    }

    protected override void Start()
    {
        peeling ??= GetComponent<DepthPeelingManager>() ?? gameObject.AddComponent<DepthPeelingManager>();
        blending ??= GetComponent<WeightedBlendedManager>() ?? gameObject.AddComponent<WeightedBlendedManager>();
        peeling.transparentMode = DepthPeelingManager.TransparentMode.DepthPeeling;
        peeling.compositeAtOnce = true;
        // Four layers in two passes over the transparent structures instead of four (each pass takes
        // the nearest and the farthest surface left, with their colours).
        peeling.dualPeeling = true;
        peeling.captureLayers = true;
        blending.transparentMode = WeightedBlendedManager.TransparentMode.BlendedAndWeighted;
        blending.weightFunction = WeightedBlendedManager.WeightFunction.Weight2;
        // The same picture as the two passes, with the model's transparent structures drawn once.
        blending.singlePass = true;
        Shader.SetGlobalFloat("_WeightDepthScale", WeightDepthScale);
        Apply();
    }

    public void SetMode(TransparencyMode m)
    {
        if (m == mode) return;
        mode = m;
        Apply();
        Debug.Log($"model transparency: {NameOf(m)}");
        ModeChanged?.Invoke(m);
    }

    private void Apply()
    {
        if (peeling is not null) peeling.enabled = mode == TransparencyMode.Peeling;
        if (blending is not null) blending.enabled = mode == TransparencyMode.Blended;
    }

    protected override void Update()
    {
        if (!Input.GetKeyDown(SwitchKey)) return;
        if (Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl)) return;
        if (gameObject.World?.TryGetService<EventSystem>()?.currentSelectedGameObject?.GetComponent<InputField>() is not null) return;
        SetMode((TransparencyMode)(((int)mode + 1) % Enum.GetValues<TransparencyMode>().Length));
    }

    protected override void LateUpdate()
    {
        if (modelRoot is null) return;
        int transparent = TransparentLayer.Index;
        foreach (var r in modelRoot.GetComponentsInChildren<MeshRenderer>(true))
        {
            var go = r.gameObject;
            if (!StructurePick.IsStructure(go) || (go.layer != 0 && go.layer != transparent)) continue;
            go.layer = r.sharedMaterial is { renderQueue: >= RenderQueue.TransparentThreshold } ? transparent : 0;
        }
    }
}
