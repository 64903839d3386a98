namespace Kestrel.Engine;

/// <summary>
/// The shaders every build has, registered under their names: "UI/Default" (texture × vertex colour ×
/// material colour) and "UI/Grey" (the same in grey). Shaders that content brings follow the same
/// interface: the vertex stage gets <c>vertexPosition</c> (vec3), <c>vertexTexCoord</c> (vec2) and
/// <c>vertexColor</c> (vec4) and the uniform <c>mvp</c>, and passes <c>fragTexCoord</c> and
/// <c>fragColor</c> on; the fragment stage samples <c>_MainTex</c> and writes <c>finalColor</c>. An empty
/// vertex source uses the default vertex stage. The renderer also sets <c>_Color</c> (the material's
/// colour, white by default), <c>_Time</c> (t/20, t, 2t, 3t in seconds), <c>_ScreenParams</c> (width,
/// height, 1 + 1/width, 1 + 1/height) and every named material property: floats as <c>float</c>, colours
/// and vectors as <c>vec4</c>, textures as <c>sampler2D</c>.
/// </summary>
public static class BuiltinShaders
{
    public const string DefaultName = "UI/Default";
    public const string GreyName = "UI/Grey";

    public const string DefaultVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Both fragment stages start from the sampled, tinted colour. Fully transparent pixels are
    // discarded, so that stencil masks take the shape of their sprite.
    const string SampledColor = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D _MainTex;
        uniform vec4 _Color;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
            if (c.a < 0.002) discard;

        """;

    const string DefaultFragment = SampledColor + """
            finalColor = c;
        }
        """;

    const string GreyFragment = SampledColor + """
            float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(grey, grey, grey, c.a);
        }
        """;

    static Shader? s_default, s_grey;
    static Material? s_defaultMaterial, s_greyMaterial;

    public static Shader defaultShader => s_default ??= Register(new Shader(DefaultName, "", DefaultFragment));
    public static Shader greyShader => s_grey ??= Register(new Shader(GreyName, "", GreyFragment));

    /// <summary>The material graphics without one draw with.</summary>
    public static Material defaultMaterial => s_defaultMaterial ??= new Material(defaultShader) { name = "Default UI Material" };

    /// <summary>A shared material that draws graphics in grey.</summary>
    public static Material greyMaterial => s_greyMaterial ??= new Material(greyShader) { name = "Grey UI Material" };

    static Shader Register(Shader s)
    {
        Shader.Register(s);
        return s;
    }

    /// <summary>Makes the built-in shaders findable by name.</summary>
    public static void EnsureRegistered()
    {
        _ = defaultShader;
        _ = greyShader;
    }
}
