using Vantorelle.Engine;

namespace Vantorelle.Viewer.Ui;

/// <summary>
/// The place above the toolbar that the structure list, the message board, the clipping panel and the
/// measurement panel share, one at a time. When one of them opens, the one shown before closes as its
/// own control would close it (a mode button is released, so it is no longer lit); the structure list
/// only gives way, and comes back once the place is free again, unless the user had closed it. A panel
/// that closes opens no other.
/// </summary>
public class PanelPlace : MonoBehaviour
{
    public sealed class Occupant
    {
        /// <summary>Name in the script state ("list", "messages", "clipping", "measure").</summary>
        public string name = "";
        public GameObject? panel;
        /// <summary>Closes the panel as its own control does (the mode button's release).</summary>
        public Action? close;
        /// <summary>Opens the panel again after it gave way (the list's tab).</summary>
        public Action? reopen;
        /// <summary>Gives way to the others and comes back after them, instead of being closed.</summary>
        public bool givesWay;
        /// <summary>A given-way occupant comes back only while this is shown (the list's tab, hidden in the split views).</summary>
        public GameObject? comesBackWith;
        /// <summary>Panels that belong to this one and close with it (the colour panel and picker of the list).</summary>
        public List<GameObject> companions = new();

        internal bool wasOpen;
        /// <summary>True while it has given way and waits to come back.</summary>
        public bool Waiting { get; internal set; }
        public bool IsOpen => panel is { activeSelf: true };
    }

    public List<Occupant> occupants = new();

    /// <summary>The occupant shown now (at most one once a frame has settled), or none.</summary>
    public Occupant? Current => occupants.FirstOrDefault(o => o.IsOpen);

    public Occupant? this[string name] => occupants.FirstOrDefault(o => o.name == name);

    protected override void LateUpdate() => Settle();

    /// <summary>Applies the one-at-a-time rule to what opened since the last call.</summary>
    public void Settle()
    {
        // The panel opened last wins; an occupant that only gives way wins only when nothing else opened.
        Occupant? newest = null;
        foreach (var o in occupants)
            if (o.IsOpen && !o.wasOpen && (newest is null || newest.givesWay)) newest = o;
        if (newest is not null)
        {
            newest.Waiting = false;
            foreach (var o in occupants)
            {
                if (o == newest || !o.IsOpen) continue;
                if (o.givesWay && !newest.givesWay) o.Waiting = true;
                Close(o);
            }
        }
        foreach (var o in occupants)
        {
            if (!o.IsOpen)
                foreach (var c in o.companions) c.SetActive(false);
            if (o.Waiting && !occupants.Any(x => x != o && x.IsOpen) && o.comesBackWith is not { activeInHierarchy: false })
            {
                o.Waiting = false;
                o.reopen?.Invoke();
            }
        }
        foreach (var o in occupants) o.wasOpen = o.IsOpen;
    }

    private static void Close(Occupant o)
    {
        if (o.close is not null) o.close();
        if (o.panel is { activeSelf: true } p) p.SetActive(false);
        foreach (var c in o.companions) c.SetActive(false);
    }
}
