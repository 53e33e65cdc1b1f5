/*
 * Turns a byte range holding a Draco 2.2 triangle mesh into a DracoMesh. Run creates a single-use
 * MeshDecoding, whose Decode goes through header, connectivity and attributes in file order and
 * then assembles the result. The steps share one forward-moving buffer, so a step that reads too
 * much or too little shifts everything after it. Connectivity leaves the faces and point count in
 * fields; attribute decoding uses them to find the order in which values are stored and which
 * value a point takes. Integers are decoded first and turned into floats afterwards, because
 * prediction works on the integers. Bad input ends in DracoBuffer.Fail, and the code after such a
 * call relies on it not returning.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantorelle.Draco.Internal;

/// <summary>One attribute: its descriptor, its coder, the integer (portable) values and the final values.</summary>
internal sealed class AttrInfo
{
    /// <summary>
    /// SeqType picks the coder: 0 raw, 1 integer, 2 quantized float, 3 octahedral normal.
    /// DecodeAttributes admits Type 0 to 4, DataType 1 to 11 and at least one component, and later
    /// lookups and divisions by size rest on that.
    /// </summary>
    public int Type, DataType, Comps, UniqueId, SeqType;
    public bool Normalized;
    /// <summary>
    /// Stays null for raw attributes, which go straight to Values. The array comes from the scratch
    /// pool that Run disposes, so it must not end up in the mesh.
    /// </summary>
    public int[]? Portable;
    /// <summary>
    /// Integers per value in Portable. It is 2 for octahedral normals although Comps is 3, and
    /// equals Comps for the other integer coders.
    /// </summary>
    public int PortableComps;
    public int NumValues;
    /// <summary>
    /// Indexed by point, giving the index of the value that point uses. One array is shared by the
    /// attributes of a group, and by groups with the same traversal, so changing it for one
    /// attribute changes the others.
    /// </summary>
    public int[] PointToValue = [];
    public float[] Values = [];
    /// <summary>
    /// The scheme really applied, which can differ from the one named in the file; DescribeMethod
    /// reports it.
    /// </summary>
    public int PredMethod = PredictionSchemes.None;
    public string TransformName = "";
    public int QuantBits;
    public int OctBits;
}

/// <summary>One attributes decoder: attributes that share one value order (one traversal of the mesh).</summary>
internal sealed class AttrGroup
{
    /// <summary>
    /// A negative id stands for the main connectivity; otherwise it indexes the edgebreaker
    /// decoder's AttributeData. Sequential files leave it at -1.
    /// </summary>
    public int DataId = -1;
    public int DecoderType;
    public int Traversal;
    public readonly List<AttrInfo> Attrs = [];
    public int[] PointIds = [];
    public int NumValues;
    /// <summary>
    /// Seq and Table stay null for sequential meshes, where values are stored in point order.
    /// </summary>
    public MeshSequencer? Seq;
    public CornerTable? Table;
}

/// <summary>One decode of a Draco file into a <see cref="DracoMesh"/>.</summary>
internal sealed class MeshDecoding
{
    private readonly DracoBuffer _b;
    /// <summary>
    /// Counts values, not bytes. An input of 1,000 bytes allows 1,024,000 + 4,194,304 = 5,218,304
    /// values.
    /// </summary>
    private readonly long _budgetLimit;
    /// <summary>
    /// Running total over the whole decode. It is never lowered, so many small attributes are
    /// bounded together just as one large one is.
    /// </summary>
    private long _budget;
    private int _numPoints;
    /// <summary>
    /// Three point indices per triangle. For edgebreaker meshes this can be the same array as a
    /// corner table's CornerToVertex, so writing to it before Assemble would also change the table.
    /// </summary>
    private int[] _faces = [];
    private EdgebreakerDecoder? _eb;
    private int _encoderMethod;
    private readonly List<AttrInfo> _all = [];
    private readonly List<AttrGroup> _groups = [];
    private bool _hasMetadata;

    private MeshDecoding(byte[] data, int offset, int length)
    {
        _b = new DracoBuffer(data, offset, length);
        // Values a file can make us hold: generous for real meshes, bounded by the input size.
        _budgetLimit = 1024L * length + (4 << 20);
    }

    /// <summary>
    /// Most faces a file of this size may announce. Entropy coding lets very regular meshes take well under a
    /// byte per face (a perfectly flat regular grid at the highest level needs about 1/20 byte per face), so
    /// the bound is generous; it keeps a small hostile file from making the decoder allocate gigabytes.
    /// </summary>
    internal static int MaxFacesFor(int length) => (int)Math.Min(int.MaxValue / 3 - 1, Math.Max(1L << 16, 128L * length));

    /// <summary>
    /// Lent to the edgebreaker decoder, the sequencers and the prediction code. Run disposes it
    /// even when decoding throws, which is why Values and PointToValue are allocated with new
    /// instead.
    /// </summary>
    private readonly Scratch _scratch = new();

    public static DracoMesh Run(byte[] data, int offset, int length, DracoDecodeOptions options)
    {
        var d = new MeshDecoding(data, offset, length);
        try
        {
            return d.Decode(options);
        }
        finally
        {
            d._scratch.Dispose();
        }
    }

    /// <summary>
    /// Call this before allocating, so that an announced size is refused before memory is taken for
    /// it. Callers compute the count as a long to keep the product from wrapping, and a negative
    /// count fails at once.
    /// </summary>
    private void Charge(long values)
    {
        _budget += values;
        if (values < 0 || _budget > _budgetLimit) DracoBuffer.Fail($"decoded data would exceed the bound for {_b.Length} bytes of input");
    }

    /// <summary>
    /// Connectivity has to come first: attribute decoding needs the point count, the faces and, for
    /// edgebreaker files, the corner tables.
    /// </summary>
    private DracoMesh Decode(DracoDecodeOptions options)
    {
        long t0 = Stopwatch.GetTimestamp();
        ReadHeader();
        if (_encoderMethod == 0) DecodeSequentialConnectivity();
        else
        {
            _eb = new EdgebreakerDecoder(_b, MaxFacesFor(_b.Length), _scratch);
            _eb.Decode();
            _faces = _eb.Faces;
            _numPoints = _eb.NumPoints;
        }
        long t1 = Stopwatch.GetTimestamp();
        DecodeAttributes();
        long t2 = Stopwatch.GetTimestamp();
        var mesh = Assemble(options);
        long t3 = Stopwatch.GetTimestamp();
        // Sequence runs inside DecodeAttributes, so its time is part of t1 to t2 and is subtracted
        // to leave the time for values alone. Ms(0, ticks) converts a plain tick count by taking
        // zero as the start.
        mesh.Timings = string.Create(CultureInfo.InvariantCulture,
            $"connectivity {Ms(t0, t1):F1} ms, traversal {Ms(0, _sequenceTicks):F1} ms, values {Ms(t1, t2) - Ms(0, _sequenceTicks):F1} ms, output {Ms(t2, t3):F1} ms");
        return mesh;
    }

    /// <summary>
    /// Consumes 11 bytes: five of magic, four single bytes and a 16-bit flag word. Method 0 selects
    /// sequential connectivity and 1 edgebreaker.
    /// </summary>
    private void ReadHeader()
    {
        var magic = _b.ReadBytes(5);
        if (!magic.SequenceEqual("DRACO"u8)) DracoBuffer.Fail("not a Draco file (bad magic)");
        int major = _b.ReadByte(), minor = _b.ReadByte();
        int encoderType = _b.ReadByte();
        _encoderMethod = _b.ReadByte();
        int flags = _b.ReadUInt16();
        if (encoderType != 1) DracoBuffer.Fail(encoderType == 0 ? "the file holds a point cloud, not a triangle mesh" : $"unknown geometry type {encoderType}");
        if (major != 2 || minor != 2)
            DracoBuffer.Fail($"Draco bitstream version {major}.{minor} is not supported (this decoder reads version 2.2)");
        if (_encoderMethod > 1) DracoBuffer.Fail($"unknown mesh encoding method {_encoderMethod}");
        // The top flag bit says that metadata lies between the header and the connectivity. Its
        // content is not kept, but it must be stepped over for the next read to start in the right
        // place.
        if ((flags & 0x8000) != 0)
        {
            _hasMetadata = true;
            SkipMetadata();
        }
    }

    /// <summary>
    /// Each attribute's metadata is an id followed by an element, and one more element for the
    /// whole file closes the block. An element takes at least one byte, so a count above the bytes
    /// left is refused before looping.
    /// </summary>
    private void SkipMetadata()
    {
        int numAttMetadata = _b.ReadCount("attribute metadata count");
        if (numAttMetadata > _b.Remaining) DracoBuffer.Fail("bad metadata");
        for (int i = 0; i < numAttMetadata; i++)
        {
            _b.ReadVarUInt32();
            SkipMetadataElement();
        }
        SkipMetadataElement();
    }

    private void SkipMetadataElement()
    {
        // Iterative walk: each pending element is read in full (name for children, entries, then its children).
        int pending = 1;
        // The root element carries no name; its descendants start with a length byte and that many
        // bytes of name.
        bool first = true;
        while (pending > 0)
        {
            pending--;
            if (!first) _b.Skip(_b.ReadByte());
            first = false;
            int entries = _b.ReadCount("metadata entry count");
            if (entries > _b.Remaining) DracoBuffer.Fail("bad metadata");
            for (int e = 0; e < entries; e++)
            {
                _b.Skip(_b.ReadByte());
                int size = _b.ReadCount("metadata value size");
                if (size == 0) DracoBuffer.Fail("bad metadata value");
                _b.Skip(size);
            }
            int subs = _b.ReadCount("metadata child count");
            if (subs > _b.Remaining) DracoBuffer.Fail("bad metadata");
            // A counter can replace recursion because elements are laid out parent first and read
            // alike at any depth. With two children, the first having one child of its own,
            // pending after each element is 2, 2, 1, 0.
            pending += subs;
        }
    }

    /// <summary>
    /// Reads the triangles as plain point indices, either as compressed deltas or directly, and
    /// publishes _faces and _numPoints only after every index has been checked against the point
    /// count.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DecodeSequentialConnectivity()
    {
        int numFaces = _b.ReadCount("face count");
        int numPoints = _b.ReadCount("point count");
        // Keeps the index count n at or below the number of bytes left, so the multiplication by
        // three stays in range.
        if ((long)numFaces > _b.Remaining / 3) DracoBuffer.Fail("face count exceeds the input");
        if (numPoints > 3L * MaxFacesFor(_b.Length)) DracoBuffer.Fail("point count is implausible for the input size");
        int method = _b.ReadByte();
        int n = numFaces * 3;
        Charge(n);
        var faces = new int[n];
        if (method == 0)
        {
            // Symbols are decoded into the face array itself. The loop reads raw[i] before writing
            // faces[i], so the overlap does no harm.
            var raw = MemoryMarshal.Cast<int, uint>(faces.AsSpan());
            SymbolDecoding.DecodeSymbols(n, 1, _b, raw);
            long last = 0;
            for (int i = 0; i < n; i++)
            {
                // The low bit is the sign and the rest the distance from the previous index.
                // Symbols 4, 3, 2 mean +2, -1, +1 and give indices 2, 1, 2.
                uint enc = raw[i];
                long diff = enc >> 1;
                if ((enc & 1) != 0)
                {
                    // A step back beyond zero is refused, so the running index never becomes
                    // negative.
                    if (diff > last) DracoBuffer.Fail("bad index delta");
                    diff = -diff;
                }
                last += diff;
                faces[i] = (int)last;
            }
        }
        else if (method == 1)
        {
            // The point count alone decides how wide a stored index is: one byte, two bytes, a
            // varint or four bytes. A mesh with 300 points uses two bytes per index.
            if (numPoints < 256)
            {
                var s = _b.ReadBytes(n);
                for (int i = 0; i < n; i++) faces[i] = s[i];
            }
            else if (numPoints < 1 << 16)
            {
                for (int i = 0; i < n; i++) faces[i] = _b.ReadUInt16();
            }
            else if (numPoints < 1 << 21)
            {
                ReadVarintIndices(faces);
            }
            else
            {
                for (int i = 0; i < n; i++) faces[i] = _b.ReadInt32();
            }
        }
        else DracoBuffer.Fail($"unknown sequential connectivity method {method}");
        // Covers both methods. The unsigned comparison rejects negative indices together with
        // those that are too large.
        for (int i = 0; i < n; i++)
            if ((uint)faces[i] >= (uint)numPoints) DracoBuffer.Fail("face index out of range");
        _faces = faces;
        _numPoints = numPoints;
    }

    /// <summary>Indices as varints (at most three bytes each below 2^21 points), read in one pass.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void ReadVarintIndices(int[] faces)
    {
        // Works on a local position for speed, so the buffer's own Position is out of date until
        // it is written back after the loop.
        var d = _b.Data;
        int pos = _b.Position, end = _b.End;
        for (int i = 0; i < faces.Length; i++)
        {
            uint v = 0;
            int shift = 0;
            while (true)
            {
                if (pos >= end) DracoBuffer.Fail("unexpected end of data");
                byte b = d[pos++];
                // Seven bits per byte, lowest group first, with the high bit meaning that more
                // follows. Bytes 0xAC 0x02 give 44 + (2 << 7) = 300.
                v |= (uint)(b & 0x7F) << shift;
                if ((b & 0x80) == 0) break;
                shift += 7;
                // Five bytes are the most accepted; a fifth that still asks for more fails.
                // Whether the index is below the point count is checked by the caller.
                if (shift > 28) DracoBuffer.Fail("bad index");
            }
            faces[i] = (int)v;
        }
        _b.Position = pos;
    }

    /// <summary>
    /// Bytes per component for a data type code. The 0 for unknown codes is not reached from
    /// DecodePortable, as DecodeAttributes has refused them by then.
    /// </summary>
    private static int DataTypeLength(int dt) => dt switch
    {
        1 or 2 or 11 => 1,
        3 or 4 => 2,
        5 or 6 or 9 => 4,
        7 or 8 or 10 => 8,
        _ => 0,
    };

    /// <summary>
    /// Follows the stream's layout: the headers of the decoders, then the descriptors and coder
    /// bytes of their attributes, and only then values. Sequencing reads no input, so it can run
    /// for all groups before the first value is decoded.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DecodeAttributes()
    {
        int numDecoders = _b.ReadByte();
        for (int i = 0; i < numDecoders; i++)
        {
            var g = new AttrGroup();
            if (_eb != null)
            {
                g.DataId = _b.ReadSByte();
                g.DecoderType = _b.ReadByte();
                g.Traversal = _b.ReadByte();
                if (g.DataId >= 0)
                {
                    if (g.DataId >= _eb.AttributeData.Length) DracoBuffer.Fail("attribute decoder refers to missing connectivity data");
                    var ad = _eb.AttributeData[g.DataId];
                    // DecoderId doubles as a claim mark: a non-negative one means that an earlier
                    // decoder already took this connectivity. The main connectivity has no such
                    // mark, so the groups read so far are searched instead.
                    if (ad.DecoderId >= 0) DracoBuffer.Fail("attribute connectivity used twice");
                    ad.DecoderId = i;
                }
                else if (_groups.Exists(x => x.DataId < 0)) DracoBuffer.Fail("position connectivity used twice");
                if (g.Traversal > 1) DracoBuffer.Fail($"unknown traversal method {g.Traversal}");
                // Type 0 stores values per vertex of the main table, even when DataId names
                // attribute connectivity, which is then marked unused. Type 1 stores them per
                // vertex of the attribute's own table, so it needs a DataId, and it allows only
                // depth-first order.
                if (g.DecoderType == 0)
                {
                    if (g.DataId >= 0) _eb.AttributeData[g.DataId].IsConnectivityUsed = false;
                }
                else if (g.DecoderType == 1)
                {
                    if (g.Traversal != 0 || g.DataId < 0) DracoBuffer.Fail("bad per-corner attribute decoder");
                }
                else DracoBuffer.Fail($"unknown attribute decoder type {g.DecoderType}");
            }
            _groups.Add(g);
        }
        foreach (var g in _groups)
        {
            int n = _b.ReadCount("attribute count");
            if (n == 0 || n > _b.Remaining) DracoBuffer.Fail("bad attribute count");
            for (int j = 0; j < n; j++)
            {
                var a = new AttrInfo
                {
                    Type = _b.ReadByte(),
                    DataType = _b.ReadByte(),
                    Comps = _b.ReadByte(),
                    Normalized = _b.ReadByte() != 0,
                    UniqueId = (int)Math.Min(int.MaxValue, _b.ReadVarUInt32()),
                };
                if (a.Type > 4) DracoBuffer.Fail($"unknown attribute type {a.Type}");
                if (a.DataType == 0 || a.DataType > 11) DracoBuffer.Fail($"unknown attribute data type {a.DataType}");
                if (a.Comps == 0) DracoBuffer.Fail("attribute without components");
                g.Attrs.Add(a);
                _all.Add(a);
            }
            // Needs its own loop, because the coder bytes come after the last descriptor of the
            // group rather than beside each descriptor.
            foreach (var a in g.Attrs)
            {
                a.SeqType = _b.ReadByte();
                switch (a.SeqType)
                {
                    case 0:
                    case 1:
                        break;
                    case 2:
                        // Data type 9 is the 32-bit float. The quantized and octahedral coders can
                        // only produce floats, and the octahedral one exactly three per value.
                        if (a.DataType != 9) DracoBuffer.Fail("quantized attribute is not float");
                        break;
                    case 3:
                        if (a.DataType != 9 || a.Comps != 3) DracoBuffer.Fail("bad normal attribute");
                        break;
                    default:
                        DracoBuffer.Fail($"unknown attribute coder {a.SeqType}");
                        break;
                }
            }
        }
        // Value order of each decoder, then the values themselves, decoder by decoder.
        foreach (var g in _groups) Sequence(g);
        // These loops cannot be merged: the stream holds the integers of the whole group first and
        // the transform parameters after them. Converting to floats leaves Portable intact, so
        // later attributes can still be predicted from the integer positions.
        foreach (var g in _groups)
        {
            foreach (var a in g.Attrs) DecodePortable(g, a);
            foreach (var a in g.Attrs) DecodeTransformData(a);
            foreach (var a in g.Attrs) TransformToOriginal(a);
        }
    }

    private long _sequenceTicks;

    private static double Ms(long a, long b) => (b - a) * 1000.0 / Stopwatch.Frequency;

    private void Sequence(AttrGroup g)
    {
        long start = Stopwatch.GetTimestamp();
        SequenceValues(g);
        _sequenceTicks += Stopwatch.GetTimestamp() - start;
    }

    /// <summary>
    /// Sets PointIds, NumValues and the attributes' PointToValue, which DecodePortable and Assemble
    /// depend on. A sequential mesh has one value per point, so a single identity array serves as
    /// both maps.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void SequenceValues(AttrGroup g)
    {
        if (_eb == null)
        {
            Charge(_numPoints);
            var ids = new int[_numPoints];
            for (int i = 0; i < ids.Length; i++) ids[i] = i;
            g.PointIds = ids;
            g.NumValues = _numPoints;
            foreach (var a in g.Attrs) a.PointToValue = ids;
            return;
        }
        var table = g.DecoderType == 0 ? _eb.Table : _eb.AttributeData[g.DataId].Table;
        g.Table = table;
        // The same traversal over the same table gives the same order: share it.
        foreach (var other in _groups)
        {
            // Groups are sequenced in list order, so the ones from g onwards have nothing to share
            // yet.
            if (other == g) break;
            if (other.Table == table && other.Traversal == g.Traversal && other.Seq != null)
            {
                g.Seq = other.Seq;
                g.NumValues = other.NumValues;
                g.PointIds = other.PointIds;
                // The first attribute exists, since a group without attributes was refused, and
                // the attributes of a group hold the same map.
                var shared = other.Attrs[0].PointToValue;
                foreach (var a in g.Attrs) a.PointToValue = shared;
                return;
            }
        }
        // Paid before the sequencer is built: 1,000 vertices and 2,000 faces cost 6,000 values.
        Charge(4L * table.NumVertices + table.NumFaces);
        var seq = new MeshSequencer(table, _faces, _scratch);
        if (g.Traversal == 1) seq.RunPredictionDegree();
        else seq.RunDepthFirst();
        g.Seq = seq;
        g.NumValues = seq.NumValues;
        g.PointIds = seq.PointIds;
        Charge(_numPoints);
        var map = new int[_numPoints];
        int[] c2v = table.CornerToVertex;
        int[] v2v = seq.VertexToValue;
        // With one array serving as both maps, a corner's point and vertex are the same number, so
        // one pass over the points replaces a pass over the corners. The size test keeps every
        // point within the table's vertices.
        if (ReferenceEquals(_faces, c2v) && _numPoints <= table.NumVertices)
        {
            // Points are this table's vertices: each point takes its vertex's value.
            for (int p = 0; p < _numPoints; p++)
            {
                int value = v2v[p];
                if (value >= _numPoints) DracoBuffer.Fail("bad point mapping");
                // A negative entry means the traversal gave that vertex no value; its point keeps
                // the array's initial 0.
                if (value >= 0) map[p] = value;
            }
        }
        else
        {
            // A corner links a point, through the faces, to a vertex, through the table. Corners
            // of the same point write the same slot and the last one wins; a point used by no face
            // keeps value 0.
            for (int c = 0; c < _faces.Length; c++)
            {
                int point = _faces[c];
                int value = v2v[c2v[c]];
                if ((uint)point >= (uint)_numPoints || (uint)value >= (uint)_numPoints) DracoBuffer.Fail("bad point mapping");
                map[point] = value;
            }
        }
        foreach (var a in g.Attrs) a.PointToValue = map;
    }

    /// <summary>
    /// The first attribute of type 0 in file order, or null. Prediction and Assemble both go
    /// through here, so they agree on which positions count.
    /// </summary>
    private AttrInfo? PositionAttribute()
    {
        foreach (var a in _all)
            if (a.Type == 0) return a;
        return null;
    }

    /// <summary>
    /// Fills Portable in stages: read the integers, undo the zig-zag, then undo the prediction in
    /// place. Raw attributes skip these stages and fill Values directly. Needs the group to have
    /// been sequenced, for NumValues and the mesh order.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DecodePortable(AttrGroup g, AttrInfo a)
    {
        int numValues = g.NumValues;
        a.NumValues = numValues;
        if (a.SeqType == 0)
        {
            int size = DataTypeLength(a.DataType);
            // Computed as a long and compared with the bytes left before the cast, so the int
            // products below cannot overflow.
            long bytes = (long)numValues * a.Comps * size;
            if (bytes > _b.Remaining) DracoBuffer.Fail("attribute data exceeds the input");
            Charge((long)numValues * a.Comps);
            var raw = _b.ReadBytes((int)bytes);
            a.Values = ConvertRaw(raw, a.DataType, numValues * a.Comps);
            return;
        }
        int comps = a.SeqType == 3 ? 2 : a.Comps;
        a.PortableComps = comps;
        int method = _b.ReadSByte();
        if (method < PredictionSchemes.None || method > PredictionSchemes.GeometricNormal) DracoBuffer.Fail($"unknown prediction scheme {method}");
        PredictionTransform? transform = null;
        // The transform byte is present only when a scheme is named. Accepted codes that match no
        // case here leave transform null, and the values are then used without prediction.
        if (method != PredictionSchemes.None)
        {
            int tt = _b.ReadSByte();
            if (tt < -1 || tt > 3) DracoBuffer.Fail($"unknown prediction transform {tt}");
            if (a.SeqType == 3)
            {
                if (tt == 3) transform = new OctahedronTransform(true);
                else if (tt == 2) transform = new OctahedronTransform(false);
            }
            else if (tt == 1) transform = new WrapTransform();
        }
        long total = (long)numValues * comps;
        Charge(total);
        var data = _scratch.Ints((int)total);
        a.Portable = data;
        byte compressed = _b.ReadByte();
        if (compressed > 0)
        {
            SymbolDecoding.DecodeSymbols((int)total, comps, _b, MemoryMarshal.Cast<int, uint>(data.AsSpan()));
        }
        else
        {
            int numBytes = _b.ReadByte();
            if (numBytes < 1 || numBytes > 4) DracoBuffer.Fail("bad raw integer size");
            if (total * numBytes > _b.Remaining) DracoBuffer.Fail("attribute data exceeds the input");
            var raw = _b.ReadBytes((int)(total * numBytes));
            // Builds each integer from its low byte up: 0x34 0x12 becomes 0x1234. Shorter integers
            // are not sign-extended; a sign comes only from the zig-zag step.
            for (long i = 0; i < total; i++)
            {
                int v = 0;
                for (int k = 0; k < numBytes; k++) v |= raw[(int)(i * numBytes + k)] << (8 * k);
                data[i] = v;
            }
        }
        if (transform == null) method = PredictionSchemes.None;
        // Skipped for transforms whose corrections are already positive, as they expect the
        // numbers just as stored.
        if (total > 0 && (transform == null || !transform.CorrectionsPositive))
        {
            // Zig-zag: even values are non-negative, odd ones negative.
            var span = data.AsSpan(0, (int)total);
            for (int i = 0; i < span.Length; i++)
            {
                // For 5 this is 2 ^ -1 = -3, and for 4 it is 2 ^ 0 = 2.
                uint v = (uint)span[i];
                span[i] = (int)(v >> 1) ^ -(int)(v & 1);
            }
        }
        if (transform == null) return;
        PredictionMeshData? md = null;
        // Sequential meshes have no corner table, so md stays null and Effective has to choose a
        // scheme without mesh data.
        if (_eb != null)
        {
            md = new PredictionMeshData
            {
                Table = g.Table!,
                ValueToCorner = g.Seq!.ValueToCorner,
                VertexToValue = g.Seq.VertexToValue,
                PointIds = g.PointIds,
                Count = g.NumValues,
                Scratch = _scratch,
            };
            if (method is PredictionSchemes.GeometricNormal or PredictionSchemes.TexCoordsPortable)
            {
                var pos = PositionAttribute();
                // These two schemes compute from integer positions, so the position attribute must
                // come earlier in the stream and must not be raw, since a raw one has no Portable.
                if (pos == null || pos.Portable == null || pos.PortableComps != 3)
                    DracoBuffer.Fail($"{PredictionSchemes.Name(method)} prediction needs quantized positions decoded first");
                md.PosPortable = pos!.Portable;
                md.PosPointToValue = pos.PointToValue;
            }
        }
        // May settle on another scheme than the file names, depending on the mesh data and
        // transform; -100 means that none applies. Decode also receives the buffer, so this must
        // stay at this point of the reading order.
        int effective = PredictionSchemes.Effective(method, md, transform);
        if (effective == -100) DracoBuffer.Fail($"unsupported prediction scheme {PredictionSchemes.Name(method)}");
        a.PredMethod = effective;
        a.TransformName = transform.Name;
        PredictionSchemes.Decode(effective, transform, md, data, numValues, comps, _b);
    }

    /// <summary>
    /// Converts by value without scaling, even for normalized attributes: a byte of 255 becomes
    /// 255f. Integers beyond 24 bits can lose their low digits in a float.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static float[] ConvertRaw(ReadOnlySpan<byte> raw, int dt, int count)
    {
        var f = new float[count];
        for (int i = 0; i < count; i++)
        {
            f[i] = dt switch
            {
                1 => (sbyte)raw[i],
                2 or 11 => raw[i],
                3 => BitConverter.ToInt16(raw.Slice(i * 2, 2)),
                4 => BitConverter.ToUInt16(raw.Slice(i * 2, 2)),
                5 => BitConverter.ToInt32(raw.Slice(i * 4, 4)),
                6 => BitConverter.ToUInt32(raw.Slice(i * 4, 4)),
                7 => BitConverter.ToInt64(raw.Slice(i * 8, 8)),
                8 => BitConverter.ToUInt64(raw.Slice(i * 8, 8)),
                9 => BitConverter.ToSingle(raw.Slice(i * 4, 4)),
                10 => (float)BitConverter.ToDouble(raw.Slice(i * 8, 8)),
                _ => 0,
            };
        }
        return f;
    }

    /// <summary>
    /// Minimum per component and one range for the whole attribute. DecodeTransformData fills it
    /// and TransformToOriginal looks it up, so the first must have run for a quantized attribute.
    /// </summary>
    private readonly Dictionary<AttrInfo, (float[] min, float range)> _quant = [];

    /// <summary>
    /// Reads the parameters that follow a group's integers. Raw and integer attributes have none,
    /// so for them nothing is consumed.
    /// </summary>
    private void DecodeTransformData(AttrInfo a)
    {
        if (a.SeqType == 2)
        {
            var min = new float[a.Comps];
            for (int i = 0; i < a.Comps; i++) min[i] = _b.ReadSingle();
            float range = _b.ReadSingle();
            int bits = _b.ReadByte();
            // At least one bit keeps the divisor maxQ in TransformToOriginal from being zero, and
            // 30 keeps it within an int.
            if (bits < 1 || bits > 30) DracoBuffer.Fail($"bad quantization bits {bits}");
            a.QuantBits = bits;
            _quant[a] = (min, range);
        }
        else if (a.SeqType == 3)
        {
            int bits = _b.ReadByte();
            if (bits < 2 || bits > 30) DracoBuffer.Fail($"bad normal quantization bits {bits}");
            a.OctBits = bits;
        }
    }

    /// <summary>
    /// Builds Values from Portable in a new array. Raw attributes match no case because
    /// DecodePortable has already filled theirs.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void TransformToOriginal(AttrInfo a)
    {
        int n = a.NumValues;
        switch (a.SeqType)
        {
            case 1:
            {
                var f = new float[(long)n * a.Comps];
                var p = a.Portable!;
                for (int i = 0; i < f.Length; i++)
                {
                    int v = p[i];
                    // Cuts the integer to the declared type before making it a float: 300 becomes
                    // 44 for type 2, and -1 becomes about 4.29 billion for type 6.
                    f[i] = a.DataType switch
                    {
                        1 => (sbyte)v,
                        2 or 11 => (byte)v,
                        3 => (short)v,
                        4 => (ushort)v,
                        6 or 8 => (uint)v,
                        9 or 10 => v,
                        _ => v,
                    };
                }
                a.Values = f;
                break;
            }
            case 2:
            {
                var (min, range) = _quant[a];
                int maxQ = (int)((1u << a.QuantBits) - 1);
                // The largest integer lands on min + range. With 10 bits maxQ is 1023, so a range
                // of 2046 gives a step of 2, and a stored 3 with minimum -5 becomes 1.
                float delta = range / maxQ;
                int k = a.Comps;
                var f = new float[(long)n * k];
                var p = a.Portable!;
                for (int i = 0; i < n; i++)
                {
                    int o = i * k;
                    for (int c = 0; c < k; c++) f[o + c] = (float)p[o + c] * delta + min[c];
                }
                a.Values = f;
                break;
            }
            case 3:
            {
                var box = new OctahedronToolBox();
                box.SetQuantizationBits(a.OctBits);
                var f = new float[(long)n * 3];
                var p = a.Portable!;
                // Two integers go in and three floats come out, hence the different strides.
                for (int i = 0; i < n; i++) box.QuantizedToUnitVector(p[2 * i], p[2 * i + 1], f.AsSpan(3 * i, 3));
                a.Values = f;
                break;
            }
        }
    }

    /// <summary>
    /// Indexed by AttrInfo.Type, so the order matters; DecodeAttributes refuses types above 4,
    /// which keeps the index in range.
    /// </summary>
    private static readonly string[] TypeNames = ["POSITION", "NORMAL", "COLOR", "TEX_COORD", "GENERIC"];

    /// <summary>
    /// Builds a readable summary of how the mesh was coded. A sequential file with one raw position
    /// attribute gives "sequential; POSITION: raw".
    /// </summary>
    private string DescribeMethod()
    {
        var sb = new StringBuilder();
        if (_eb == null) sb.Append("sequential");
        else
        {
            sb.Append(_eb.TraversalType == 2 ? "edgebreaker-valence" : "edgebreaker-standard");
            if (_eb.NumSplitEvents > 0) sb.Append($" ({_eb.NumSplitEvents} split events)");
        }
        if (_hasMetadata) sb.Append(", metadata");
        for (int gi = 0; gi < _groups.Count; gi++)
        {
            var g = _groups[gi];
            foreach (var a in g.Attrs)
            {
                sb.Append("; ").Append(TypeNames[a.Type]).Append(':');
                if (_eb != null) sb.Append(g.DecoderType == 1 ? " corner" : " vertex").Append(g.Traversal == 1 ? "/degree" : "/depth-first");
                switch (a.SeqType)
                {
                    case 0: sb.Append(" raw"); break;
                    case 1: sb.Append(" integer"); break;
                    case 2: sb.Append($" q{a.QuantBits}"); break;
                    case 3: sb.Append($" octahedral q{a.OctBits}"); break;
                }
                if (a.SeqType != 0)
                {
                    sb.Append(' ').Append(PredictionSchemes.Name(a.PredMethod));
                    if (a.TransformName.Length > 0) sb.Append('+').Append(a.TransformName);
                }
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// Handedness is converted before normals and tangents are computed, so these are derived from
    /// the final positions and winding and need no flip of their own.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private DracoMesh Assemble(DracoDecodeOptions options)
    {
        var pos = PositionAttribute();
        if (pos == null) DracoBuffer.Fail("the file has no positions");
        if (pos!.Comps != 3) DracoBuffer.Fail("positions do not have three components");
        var attrs = new List<DracoAttribute>(_all.Count);
        foreach (var a in _all)
        {
            var values = a.Values;
            // Mirrors the first component of positions and normals. Stepping by Comps reaches it
            // in every value, and no two attributes share a Values array, so nothing is negated
            // twice.
            if (options.ConvertHandedness && (a.Type == 0 || a.Type == 1) && a.Comps >= 1)
                for (int i = 0; i < values.Length; i += a.Comps) values[i] = -values[i];
            attrs.Add(new DracoAttribute((DracoAttributeType)a.Type, a.UniqueId, a.Comps, (DracoDataType)a.DataType, a.Normalized,
                values, a.PointToValue, _numPoints));
        }
        // The face array is this decode's own and read no more: the winding is turned in place.
        var indices = _faces;
        // Mirroring one axis turns triangles inside out; swapping two corners, (0, 1, 2) to (0, 2,
        // 1), restores their facing.
        if (options.ConvertHandedness)
            for (int i = 0; i + 2 < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        var mesh = new DracoMesh(_numPoints, indices, attrs, DescribeMethod());
        // Positions and normals per vertex are expanded when first read (a caller may copy them
        // straight into arrays of its own instead).
        var normal = mesh.GetAttribute(DracoAttributeType.Normal);
        // A normal attribute that does not have three components counts as missing here, so
        // normals are computed when the options require them.
        if (!(normal != null && normal.Components == 3) && options.RequireNormals)
            mesh.Normals = MeshGeometry.ComputeNormals(mesh.Positions, indices, _numPoints);
        var uv = mesh.GetAttribute(DracoAttributeType.TexCoord);
        if (uv != null && uv.Components >= 2) mesh.TexCoords = uv.Components == 2 ? uv.Data : MeshGeometry.FirstTwo(uv.Data, uv.Components);
        // Tangents need both normals and texture coordinates; when either is missing they are left
        // out without an error.
        if (options.GenerateTangents && mesh.Normals != null && mesh.TexCoords != null)
            mesh.Tangents = MeshGeometry.ComputeTangents(mesh.Positions, mesh.Normals, mesh.TexCoords, indices, _numPoints);
        // A negative id means that the caller did not ask for this attribute. The lookup uses the
        // file's unique id, not the position in the list.
        if (options.SkinWeightsId >= 0) mesh.SkinWeights = mesh.GetAttributeByUniqueId(options.SkinWeightsId);
        if (options.JointsId >= 0) mesh.Joints = mesh.GetAttributeByUniqueId(options.JointsId);
        return mesh;
    }
}
