using Vantorelle.Engine;
using Vantorelle.Viewer.Model;
using Color = Vantorelle.Engine.Color;

namespace Vantorelle.Viewer.History;

/// <summary>How a structure looks by its row's controls: opacity, colour, the hide toggle and whether it is drawn.</summary>
public readonly record struct StructureLook(float Alpha, Color Color, bool Hidden, bool Active)
{
    public static StructureLook Of(ModelInfo row) =>
        new(row.alpha, row.color, row.IsHidden, row.model?.activeSelf ?? false);

    /// <summary>Puts the row and its structure back into this look through the row's own operations.</summary>
    public void ApplyTo(ModelInfo row)
    {
        if (row.alpha != Alpha) row.SetAlpha(Alpha);
        if (row.color != Color) row.SetColor(Color);
        if (row.IsHidden != Hidden)
        {
            if (Hidden) row.OnShowClick();
            else row.OnHideClick();
        }
        row.model?.SetActive(Active);
    }
}
