/*
 * Draws a submesh with each suitable pass of a shader. For each pass DrawMesh gets a program from
 * Program, sets the fixed state, fills the uniforms and issues the draw, in that order, because
 * uniforms go to the program in use. Programs are compiled on first need and cached on the pass,
 * one per keyword set. Uniform values come from the camera fields and the model matrix for
 * built-in names, and otherwise from the material, shader defaults and globals.
 */
using System.Numerics;

namespace Vantorelle.Engine;

/// <summary>Mesh draws: render state, program variants per keyword set and uniform binding.</summary>
internal sealed unsafe partial class GlBackend
{
    /// <summary>
    /// A negative passIndex draws all passes; otherwise only the pass with that index. A
    /// replacement swaps the shader, while values and keywords still come from the material.
    /// </summary>
    private void DrawMesh(Mesh mesh, int subMesh, Material material, Matrix4x4 model, int passIndex, Shader? replacement, bool noCull)
    {
        var shader = replacement ?? material.shader;
        var gm = GpuMesh.Get(mesh);
        var (_, count, topo) = mesh.GetSubMesh(subMesh);
        if (count == 0) return;
        // A negative determinant means an odd number of mirrored axes: scale (-1,1,1) gives -1 and
        // flips the winding, while (-1,-1,1) gives +1 and does not.
        bool mirrored = model.GetDeterminant() < 0;
        _meshHasNormals = gm.HasNormals;
        for (int p = 0; p < shader.Passes.Count; p++)
        {
            if (passIndex >= 0 && p != passIndex) continue;
            var pass = shader.Passes[p];
            if (pass.DrawWhen is { } when && !when(material)) continue;
            var prog = Program(pass, material, gm.HasNormals);
            if (prog.Failed) continue;
            // A replacement shader brings its own state; otherwise the material's applies.
            var state = pass.State ?? (replacement?.DefaultState ?? material.state);
            if (noCull) state.cull = CullMode.Off;
            ApplyState(state, mirrored);
            Gl.UseProgram(prog.Id);
            SetUniforms(prog, material, shader, model);
            Gl.BindVertexArray(gm.Vao);
            gm.SetMissingAttributes();
            int mode = topo == MeshTopology.Lines ? Gl.LINES : Gl.TRIANGLES;
            _drawCalls += gm.Draw(mode, subMesh);
        }
        // Unbinding keeps a later index buffer binding from being recorded in this mesh's vertex
        // array.
        Gl.BindVertexArray(0);
    }

