namespace Kestrel.Engine;

/// <summary>A GLSL 330 program: vertex and fragment source. Empty vertex source means the default UI vertex stage.</summary>
public sealed class Shader : EngineObject
{
    static readonly Dictionary<string, Shader> s_registry = new(StringComparer.Ordinal);

    public Shader(string name, string vertexSource, string fragmentSource)
    {
        this.name = name;
        this.vertexSource = vertexSource;
        this.fragmentSource = fragmentSource;
    }

    public string vertexSource { get; }
    public string fragmentSource { get; }

    /// <summary>Slot the renderer keeps its compiled program in.</summary>
    public object? nativeHandle { get; set; }

    /// <summary>Registers a shader so that <see cref="Find"/> returns it (built-in and bundle shaders).</summary>
    public static void Register(Shader s) { lock (s_registry) s_registry[s.name] = s; }

    public static Shader? Find(string name) { lock (s_registry) return s_registry.GetValueOrDefault(name); }
}
