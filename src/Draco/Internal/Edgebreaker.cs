/*
 * Turns an EdgeBreaker stream into a corner table, one more table per attribute, and the point
 * indices of the faces. Decode reads the header and the split events, opens the traversal streams
 * in their stored order, and lets DecodeConnectivity make the faces symbol by symbol. Seam bits
 * are then read face by face, BuildAttributeTable cuts the mesh along them, and
 * AssignPointsToCorners merges the tables into Faces and NumPoints. Checks that fail throw a
 * DracoFormatException through DracoBuffer.Fail. Traversal state lives in fields that Decode does
 * not fully reset, so an instance serves one decode.
 */
namespace Vantorelle.Draco.Internal;

/// <summary>Connectivity data of one non-position attribute (its seams and its own corner table).</summary>
internal sealed class AttributeConnectivity
{
    public int DecoderId = -1;
    public bool IsConnectivityUsed = true;
    /// <summary>
    /// One corner per seam edge, taken from the face that was made first. Open edges of the mesh
    /// are listed too, as they separate values just as a seam does.
    /// </summary>
    public List<int> SeamCorners = [];
    /// <summary>
    /// Indexed by corner and refers to the edge facing it; a seam between two faces is marked from
    /// both sides.
    /// </summary>
    public bool[] IsEdgeOnSeam = [];
    /// <summary>
    /// Indexed by the vertices of the mesh table, not by those of Table, which has its own
    /// numbering.
    /// </summary>
    public bool[] IsVertexOnSeam = [];
    /// <summary>
    /// True when a seam edge has a face on both sides; seams on open edges alone leave it false.
    /// </summary>
    public bool HasInteriorSeams;
    public CornerTable Table = null!;
}

/// <summary>
/// EdgeBreaker connectivity decoder (standard and valence traversals, topology split events,
/// attribute seams). Rebuilds the corner table in the reverse order of the encoder's traversal.
/// </summary>
internal sealed class EdgebreakerDecoder
{
    /// <summary>
    /// The values are the bit patterns of the standard traversal, low bit first: C is a single 0
    /// bit, the others are a 1 bit followed by two more, so L is 011 and R is 101 in binary.
    /// </summary>
    private const int TopologyC = 0, TopologyS = 1, TopologyL = 3, TopologyR = 5, TopologyE = 7;
    /// <summary>
    /// The valence traversal stores plain ids 0 to 4; this maps them to the same patterns, so
    /// DecodeConnectivity needs one set of cases.
    /// </summary>
    private static readonly int[] SymbolToTopology = [TopologyC, TopologyS, TopologyL, TopologyR, TopologyE];

    private readonly DracoBuffer _buf;
    private readonly int _maxFaces;
    private readonly Scratch _scratch;
    public CornerTable Table = null!;
    public AttributeConnectivity[] AttributeData = [];
    /// <summary>
    /// Three point indices per face. This can be the very array of a corner table, so writing to it
    /// would change that table as well.
    /// </summary>
    public int[] Faces = [];
    public int NumPoints;
    public int TraversalType;
    public int NumSplitEvents;

    /// <summary>
    /// Starts true for all vertices and is cleared when a C symbol or an interior start face closes
    /// the fan around one. AssignPointsToCorners relies on it to know which fans can be walked full
    /// circle.
    /// </summary>
    private bool[] _isVertHole = [];

    // Topology split events, in encoder symbol order.
    private int[] _splitSource = [];
    /// <summary>
    /// The encoder id of the S symbol that will pick up the corner set aside by the event.
    /// </summary>
    private int[] _splitTarget = [];
    private int[] _splitEdge = [];
    /// <summary>
    /// Events still waiting. They are taken from the end, because the decoder meets the encoder's
    /// symbols in reverse.
    /// </summary>
    private int _splitCount;

    // Standard traversal state.
    private BitReader _symbolBits;
    private RansBitDecoder _startFaces = null!;
    private RansBitDecoder[] _seamDecoders = [];

    // Valence traversal state.
    private uint[][] _contextSymbols = [];
    /// <summary>
    /// Symbols left in each context; they too are used from the end of their array.
    /// </summary>
    private int[] _contextCounters = [];
    private int[] _valences = [];
    /// <summary>
    /// Stays -1 until a first face exists, which makes DecodeSymbol answer E for the first symbol.
    /// </summary>
    private int _activeContext = -1;
    private int _lastSymbol;