    private static void ApplyState(RenderState s, bool mirrored)
    {
        switch (s.blend)
        {
            case BlendMode.Off: Gl.Disable(Gl.BLEND); break;
            // Alpha has its own factors so that coverage adds up correctly: source alpha 0.5 over
            // an opaque target gives 0.5 + 1 × 0.5 = 1, where SRC_ALPHA would leave 0.75.
            case BlendMode.Alpha: Gl.Enable(Gl.BLEND); Gl.BlendFuncSeparate(Gl.SRC_ALPHA, Gl.ONE_MINUS_SRC_ALPHA, Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA); break;
            case BlendMode.Premultiplied: Gl.Enable(Gl.BLEND); Gl.BlendFunc(Gl.ONE, Gl.ONE_MINUS_SRC_ALPHA); break;
            case BlendMode.Additive: Gl.Enable(Gl.BLEND); Gl.BlendFunc(Gl.ONE, Gl.ONE); break;
            case BlendMode.Multiply: Gl.Enable(Gl.BLEND); Gl.BlendFunc(Gl.DST_COLOR, Gl.ZERO); break;
            // Colour is added while the target's alpha shrinks: 0.8 under a source alpha of 0.25
            // becomes 0.6.
            case BlendMode.AddColorReduceAlpha: Gl.Enable(Gl.BLEND); Gl.BlendFuncSeparate(Gl.ONE, Gl.ONE, Gl.ZERO, Gl.ONE_MINUS_SRC_ALPHA); break;
            case BlendMode.Max: Gl.Enable(Gl.BLEND); Gl.BlendFunc(Gl.ONE, Gl.ONE); break;
        }
        // Set on each call, so that a Max draw does not leave its equation behind for the next
        // one.
        Gl.BlendEquation(s.blend == BlendMode.Max ? Gl.MAX : Gl.FUNC_ADD);
        // GL writes no depth while the test is disabled, so Always combined with depth writes has
        // to keep the test on.
        if (s.zTest == CompareFunction.Always && !s.zWrite) Gl.Disable(Gl.DEPTH_TEST);
        else
        {
            Gl.Enable(Gl.DEPTH_TEST);
            Gl.DepthFunc(s.zTest switch
            {
                CompareFunction.Less => Gl.LESS, CompareFunction.Equal => Gl.EQUAL, CompareFunction.GreaterEqual => Gl.GEQUAL,
                CompareFunction.Greater => Gl.GREATER, CompareFunction.NotEqual => Gl.NOTEQUAL, CompareFunction.Never => Gl.NEVER,
                CompareFunction.Always => Gl.ALWAYS, _ => Gl.LEQUAL,
            });
        }
        Gl.DepthMask((byte)(s.zWrite ? 1 : 0));
        byte cw = (byte)(s.colorWrite ? 1 : 0);
        Gl.ColorMask(cw, cw, cw, cw);
        if (s.cull == CullMode.Off) Gl.Disable(Gl.CULL_FACE);
        else
        {
            Gl.Enable(Gl.CULL_FACE);
            Gl.CullFace(s.cull == CullMode.Front ? Gl.FRONT : Gl.BACK);
        }
        // Front faces wind clockwise on screen; a mirroring transform reverses that.
        Gl.FrontFace(mirrored ? Gl.CCW : Gl.CW);
    }

    private GpuProgram Program(ShaderPass pass, Material material, bool meshHasNormals = true)
    {
        var global = Globals?.KeywordSnapshot() ?? [];
        // Sorting makes the key independent of the order in which keywords were enabled: B, A and
        // A, B both give "A B". Union also drops a keyword set both globally and on the material,
        // which would otherwise be defined twice.
        var keywords = global.Length == 0
            ? material.Keywords.OrderBy(k => k, StringComparer.Ordinal).ToList()
            : material.Keywords.Union(global, StringComparer.Ordinal).OrderBy(k => k, StringComparer.Ordinal).ToList();
        // Added after sorting, so it is last in the key each time and the key stays stable.
        if (!meshHasNormals) keywords.Add("ENGINE_NO_NORMALS");
        var kw = string.Join(" ", keywords);
        // A cached program counts only if its Generation matches the current one; otherwise it is
        // rebuilt and replaced.
        if (pass.Variants.TryGetValue(kw, out var o) && ((GpuProgram)o).Generation == Generation) return (GpuProgram)o;
        var defines = string.Concat(keywords.Select(k => $"#define {k} 1\n"));
        // GLSL requires the version line before anything else, so the defines follow it and pass
        // sources must not carry a version line of their own.
        var head = "#version 330 core\n" + defines;
        var id = Gl.CompileProgram(head + pass.Vertex, head + pass.Fragment, out var log);
        var prog = new GpuProgram { Id = id, Failed = id == 0 };
        if (prog.Failed) Debug.LogError($"Shader {material.shader.name} pass '{pass.Name}' [{kw}] failed to build: {log}");
        else prog.Uniforms = ActiveUniforms(id);
        // Failed builds are stored too, which lets DrawMesh skip them on a cache hit without
        // compiling again.
        pass.Variants[kw] = prog;
        return prog;
    }

