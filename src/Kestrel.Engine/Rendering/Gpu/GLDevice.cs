/*
 * Turns draw lists into OpenGL calls in passes: BeginPass picks the framebuffer and base state,
 * Draw runs any number of lists inside it, and EndPass hands the state back to the window library.
 * GPU copies are made lazily by TextureId and TargetOf and hang on the engine object's
 * nativeHandle, stamped with the generation of the device that made them. ProgramFor does the same
 * for shaders through a dictionary. Textures are tracked by weak reference, so FreeDeadTextures
 * can delete ids whose owners are gone. Everything here needs the GL context current on the
 * calling thread.
 */
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// Draws draw lists with OpenGL 3.3 in the window's context: one vertex and index upload per list, one
/// draw call per command, with scissor and stencil state as the command says. Textures are uploaded on
/// first use and again when their version changes; shaders are compiled on first use, and one that fails
/// logs the compiler's message and draws with the default UI shader.
/// </summary>
internal sealed unsafe class GLDevice : IGraphicsDevice, IDisposable
{
    /// <summary>
    /// Counts devices created in this process. Ids are only meaningful in the context that issued
    /// them, so a handle carrying another generation is treated as absent and rebuilt.
    /// </summary>
    static int s_Generation;
    readonly int m_Generation;
    readonly uint m_Vao, m_Vbo, m_Ebo;
    /// <summary>
    /// A null value records a shader that failed to compile, so it is neither compiled nor logged
    /// again.
    /// </summary>
    readonly Dictionary<Shader, Program?> m_Programs = new();
    readonly Program m_Default;
    /// <summary>
    /// The id is kept beside the weak reference because it must still be deleted after the texture
    /// object has been collected.
    /// </summary>
    readonly List<(WeakReference<Texture2D> texture, uint id)> m_Textures = new();
    int m_Passes;
    RenderTexture? m_Target;
    Rect m_Viewport;
    float m_Time;
    bool m_Disposed;

    sealed class GpuTexture
    {
        /// <summary>
        /// The starting version and the zero size differ from those of an ordinary texture, which
        /// makes TextureId upload a new entry straight away.
        /// </summary>
        public uint id;
        public int version = int.MinValue, generation, width, height;
        public bool bilinear;
    }

    sealed class GpuTarget
    {
        public uint fbo, color, depthStencil;
        public int generation;
    }

    sealed class Program
    {
        public uint id;
        public int mvp, mainTex, color, time, screen;
        public readonly Dictionary<string, int> locations = new();
        /// <summary>
        /// Material and version whose uniforms this program holds now. Draw compares both to skip
        /// ApplyMaterial, and clears the material whenever it switches programs.
        /// </summary>
        public Material? lastMaterial;
        public int lastMaterialVersion = int.MinValue;

        public int Location(string name)
        {
            // A name the shader does not use gives -1, and that is cached too, so the driver is
            // asked once per name.
            if (!locations.TryGetValue(name, out var l)) locations[name] = l = GL.UniformLocation(id, name);
            return l;
        }
    }

    public GLDevice()
    {
        GL.Load();
        // Interlocked gives each device its own number even if two are constructed at once.
        m_Generation = Interlocked.Increment(ref s_Generation);
        m_Vao = GL.Gen(GL.GenVertexArrays);
        m_Vbo = GL.Gen(GL.GenBuffers);
        m_Ebo = GL.Gen(GL.GenBuffers);
        // The vertex array records the attribute layout and the index buffer binding, so both are
        // set while it is bound. Each attribute pointer also captures the vertex buffer bound at
        // the time of the call.
        GL.BindVertexArray(m_Vao);
        GL.BindBuffer(GL.ARRAY_BUFFER, m_Vbo);
        GL.BindBuffer(GL.ELEMENT_ARRAY_BUFFER, m_Ebo);
        GL.EnableVertexAttribArray(0);
        // Offsets follow GpuVertex: three position floats fill bytes 0 to 11, two texture
        // coordinates 12 to 19, and the colour 20 to 23, which makes the 24 byte stride. Changing
        // that struct means changing these calls.
        GL.VertexAttribPointer(0, 3, GL.FLOAT, 0, GpuVertex.Size, (void*)0);
        GL.EnableVertexAttribArray(1);
        GL.VertexAttribPointer(1, 2, GL.FLOAT, 0, GpuVertex.Size, (void*)12);
        GL.EnableVertexAttribArray(2);
        // The 1 asks for normalised values, so a colour byte of 255 reaches the shader as 1.0.
        GL.VertexAttribPointer(2, 4, GL.UNSIGNED_BYTE, 1, GpuVertex.Size, (void*)20);
        // The vertex array is unbound first, so that later index buffer bindings cannot alter it.
        GL.BindVertexArray(0);
        GL.BindBuffer(GL.ARRAY_BUFFER, 0);
        // This one failure throws, because every other shader that fails falls back to this
        // program.
        m_Default = Compile(BuiltinShaders.defaultShader, out var error)
            ?? throw new InvalidOperationException($"the default UI shader does not compile on this driver: {error}");
        m_Programs[BuiltinShaders.defaultShader] = m_Default;
    }

