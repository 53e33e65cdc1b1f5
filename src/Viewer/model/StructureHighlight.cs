using Vantorelle.Engine;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// Marks a selected structure in the model: while shown, its surface is drawn in its colour blended
/// half way towards the highlight colour (its opacity kept); hidden again, it gets its own colour back.
/// </summary>
public sealed class StructureHighlight : MonoBehaviour
{
    public static readonly Color HighlightColor = new(1f, 0.80f, 0.20f, 1f);
    public const float Blend = 0.5f;

    /// <summary>The structure's own colour (the list row's, which follows recolouring and opacity steps).</summary>
    public Func<Color>? baseColor;

    private bool _shown;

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

    public static Color Tint(Color c) => new(
        c.r + (HighlightColor.r - c.r) * Blend, c.g + (HighlightColor.g - c.g) * Blend, c.b + (HighlightColor.b - c.b) * Blend, c.a);

    private void Apply()
    {
        var r = gameObject.GetComponent<MeshRenderer>();
        var m = r?.sharedMaterial;
        if (m is null) return;
        var own = baseColor?.Invoke() ?? m.color;
        m.color = _shown ? Tint(own) : own;
    }

    // The row swaps materials and sets colours when its opacity steps; keep the mark on top of that.
    protected override void LateUpdate()
    {
        if (_shown) Apply();
    }
}