    private static (string, int, int)[] ActiveUniforms(uint prog)
    {
        int n;
        Gl.GetProgramiv(prog, Gl.ACTIVE_UNIFORMS, &n);
        var list = new List<(string, int, int)>();
        var buf = stackalloc byte[256];
        for (uint i = 0; i < n; i++)
        {
            int len, size, type;
            Gl.GetActiveUniform(prog, i, 256, &len, &size, &type, buf);
            var name = System.Text.Encoding.ASCII.GetString(buf, len);
            // GL reports an array as "name[0]"; materials use the plain name, which has the same
            // location as element 0.
            if (name.EndsWith("[0]", StringComparison.Ordinal)) name = name[..^3];
            int loc = Gl.Uniform(prog, name);
            // Members of uniform blocks and built-in gl_ uniforms are active but have no location,
            // so they are left out.
            if (loc >= 0) list.Add((name, loc, type));
        }
        return list.ToArray();
    }

    private void SetUniforms(GpuProgram prog, Material m, Shader shader, Matrix4x4 model)
    {
        int unit = 0;
        foreach (var (name, loc, type) in prog.Uniforms)
        {
            // Built-in names are handled first and continue past the type switch, so a material
            // value of the same name is not used.
            switch (name)
            {
                case "u_model": Mat(loc, model); continue;
                case "u_view": Mat(loc, _view); continue;
                case "u_proj": Mat(loc, _proj); continue;
                // Matrices follow the row-vector convention, so the transform applied first stands
                // on the left.
                case "u_mvp": Mat(loc, model * _view * _proj); continue;
                case "u_viewProj": Mat(loc, _view * _proj); continue;
                case "u_normalMatrix":
                    // The inverse transpose keeps normals perpendicular under uneven scale: scale
                    // (2,1,1) multiplies a normal's X by 0.5. A matrix that cannot be inverted,
                    // such as one with a zero scale, falls back to identity.
                    Mat(loc, Matrix4x4.Invert(model, out var inv) ? Matrix4x4.Transpose(inv) : Matrix4x4.Identity); continue;
                case "u_worldToObject":
                    Mat(loc, Matrix4x4.Invert(model, out var w2o) ? w2o : Matrix4x4.Identity); continue;
                case "u_cameraPos": Gl.Uniform3f(loc, _camPos.X, _camPos.Y, _camPos.Z); continue;
                case "u_cameraForward": Gl.Uniform3f(loc, _camFwd.X, _camFwd.Y, _camFwd.Z); continue;
                case "u_orthographic": Gl.Uniform1f(loc, _camOrtho ? 1 : 0); continue;
                // XY is the target size and ZW its reciprocal, so 1920 x 1080 gives 1/1920 and
                // 1/1080.
                case "u_screenParams": Gl.Uniform4f(loc, _targetSize.X, _targetSize.Y, 1f / MathF.Max(1, _targetSize.X), 1f / MathF.Max(1, _targetSize.Y)); continue;
                case "u_time": Gl.Uniform1f(loc, _world?.Time.time ?? 0); continue;
                case "u_hasNormals": Gl.Uniform1f(loc, _meshHasNormals ? 1 : 0); continue;
            }
            switch (type)
            {
                case Gl.FLOAT:
                case Gl.INT:
                case Gl.BOOL:
                {
                    float v = FloatValue(name, m, shader);
                    // Integers and booleans share the float table, and the cast truncates: 1.9
                    // becomes 1.
                    if (type == Gl.FLOAT) Gl.Uniform1f(loc, v); else Gl.Uniform1i(loc, (int)v);
                    break;
                }
                case Gl.FLOAT_VEC2:
                case Gl.FLOAT_VEC3:
                case Gl.FLOAT_VEC4:
                {
                    var v = VectorValue(name, m, shader);
                    if (type == Gl.FLOAT_VEC4) Gl.Uniform4f(loc, v.X, v.Y, v.Z, v.W);
                    else if (type == Gl.FLOAT_VEC3) Gl.Uniform3f(loc, v.X, v.Y, v.Z);
                    else Gl.Uniform2f(loc, v.X, v.Y);
                    break;
                }
                case Gl.FLOAT_MAT4:
                    Mat(loc, MatrixValue(name, m));
                    break;
                case Gl.SAMPLER_2D:
                {
                    var tex = TextureValue(name, m);
                    // White leaves a colour unchanged when multiplied, so an unassigned texture
                    // does not darken the surface.
                    uint id = tex is null ? White() : TextureId(tex);
                    Gl.ActiveTexture(Gl.TEXTURE0 + unit);
                    Gl.BindTexture(Gl.TEXTURE_2D, id == 0 ? White() : id);
                    // The sampler takes the unit number, not the texture id. Each sampler gets its
                    // own unit, so the second one uses unit 1.
                    Gl.Uniform1i(loc, unit);
                    unit++;
                    break;
                }
            }
        }
        // Later code that binds a texture without choosing a unit then acts on unit 0.
        Gl.ActiveTexture(Gl.TEXTURE0);
    }

