/*
 * Binds OpenGL functions to static function pointers, so that calls go straight to the driver
 * without a marshalling layer. Load has to run before any pointer is used, because until then they
 * are all null. It passes each name through Get, which asks GLX for the address and throws if
 * there is none. The constants and signatures mirror the C interface, and Gen, Delete and
 * UniformLocation wrap the calls that need pointers to locals or to C strings. All state set
 * through these calls belongs to the context current on the calling thread.
 */
using System.Runtime.InteropServices;
using System.Text;

namespace Kestrel.Engine;

/// <summary>
/// The OpenGL 3.3 entry points the renderer uses, looked up in the window's context through GLX (the
/// windowing library created the context; its loader is not exported, so we ask the driver ourselves).
/// </summary>
internal static unsafe class GL
{
    /// <summary>
    /// The values in this block are fixed by the OpenGL standard and go to the driver unchanged.
    /// </summary>
    public const uint TEXTURE_2D = 0x0DE1, BLEND = 0x0BE2, SCISSOR_TEST = 0x0C11, STENCIL_TEST = 0x0B90, DEPTH_TEST = 0x0B71, CULL_FACE = 0x0B44;
    /// <summary>
    /// ZERO and ONE serve as blend factors; ZERO is also a valid stencil operation, and as a number
    /// it is the same as "no object" in the bind calls.
    /// </summary>
    public const uint ZERO = 0, ONE = 1, SRC_ALPHA = 0x0302, ONE_MINUS_SRC_ALPHA = 0x0303, FUNC_ADD = 0x8006;
    public const uint COLOR_BUFFER_BIT = 0x4000, DEPTH_BUFFER_BIT = 0x0100, STENCIL_BUFFER_BIT = 0x0400;
    /// <summary>
    /// KEEP, INCR and DECR are stencil operations for StencilOp, and INCR and DECR clamp at the
    /// ends of the range instead of wrapping. EQUAL and ALWAYS are comparisons for StencilFunc.
    /// </summary>
    public const uint KEEP = 0x1E00, INCR = 0x1E02, DECR = 0x1E03, EQUAL = 0x0202, ALWAYS = 0x0207;
    /// <summary>
    /// RGBA names the layout of pixels in client memory, RGBA8 the sized format in which the driver
    /// stores them; TexImage2D takes both, in different parameters.
    /// </summary>
    public const uint RGBA = 0x1908, RGBA8 = 0x8058, UNSIGNED_BYTE = 0x1401, FLOAT = 0x1406, UNSIGNED_INT = 0x1405;
    public const uint TEXTURE_MIN_FILTER = 0x2801, TEXTURE_MAG_FILTER = 0x2800, LINEAR = 0x2601, NEAREST = 0x2600;
    public const uint TEXTURE_WRAP_S = 0x2802, TEXTURE_WRAP_T = 0x2803, CLAMP_TO_EDGE = 0x812F;
    /// <summary>
    /// The byte alignment of each pixel row in uploads and read-backs. OpenGL starts with 4, which
    /// rows of four-byte pixels always meet.
    /// </summary>
    public const uint UNPACK_ALIGNMENT = 0x0CF5, PACK_ALIGNMENT = 0x0D05;
    public const uint ARRAY_BUFFER = 0x8892, ELEMENT_ARRAY_BUFFER = 0x8893, STREAM_DRAW = 0x88E0;
    public const uint VERTEX_SHADER = 0x8B31, FRAGMENT_SHADER = 0x8B30, COMPILE_STATUS = 0x8B81, LINK_STATUS = 0x8B82, INFO_LOG_LENGTH = 0x8B84;
    /// <summary>
    /// Texture units are numbered upwards from TEXTURE0: unit 2 is TEXTURE0 + 2 for ActiveTexture,
    /// but plain 2 when assigned to a sampler uniform.
    /// </summary>
    public const uint TRIANGLES = 0x0004, TEXTURE0 = 0x84C0;
    public const uint FRAMEBUFFER = 0x8D40, RENDERBUFFER = 0x8D41, COLOR_ATTACHMENT0 = 0x8CE0, DEPTH_STENCIL_ATTACHMENT = 0x821A;
    public const uint DEPTH24_STENCIL8 = 0x88F0, FRAMEBUFFER_COMPLETE = 0x8CD5, FRAMEBUFFER_BINDING = 0x8CA6;
    /// <summary>
    /// STENCIL names the stencil buffer of the default framebuffer in an attachment query;
    /// framebuffer objects use attachment names such as DEPTH_STENCIL_ATTACHMENT.
    /// </summary>
    public const uint STENCIL = 0x1802, FRAMEBUFFER_ATTACHMENT_STENCIL_SIZE = 0x8217;

