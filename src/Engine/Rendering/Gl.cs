/*
 * Binds the OpenGL functions to unmanaged function pointers and builds shader programs with them.
 * Load has to succeed before anything else here is called, because the pointers are null until
 * then and calling a null one brings the process down. CompileProgram runs Compile for each stage,
 * links the results and reports failure as program 0 plus a log, while Uniform looks up locations
 * in a finished program. Nothing checks the pointer signatures against the native ones, so each
 * must match the C prototype in argument order and width.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Vantorelle.Engine;

/// <summary>
/// OpenGL 3.3 entry points, taken from the function table that Raylib's GL loader filled in
/// when the window was made (so they are the very functions Raylib itself calls). Usable only
/// on the window's thread after the window exists.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>
    /// Constants are int because the pointers below declare GL enum parameters as int; they pass
    /// through without casts.
    /// </summary>
    public const int TRIANGLES = 0x0004, LINES = 0x0001, TRIANGLE_STRIP = 0x0005;
    /// <summary>
    /// Component types for vertex attributes and pixels. Of these, only the three unsigned types
    /// are valid for indices in the DrawElements calls.
    /// </summary>
    public const int UNSIGNED_INT = 0x1405, UNSIGNED_SHORT = 0x1403, UNSIGNED_BYTE = 0x1401, FLOAT = 0x1406, HALF_FLOAT = 0x140B, INT_2_10_10_10_REV = 0x8D9F;
    /// <summary>
    /// The ELEMENT_ARRAY_BUFFER binding is stored in the bound vertex array object, while
    /// ARRAY_BUFFER is context state. Binding an index buffer therefore changes whichever vertex
    /// array is bound at that moment.
    /// </summary>
    public const int ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STATIC_DRAW = 0x88E4, DYNAMIC_DRAW = 0x88E8;
    /// <summary>
    /// The status values are read after compiling or linking, and INFO_LOG_LENGTH counts the
    /// terminating zero byte.
    /// </summary>
    public const int VERTEX_SHADER = 0x8B31, FRAGMENT_SHADER = 0x8B30, COMPILE_STATUS = 0x8B81, LINK_STATUS = 0x8B82, INFO_LOG_LENGTH = 0x8B84;
    public const int ACTIVE_UNIFORMS = 0x8B86;
    /// <summary>
    /// Texture units are numbered upwards from TEXTURE0, so unit 3 is TEXTURE0 + 3 for
    /// ActiveTexture, but a sampler uniform takes the plain 3.
    /// </summary>
    public const int TEXTURE_2D = 0x0DE1, TEXTURE0 = 0x84C0, TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800;
    /// <summary>
    /// LINEAR_MIPMAP_LINEAR is valid only as a minifying filter and needs a complete mip chain;
    /// otherwise the texture samples as incomplete.
    /// </summary>
    public const int TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803, NEAREST = 0x2600, LINEAR = 0x2601, LINEAR_MIPMAP_LINEAR = 0x2703;
    public const int REPEAT = 0x2901, CLAMP_TO_EDGE = 0x812F, MIRRORED_REPEAT = 0x8370;
    /// <summary>
    /// Names with a bit size are internal formats, which say how the GPU stores texels. RGBA, RED
    /// and RG describe the channels of pixel data passed in or read back.
    /// </summary>
    public const int RGBA = 0x1908, RGBA8 = 0x8058, RGBA16F = 0x881A, RGBA32F = 0x8814, R16F = 0x822D, R32F = 0x822E, R8 = 0x8229, RED = 0x1903, RG32F = 0x8230, RG = 0x8227;
    public const int DEPTH_COMPONENT = 0x1902, DEPTH_COMPONENT16 = 0x81A5, DEPTH_COMPONENT24 = 0x81A6, DEPTH_COMPONENT32F = 0x8CAC;
    /// <summary>
    /// Binding to FRAMEBUFFER sets both the read and the draw target; the other two set one side
    /// each, as needed when copying between framebuffers. Further colour attachments count up from
    /// COLOR_ATTACHMENT0.
    /// </summary>
    public const int FRAMEBUFFER = 0x8D40, READ_FRAMEBUFFER = 0x8CA8, DRAW_FRAMEBUFFER = 0x8CA9, COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_ATTACHMENT = 0x8D00;
    public const int FRAMEBUFFER_COMPLETE = 0x8CD5, FRAMEBUFFER_BINDING = 0x8CA6, BACK = 0x0405, FRONT = 0x0404, NONE = 0;
    public const int DEPTH_TEST = 0x0B71, BLEND = 0x0BE2, CULL_FACE = 0x0B44, SCISSOR_TEST = 0x0C11;
    public const int CW = 0x0900, CCW = 0x0901, FRONT_AND_BACK = 0x0408;
    /// <summary>
    /// These are bits that can be combined, so colour and depth together are 0x4100.
    /// </summary>
    public const int COLOR_BUFFER_BIT = 0x4000, DEPTH_BUFFER_BIT = 0x0100;
    /// <summary>
    /// Source and destination factors, followed by blend equations. The MAX equation ignores the
    /// factors.
    /// </summary>
    public const int ZERO = 0, ONE = 1, SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303, DST_COLOR = 0x0306, FUNC_ADD = 0x8006, MAX = 0x8008;
    /// <summary>
    /// Depth comparisons put the incoming fragment on the left: LESS passes when it is nearer than
    /// the stored depth.
    /// </summary>
    public const int NEVER = 0x0200, LESS = 0x0201, EQUAL = 0x0202, LEQUAL = 0x0203, GREATER = 0x0204, NOTEQUAL = 0x0205, GEQUAL = 0x0206, ALWAYS = 0x0207;
    /// <summary>
    /// Row alignment defaults to 4 bytes, so a single-channel byte image 3 pixels wide is read as 4
    /// bytes per row unless it is set to 1.
    /// </summary>
    public const int PACK_ALIGNMENT = 0x0D05, UNPACK_ALIGNMENT = 0x0CF5, VIEWPORT = 0x0BA2;
    /// <summary>
    /// Type codes that GetActiveUniform reports; SetUniforms in the backend picks the matching
    /// Uniform call by them.
    /// </summary>
    public const int FLOAT_VEC2 = 0x8B50, FLOAT_VEC3 = 0x8B51, FLOAT_VEC4 = 0x8B52, INT = 0x1404, BOOL = 0x8B56;
    public const int FLOAT_MAT3 = 0x8B5B, FLOAT_MAT4 = 0x8B5C, SAMPLER_2D = 0x8B5E;

    /// <summary>
    /// Turns true only after every pointer has been filled, so it never reports a half-loaded
    /// table.
    /// </summary>
    public static bool Loaded { get; private set; }

    /// <summary>
    /// The Gen and Delete calls take a count and a pointer to that many ids, so a single object is
    /// passed as 1 and the address of one uint.
    /// </summary>
    public static delegate* unmanaged<int, uint*, void> GenVertexArrays;
    public static delegate* unmanaged<uint, void> BindVertexArray;
    public static delegate* unmanaged<int, uint*, void> DeleteVertexArrays;
    public static delegate* unmanaged<int, uint*, void> GenBuffers;
    public static delegate* unmanaged<int, uint, void> BindBuffer;
    /// <summary>
    /// The size is in bytes and pointer-sized, hence nint. A null data pointer reserves storage
    /// with undefined contents.
    /// </summary>
    public static delegate* unmanaged<int, nint, void*, int, void> BufferData;
    public static delegate* unmanaged<int, uint*, void> DeleteBuffers;
    /// <summary>
    /// With a buffer bound, the last argument is a byte offset into it, not an address. The call
    /// captures the current ARRAY_BUFFER, so that buffer must be bound first.
    /// </summary>
    public static delegate* unmanaged<uint, int, int, byte, int, void*, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, void> EnableVertexAttribArray;
    public static delegate* unmanaged<uint, void> DisableVertexAttribArray;
    /// <summary>
    /// Sets the constant that a shader input receives while its attribute array is disabled. The
    /// value belongs to the context, not to the vertex array, so it carries over to later draws.
    /// </summary>
    public static delegate* unmanaged<uint, float, float, float, float, void> VertexAttrib4f;
    /// <summary>
    /// The pointer argument is a byte offset into the vertex array's index buffer; the third
    /// argument is the index type.
    /// </summary>
    public static delegate* unmanaged<int, int, int, void*, void> DrawElements;
    /// <summary>
    /// The last argument is added to each index after it is fetched: index 5 with base 100 reads
    /// vertex 105. This lets 16-bit indices address vertices beyond 65535.
    /// </summary>
    public static delegate* unmanaged<int, int, int, void*, int, void> DrawElementsBaseVertex;
    public static delegate* unmanaged<int, int, int, void> DrawArrays;
    public static delegate* unmanaged<int, uint> CreateShader;
    /// <summary>
    /// Takes an array of strings and an array of their lengths. With lengths given, the text needs
    /// no terminating zero.
    /// </summary>
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, void> CompileShader;
    public static delegate* unmanaged<uint, int, int*, void> GetShaderiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog;
    public static delegate* unmanaged<uint> CreateProgram;
    public static delegate* unmanaged<uint, uint, void> AttachShader;
    public static delegate* unmanaged<uint, void> LinkProgram;
    public static delegate* unmanaged<uint, int, int*, void> GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetProgramInfoLog;
    public static delegate* unmanaged<uint, void> DeleteShader;
    public static delegate* unmanaged<uint, void> DeleteProgram;
    public static delegate* unmanaged<uint, void> UseProgram;
    /// <summary>
    /// The name must end in a zero byte. The result is -1 when the program has no such active
    /// uniform, and the Uniform calls silently ignore that location.
    /// </summary>
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void> GetActiveUniform;
    /// <summary>
    /// The Uniform calls write to the program in use, so UseProgram has to come first. Values stay
    /// with the program until they are overwritten.
    /// </summary>
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, float, void> Uniform2f;
    public static delegate* unmanaged<int, float, float, float, void> Uniform3f;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// The byte is the transpose flag; 0 sends the floats in memory order, which GL reads column by
    /// column.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix3fv;
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    public static delegate* unmanaged<int, void> ActiveTexture;
    /// <summary>
    /// Acts on the unit last chosen with ActiveTexture.
    /// </summary>
    public static delegate* unmanaged<int, uint, void> BindTexture;
    public static delegate* unmanaged<int, uint*, void> GenTextures;
    public static delegate* unmanaged<int, uint*, void> DeleteTextures;
    /// <summary>
    /// A null pixel pointer allocates the image without filling it, as is usual for render targets.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexImage2D;
    public static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> TexSubImage2D;
    public static delegate* unmanaged<int, int, int, void> TexParameteri;
    public static delegate* unmanaged<int, void> GenerateMipmap;
    public static delegate* unmanaged<int, uint*, void> GenFramebuffers;
    public static delegate* unmanaged<int, uint*, void> DeleteFramebuffers;
    /// <summary>
    /// Id 0 is the window's own framebuffer.
    /// </summary>
    public static delegate* unmanaged<int, uint, void> BindFramebuffer;
    public static delegate* unmanaged<int, int, int, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<int, int> CheckFramebufferStatus;
    public static delegate* unmanaged<int, int*, void> DrawBuffers;
    public static delegate* unmanaged<int, void> ReadBuffer;
    public static delegate* unmanaged<int, int, int, int, int, int, void*, void> ReadPixels;
    public static delegate* unmanaged<int, int, int, int, void> Viewport;
    public static delegate* unmanaged<int, int, int, int, void> Scissor;
    public static delegate* unmanaged<int, void> Enable;
    public static delegate* unmanaged<int, void> Disable;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<double, void> ClearDepth;
    public static delegate* unmanaged<int, void> Clear;
    /// <summary>
    /// The depth mask also gates Clear: with writes off, a depth clear has no effect.
    /// </summary>
    public static delegate* unmanaged<byte, void> DepthMask;
    public static delegate* unmanaged<int, void> DepthFunc;
    public static delegate* unmanaged<int, int, void> BlendFunc;
    public static delegate* unmanaged<int, int, int, int, void> BlendFuncSeparate;
    public static delegate* unmanaged<int, void> BlendEquation;
    public static delegate* unmanaged<int, void> CullFace;
    public static delegate* unmanaged<int, void> FrontFace;
    /// <summary>
    /// Like the depth mask, this applies to Clear as well as to draws.
    /// </summary>
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    public static delegate* unmanaged<int, int*, void> GetIntegerv;
    public static delegate* unmanaged<int, int, void> PixelStorei;
    /// <summary>
    /// Returns one recorded error and resets it; 0 means none is pending.
    /// </summary>
    public static delegate* unmanaged<int> GetError;
    public static delegate* unmanaged<void> Finish;

    public static void Load()
    {
        // Repeated calls cost nothing once loading has succeeded. If a lookup throws, Loaded stays
        // false and the next call starts over.
        if (Loaded) return;
        // Passing the Raylib_cs assembly makes the runtime search where that assembly's own native
        // imports are resolved, so this yields the copy of the library whose table Raylib filled.
        var lib = NativeLibrary.Load("raylib", typeof(Raylib_cs.Raylib).Assembly, null);
        // Resolves one entry by its name without the gl prefix: "Clear" reads the exported
        // variable glad_glClear.
        nint F(string name)
        {
            // The export is a variable that holds a function pointer, so its address has to be
            // dereferenced once. Calling the slot itself would jump into data.
            var slot = NativeLibrary.GetExport(lib, "glad_gl" + name);
            var fn = *(nint*)slot;
            // The slot is null when the loader has not run or the context lacks the function;
            // failing here names the function instead of crashing at its first call.
            if (fn == 0) throw new InvalidOperationException($"OpenGL function gl{name} is not available (no GL 3.3 context?)");
            return fn;
        }
        // Each cast must repeat the type of its field, and the string must name the same function.
        // The compiler checks the first but not the second, so a wrong string would bind another
        // function under this signature.
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)F("GenVertexArrays");
        BindVertexArray = (delegate* unmanaged<uint, void>)F("BindVertexArray");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)F("DeleteVertexArrays");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)F("GenBuffers");
        BindBuffer = (delegate* unmanaged<int, uint, void>)F("BindBuffer");
        BufferData = (delegate* unmanaged<int, nint, void*, int, void>)F("BufferData");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)F("DeleteBuffers");
        VertexAttribPointer = (delegate* unmanaged<uint, int, int, byte, int, void*, void>)F("VertexAttribPointer");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)F("EnableVertexAttribArray");
        DisableVertexAttribArray = (delegate* unmanaged<uint, void>)F("DisableVertexAttribArray");
        VertexAttrib4f = (delegate* unmanaged<uint, float, float, float, float, void>)F("VertexAttrib4f");
        DrawElements = (delegate* unmanaged<int, int, int, void*, void>)F("DrawElements");
        DrawElementsBaseVertex = (delegate* unmanaged<int, int, int, void*, int, void>)F("DrawElementsBaseVertex");
        DrawArrays = (delegate* unmanaged<int, int, int, void>)F("DrawArrays");
        CreateShader = (delegate* unmanaged<int, uint>)F("CreateShader");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)F("ShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)F("CompileShader");
        GetShaderiv = (delegate* unmanaged<uint, int, int*, void>)F("GetShaderiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)F("GetShaderInfoLog");
        CreateProgram = (delegate* unmanaged<uint>)F("CreateProgram");
        AttachShader = (delegate* unmanaged<uint, uint, void>)F("AttachShader");
        LinkProgram = (delegate* unmanaged<uint, void>)F("LinkProgram");
        GetProgramiv = (delegate* unmanaged<uint, int, int*, void>)F("GetProgramiv");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)F("GetProgramInfoLog");
        DeleteShader = (delegate* unmanaged<uint, void>)F("DeleteShader");
        DeleteProgram = (delegate* unmanaged<uint, void>)F("DeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)F("UseProgram");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)F("GetUniformLocation");
        GetActiveUniform = (delegate* unmanaged<uint, uint, int, int*, int*, int*, byte*, void>)F("GetActiveUniform");
        Uniform1f = (delegate* unmanaged<int, float, void>)F("Uniform1f");
        Uniform1i = (delegate* unmanaged<int, int, void>)F("Uniform1i");
        Uniform2f = (delegate* unmanaged<int, float, float, void>)F("Uniform2f");
        Uniform3f = (delegate* unmanaged<int, float, float, float, void>)F("Uniform3f");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)F("Uniform4f");
        UniformMatrix3fv = (delegate* unmanaged<int, int, byte, float*, void>)F("UniformMatrix3fv");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)F("UniformMatrix4fv");
        ActiveTexture = (delegate* unmanaged<int, void>)F("ActiveTexture");
        BindTexture = (delegate* unmanaged<int, uint, void>)F("BindTexture");
        GenTextures = (delegate* unmanaged<int, uint*, void>)F("GenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)F("DeleteTextures");
        TexImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)F("TexImage2D");
        TexSubImage2D = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)F("TexSubImage2D");
        TexParameteri = (delegate* unmanaged<int, int, int, void>)F("TexParameteri");
        GenerateMipmap = (delegate* unmanaged<int, void>)F("GenerateMipmap");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)F("GenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)F("DeleteFramebuffers");
        BindFramebuffer = (delegate* unmanaged<int, uint, void>)F("BindFramebuffer");
        FramebufferTexture2D = (delegate* unmanaged<int, int, int, uint, int, void>)F("FramebufferTexture2D");
        CheckFramebufferStatus = (delegate* unmanaged<int, int>)F("CheckFramebufferStatus");
        DrawBuffers = (delegate* unmanaged<int, int*, void>)F("DrawBuffers");
        ReadBuffer = (delegate* unmanaged<int, void>)F("ReadBuffer");
        ReadPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)F("ReadPixels");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)F("Viewport");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)F("Scissor");
        Enable = (delegate* unmanaged<int, void>)F("Enable");
        Disable = (delegate* unmanaged<int, void>)F("Disable");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)F("ClearColor");
        ClearDepth = (delegate* unmanaged<double, void>)F("ClearDepth");
        Clear = (delegate* unmanaged<int, void>)F("Clear");
        DepthMask = (delegate* unmanaged<byte, void>)F("DepthMask");
        DepthFunc = (delegate* unmanaged<int, void>)F("DepthFunc");
        BlendFunc = (delegate* unmanaged<int, int, void>)F("BlendFunc");
        BlendFuncSeparate = (delegate* unmanaged<int, int, int, int, void>)F("BlendFuncSeparate");
        BlendEquation = (delegate* unmanaged<int, void>)F("BlendEquation");
        CullFace = (delegate* unmanaged<int, void>)F("CullFace");
        FrontFace = (delegate* unmanaged<int, void>)F("FrontFace");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)F("ColorMask");
        GetIntegerv = (delegate* unmanaged<int, int*, void>)F("GetIntegerv");
        PixelStorei = (delegate* unmanaged<int, int, void>)F("PixelStorei");
        GetError = (delegate* unmanaged<int>)F("GetError");
        Finish = (delegate* unmanaged<void>)F("Finish");
        Loaded = true;
    }

    public static int Uniform(uint program, string name)
    {
        // GL expects a C string, so the zero byte is added by hand. ASCII suffices because GLSL
        // identifiers use only ASCII characters.
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = bytes) return GetUniformLocation(program, p);
    }

    /// <summary>
    /// Returns the linked program, which the caller then owns, or 0 with the reason in the log. The
    /// log stays empty on success because it is read only after a failure.
    /// </summary>
    public static uint CompileProgram(string vertex, string fragment, out string log)
    {
        log = "";
        uint vs = Compile(VERTEX_SHADER, vertex, ref log);
        // The fragment stage is compiled even if the vertex stage failed, so one attempt reports
        // the errors of both.
        uint fs = Compile(FRAGMENT_SHADER, fragment, ref log);
        if (vs == 0 || fs == 0)
        {
            // The stage that did compile has no program to belong to and would leak if it were not
            // deleted.
            if (vs != 0) DeleteShader(vs);
            if (fs != 0) DeleteShader(fs);
            return 0;
        }
        uint prog = CreateProgram();
        AttachShader(prog, vs);
        AttachShader(prog, fs);
        LinkProgram(prog);
        // Deleting an attached shader only marks it; GL frees it together with the program. Doing
        // it here, before the link check, covers both outcomes.
        DeleteShader(vs);
        DeleteShader(fs);
        int ok;
        GetProgramiv(prog, LINK_STATUS, &ok);
        if (ok == 0)
        {
            int len;
            GetProgramiv(prog, INFO_LOG_LENGTH, &len);
            // At least one byte keeps the array non-empty, since fixed on an empty array yields a
            // null pointer.
            var buf = new byte[Math.Max(1, len)];
            // GL overwrites len with the number of characters written, without the zero: a
            // reported length of 40 comes back as 39 and the decoded text has no trailing zero.
            fixed (byte* b = buf) GetProgramInfoLog(prog, buf.Length, &len, b);
            log += Encoding.UTF8.GetString(buf, 0, Math.Max(0, len));
            // A program that failed to link still holds an id and its shaders, so it is released
            // before returning 0.
            DeleteProgram(prog);
            return 0;
        }
        return prog;
    }

    /// <summary>
    /// Returns a compiled shader, or 0 after appending the compiler's message to the log with the
    /// stage name in front.
    /// </summary>
    private static uint Compile(int kind, string source, ref string log)
    {
        uint s = CreateShader(kind);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* p = bytes)
        {
            byte* ptr = p;
            // The length is in UTF-8 bytes, not characters, which differ as soon as a comment in
            // the source holds a non-ASCII letter.
            int len = bytes.Length;
            // GL copies the text during this call, so the array needs to stay pinned only for this
            // block.
            ShaderSource(s, 1, &ptr, &len);
        }
        CompileShader(s);
        int ok;
        GetShaderiv(s, COMPILE_STATUS, &ok);
        if (ok != 0) return s;
        int loglen;
        GetShaderiv(s, INFO_LOG_LENGTH, &loglen);
        var buf = new byte[Math.Max(1, loglen)];
        fixed (byte* b = buf) GetShaderInfoLog(s, buf.Length, &loglen, b);
        log += (kind == VERTEX_SHADER ? "vertex: " : "fragment: ") + Encoding.UTF8.GetString(buf, 0, Math.Max(0, loglen));
        DeleteShader(s);
        return 0;
    }
}