    private float FloatValue(string name, Material m, Shader shader)
    {
        if (m.Floats.TryGetValue(name, out var f)) return f;
        // Tells a shader whether a transform is attached: "_Probe_Bound" strips six characters,
        // looks up "_Probe" and gives 1 only while that transform is alive. The answer comes
        // before shader defaults and globals, but after an explicit float.
        if (name.EndsWith("_Bound", StringComparison.Ordinal))
            return m.Transforms.TryGetValue(name[..^6], out var t) && t is not null && !t.IsDestroyed ? 1f : 0f;
        if (shader.DefaultFloats.TryGetValue(name, out f)) return f;
        return Globals?.Floats.TryGetValue(name, out f) == true ? f : 0f;
    }

    private Vector4 VectorValue(string name, Material m, Shader shader)
    {
        if (m.Vectors.TryGetValue(name, out var v)) return v;
        if (shader.DefaultVectors.TryGetValue(name, out v)) return v;
        if (Globals?.Vectors.TryGetValue(name, out v) == true) return v;
        // Derived only if no vector of that name is set. "_MainTex_TexelSize" with a 256 x 128
        // texture gives (1/256, 1/128, 256, 128).
        if (name.EndsWith("_TexelSize", StringComparison.Ordinal) && TextureValue(name[..^10], m) is { } t)
            return new Vector4(1f / t.width, 1f / t.height, t.width, t.height);
        return Vector4.Zero;
    }

    private Matrix4x4 MatrixValue(string name, Material m)
    {
        // A live transform wins over a stored matrix and is read at draw time, so the shader
        // follows its movement.
        if (m.Transforms.TryGetValue(name, out var t) && t is not null && !t.IsDestroyed) return t.worldToLocalMatrix;
        if (m.Matrices.TryGetValue(name, out var mm)) return mm;
        return Globals?.Matrices.TryGetValue(name, out mm) == true ? mm : Matrix4x4.Identity;
    }

    private Texture? TextureValue(string name, Material m)
    {
        // An entry that is present but null falls through to the global texture of the same name.
        if (m.Textures.TryGetValue(name, out var t) && t is not null) return t;
        return Globals?.Textures.TryGetValue(name, out t) == true ? t : null;
    }

    /// <summary>
    /// Matrix4x4 lies in memory row by row and GL reads it as columns, so the shader sees the
    /// transpose and multiplies matrix times column vector. The parameter is a local copy, so its
    /// address needs no pinning.
    /// </summary>
    private static void Mat(int loc, Matrix4x4 m) => Gl.UniformMatrix4fv(loc, 1, 0, (float*)&m);

    /// <summary>
    /// The 1 x 1 texture is made on first use and kept in _white for later calls.
    /// </summary>
    private uint White()
    {
        if (_white is null)
        {
            _white = new Texture2D(1, 1) { name = "white" };
            _white.SetPixel(0, 0, Color.white);
            _white.Apply();
        }
        return GpuTexture.Get(_white);
    }
}
