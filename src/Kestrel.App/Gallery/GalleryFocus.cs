using Kestrel.Engine;

namespace Kestrel.App;

/// <summary>Selects its input field once the gallery runs, with part of the text selected, to show caret and selection.</summary>
internal sealed class GalleryFocus : Component
{
    protected override void Start()
    {
        var field = GetComponent<InputField>();
        if (field is null) return;
        field.Select();
        field.selectionAnchorPosition = 8;
        field.selectionFocusPosition = field.text.Length;
    }
}
