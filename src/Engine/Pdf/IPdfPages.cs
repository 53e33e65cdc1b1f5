namespace Vantorelle.Engine.Pdf;

/// <summary>An open document whose pages can be drawn: in this process (<see cref="PdfDocument"/>) or in a child process (<see cref="PdfChildDocument"/>).</summary>
public interface IPdfPages : IDisposable
{
    /// <summary>Pages' sizes in points (1/72 inch).</summary>
    IReadOnlyList<(float w, float h)> PageSizes { get; }
    int PageCount { get; }

    /// <summary>
    /// Page <paramref name="index"/> at <paramref name="width"/> × <paramref name="height"/> pixels on white,
    /// RGBA with the top row first. Throws <see cref="PdfOpenException"/> when this page cannot be drawn,
    /// <see cref="PdfRendererStoppedException"/> when the renderer itself gave up (the document as a whole
    /// cannot be shown any more).
    /// </summary>
    byte[] Render(int index, int width, int height);
}

/// <summary>The renderer ended while drawing (a limit of memory or time was passed, or it crashed): the document cannot be shown.</summary>
public sealed class PdfRendererStoppedException(string message) : Exception(message);
