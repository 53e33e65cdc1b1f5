using Vantorelle.Engine;

namespace Vantorelle.Viewer.Measure;

/// <summary>A note's pin: it reports the pointer resting on it, so that the note shows its whole text.</summary>
public class NotePin : MonoBehaviour, IPointerEnterHandler, IPointerExitHandler
{
    public MeasureObj? note;

    public void OnPointerEnter(PointerEventData eventData) => note?.SetHover(true);

    public void OnPointerExit(PointerEventData eventData) => note?.SetHover(false);
}