    // ---- passes ----

    public void BeginPass(RenderTexture? target, Rect viewport, CameraClearFlags clear, Color background)
    {
        // Whatever the window library queued must go first.
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        // Sweeps for dead textures once in 240 passes, since the sweep visits every tracked
        // texture.
        if (++m_Passes % 240 == 0) FreeDeadTextures();
        m_Target = target;
        m_Viewport = viewport;
        m_Time = (float)Time.time;
        GL.BindFramebuffer(GL.FRAMEBUFFER, target is null ? 0 : TargetOf(target).fbo);
        int x = (int)float.Round(viewport.x), y = (int)float.Round(viewport.y), w = (int)float.Round(viewport.width), h = (int)float.Round(viewport.height);
        GL.Viewport(x, y, w, h);
        GL.Disable(GL.DEPTH_TEST);
        GL.Disable(GL.CULL_FACE);
        GL.Enable(GL.BLEND);
        GL.BlendEquation(GL.FUNC_ADD);
        // Alpha has its own factors so that a target keeps its coverage. Half-transparent over
        // opaque gives 0.5 + 1 * 0.5 = 1, where the colour factors would give 0.5 * 0.5 + 0.5 =
        // 0.75.
        GL.BlendFuncSeparate(GL.SRC_ALPHA, GL.ONE_MINUS_SRC_ALPHA, GL.ONE, GL.ONE_MINUS_SRC_ALPHA);
        GL.Enable(GL.SCISSOR_TEST);
        // glClear ignores the viewport but obeys the scissor and the write masks. The scissor
        // therefore confines the clear to this viewport, and the masks are opened before it.
        GL.Scissor(x, y, w, h);
        GL.ColorMask(1, 1, 1, 1);
        GL.StencilMask(0xFF);
        GL.ClearStencil(0);
        // Stencil is cleared in every pass, whatever the clear flags, because mask levels count up
        // from 0.
        uint bits = GL.STENCIL_BUFFER_BIT;
        if (clear is CameraClearFlags.SolidColor or CameraClearFlags.Skybox)
        {
            GL.ClearColor(background.r, background.g, background.b, background.a);
            bits |= GL.COLOR_BUFFER_BIT | GL.DEPTH_BUFFER_BIT;
        }
        else if (clear == CameraClearFlags.Depth) bits |= GL.DEPTH_BUFFER_BIT;
        GL.Clear(bits);
        GL.Disable(GL.SCISSOR_TEST);
        GL.Disable(GL.STENCIL_TEST);
        // Stays bound until EndPass; Draw relies on it for the attribute layout.
        GL.BindVertexArray(m_Vao);
        GL.ActiveTexture(GL.TEXTURE0);
    }

