using System.Numerics;
using Kestrel.Engine;

namespace Kestrel;

/// <summary>
/// A one-line marquee: a text wider than its mask scrolls horizontally for ever; one that fits stands
/// still at the mask's left edge or centre.
/// </summary>
public sealed class TextRoll : Component
{
    public enum RollModel { Loop = 0, PingPoing = 1 }
    public enum Alignment { Left = 0, Middle = 1 }

    public RollModel model = RollModel.Loop;
    public Alignment alignment = Alignment.Left;
    public float Speed = 1;
    public RectTransform? maskTran;
    public RectTransform? textTran;
    public Text? text;
    public float mask_w;
    public float text_w;
    public int direction = -1;
    public Vector3 localPos;
    public float min_x, max_x;
    public float loopOneTime = 5;

    /// <summary>The marker that re-measures the current text instead of replacing it.</summary>
    public const string Remeasure = "<-->";

    protected override void Awake() => TakeParts();

    void TakeParts()
    {
        if (maskTran is not null) mask_w = maskTran.rect.width;
        if (textTran is not null) text ??= textTran.GetComponent<Text>();
    }

    /// <summary>Sets and measures the text, then scrolls it when it is wider than the mask, else places it still.</summary>
    public void SetText(string? str)
    {
        if (text is null || textTran is null) TakeParts();
        if (text is null || textTran is null)
        {
            Log.Error($"TextRoll on '{name}': no text to roll; set textTran (and maskTran) in the scene");
            return;
        }
        if (maskTran is not null) mask_w = maskTran.rect.width;
        if (str != Remeasure) text.text = str ?? "";
        text_w = GetPreferredSize(textTran.sceneObject).X;
        // A new text replaces the running scroll, never runs a second one beside it.
        textTran.DOKill();
        if (text_w > mask_w)
        {
            SetMinAndMaxPos();
            var p = textTran.localPosition;
            textTran.localPosition = new Vector3(max_x, p.Y, p.Z);
            var tween = textTran.DOLocalMoveX(min_x, loopOneTime / (Speed > 0 ? Speed : 1)).SetEase(Ease.Linear);
            tween.SetLoops(-1, model == RollModel.PingPoing ? LoopType.Yoyo : LoopType.Restart);
        }
        else
        {
            textTran.localPosition = alignment == Alignment.Left ? new Vector3(-mask_w / 2, 0, 0) : Vector3.Zero;
        }
    }

    void SetMinAndMaxPos()
    {
        switch (alignment, model)
        {
            case (Alignment.Middle, RollModel.Loop):
                max_x = (mask_w + text_w) / 2;
                min_x = -max_x;
                break;
            case (Alignment.Middle, RollModel.PingPoing):
                max_x = (text_w - mask_w) / 2;
                min_x = -max_x;
                break;
            case (Alignment.Left, RollModel.Loop):
                max_x = mask_w / 2;
                min_x = -text_w - mask_w / 2;
                break;
            default:
                // Left-anchored text going back and forth: from showing its left end to showing its right end.
                max_x = -mask_w / 2;
                min_x = mask_w / 2 - text_w;
                break;
        }
    }

    /// <summary>The object's fitted size: its text's minimum or preferred size, as its size fitter asks.</summary>
    public Vector2 GetPreferredSize(SceneObject? obj)
    {
        if (!EngineObject.IsAlive(obj) || obj.transform is not RectTransform rt) return Vector2.Zero;
        LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
        var fitter = obj.GetComponent<ContentSizeFitter>();
        var element = obj.GetComponent<ILayoutElement>();
        if (element is null) return rt.rect.size;
        float w = fitter?.horizontalFit == ContentSizeFitter.FitMode.MinSize ? element.minWidth : element.preferredWidth;
        float h = fitter?.verticalFit == ContentSizeFitter.FitMode.MinSize ? element.minHeight : element.preferredHeight;
        return new Vector2(w, h);
    }

    protected override void OnDestroy()
    {
        if (textTran is not null && EngineObject.IsAlive(textTran)) textTran.DOKill();
    }
}
