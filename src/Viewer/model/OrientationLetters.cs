using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

/// <summary>
/// The letters A/P/L/R/S/I around the orientation figure in the corner view, each kept beside the
/// figure's side it names as the figure turns (a side facing the viewer or away hides its letter);
/// a click on a letter turns the model to the view from that side.
/// </summary>
public class OrientationLetters : MonoBehaviour
{
    /// <summary>The corner view's camera and the figure it shows (head +z, face −y, patient's left −x in its own frame).</summary>
    public Camera? view;
    public Transform? figure;
    public ModelControll? model;
    /// <summary>The letters by the side they name.</summary>
    public readonly Dictionary<char, RectTransform> letters = new();
    /// <summary>How far out from the figure's centre the letters sit (figure units).</summary>
    public float reach = 58f;

    public const string Sides = "APLRSI";

    /// <summary>A side's direction in the figure's own frame (the model frame: patient mirrored in x).</summary>
    public static Vector3 FigureDirection(char side) => ModelControll.ViewSide(side) is var (from, _) ? new Vector3(-from.X, from.Y, from.Z) : Vector3.Zero;

    /// <summary>Letter clicked: the model turns to the view from that side.</summary>
    public void Choose(char side) => model?.ViewFrom(side);

    protected override void LateUpdate() => Place();

    /// <summary>
    /// Puts each letter beside its side. Run late in every frame and when the view appears (the model
    /// completes after the frame's late updates; the letters would otherwise stand stacked at their
    /// first place for that frame).
    /// </summary>
    public void Place()
    {
        if (view is null || figure is null || !view.enabled) return;
        var centre = view.WorldToScreenPoint(figure.position);
        var box = view.pixelRect;
        foreach (var (side, rt) in letters)
        {
            var tip = view.WorldToScreenPoint(figure.position + figure.TransformDirection(FigureDirection(side)) * reach);
            var d = new Vector2(tip.X - centre.X, tip.Y - centre.Y);
            // The full reach on screen, were the side across the view: tan of half the field of view at the figure's depth.
            float full = reach / (centre.Z * MathF.Tan(view.fieldOfView * MathF.PI / 360f)) * box.height / 2;
            bool shown = d.Length() > 0.4f * full;
            if (rt.gameObject.activeSelf != shown) rt.gameObject.SetActive(shown);
            if (!shown) continue;
            float half = 12;
            var p = new Vector2(
                Math.Clamp(centre.X + d.X * 1.2f, box.xMin + half, box.xMax - half),
                Math.Clamp(centre.Y + d.Y * 1.2f, box.yMin + half, box.yMax - half));
            rt.transform.position = new Vector3(p, 0);
        }
    }
}