    public void Draw(DrawList list)
    {
        if (list.commands.Count == 0) return;
        GL.BindBuffer(GL.ARRAY_BUFFER, m_Vbo);
        // Only the first vertexCount entries are sent, not the whole array. Respecifying the store
        // for each list lets the driver keep the old one for draws still in flight.
        fixed (GpuVertex* v = list.vertices) GL.BufferData(GL.ARRAY_BUFFER, (nint)list.vertexCount * GpuVertex.Size, v, GL.STREAM_DRAW);
        GL.BindBuffer(GL.ELEMENT_ARRAY_BUFFER, m_Ebo);
        fixed (uint* i = list.indices) GL.BufferData(GL.ELEMENT_ARRAY_BUFFER, (nint)list.indexCount * 4, i, GL.STREAM_DRAW);

        var mvp = list.viewProjection;
        // These locals mirror the GL state so that unchanged state is not set again between
        // commands. They start at values that force the first command to set program, material,
        // texture, stencil and colour mask; scissor starts as off, which is how BeginPass and Draw
        // leave it.
        Program? program = null;
        Texture2D? texture = null;
        Rect? scissor = null;
        bool scissorOn = false;
        var stencil = (StencilMode)(-1);
        int stencilRef = -1;
        bool? colorWrite = null;
        foreach (var cmd in list.commands)
        {
            var p = ProgramFor(cmd.material);
            if (!ReferenceEquals(p, program))
            {
                program = p;
                GL.UseProgram(p.id);
                GL.UniformMatrix4fv(p.mvp, 1, 0, (float*)&mvp);
                GL.Uniform1i(p.mainTex, 0);
                // At 10 seconds the shader sees (0.5, 10, 20, 30).
                GL.Uniform4f(p.time, m_Time / 20, m_Time, m_Time * 2, m_Time * 3);
                float sw = m_Viewport.width, sh = m_Viewport.height;
                // The last two values are one plus the size of a pixel: a width of 800 gives
                // 1.00125. Max keeps an empty viewport from dividing by zero.
                GL.Uniform4f(p.screen, sw, sh, 1 + 1 / float.Max(1, sw), 1 + 1 / float.Max(1, sh));
                // Texture units are shared between programs, so another program's material may
                // have replaced this one's textures. Forgetting the material makes ApplyMaterial
                // bind them again.
                p.lastMaterial = null;
                texture = null;
            }
            if (!ReferenceEquals(p.lastMaterial, cmd.material) || p.lastMaterialVersion != cmd.material.version)
            {
                ApplyMaterial(p, cmd.material);
                texture = null;
            }
            if (!ReferenceEquals(texture, cmd.texture))
            {
                texture = cmd.texture;
                GL.ActiveTexture(GL.TEXTURE0);
                GL.BindTexture(GL.TEXTURE_2D, TextureId(cmd.texture));
            }
            // The second test catches a mismatch between the command having a rectangle and the
            // scissor test being on.
            if (cmd.scissor != scissor || (cmd.scissor is null) == scissorOn)
            {
                scissor = cmd.scissor;
                if (scissor is { } s)
                {
                    if (!scissorOn) { GL.Enable(GL.SCISSOR_TEST); scissorOn = true; }
                    // Rounds outwards so that partly covered edge pixels are kept: 10.4 to 20.2
                    // becomes 10 to 21, a width of 11. Negative sizes are a GL error, hence the
                    // clamp to 0.
                    int x0 = (int)float.Floor(s.xMin), y0 = (int)float.Floor(s.yMin);
                    int x1 = (int)float.Ceiling(s.xMax), y1 = (int)float.Ceiling(s.yMax);
                    GL.Scissor(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                }
                else if (scissorOn) { GL.Disable(GL.SCISSOR_TEST); scissorOn = false; }
            }
            if (cmd.stencil != stencil || cmd.stencilRef != stencilRef)
            {
                stencil = cmd.stencil;
                stencilRef = cmd.stencilRef;
                SetStencil(stencil, stencilRef);
            }
            if (colorWrite != cmd.colorWrite)
            {
                colorWrite = cmd.colorWrite;
                byte c = cmd.colorWrite ? (byte)1 : (byte)0;
                GL.ColorMask(c, c, c, c);
            }
            // The last argument is a byte offset into the bound index buffer, so an indexStart of
            // 6 becomes 24.
            GL.DrawElements(GL.TRIANGLES, cmd.indexCount, GL.UNSIGNED_INT, (void*)((nint)cmd.indexStart * 4));
        }
        // Restores what the next Draw in the pass assumes at its start.
        if (scissorOn) GL.Disable(GL.SCISSOR_TEST);
        GL.Disable(GL.STENCIL_TEST);
        GL.ColorMask(1, 1, 1, 1);
    }

    /// <summary>
    /// Write with reference 0 raises the stencil from 0 to 1 under the mask's graphic, draws with
    /// reference 1 then show only there, and Erase with reference 1 lowers it to 0 again. Pixels
    /// failing the test keep their value.
    /// </summary>
    static void SetStencil(StencilMode mode, int reference)
    {
        if (mode == StencilMode.None)
        {
            GL.Disable(GL.STENCIL_TEST);
            return;
        }
        // Every stencilled draw passes only inside `reference` masks; a mask's graphic then opens
        // (Write) or closes (Erase) one more level there.
        GL.Enable(GL.STENCIL_TEST);
        GL.StencilFunc(GL.EQUAL, reference, 0xFF);
        GL.StencilOp(GL.KEEP, GL.KEEP, mode switch { StencilMode.Write => GL.INCR, StencilMode.Erase => GL.DECR, _ => GL.KEEP });
    }

    public void EndPass()
    {
        // The vertex array goes first, so unbinding the rest leaves its recorded state alone.
        GL.BindVertexArray(0);
        GL.BindBuffer(GL.ARRAY_BUFFER, 0);
        GL.UseProgram(0);
        GL.ActiveTexture(GL.TEXTURE0);
        GL.BindTexture(GL.TEXTURE_2D, 0);
        // Back to the state the window library expects.
        GL.BlendFunc(GL.SRC_ALPHA, GL.ONE_MINUS_SRC_ALPHA);
        if (m_Target is not null) GL.BindFramebuffer(GL.FRAMEBUFFER, 0);
        GL.Viewport(0, 0, Raylib_cs.Raylib.GetRenderWidth(), Raylib_cs.Raylib.GetRenderHeight());
        m_Target = null;
    }

    // ---- materials ----

    Program ProgramFor(Material material)
    {
        // A material without a shader uses the default one, which the constructor has already
        // registered.
        var shader = material.shader ?? BuiltinShaders.defaultShader;
        if (m_Programs.TryGetValue(shader, out var p)) return p ?? m_Default;
        p = Compile(shader, out var error);
        if (p is null)
            Log.Error($"shader '{shader.name}' does not compile: {error.Trim()}; materials using it draw with the default UI shader");
        m_Programs[shader] = p;
        return p ?? m_Default;
    }

    void ApplyMaterial(Program p, Material m)
    {
        // Recorded together with the uniforms, so Draw skips this method until the material or its
        // version changes.
        p.lastMaterial = m;
        p.lastMaterialVersion = m.version;
        // Set apart from the other colours so that a material without "_Color" gets white instead
        // of the value left by the previous material.
        var col = m.GetColor("_Color", Color.White);
        GL.Uniform4f(p.color, col.r, col.g, col.b, col.a);
        foreach (var (name, v) in m.Floats) { int l = p.Location(name); if (l >= 0) GL.Uniform1f(l, v); }
        foreach (var (name, c) in m.Colors)
        {
            if (name == "_Color") continue;
            int l = p.Location(name);
            if (l >= 0) GL.Uniform4f(l, c.r, c.g, c.b, c.a);
        }
        foreach (var (name, v) in m.Vectors) { int l = p.Location(name); if (l >= 0) GL.Uniform4f(l, v.X, v.Y, v.Z, v.W); }
        // Unit 0 belongs to the command's own texture, which is why "_MainTex" is skipped. Extra
        // textures take units 1 to 7, and only names the shader uses consume one.
        int unit = 1;
        foreach (var (name, t) in m.Textures)
        {
            if (name == "_MainTex") continue;
            int l = p.Location(name);
            if (l < 0) continue;
            GL.ActiveTexture(GL.TEXTURE0 + (uint)unit);
            GL.BindTexture(GL.TEXTURE_2D, TextureId(t is not null && EngineObject.IsAlive(t) ? t : Placeholders.white));
            GL.Uniform1i(l, unit);
            if (++unit >= 8) break;
        }
        GL.ActiveTexture(GL.TEXTURE0);
    }

    /// <summary>
    /// Returns null with the failing stage named in error, having deleted whatever it had created
    /// by then.
    /// </summary>
    Program? Compile(Shader shader, out string error)
    {
        var vertex = string.IsNullOrWhiteSpace(shader.vertexSource) ? BuiltinShaders.DefaultVertex : shader.vertexSource;
        uint vs = CompileStage(GL.VERTEX_SHADER, vertex, out var vError);
        if (vs == 0) { error = "vertex stage: " + vError; return null; }
        uint fs = CompileStage(GL.FRAGMENT_SHADER, shader.fragmentSource, out var fError);
        if (fs == 0) { GL.DeleteShader(vs); error = "fragment stage: " + fError; return null; }
        uint prog = GL.CreateProgram();
        GL.AttachShader(prog, vs);
        GL.AttachShader(prog, fs);
        // Attribute locations take effect at link time, so they are bound before it, and they must
        // match the indices set up in the constructor.
        Bind(prog, 0, "vertexPosition");
        Bind(prog, 1, "vertexTexCoord");
        Bind(prog, 2, "vertexColor");
        GL.LinkProgram(prog);
        // The linked program no longer needs the stage objects; GL frees them once they are
        // detached or the program is deleted.
        GL.DeleteShader(vs);
        GL.DeleteShader(fs);
        int ok;
        GL.GetProgramiv(prog, GL.LINK_STATUS, &ok);
        if (ok == 0)
        {
            error = "link: " + InfoLog(prog, program: true);
            GL.DeleteProgram(prog);
            return null;
        }
        error = "";
        return new Program
        {
            id = prog,
            mvp = GL.UniformLocation(prog, "mvp"),
            mainTex = GL.UniformLocation(prog, "_MainTex"),
            color = GL.UniformLocation(prog, "_Color"),
            time = GL.UniformLocation(prog, "_Time"),
            screen = GL.UniformLocation(prog, "_ScreenParams"),
        };
    }

    static void Bind(uint prog, uint index, string name)
    {
        // GL reads the name as a C string, so the terminating zero is added by hand.
        var b = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* p = b) GL.BindAttribLocation(prog, index, p);
    }

