using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>A chat bubble: sizes itself around its text up to <see cref="maxWidth"/>, and keeps fitting while <see cref="updateAdaptive"/> is set.</summary>
public sealed class ChatImage : Image
{
    public bool openAdaptive = true;
    public bool updateAdaptive;
    public Text? text;
    public float maxWidth;
    public ChatManager? chatMgr;
    public bool updateAdaptivebool;
    public ContentSizeFitter? sizeFitter;
    public VerticalLayoutGroup? vertical;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (text is null) return;
        sizeFitter = GetComponent<ContentSizeFitter>();
        vertical = GetComponent<VerticalLayoutGroup>();
        AdaptiveTextImage();
        updateAdaptivebool = updateAdaptive;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        updateAdaptivebool = false;
    }

    protected override void FixedUpdate()
    {
        if (updateAdaptivebool) AdaptiveTextImage();
    }

    /// <summary>Fits the bubble around its text once.</summary>
    public void AdaptiveTextImage()
    {
        if (text is null || text.transform is not RectTransform tr) return;
        var pad = vertical?.padding ?? new RectOffset();
        var rt = rectTransform;
        float preferred = text.preferredWidth;
        if (preferred > maxWidth)
        {
            rt.sizeDelta = new Vector2(maxWidth + pad.left + pad.right, 0);
            if (sizeFitter is not null)
            {
                sizeFitter.horizontalFit = ContentSizeFitter.FitMode.Unconstrained;
                sizeFitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
            }
            return;
        }
        // The text's own measured size, not the size an earlier fit gave it, so fitting again does not grow the bubble.
        float height = text.preferredHeight;
        rt.sizeDelta = new Vector2(preferred + pad.left + pad.right, height + pad.top + pad.bottom);
        if (sizeFitter is not null)
        {
            sizeFitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            sizeFitter.verticalFit = ContentSizeFitter.FitMode.Unconstrained;
        }
        tr.sizeDelta = new Vector2(preferred, height + 10);
    }
}
