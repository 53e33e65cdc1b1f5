namespace Vantorelle.Viewer.Geometry;

/// <summary>
/// Anatomical direction of an axis: the magnitude is the 1-based patient axis (1 = x, 2 = y,
/// 3 = z), the sign the sense along it.
/// </summary>
public enum Directions
{
    None = 0,
    Left = 1,
    Right = -1,
    Posterior = 2,
    Anterior = -2,
    Head = 3,
    Foot = -3,
}