    /// <summary>
    /// The name has to be a zero-terminated ASCII string; a null result means that no address was
    /// found.
    /// </summary>
    [DllImport("libGL.so.1", EntryPoint = "glXGetProcAddressARB")]
    static extern IntPtr GetProcAddress(byte* name);

    /// <summary>
    /// Functions with the same signature share a declaration. The compiler cannot check a signature
    /// against the driver, so a wrong parameter type or count corrupts the call instead of raising
    /// an error.
    /// </summary>
    public static delegate* unmanaged<uint, void> Enable, Disable, Clear, BlendEquation, CompileShader, DeleteShader, LinkProgram, DeleteProgram, UseProgram, BindVertexArray, EnableVertexAttribArray, ActiveTexture;
    /// <summary>
    /// Takes source and destination factors for colour first, then the pair for alpha.
    /// </summary>
    public static delegate* unmanaged<uint, uint, uint, uint, void> BlendFuncSeparate;
    public static delegate* unmanaged<uint, uint, void> BlendFunc;
    /// <summary>
    /// Both take x, y, width and height in pixels, with the origin at the bottom left.
    /// </summary>
    public static delegate* unmanaged<int, int, int, int, void> Viewport, Scissor;
    public static delegate* unmanaged<float, float, float, float, void> ClearColor;
    public static delegate* unmanaged<int, void> ClearStencil;
    /// <summary>
    /// The bytes are OpenGL booleans, 0 or 1. The mask also limits what Clear writes to the colour
    /// buffer.
    /// </summary>
    public static delegate* unmanaged<byte, byte, byte, byte, void> ColorMask;
    /// <summary>
    /// Takes the comparison, the reference value and a mask applied to both the reference and the
    /// stored value.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, void> StencilFunc;
    /// <summary>
    /// Takes the operations for a failed stencil test, a failed depth test and a pass, in that
    /// order.
    /// </summary>
    public static delegate* unmanaged<uint, uint, uint, void> StencilOp;
    /// <summary>
    /// Chooses the stencil bits that may be written; Clear obeys it too, so a zero mask keeps the
    /// stencil buffer from being cleared.
    /// </summary>
    public static delegate* unmanaged<uint, void> StencilMask;
    public static delegate* unmanaged<int, uint*, void> GenTextures, DeleteTextures, GenBuffers, DeleteBuffers, GenVertexArrays, DeleteVertexArrays, GenFramebuffers, DeleteFramebuffers, GenRenderbuffers, DeleteRenderbuffers;
    public static delegate* unmanaged<uint, uint, void> BindTexture, BindBuffer, AttachShader, BindFramebuffer, BindRenderbuffer;
    public static delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void> TexImage2D;
    public static delegate* unmanaged<uint, uint, int, void> TexParameteri;
    public static delegate* unmanaged<uint, int, void> PixelStorei;
    /// <summary>
    /// The size is in bytes, not elements, and is pointer-sized as in the C interface.
    /// </summary>
    public static delegate* unmanaged<uint, nint, void*, uint, void> BufferData;
    /// <summary>
    /// With a buffer bound to ARRAY_BUFFER, the last argument is a byte offset into that buffer,
    /// not a memory address.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, byte, int, void*, void> VertexAttribPointer;
    public static delegate* unmanaged<uint, uint> CreateShader;
    public static delegate* unmanaged<uint> CreateProgram;
    /// <summary>
    /// Takes an array of strings and an array of their lengths; null lengths mean that each string
    /// ends with a zero byte.
    /// </summary>
    public static delegate* unmanaged<uint, int, byte**, int*, void> ShaderSource;
    public static delegate* unmanaged<uint, uint, int*, void> GetShaderiv, GetProgramiv;
    public static delegate* unmanaged<uint, int, int*, byte*, void> GetShaderInfoLog, GetProgramInfoLog;
    public static delegate* unmanaged<uint, uint, byte*, void> BindAttribLocation;
    public static delegate* unmanaged<uint, byte*, int> GetUniformLocation;
    public static delegate* unmanaged<int, int, void> Uniform1i;
    public static delegate* unmanaged<int, float, void> Uniform1f;
    public static delegate* unmanaged<int, float, float, float, float, void> Uniform4f;
    /// <summary>
    /// The byte is the transpose flag. A Matrix4x4 made for row vectors can be passed with 0,
    /// because OpenGL reads its rows as columns, which suits the shader's matrix-times-vector
    /// order.
    /// </summary>
    public static delegate* unmanaged<int, int, byte, float*, void> UniformMatrix4fv;
    /// <summary>
    /// With an element buffer bound, the last argument is a byte offset: with 32-bit indices, a
    /// draw starting at index 6 passes 24.
    /// </summary>
    public static delegate* unmanaged<uint, int, uint, void*, void> DrawElements;
    public static delegate* unmanaged<uint, uint, uint, uint, int, void> FramebufferTexture2D;
    public static delegate* unmanaged<uint, uint, uint, uint, void> FramebufferRenderbuffer;
    public static delegate* unmanaged<uint, uint> CheckFramebufferStatus;
    public static delegate* unmanaged<uint, uint, int, int, void> RenderbufferStorage;
    public static delegate* unmanaged<int, int, int, int, uint, uint, void*, void> ReadPixels;
    public static delegate* unmanaged<uint, int*, void> GetIntegerv;
    public static delegate* unmanaged<uint, uint, uint, int*, void> GetFramebufferAttachmentParameteriv;
    /// <summary>
    /// Returns one recorded error and clears it; 0 means that none is left.
    /// </summary>
    public static delegate* unmanaged<uint> GetError;

