using System.Runtime.CompilerServices;

namespace Vantorelle.Draco.Internal;

/// <summary>
/// Corner table of a triangle mesh: corner c lies in face c/3; each corner maps to a vertex and to the
/// corner opposite it across the edge it faces (-1 on a boundary or seam). Each vertex keeps one corner
/// (its left-most corner for boundary vertices). The same structure serves both the mesh connectivity
/// and the per-attribute connectivity in which seam edges are cut.
/// </summary>
internal sealed class CornerTable
{
    public readonly int[] CornerToVertex;
    public readonly int[] Opposite;
    public int[] VertexCorner;
    public int NumVertices;

    public CornerTable(int numFaces, int vertexCapacity, Scratch scratch)
    {
        // Every corner is written when its face is decoded, and the decoder checks that every face was.
        CornerToVertex = GC.AllocateUninitializedArray<int>(numFaces * 3);
        Opposite = scratch.Ints(numFaces * 3, -1);
        VertexCorner = scratch.Ints(Math.Max(4, vertexCapacity));
        NumVertices = 0;
    }

    public CornerTable(int[] cornerToVertex, int[] opposite, int[] vertexCorner, int numVertices)
    {
        CornerToVertex = cornerToVertex;
        Opposite = opposite;
        VertexCorner = vertexCorner;
        NumVertices = numVertices;
    }

    public int NumCorners => CornerToVertex.Length;
    public int NumFaces => CornerToVertex.Length / 3;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Next(int c) => c < 0 ? -1 : (c % 3 == 2 ? c - 2 : c + 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Previous(int c) => c < 0 ? -1 : (c % 3 == 0 ? c + 2 : c - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Vertex(int c) => c < 0 ? -1 : CornerToVertex[c];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Opp(int c) => c < 0 ? -1 : Opposite[c];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int LeftMostCorner(int v) => VertexCorner[v];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SwingRight(int c) => Previous(Opp(Previous(c)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int SwingLeft(int c) => Next(Opp(Next(c)));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetLeftCorner(int c) => c < 0 ? -1 : Opp(Previous(c));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int GetRightCorner(int c) => c < 0 ? -1 : Opp(Next(c));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public bool IsOnBoundary(int v)
    {
        int c = VertexCorner[v];
        if (c < 0) return true;
        return SwingLeft(c) < 0;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public int AddNewVertex()
    {
        if (NumVertices == VertexCorner.Length) Array.Resize(ref VertexCorner, VertexCorner.Length * 2);
        VertexCorner[NumVertices] = -1;
        return NumVertices++;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetOppositeCorners(int a, int b)
    {
        Opposite[a] = b;
        Opposite[b] = a;
    }
}

/// <summary>Minimal growable stack of ints (no per-operation overhead beyond a bounds check).</summary>
internal sealed class IntStack(int capacity)
{
    private int[] _items = new int[Math.Max(4, capacity)];
    public int Count;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Push(int v)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = v;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Pop()
    {
        if (Count == 0) DracoBuffer.Fail("corrupt traversal (empty stack)");
        return _items[--Count];
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int Peek()
    {
        if (Count == 0) DracoBuffer.Fail("corrupt traversal (empty stack)");
        return _items[Count - 1];
    }
}
