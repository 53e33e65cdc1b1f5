/*
 * Turns mesh connectivity into a numbering of attribute values by walking from face to
 * neighbouring face. A caller builds the sequencer and picks one of two walks, RunDepthFirst or
 * RunPredictionDegree; both try every face as a start, so separate pieces of the mesh are covered
 * too, and both hand out numbers through Visit. The visited flags and NumValues carry over from
 * one start to the next and are not reset, so an instance serves a single run. The result arrays
 * are rented from the Scratch passed in and must not be used once it is disposed.
 */
namespace Vantorelle.Draco.Internal;

/// <summary>
/// Orders the attribute values of one attributes decoder by traversing the mesh: each newly reached
/// vertex gets the next value index. Records, as the encoder did, the corner through which each value
/// was reached and the value of each vertex (used by the mesh prediction schemes).
/// </summary>
internal sealed class MeshSequencer
{
    private readonly CornerTable _t;
    private readonly int[] _faces;
    private readonly bool[] _faceVisited;
    private readonly bool[] _vertVisited;
    /// <summary>
    /// Holds -1 for a vertex not yet reached; after Visit(v, corner),
    /// ValueToCorner[VertexToValue[v]] is that corner.
    /// </summary>
    public readonly int[] VertexToValue;
    /// <summary>
    /// Like PointIds, meaningful only below NumValues; the rest of the rented array keeps old
    /// contents.
    /// </summary>
    public readonly int[] ValueToCorner;
    public readonly int[] PointIds;
    public int NumValues;
    private int[] _stack = new int[64];
    private int _sp;
    private readonly int _capacity;
    private readonly Scratch _scratch;

    public MeshSequencer(CornerTable table, int[] faces, Scratch scratch)
    {
        _t = table;
        _faces = faces;
        _scratch = scratch;
        _capacity = table.NumVertices;
        _faceVisited = scratch.Bools(table.NumFaces);
        _vertVisited = scratch.Bools(table.NumVertices);
        VertexToValue = scratch.Ints(table.NumVertices, -1);
        ValueToCorner = scratch.Ints(table.NumVertices);
        PointIds = scratch.Ints(table.NumVertices);
    }

    /// <summary>
    /// Callers test and set _vertVisited first, so a vertex receives at most one value and the
    /// numbers run from 0 without gaps.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Visit(int v, int corner)
    {
        if (NumValues >= _capacity) DracoBuffer.Fail("more attribute values than vertices");
        PointIds[NumValues] = _faces[corner];
        ValueToCorner[NumValues] = corner;
        VertexToValue[v] = NumValues++;
    }

