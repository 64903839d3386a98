/*
 * Ties each source kind to its key in a bundle description and to the file names it accepts.
 * ModuleSource.ReadBundle uses Keys both to reject unknown keys and to read the paths. Takes and
 * Describe state the same patterns, once as a test and once as text, so a change to a kind has to
 * be made in both.
 */
namespace Kestrel.Content;

/// <summary>The keys of each kind in a bundle description and the files a kind takes.</summary>
internal static class SourceKinds
{
    public static readonly (string key, SourceKind kind)[] Keys =
    [
        ("scripts", SourceKind.Scripts), ("templates", SourceKind.Templates), ("atlases", SourceKind.Atlases),
        ("images", SourceKind.Images), ("texts", SourceKind.Texts), ("sounds", SourceKind.Sounds),
        ("materials", SourceKind.Materials), ("fonts", SourceKind.Fonts), ("animations", SourceKind.Animations),
        ("skeletons", SourceKind.Skeletons),
    ];

    /// <summary>Whether a file of a listed folder belongs to the kind.</summary>
    public static bool Takes(this SourceKind kind, string file)
    {
        // Only the file name counts, in lower case, so "Icons/Star.PNG" is taken as an image.
        var f = Path.GetFileName(file).ToLowerInvariant();
        // Suffixes overlap: "walk.anim.json" belongs to Animations, but a folder listed under
        // templates takes it too.
        return kind switch
        {
            SourceKind.Scripts => f.EndsWith(".lua"),
            SourceKind.Templates => f.EndsWith(".json"),
            SourceKind.Atlases or SourceKind.Images => f.EndsWith(".png") || f.EndsWith(".recipe.json"),
            SourceKind.Texts => true,
            SourceKind.Sounds => f.EndsWith(".wav") || f.EndsWith(".ogg") || f.EndsWith(".tone.json"),
            SourceKind.Materials => f.EndsWith(".material.json"),
            SourceKind.Fonts => f.EndsWith(".font.json"),
            SourceKind.Animations => f.EndsWith(".anim.json"),
            SourceKind.Skeletons => f.EndsWith(".skel.json"),
            _ => false,
        };
    }

    /// <summary>
    /// The last arm serves Animations, so a new kind needs its own arm above it.
    /// </summary>
    public static string Describe(this SourceKind kind) => kind switch
    {
        SourceKind.Scripts => "*.lua",
        SourceKind.Templates => "*.json",
        SourceKind.Atlases or SourceKind.Images => "*.png or *.recipe.json",
        SourceKind.Texts => "any file",
        SourceKind.Sounds => "*.wav, *.ogg or *.tone.json",
        SourceKind.Materials => "*.material.json",
        SourceKind.Fonts => "*.font.json",
        SourceKind.Skeletons => "*.skel.json",
        _ => "*.anim.json",
    };
}