    static uint CompileStage(uint kind, string source, out string error)
    {
        uint s = GL.CreateShader(kind);
        var bytes = Encoding.UTF8.GetBytes(source);
        fixed (byte* b = bytes)
        {
            byte* ptr = b;
            // The length is in bytes, not characters, and passing it makes a terminating zero
            // unnecessary.
            int len = bytes.Length;
            GL.ShaderSource(s, 1, &ptr, &len);
        }
        GL.CompileShader(s);
        int ok;
        GL.GetShaderiv(s, GL.COMPILE_STATUS, &ok);
        if (ok != 0) { error = ""; return s; }
        error = InfoLog(s, program: false);
        GL.DeleteShader(s);
        return 0;
    }

    static string InfoLog(uint id, bool program)
    {
        int len;
        if (program) GL.GetProgramiv(id, GL.INFO_LOG_LENGTH, &len); else GL.GetShaderiv(id, GL.INFO_LOG_LENGTH, &len);
        // The reported length includes the terminating zero, so 1 means an empty log.
        if (len <= 1) return "(no message from the driver)";
        var buf = new byte[len];
        fixed (byte* b = buf)
        {
            // Overwrites len with the count actually written, without the terminator, which keeps
            // the zero out of the string.
            if (program) GL.GetProgramInfoLog(id, len, &len, b); else GL.GetShaderInfoLog(id, len, &len, b);
        }
        return Encoding.UTF8.GetString(buf, 0, Math.Max(0, len));
    }