    /// <summary>
    /// A negative corner means there is no neighbour; counting it as visited makes a walk turn away
    /// at the mesh border.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool FaceVisited(int c) => c < 0 || _faceVisited[c / 3];

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Push(int c)
    {
        if (_sp == _stack.Length) Array.Resize(ref _stack, _stack.Length * 2);
        _stack[_sp++] = c;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void RunDepthFirst()
    {
        int nf = _t.NumFaces;
        for (int f = 0; f < nf; f++) DepthFirstFrom(3 * f);
    }

    /// <summary>
    /// Numbers the start face in the order next, previous, tip: on an untouched mesh they get
    /// values 0, 1 and 2, the tip inside the loop. This order decides which value belongs to which
    /// vertex, so it must not change.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DepthFirstFrom(int corner)
    {
        var t = _t;
        int[] c2v = t.CornerToVertex;
        if (_faceVisited[corner / 3]) return;
        _sp = 0;
        Push(corner);
        int nextC = CornerTable.Next(corner), prevC = CornerTable.Previous(corner);
        int nextV = c2v[nextC], prevV = c2v[prevC];
        if (nextV < 0 || prevV < 0) DracoBuffer.Fail("corner without vertex");
        if (!_vertVisited[nextV])
        {
            _vertVisited[nextV] = true;
            Visit(nextV, nextC);
        }
        if (!_vertVisited[prevV])
        {
            _vertVisited[prevV] = true;
            Visit(prevV, prevC);
        }
        while (_sp > 0)
        {
            int c = _stack[_sp - 1];
            // A corner can wait on the stack while its face is reached by another way, so it is
            // checked again here.
            if (c < 0 || _faceVisited[c / 3])
            {
                _sp--;
                continue;
            }
            // Follows a strip of faces without pushing; the stack's top slot stays in place until
            // the strip ends or splits.
            while (true)
            {
                _faceVisited[c / 3] = true;
                int v = c2v[c];
                if (v < 0) DracoBuffer.Fail("corner without vertex");
                if (!_vertVisited[v])
                {
                    bool onBoundary = t.IsOnBoundary(v);
                    _vertVisited[v] = true;
                    Visit(v, c);
                    // Around a newly reached interior vertex the walk turns right without looking
                    // left. Such a vertex must have a face there, so a negative corner means
                    // broken connectivity.
                    if (!onBoundary)
                    {
                        c = t.GetRightCorner(c);
                        if (c < 0) DracoBuffer.Fail("corrupt connectivity");
                        continue;
                    }
                }
                int right = t.GetRightCorner(c);
                int left = t.GetLeftCorner(c);
                if (FaceVisited(right))
                {
                    if (FaceVisited(left))
                    {
                        _sp--;
                        break;
                    }
                    c = left;
                }
                else
                {
                    if (FaceVisited(left))
                    {
                        c = right;
                    }
                    else
                    {
                        // At a split the finished top slot is reused for the left face and the
                        // right one is pushed above it, so the whole right branch is walked before
                        // the left.
                        _stack[_sp - 1] = left;
                        Push(right);
                        break;
                    }
                }
            }
        }
    }

    // Prediction-degree traversal: prefers faces whose tip vertex is already predicted from more sides.
    private int[] _degree = [];
    /// <summary>
    /// Indexed by priority: 0 for a tip that already has a value, 1 for one seen from at least two
    /// sides, 2 for one seen for the first time.
    /// </summary>
    private readonly IntStack[] _buckets = [new(256), new(256), new(256)];
    /// <summary>
    /// Every bucket below this index is empty, which lets PopNext start its search here.
    /// </summary>
    private int _bestPriority;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void RunPredictionDegree()
    {
        _degree = _scratch.Ints(_t.NumVertices, 0);
        int nf = _t.NumFaces;
        for (int f = 0; f < nf; f++) PredictionDegreeFrom(3 * f);
    }

    /// <summary>
    /// Has a side effect: each call for an unvisited tip raises its degree. The first call gives
    /// degree 1 and priority 2, the second gives degree 2 and priority 1, so call it just once per
    /// candidate.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int ComputePriority(int corner)
    {
        int v = _t.CornerToVertex[corner];
        int priority = 0;
        if (!_vertVisited[v])
        {
            int degree = ++_degree[v];
            priority = degree > 1 ? 1 : 2;
        }
        return priority;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void AddToBucket(int corner, int priority)
    {
        _buckets[priority].Push(corner);
        if (priority < _bestPriority) _bestPriority = priority;
    }

    private int PopNext()
    {
        for (int i = _bestPriority; i < 3; i++)
        {
            var b = _buckets[i];
            if (b.Count > 0)
            {
                _bestPriority = i;
                return b.Pop();
            }
        }
        return -1;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void PredictionDegreeFrom(int corner)
    {
        var t = _t;
        int[] c2v = t.CornerToVertex;
        _buckets[0].Push(corner);
        _bestPriority = 0;
        int nextC = CornerTable.Next(corner), prevC = CornerTable.Previous(corner);
        int nextV = c2v[nextC], prevV = c2v[prevC], tipV = c2v[corner];
        if (nextV < 0 || prevV < 0 || tipV < 0) DracoBuffer.Fail("corner without vertex");
        if (!_vertVisited[nextV])
        {
            _vertVisited[nextV] = true;
            Visit(nextV, nextC);
        }
        if (!_vertVisited[prevV])
        {
            _vertVisited[prevV] = true;
            Visit(prevV, prevC);
        }
        // Unlike the depth-first start, the tip is numbered before the loop, which then finds it
        // already visited.
        if (!_vertVisited[tipV])
        {
            _vertVisited[tipV] = true;
            Visit(tipV, corner);
        }
        int c;
        while ((c = PopNext()) >= 0)
        {
            // The same face may be queued from several neighbours; later entries, and start faces
            // that are already done, are dropped here.
            if (_faceVisited[c / 3]) continue;
            while (true)
            {
                _faceVisited[c / 3] = true;
                int v = c2v[c];
                if (!_vertVisited[v])
                {
                    _vertVisited[v] = true;
                    Visit(v, c);
                }
                int right = t.GetRightCorner(c);
                int left = t.GetLeftCorner(c);
                bool rightVisited = FaceVisited(right);
                bool leftVisited = FaceVisited(left);
                // Left is rated before right, and queuing it can lower _bestPriority. With a best
                // of 2, a left of priority 1 is queued and the best becomes 1, so a right of
                // priority 2 is queued as well instead of being followed directly.
                if (!leftVisited)
                {
                    int priority = ComputePriority(left);
                    if (rightVisited && priority <= _bestPriority)
                    {
                        c = left;
                        continue;
                    }
                    AddToBucket(left, priority);
                }
                if (!rightVisited)
                {
                    int priority = ComputePriority(right);
                    if (priority <= _bestPriority)
                    {
                        c = right;
                        continue;
                    }
                    AddToBucket(right, priority);
                }
                break;
            }
        }
    }
}
