using System.Numerics;
using Vantorelle.Engine;

namespace Vantorelle.Viewer.Model;

public partial class ModelControll
{
    /// <summary>One structure renderer during render ordering.</summary>
    public sealed class OrderRenderList
    {
        public GameObject obj;
        public int queue;
        public float dis;
        public List<OrderRenderList> submoder;

        public OrderRenderList(GameObject iobj, int index, float idis)
        {
            obj = iobj;
            queue = index;
            dis = idis;
            submoder = new List<OrderRenderList>();
        }
    }

    /// <summary>
    /// Gives every structure's material a transparent render queue: inner structures (smaller reach
    /// from the model centre) first, then the name rules push lungs, skin, body, bones and heart
    /// muscle later. Ends by switching fully opaque structures to the opaque material.
    /// </summary>
    public void OrderrenderQueue()
    {
        var renderers = GetComponentsInChildren<MeshRenderer>(true);
        var p = transform.parent?.position ?? Vector3.Zero;
        var entries = new List<OrderRenderList>(renderers.Length);
        for (int i = 0; i < renderers.Length; i++)
        {
            var b = renderers[i].bounds;
            var min = transform.TransformPoint(b.min);
            var max = transform.TransformPoint(b.max);
            var dis = MathF.Max(Vector3.Distance(p, min), Vector3.Distance(p, max));
            entries.Add(new OrderRenderList(renderers[i].gameObject, i, dis));
        }
        // Equal reaches keep the model's child order (the record's), so that ties draw the same at every opening.
        entries.Sort((a, b) => a.dis != b.dis ? a.dis.CompareTo(b.dis) : a.queue.CompareTo(b.queue));
        for (int k = 0; k < entries.Count; k++)
        {
            var m = FirstMaterial(entries[k].obj);
            if (m is not null) m.renderQueue = 3000 + k;
        }
        foreach (var e in entries)
        {
            var m = FirstMaterial(e.obj);
            if (m is not null) m.renderQueue += RenderOrderRules.Amount(e.obj.name);
        }
        modelpnlctl?.InitOpMat();
    }

    private static Material? FirstMaterial(GameObject obj)
    {
        var r = obj.GetComponent<MeshRenderer>();
        return r is not null && r.materials.Length > 0 ? r.materials[0] : null;
    }
}