    // ---- textures and targets ----

    uint TextureId(Texture2D texture)
    {
        // A render target's colour texture has no pixels to upload. Its id comes from the target,
        // and it is the target's life that counts.
        if (texture.nativeHandle is RenderTexture.TargetColor tc)
            return EngineObject.IsAlive(tc.target) ? TargetOf(tc.target).color : TextureId(Placeholders.missingTexture);
        if (!EngineObject.IsAlive(texture)) return TextureId(Placeholders.missingTexture);
        var gpu = texture.nativeHandle as GpuTexture;
        if (gpu is null || gpu.generation != m_Generation)
        {
            gpu = new GpuTexture { id = GL.Gen(GL.GenTextures), generation = m_Generation };
            texture.nativeHandle = gpu;
            m_Textures.Add((new WeakReference<Texture2D>(texture), gpu.id));
        }
        // Any difference uploads the whole image again, even a change of filter alone.
        if (gpu.version != texture.version || gpu.width != texture.width || gpu.height != texture.height || gpu.bilinear != texture.filterBilinear)
        {
            GL.BindTexture(GL.TEXTURE_2D, gpu.id);
            GL.PixelStorei(GL.UNPACK_ALIGNMENT, 1);
            fixed (byte* px = texture.pixels)
                GL.TexImage2D(GL.TEXTURE_2D, 0, (int)GL.RGBA8, texture.width, texture.height, 0, GL.RGBA, GL.UNSIGNED_BYTE, px);
            int filter = (int)(texture.filterBilinear ? GL.LINEAR : GL.NEAREST);
            // No mipmaps are uploaded, and GL's default minifying filter expects them, so the
            // filter has to be set for the texture to be usable.
            GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_MIN_FILTER, filter);
            GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_MAG_FILTER, filter);
            GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_WRAP_S, (int)GL.CLAMP_TO_EDGE);
            GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_WRAP_T, (int)GL.CLAMP_TO_EDGE);
            gpu.version = texture.version;
            gpu.width = texture.width;
            gpu.height = texture.height;
            gpu.bilinear = texture.filterBilinear;
        }
        return gpu.id;
    }

    /// <summary>
    /// Creates the framebuffer with its colour and depth-stencil storage on first use, then returns
    /// the stored one. It leaves no texture bound on the active unit, so callers bind after it
    /// returns.
    /// </summary>
    GpuTarget TargetOf(RenderTexture rt)
    {
        if (rt.nativeHandle is GpuTarget t && t.generation == m_Generation) return t;
        t = new GpuTarget { generation = m_Generation, fbo = GL.Gen(GL.GenFramebuffers), color = GL.Gen(GL.GenTextures), depthStencil = GL.Gen(GL.GenRenderbuffers) };
        GL.BindTexture(GL.TEXTURE_2D, t.color);
        GL.TexImage2D(GL.TEXTURE_2D, 0, (int)GL.RGBA8, rt.width, rt.height, 0, GL.RGBA, GL.UNSIGNED_BYTE, null);
        GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_MIN_FILTER, (int)GL.LINEAR);
        GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_MAG_FILTER, (int)GL.LINEAR);
        GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_WRAP_S, (int)GL.CLAMP_TO_EDGE);
        GL.TexParameteri(GL.TEXTURE_2D, GL.TEXTURE_WRAP_T, (int)GL.CLAMP_TO_EDGE);
        GL.BindTexture(GL.TEXTURE_2D, 0);
        GL.BindRenderbuffer(GL.RENDERBUFFER, t.depthStencil);
        GL.RenderbufferStorage(GL.RENDERBUFFER, GL.DEPTH24_STENCIL8, rt.width, rt.height);
        GL.BindRenderbuffer(GL.RENDERBUFFER, 0);
        // This can run in the middle of a pass, when a command samples a target not yet created.
        // Without restoring the binding, the rest of the pass would draw into the new target.
        int previous;
        GL.GetIntegerv(GL.FRAMEBUFFER_BINDING, &previous);
        GL.BindFramebuffer(GL.FRAMEBUFFER, t.fbo);
        GL.FramebufferTexture2D(GL.FRAMEBUFFER, GL.COLOR_ATTACHMENT0, GL.TEXTURE_2D, t.color, 0);
        GL.FramebufferRenderbuffer(GL.FRAMEBUFFER, GL.DEPTH_STENCIL_ATTACHMENT, GL.RENDERBUFFER, t.depthStencil);
        if (GL.CheckFramebufferStatus(GL.FRAMEBUFFER) != GL.FRAMEBUFFER_COMPLETE)
            Log.Error($"{rt.name} could not be set up on this GPU; what is drawn into it is lost");
        GL.BindFramebuffer(GL.FRAMEBUFFER, (uint)previous);
        // Stored even when incomplete, so the failure is logged once and not at each use.
        rt.nativeHandle = t;
        return t;
    }

    public bool ReadPixels(RenderTexture? source, Rect rect, Texture2D destination, int destX, int destY)
    {
        // Writes only to the destination's pixel array. TextureId sends the result to the GPU once
        // the texture's version changes.
        int x = (int)rect.x, y = (int)rect.y, w = (int)rect.width, h = (int)rect.height;
        if (w <= 0 || h <= 0) return false;
        int previous;
        GL.GetIntegerv(GL.FRAMEBUFFER_BINDING, &previous);
        GL.BindFramebuffer(GL.FRAMEBUFFER, source is null ? 0 : TargetOf(source).fbo);
        var buf = new byte[w * h * 4];
        GL.PixelStorei(GL.PACK_ALIGNMENT, 1);
        fixed (byte* b = buf) GL.ReadPixels(x, y, w, h, GL.RGBA, GL.UNSIGNED_BYTE, b);
        GL.BindFramebuffer(GL.FRAMEBUFFER, (uint)previous);
        // Rows come bottom up, as textures keep them.
        var dst = destination.pixels;
        for (int row = 0; row < h; row++)
        {
            int ty = destY + row;
            // The cast turns a negative row into a huge number, so one test covers both ends.
            if ((uint)ty >= destination.height) continue;
            int x0 = Math.Max(0, destX), x1 = Math.Min(destination.width, destX + w);
            if (x1 <= x0) continue;
            // Columns are clipped to the destination. With destX -2, w 5 and a width of 10, x0 is
            // 0 and x1 is 3, so three pixels are copied from source column 2 onwards.
            Buffer.BlockCopy(buf, (row * w + (x0 - destX)) * 4, dst, (ty * destination.width + x0) * 4, (x1 - x0) * 4);
        }
        if (source is null)
            for (int i = 3; i < dst.Length; i += 4) dst[i] = 255; // the window's alpha is not the picture's
        return true;
    }

    /// <summary>Frees the GPU copies of textures that were destroyed or are no longer referenced.</summary>
    void FreeDeadTextures()
    {
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = m_Textures.Count - 1; i >= 0; i--)
        {
            var (weak, id) = m_Textures[i];
            // An entry survives only while its texture is alive and still refers to this very id.
            if (weak.TryGetTarget(out var t) && EngineObject.IsAlive(t) && t.nativeHandle is GpuTexture g && g.id == id) continue;
            GL.Delete(GL.DeleteTextures, id);
            // Clearing the handle stops TextureId from returning the deleted id.
            if (t is not null && t.nativeHandle is GpuTexture stale && stale.id == id) t.nativeHandle = null;
            m_Textures.RemoveAt(i);
        }
    }

    public void Release(RenderTexture target)
    {
        // Does nothing for a target never used on the GPU or created by another device, whose ids
        // could name other objects here.
        if (target.nativeHandle is not GpuTarget t || t.generation != m_Generation) return;
        GL.Delete(GL.DeleteFramebuffers, t.fbo);
        GL.Delete(GL.DeleteTextures, t.color);
        GL.Delete(GL.DeleteRenderbuffers, t.depthStencil);
    }

    public void Dispose()
    {
        if (m_Disposed) return;
        m_Disposed = true;
        foreach (var p in m_Programs.Values) if (p is not null) GL.DeleteProgram(p.id);
        foreach (var (weak, id) in m_Textures)
        {
            GL.Delete(GL.DeleteTextures, id);
            // The generation test leaves alone a handle that a newer device has since put on the
            // texture.
            if (weak.TryGetTarget(out var t) && t.nativeHandle is GpuTexture g && g.generation == m_Generation) t.nativeHandle = null;
        }
        m_Textures.Clear();
        GL.Delete(GL.DeleteBuffers, m_Vbo);
        GL.Delete(GL.DeleteBuffers, m_Ebo);
        GL.Delete(GL.DeleteVertexArrays, m_Vao);
    }

    /// <summary>Stencil bits of the window's framebuffer (stencil masks need them).</summary>
    public static int StencilBits()
    {
        int bits = 0;
        // Leaves the window's framebuffer bound, so this must not be called during a pass into a
        // render target.
        GL.BindFramebuffer(GL.FRAMEBUFFER, 0);
        GL.GetFramebufferAttachmentParameteriv(GL.FRAMEBUFFER, GL.STENCIL, GL.FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE, &bits);
        return GL.GetError() == 0 ? bits : 0;
    }
}
