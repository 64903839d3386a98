namespace Kestrel.Content;

/// <summary>The kinds of source a bundle lists, with the files each kind takes from a folder.</summary>
internal enum SourceKind { Scripts, Templates, Atlases, Images, Texts, Sounds, Materials, Fonts, Animations, Skeletons }