    static IntPtr Get(string name)
    {
        // A .NET string's encoded bytes carry no terminator, so one is added for the C side.
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        IntPtr p;
        // The array is pinned only for the duration of the lookup, so that the garbage collector
        // cannot move it meanwhile.
        fixed (byte* b = bytes) p = GetProcAddress(b);
        if (p == IntPtr.Zero) throw new EntryPointNotFoundException($"OpenGL function {name} is not available; the renderer needs OpenGL 3.3");
        return p;
    }

    /// <summary>Looks every entry point up; throws when one is missing.</summary>
    public static void Load()
    {
        // Each cast must repeat the type of its field and match the C function named in the
        // string. A new entry point needs both the field and a line here. If a lookup throws, the
        // pointers before it are set and those after it keep their old value.
        Enable = (delegate* unmanaged<uint, void>)Get("glEnable");
        Disable = (delegate* unmanaged<uint, void>)Get("glDisable");
        Clear = (delegate* unmanaged<uint, void>)Get("glClear");
        BlendEquation = (delegate* unmanaged<uint, void>)Get("glBlendEquation");
        BlendFuncSeparate = (delegate* unmanaged<uint, uint, uint, uint, void>)Get("glBlendFuncSeparate");
        BlendFunc = (delegate* unmanaged<uint, uint, void>)Get("glBlendFunc");
        Viewport = (delegate* unmanaged<int, int, int, int, void>)Get("glViewport");
        Scissor = (delegate* unmanaged<int, int, int, int, void>)Get("glScissor");
        ClearColor = (delegate* unmanaged<float, float, float, float, void>)Get("glClearColor");
        ClearStencil = (delegate* unmanaged<int, void>)Get("glClearStencil");
        ColorMask = (delegate* unmanaged<byte, byte, byte, byte, void>)Get("glColorMask");
        StencilFunc = (delegate* unmanaged<uint, int, uint, void>)Get("glStencilFunc");
        StencilOp = (delegate* unmanaged<uint, uint, uint, void>)Get("glStencilOp");
        StencilMask = (delegate* unmanaged<uint, void>)Get("glStencilMask");
        GenTextures = (delegate* unmanaged<int, uint*, void>)Get("glGenTextures");
        DeleteTextures = (delegate* unmanaged<int, uint*, void>)Get("glDeleteTextures");
        GenBuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenBuffers");
        DeleteBuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteBuffers");
        GenVertexArrays = (delegate* unmanaged<int, uint*, void>)Get("glGenVertexArrays");
        DeleteVertexArrays = (delegate* unmanaged<int, uint*, void>)Get("glDeleteVertexArrays");
        GenFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenFramebuffers");
        DeleteFramebuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteFramebuffers");
        GenRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glGenRenderbuffers");
        DeleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)Get("glDeleteRenderbuffers");
        BindTexture = (delegate* unmanaged<uint, uint, void>)Get("glBindTexture");
        BindBuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindBuffer");
        AttachShader = (delegate* unmanaged<uint, uint, void>)Get("glAttachShader");
        BindFramebuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindFramebuffer");
        BindRenderbuffer = (delegate* unmanaged<uint, uint, void>)Get("glBindRenderbuffer");
        TexImage2D = (delegate* unmanaged<uint, int, int, int, int, int, uint, uint, void*, void>)Get("glTexImage2D");
        TexParameteri = (delegate* unmanaged<uint, uint, int, void>)Get("glTexParameteri");
        PixelStorei = (delegate* unmanaged<uint, int, void>)Get("glPixelStorei");
        BufferData = (delegate* unmanaged<uint, nint, void*, uint, void>)Get("glBufferData");
        VertexAttribPointer = (delegate* unmanaged<uint, int, uint, byte, int, void*, void>)Get("glVertexAttribPointer");
        CreateShader = (delegate* unmanaged<uint, uint>)Get("glCreateShader");
        CreateProgram = (delegate* unmanaged<uint>)Get("glCreateProgram");
        ShaderSource = (delegate* unmanaged<uint, int, byte**, int*, void>)Get("glShaderSource");
        CompileShader = (delegate* unmanaged<uint, void>)Get("glCompileShader");
        GetShaderiv = (delegate* unmanaged<uint, uint, int*, void>)Get("glGetShaderiv");
        GetProgramiv = (delegate* unmanaged<uint, uint, int*, void>)Get("glGetProgramiv");
        GetShaderInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Get("glGetShaderInfoLog");
        GetProgramInfoLog = (delegate* unmanaged<uint, int, int*, byte*, void>)Get("glGetProgramInfoLog");
        DeleteShader = (delegate* unmanaged<uint, void>)Get("glDeleteShader");
        LinkProgram = (delegate* unmanaged<uint, void>)Get("glLinkProgram");
        DeleteProgram = (delegate* unmanaged<uint, void>)Get("glDeleteProgram");
        UseProgram = (delegate* unmanaged<uint, void>)Get("glUseProgram");
        BindAttribLocation = (delegate* unmanaged<uint, uint, byte*, void>)Get("glBindAttribLocation");
        GetUniformLocation = (delegate* unmanaged<uint, byte*, int>)Get("glGetUniformLocation");
        Uniform1i = (delegate* unmanaged<int, int, void>)Get("glUniform1i");
        Uniform1f = (delegate* unmanaged<int, float, void>)Get("glUniform1f");
        Uniform4f = (delegate* unmanaged<int, float, float, float, float, void>)Get("glUniform4f");
        UniformMatrix4fv = (delegate* unmanaged<int, int, byte, float*, void>)Get("glUniformMatrix4fv");
        DrawElements = (delegate* unmanaged<uint, int, uint, void*, void>)Get("glDrawElements");
        BindVertexArray = (delegate* unmanaged<uint, void>)Get("glBindVertexArray");
        EnableVertexAttribArray = (delegate* unmanaged<uint, void>)Get("glEnableVertexAttribArray");
        ActiveTexture = (delegate* unmanaged<uint, void>)Get("glActiveTexture");
        FramebufferTexture2D = (delegate* unmanaged<uint, uint, uint, uint, int, void>)Get("glFramebufferTexture2D");
        FramebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)Get("glFramebufferRenderbuffer");
        CheckFramebufferStatus = (delegate* unmanaged<uint, uint>)Get("glCheckFramebufferStatus");
        RenderbufferStorage = (delegate* unmanaged<uint, uint, int, int, void>)Get("glRenderbufferStorage");
        ReadPixels = (delegate* unmanaged<int, int, int, int, uint, uint, void*, void>)Get("glReadPixels");
        GetIntegerv = (delegate* unmanaged<uint, int*, void>)Get("glGetIntegerv");
        GetFramebufferAttachmentParameteriv = (delegate* unmanaged<uint, uint, uint, int*, void>)Get("glGetFramebufferAttachmentParameteriv");
        GetError = (delegate* unmanaged<uint>)Get("glGetError");
    }

    /// <summary>
    /// Creates a single object by asking for one name and letting the driver write it to a local;
    /// the argument chooses the kind, such as GenTextures.
    /// </summary>
    public static uint Gen(delegate* unmanaged<int, uint*, void> gen)
    {
        uint id;
        gen(1, &id);
        return id;
    }

    public static void Delete(delegate* unmanaged<int, uint*, void> del, uint id)
    {
        // An id of 0 stands for "nothing created", so the driver is not called and cleanup can run
        // on fields that were never filled.
        if (id != 0) del(1, &id);
    }

    /// <summary>
    /// Needs a linked program. The result is -1 when the program has no active uniform of that
    /// name, also when the compiler dropped an unused one; the Uniform calls silently ignore
    /// location -1. Each call encodes the name anew and asks the driver.
    /// </summary>
    public static int UniformLocation(uint program, string name)
    {
        var bytes = Encoding.ASCII.GetBytes(name + "\0");
        fixed (byte* b = bytes) return GetUniformLocation(program, b);
    }
}