    public EdgebreakerDecoder(DracoBuffer buf, int maxFaces, Scratch scratch)
    {
        _buf = buf;
        _maxFaces = maxFaces;
        _scratch = scratch;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Decode()
    {
        TraversalType = _buf.ReadByte();
        if (TraversalType != 0 && TraversalType != 2)
            DracoBuffer.Fail(TraversalType == 1 ? "predictive EdgeBreaker traversal is not supported" : $"unknown EdgeBreaker traversal {TraversalType}");
        int numEncodedVertices = _buf.ReadCount("vertex count");
        int numFaces = _buf.ReadCount("face count");
        // The counts size the arrays made later, so they are bounded here, before anything is
        // allocated from them.
        if (numFaces > _maxFaces) DracoBuffer.Fail($"face count {numFaces} is implausible for {_buf.Length} bytes of input");
        if ((long)numEncodedVertices > 3L * numFaces) DracoBuffer.Fail("more vertices than corners");
        int numAttributeData = _buf.ReadByte();
        int numSymbols = _buf.ReadCount("symbol count");
        if (numFaces < numSymbols) DracoBuffer.Fail("more symbols than faces");
        // A symbol makes one face, and an interior start face closes a gap between three open
        // edges. Hence at most one extra face per three symbols: 9 symbols allow 12 faces, and 13
        // are refused.
        if ((long)numFaces > numSymbols + numSymbols / 3) DracoBuffer.Fail("too many faces for the symbol count");
        int numSplitSymbols = _buf.ReadCount("split symbol count");
        if (numSplitSymbols > numSymbols) DracoBuffer.Fail("more split symbols than symbols");

        // An S symbol merges two vertices and leaves one id unused, so more ids may be handed out
        // than there are encoded vertices, one for each split symbol.
        int maxVertices = numEncodedVertices + numSplitSymbols;
        AttributeData = new AttributeConnectivity[numAttributeData];
        for (int i = 0; i < numAttributeData; i++) AttributeData[i] = new AttributeConnectivity();

        DecodeTopologySplits(numFaces);

        // Traversal data.
        if (TraversalType == 0)
        {
            ulong size = _buf.ReadVarUInt64();
            if (size > (ulong)_buf.Remaining) DracoBuffer.Fail("traversal data exceeds the input");
            // Every symbol takes at least one bit.
            if ((ulong)numSymbols > size * 8) DracoBuffer.Fail("more symbols than the traversal data holds");
            _symbolBits = _buf.StartBits();
            // The bit reader keeps its own position, so the buffer can move on at once to the
            // streams stored behind the symbols.
            _buf.Skip((int)size);
        }
        _startFaces = RansBitDecoder.Start(_buf);
        _seamDecoders = new RansBitDecoder[numAttributeData];
        for (int i = 0; i < numAttributeData; i++) _seamDecoders[i] = RansBitDecoder.Start(_buf);
        if (TraversalType == 2) StartValence(numFaces, maxVertices);
        // The tables the counts size are made once the data they are read from was found in the input.
        Table = new CornerTable(numFaces, maxVertices, _scratch);
        _isVertHole = _scratch.Bools(maxVertices, true);

        int numConnectivityVerts = DecodeConnectivity(numSymbols, maxVertices);

        if (numAttributeData > 0)
        {
            // Seam bits of all attributes are consumed in face order, so this loop must finish
            // before any table is built: BuildAttributeTable needs the complete list of seam
            // corners.
            for (int c = 0; c < Table.NumCorners; c += 3) DecodeAttributeConnectivitiesOnFace(c);
            for (int i = 0; i < numAttributeData; i++) BuildAttributeTable(AttributeData[i]);
        }
        AssignPointsToCorners(numConnectivityVerts);
    }

    /// <summary>
    /// Reads the split events: first all source and delta pairs, then one edge bit per event. The
    /// sources come out in ascending order, which IsTopologySplit needs to take them from the end.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DecodeTopologySplits(int numFaces)
    {
        int n = _buf.ReadCount("topology split count");
        if (n > numFaces) DracoBuffer.Fail("too many topology splits");
        if (n > _buf.Remaining) DracoBuffer.Fail("topology splits exceed the input");
        NumSplitEvents = n;
        _splitSource = new int[n];
        _splitTarget = new int[n];
        _splitEdge = new int[n];
        _splitCount = n;
        long last = 0;
        for (int i = 0; i < n; i++)
        {
            // Sources are stored as differences and targets as distances back from their source.
            // The pairs (5, 2) and (3, 1) give source 5 with target 3, then source 8 with target
            // 7.
            long source = _buf.ReadVarUInt32() + last;
            long delta = _buf.ReadVarUInt32();
            // A delta above the source would give a negative target symbol.
            if (delta > source || source > int.MaxValue) DracoBuffer.Fail("bad topology split");
            _splitSource[i] = (int)source;
            _splitTarget[i] = (int)(source - delta);
            last = source;
        }
        if (n > 0)
        {
            var bits = _buf.StartBits();
            for (int i = 0; i < n; i++) _splitEdge[i] = (int)(bits.GetBits(1) & 1);
            // The bit field is padded to whole bytes: 9 events take 2 bytes.
            _buf.EndBits(bits);
        }
    }

    /// <summary>
    /// Reads one symbol list for each of the six contexts, valences 2 to 7, and zeroes the vertex
    /// valences. It must run after the start face and seam decoders were opened, as the lists
    /// follow them in the stream.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void StartValence(int numFaces, int maxVertices)
    {
        const int minValence = 2, maxValence = 7;
        int contexts = maxValence - minValence + 1;
        _contextSymbols = new uint[contexts][];
        _contextCounters = new int[contexts];
        for (int i = 0; i < contexts; i++)
        {
            int n = _buf.ReadCount("context symbol count");
            if (n > numFaces) DracoBuffer.Fail("too many context symbols");
            _contextSymbols[i] = _scratch.UInts(n);
            if (n > 0)
            {
                SymbolDecoding.DecodeSymbols(n, 1, _buf, _contextSymbols[i]);
                _contextCounters[i] = n;
            }
        }
        _valences = _scratch.Ints(maxVertices, 0);
    }

    /// <summary>
    /// Gives the next symbol as a topology pattern. The standard traversal reads it from the bit
    /// field; the valence traversal takes it from the list of the context that
    /// NewActiveCornerReached chose after the previous face.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int DecodeSymbol()
    {
        if (TraversalType == 0)
        {
            int symbol = _symbolBits.GetBit();
            // The two further bits go above the first: the bits 1, 0, 1 give 1, then 2 shifted to
            // 4, together 5, which is R.
            if (symbol != TopologyC) symbol |= (int)_symbolBits.GetBits(2) << 1;
            return symbol;
        }
        if (_activeContext >= 0)
        {
            // The counter drops first and then serves as index: with 3 symbols left, the one at
            // index 2 is taken.
            int counter = --_contextCounters[_activeContext];
            if (counter < 0) DracoBuffer.Fail("valence context exhausted");
            uint id = _contextSymbols[_activeContext][counter];
            if (id > 4) DracoBuffer.Fail("bad valence symbol");
            _lastSymbol = SymbolToTopology[id];
        }
        else
        {
            _lastSymbol = TopologyE;
        }
        return _lastSymbol;
    }

    /// <summary>
    /// Keeps the vertex valences in step with the face just made and picks the context of the next
    /// symbol. The additions count the edges that are new with the face, each adding one at both of
    /// its ends; edges shared with older faces were counted before.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void NewActiveCornerReached(int corner)
    {
        if (TraversalType != 2) return;
        var ct = Table;
        int next = CornerTable.Next(corner);
        int prev = CornerTable.Previous(corner);
        int[] val = _valences;
        switch (_lastSymbol)
        {
            case TopologyC:
            case TopologyS:
                val[ct.CornerToVertex[next]] += 1;
                val[ct.CornerToVertex[prev]] += 1;
                break;
            // R brings a new vertex at the previous corner and two new edges that meet there,
            // hence 2 for it and 1 for the others. L is the mirror case, with the new vertex at
            // the next corner.
            case TopologyR:
                val[ct.CornerToVertex[corner]] += 1;
                val[ct.CornerToVertex[next]] += 1;
                val[ct.CornerToVertex[prev]] += 2;
                break;
            case TopologyL:
                val[ct.CornerToVertex[corner]] += 1;
                val[ct.CornerToVertex[next]] += 2;
                val[ct.CornerToVertex[prev]] += 1;
                break;
            case TopologyE:
                val[ct.CornerToVertex[corner]] += 2;
                val[ct.CornerToVertex[next]] += 2;
                val[ct.CornerToVertex[prev]] += 2;
                break;
        }
        // The vertex at the next corner is the one a C symbol would close. Its valence is clamped
        // to 2 to 7 and shifted to an index: 9 gives context 5, and 1 gives context 0.
        int active = val[ct.CornerToVertex[next]];
        if (active < 2) active = 2;
        else if (active > 7) active = 7;
        _activeContext = active - 2;
    }

    /// <summary>
    /// Takes the last pending split event if it belongs to this encoder symbol; several may share a
    /// source, so callers loop until false. A pending source above the current id was passed by
    /// without being used, which is reported as true with the id -1 for the caller to refuse.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private bool IsTopologySplit(int encoderSymbolId, out int edge, out int encoderSplitSymbolId)
    {
        edge = 0;
        encoderSplitSymbolId = 0;
        if (_splitCount == 0) return false;
        int src = _splitSource[_splitCount - 1];
        if (src > encoderSymbolId)
        {
            encoderSplitSymbolId = -1;
            return true;
        }
        if (src != encoderSymbolId) return false;
        edge = _splitEdge[_splitCount - 1];
        encoderSplitSymbolId = _splitTarget[_splitCount - 1];
        _splitCount--;
        return true;
    }

    /// <summary>
    /// Makes one face per symbol, then the start faces, and returns the vertex count. The stack
    /// holds one corner for each open part of the mesh, facing the edge where the next face is
    /// attached; its top is the part being grown. VertexCorner is kept at the left-most corner of a
    /// fan, since the C and start face steps find the neighbouring open edge from it.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private int DecodeConnectivity(int numSymbols, int maxVertices)
    {
        var ct = Table;
        var active = new IntStack(64);
        // Corners set aside by split events, keyed by the decoder id of the S symbol that will use
        // them.
        Dictionary<int, int>? splitActive = null;
        var invalidVertices = new List<int>();
        // With attributes, unused vertices simply stay without a corner and are skipped later.
        // Without them the vertices themselves become the points, so gaps in the numbering have to
        // be closed.
        bool removeInvalid = AttributeData.Length == 0;
        int numFaces = 0;
        int[] c2v = ct.CornerToVertex;

        for (int symbolId = 0; symbolId < numSymbols; symbolId++)
        {
            int face = numFaces++;
            bool checkSplit = false;
            int symbol = DecodeSymbol();
            int corner = 3 * face;
            if (symbol == TopologyC)
            {
                if (active.Count == 0) DracoBuffer.Fail("corrupt traversal (C)");
                int cornerA = active.Peek();
                int vertexX = c2v[CornerTable.Next(cornerA)];
                int lm = ct.VertexCorner[vertexX];
                if (lm < 0) DracoBuffer.Fail("corrupt traversal (C)");
                // The corner after the left-most one of X faces the other open edge at X. The new
                // face is attached to both edges, which closes the fan around X.
                int cornerB = CornerTable.Next(lm);
                if (cornerA == cornerB) DracoBuffer.Fail("corrupt traversal (C)");
                if (ct.Opposite[cornerA] >= 0 || ct.Opposite[cornerB] >= 0) DracoBuffer.Fail("corrupt traversal (C)");
                ct.SetOppositeCorners(cornerA, corner + 1);
                ct.SetOppositeCorners(cornerB, corner + 2);
                int vertAPrev = c2v[CornerTable.Previous(cornerA)];
                int vertBNext = c2v[CornerTable.Next(cornerB)];
                if (vertexX == vertAPrev || vertexX == vertBNext) DracoBuffer.Fail("degenerate face in traversal");
                c2v[corner] = vertexX;
                c2v[corner + 1] = vertBNext;
                c2v[corner + 2] = vertAPrev;
                ct.VertexCorner[vertAPrev] = corner + 2;
                _isVertHole[vertexX] = false;
                active.Pop();
                active.Push(corner);
            }
            else if (symbol == TopologyR || symbol == TopologyL)
            {
                if (active.Count == 0) DracoBuffer.Fail("corrupt traversal (R/L)");
                int cornerA = active.Peek();
                if (ct.Opposite[cornerA] >= 0) DracoBuffer.Fail("corrupt traversal (R/L)");
                int oppCorner, cornerL, cornerR;
                // Both symbols attach a face to one edge and add a vertex. They differ in which
                // corner faces the old edge, and so in which of the two new open edges, the one
                // facing the first corner, is continued.
                if (symbol == TopologyR)
                {
                    oppCorner = corner + 2;
                    cornerL = corner + 1;
                    cornerR = corner;
                }
                else
                {
                    oppCorner = corner + 1;
                    cornerL = corner;
                    cornerR = corner + 2;
                }
                ct.SetOppositeCorners(oppCorner, cornerA);
                if (ct.NumVertices >= maxVertices) DracoBuffer.Fail("more vertices than announced");
                int newVert = ct.AddNewVertex();
                c2v[oppCorner] = newVert;
                ct.VertexCorner[newVert] = oppCorner;
                int vertexR = c2v[CornerTable.Previous(cornerA)];
                c2v[cornerR] = vertexR;
                // The new corner is now the left-most at this vertex. The vertex at the other end
                // keeps its corner, as its fan grew on the right.
                ct.VertexCorner[vertexR] = cornerR;
                c2v[cornerL] = c2v[CornerTable.Next(cornerA)];
                active.Pop();
                active.Push(corner);
                checkSplit = true;
            }
            else if (symbol == TopologyS)
            {
                if (active.Count == 0) DracoBuffer.Fail("corrupt traversal (S)");
                int cornerB = active.Pop();
                // The partner is either a corner that a split event set aside for this symbol or
                // the next one on the stack. It has to be pushed before the stack is checked, as
                // it may be the only entry left.
                if (splitActive != null && splitActive.Remove(symbolId, out int splitCorner)) active.Push(splitCorner);
                if (active.Count == 0) DracoBuffer.Fail("corrupt traversal (S)");
                int cornerA = active.Peek();
                if (cornerA == cornerB) DracoBuffer.Fail("corrupt traversal (S)");
                if (ct.Opposite[cornerA] >= 0 || ct.Opposite[cornerB] >= 0) DracoBuffer.Fail("corrupt traversal (S)");
                ct.SetOppositeCorners(cornerA, corner + 2);
                ct.SetOppositeCorners(cornerB, corner + 1);
                int vertexP = c2v[CornerTable.Previous(cornerA)];
                c2v[corner] = vertexP;
                c2v[corner + 1] = c2v[CornerTable.Next(cornerA)];
                int vertBPrev = c2v[CornerTable.Previous(cornerB)];
                c2v[corner + 2] = vertBPrev;
                ct.VertexCorner[vertBPrev] = corner + 2;
                // The two parts meet in one vertex, so N is merged into P: the walk renames the
                // corners of N leftwards until the open edge. P takes over the left-most corner of
                // N, which is now that of the joined fan.
                int cornerN = CornerTable.Next(cornerB);
                int vertexN = c2v[cornerN];
                if (TraversalType == 2) _valences[vertexP] += _valences[vertexN];
                ct.VertexCorner[vertexP] = ct.VertexCorner[vertexN];
                int first = cornerN;
                int guard = ct.NumCorners;
                while (cornerN >= 0)
                {
                    c2v[cornerN] = vertexP;
                    cornerN = ct.SwingLeft(cornerN);
                    // A fan that returns to its start or outlasts the corner count is
                    // inconsistent; without this check the walk might not end.
                    if (cornerN == first || --guard < 0) DracoBuffer.Fail("corrupt traversal (S loop)");
                }
                ct.VertexCorner[vertexN] = -1;
                if (removeInvalid) invalidVertices.Add(vertexN);
                active.Pop();
                active.Push(corner);
            }
            else if (symbol == TopologyE)
            {
                if (ct.NumVertices + 3 > maxVertices) DracoBuffer.Fail("more vertices than announced");
                // E starts a separate part: three new vertices and no shared edge.
                int v0 = ct.AddNewVertex();
                int v1 = ct.AddNewVertex();
                int v2 = ct.AddNewVertex();
                c2v[corner] = v0;
                c2v[corner + 1] = v1;
                c2v[corner + 2] = v2;
                ct.VertexCorner[v0] = corner;
                ct.VertexCorner[v1] = corner + 1;
                ct.VertexCorner[v2] = corner + 2;
                active.Push(corner);
                checkSplit = true;
            }
            else
            {
                DracoBuffer.Fail("unknown traversal symbol");
            }
            // Must follow the table updates, as it reads the vertices of the new face.
            NewActiveCornerReached(active.Peek());

            if (checkSplit)
            {
                // The encoder numbered its symbols in the opposite direction: of 10 symbols,
                // decoder symbol 3 is encoder symbol 6.
                int encoderSymbolId = numSymbols - symbolId - 1;
                while (IsTopologySplit(encoderSymbolId, out int splitEdge, out int encoderSplitSymbolId))
                {
                    if (encoderSplitSymbolId < 0) DracoBuffer.Fail("bad topology split symbol");
                    int actTop = active.Peek();
                    // The active corner faces the edge being continued; its neighbours in the face
                    // face the other two. The edge bit tells which of them the later S symbol
                    // attaches to.
                    int newActive = splitEdge == 1 ? CornerTable.Next(actTop) : CornerTable.Previous(actTop);
                    int decoderSplitSymbolId = numSymbols - encoderSplitSymbolId - 1;
                    splitActive ??= [];
                    splitActive[decoderSplitSymbolId] = newActive;
                }
            }
        }
        if (ct.NumVertices > maxVertices) DracoBuffer.Fail("more vertices than announced");

        while (active.Count > 0)
        {
            int corner = active.Pop();
            // One bit per remaining part: set means its opening is closed by one more face, clear
            // means the edge stays a boundary.
            bool interior = _startFaces.DecodeNextBit();
            if (interior)
            {
                if (numFaces >= ct.NumFaces) DracoBuffer.Fail("more faces than announced");
                int cornerA = corner;
                int vertN = c2v[CornerTable.Next(cornerA)];
                int lmN = ct.VertexCorner[vertN];
                if (lmN < 0) DracoBuffer.Fail("corrupt start face");
                // Starting from the open edge, the left-most corners lead to the second and third
                // open edge around the gap. The three corners must differ and be unattached for
                // one triangle to fit.
                int cornerB = CornerTable.Next(lmN);
                int vertX = c2v[CornerTable.Next(cornerB)];
                int lmX = ct.VertexCorner[vertX];
                if (lmX < 0) DracoBuffer.Fail("corrupt start face");
                int cornerC = CornerTable.Next(lmX);
                if (corner == cornerB || corner == cornerC || cornerB == cornerC) DracoBuffer.Fail("corrupt start face");
                if (ct.Opposite[corner] >= 0 || ct.Opposite[cornerB] >= 0 || ct.Opposite[cornerC] >= 0) DracoBuffer.Fail("corrupt start face");
                int vertP = c2v[CornerTable.Next(cornerC)];
                int face = numFaces++;
                int nc = 3 * face;
                ct.SetOppositeCorners(nc, corner);
                ct.SetOppositeCorners(nc + 1, cornerB);
                ct.SetOppositeCorners(nc + 2, cornerC);
                c2v[nc] = vertX;
                c2v[nc + 1] = vertP;
                c2v[nc + 2] = vertN;
                for (int ci = 0; ci < 3; ci++) _isVertHole[c2v[nc + ci]] = false;
            }
        }
        // Faces are numbered as they are made and each gets all three corners, so this also
        // guarantees that every corner has a vertex.
        if (numFaces != ct.NumFaces) DracoBuffer.Fail("face count does not match the traversal");

        int numVertices = ct.NumVertices;
        foreach (int invalidVert in invalidVertices)
        {
            int srcVert = numVertices - 1;
            // Ids at the end that have no corner are dropped first, so that the vertex moved is
            // one in use.
            while (srcVert >= 0 && ct.VertexCorner[srcVert] < 0)
            {
                numVertices--;
                srcVert = numVertices - 1;
            }
            // The freed id already lies beyond the shrunken range, so there is nothing to move.
            if (srcVert < invalidVert) continue;
            // Move every corner of the last valid vertex onto the freed slot.
            int start = ct.VertexCorner[srcVert];
            int c = start;
            bool left = true;
            int guard = ct.NumCorners + 2;
            // Renames the whole fan: left from the start and, if an open edge is met, then right
            // from the start. A closed fan comes back to the start and ends there. With 6 vertices
            // and id 2 freed, vertex 5 becomes 2 and 5 remain.
            while (c >= 0)
            {
                if (--guard < 0) DracoBuffer.Fail("corrupt vertex fan");
                if (c2v[c] != srcVert) DracoBuffer.Fail("corrupt vertex fan");
                c2v[c] = invalidVert;
                if (left)
                {
                    c = ct.SwingLeft(c);
                    if (c < 0)
                    {
                        left = false;
                        c = ct.SwingRight(start);
                    }
                    else if (c == start) c = -1;
                }
                else
                {
                    c = ct.SwingRight(c);
                }
            }
            ct.VertexCorner[invalidVert] = ct.VertexCorner[srcVert];
            ct.VertexCorner[srcVert] = -1;
            _isVertHole[invalidVert] = _isVertHole[srcVert];
            _isVertHole[srcVert] = false;
            numVertices--;
        }
        return numVertices;
    }

    /// <summary>
    /// Reads the seam bits for the edges of one face. The order is fixed by the stream: edge by
    /// edge, and for an edge one bit per attribute.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DecodeAttributeConnectivitiesOnFace(int corner)
    {
        var ct = Table;
        int face = corner / 3;
        for (int k = 0; k < 3; k++)
        {
            int c = k == 0 ? corner : k == 1 ? corner + 1 : corner + 2;
            int opp = ct.Opposite[c];
            if (opp < 0)
            {
                // An open edge is a seam for all attributes and has no bits in the stream.
                for (int i = 0; i < AttributeData.Length; i++) AttributeData[i].SeamCorners.Add(c);
                continue;
            }
            // The bits of this edge were read with the earlier face; reading again would shift all
            // later ones.
            if (opp / 3 < face) continue;
            for (int i = 0; i < AttributeData.Length; i++)
                if (_seamDecoders[i].DecodeNextBit()) AttributeData[i].SeamCorners.Add(c);
        }
    }

    /// <summary>
    /// Builds the attribute's own table by splitting the fan of each mesh vertex at the seams, one
    /// attribute vertex per piece. An interior vertex crossed by two seam edges yields two.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void BuildAttributeTable(AttributeConnectivity ad)
    {
        var ct = Table;
        int nc = ct.NumCorners;
        var edgeSeam = _scratch.Bools(nc);
        var vertSeam = _scratch.Bools(ct.NumVertices);
        foreach (int c in ad.SeamCorners)
        {
            edgeSeam[c] = true;
            // The edge facing a corner runs between the other two corners of its face, so their
            // vertices lie on the seam.
            vertSeam[ct.CornerToVertex[CornerTable.Next(c)]] = true;
            vertSeam[ct.CornerToVertex[CornerTable.Previous(c)]] = true;
            int opp = ct.Opposite[c];
            if (opp >= 0)
            {
                edgeSeam[opp] = true;
                vertSeam[ct.CornerToVertex[CornerTable.Next(opp)]] = true;
                vertSeam[ct.CornerToVertex[CornerTable.Previous(opp)]] = true;
            }
        }
        bool interior = false;
        foreach (int c in ad.SeamCorners)
            if (ct.Opposite[c] >= 0)
            {
                interior = true;
                break;
            }
        ad.HasInteriorSeams = interior;
        // Without interior seams only boundary edges are cut, and those have no opposite already.
        int[] opposite = ct.Opposite;
        if (interior)
        {
            // The cut needs its own array, since the mesh table must keep its neighbours for the
            // other attributes.
            opposite = _scratch.Ints(nc);
            for (int c = 0; c < nc; c++) opposite[c] = edgeSeam[c] ? -1 : ct.Opposite[c];
        }
        var c2v = new int[nc];
        Array.Fill(c2v, -1);
        // Room for at least 4 vertices, because AddNewVertex grows by doubling and an empty array
        // would stay empty.
        var att = new CornerTable(c2v, opposite, _scratch.Ints(Math.Max(4, ct.NumVertices)), 0);
        int numNew = 0;
        for (int v = 0; v < ct.NumVertices; v++)
        {
            int c = ct.VertexCorner[v];
            if (c < 0) continue;
            int vertId = numNew++;
            int firstC = c;
            if (vertSeam[v])
            {
                // Moves left within the cut table, so the walk below begins right at a seam or
                // open edge and no piece is split in two by its starting point.
                int act = att.SwingLeft(firstC);
                int guard = nc;
                while (act >= 0)
                {
                    firstC = act;
                    act = att.SwingLeft(act);
                    if (act == c || --guard < 0) DracoBuffer.Fail("corrupt attribute seams");
                }
            }
            c2v[firstC] = vertId;
            AddAttVertex(att, firstC);
            int a = ct.SwingRight(firstC);
            int guard2 = nc;
            while (a >= 0 && a != firstC)
            {
                if (--guard2 < 0) DracoBuffer.Fail("corrupt vertex fan");
                // The walk uses the mesh table and so crosses seams; the edge just crossed faces
                // the corner after a. The counter and AddAttVertex advance together, so vertId is
                // the id that AddNewVertex gives.
                if (edgeSeam[CornerTable.Next(a)])
                {
                    vertId = numNew++;
                    AddAttVertex(att, a);
                }
                c2v[a] = vertId;
                a = ct.SwingRight(a);
            }
        }
        ad.IsEdgeOnSeam = edgeSeam;
        ad.IsVertexOnSeam = vertSeam;
        ad.Table = att;
    }

    private static void AddAttVertex(CornerTable att, int corner)
    {
        int v = att.AddNewVertex();
        att.VertexCorner[v] = corner;
    }

    /// <summary>
    /// Without interior seams every vertex becomes exactly one point, numbered like the attribute
    /// table's vertices, provided each boundary vertex keeps its left-most corner (so walking its fan
    /// from that corner reaches every corner). Then the general deduplication can be skipped.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private bool PointsAreAttributeVertices()
    {
        // The caller has handled the case of no attributes, so the first entry exists.
        foreach (var ad in AttributeData)
            if (ad.HasInteriorSeams) return false;
        var ct = Table;
        var onSeam = AttributeData[0].IsVertexOnSeam;
        for (int v = 0; v < ct.NumVertices; v++)
        {
            int c = ct.VertexCorner[v];
            if (c >= 0 && onSeam[v] && ct.SwingLeft(c) >= 0) return false;
        }
        // A corner still at -1 was not reached by any fan walk, so the table cannot serve as the
        // faces.
        return Array.IndexOf(AttributeData[0].Table.CornerToVertex, -1) < 0;
    }

    /// <summary>
    /// Gives each face corner its point. Without attributes or interior seams an existing table is
    /// reused; otherwise the fans are walked here, and a new point begins wherever any attribute
    /// changes its vertex.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void AssignPointsToCorners(int numConnectivityVerts)
    {
        var ct = Table;
        int nc = ct.NumCorners;
        if (AttributeData.Length == 0)
        {
            // Points are the vertices; the table is not changed after this.
            Faces = ct.CornerToVertex;
            NumPoints = numConnectivityVerts;
            return;
        }
        if (PointsAreAttributeVertices())
        {
            Faces = AttributeData[0].Table.CornerToVertex;
            NumPoints = AttributeData[0].Table.NumVertices;
            return;
        }
        var cornerToPoint = new int[nc];
        int numPoints = 0;
        for (int v = 0; v < ct.NumVertices; v++)
        {
            int c = ct.VertexCorner[v];
            if (c < 0) continue;
            int dedupFirst = c;
            // A closed fan can be entered in the middle of a piece, which would then be counted
            // twice. Attribute vertices 0, 0, 1, 1, 1, 0 give three points from the first corner,
            // but two from the first 1. Open fans start at their stored corner instead.
            if (!_isVertHole[v])
            {
                for (int i = 0; i < AttributeData.Length; i++)
                {
                    var ad = AttributeData[i];
                    if (!ad.IsVertexOnSeam[ct.CornerToVertex[c]]) continue;
                    int vertId = ad.Table.CornerToVertex[c];
                    int act = ct.SwingRight(c);
                    bool found = false;
                    int guard = nc;
                    while (act != c)
                    {
                        if (act < 0 || --guard < 0) DracoBuffer.Fail("corrupt attribute seams");
                        if (ad.Table.CornerToVertex[act] != vertId)
                        {
                            dedupFirst = act;
                            found = true;
                            break;
                        }
                        act = ct.SwingRight(act);
                    }
                    // A change in one attribute is enough for a valid start, so the remaining ones
                    // need not be searched.
                    if (found) break;
                }
            }
            c = dedupFirst;
            cornerToPoint[c] = numPoints++;
            int prev = c;
            c = ct.SwingRight(c);
            int guard2 = nc;
            while (c >= 0 && c != dedupFirst)
            {
                if (--guard2 < 0) DracoBuffer.Fail("corrupt vertex fan");
                bool seam = false;
                for (int i = 0; i < AttributeData.Length; i++)
                {
                    var t = AttributeData[i].Table.CornerToVertex;
                    if (t[c] != t[prev])
                    {
                        seam = true;
                        break;
                    }
                }
                // Comparing with the corner before suffices, as a point is an unbroken run of
                // corners in which all attributes agree.
                cornerToPoint[c] = seam ? numPoints++ : cornerToPoint[prev];
                prev = c;
                c = ct.SwingRight(c);
            }
        }
        Faces = cornerToPoint;
        NumPoints = numPoints;
    }
}
