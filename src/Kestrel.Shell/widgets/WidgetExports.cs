using Kestrel.Lua;

// Widgets: reels, frame animations, the table view, scratch cards, text effects and the chat, with the
// value types and enumerations scripts pass to them.
[assembly: LuaExport(
    typeof(Kestrel.GameSpinReel),
    typeof(Kestrel.GameSpinCell),
    typeof(Kestrel.SpinStateType),
    typeof(Kestrel.ImageAnimation),
    typeof(Kestrel.UISpriteAnimation),
    typeof(Kestrel.UITableView),
    typeof(Kestrel.UITableView.Direction),
    typeof(Kestrel.UITableItem),
    typeof(Kestrel.ScratchMask),
    typeof(Kestrel.Engine.Vector2Int),
    typeof(Kestrel.EffectStyle),
    typeof(Kestrel.TextEffect),
    typeof(Kestrel.TextSpacing),
    typeof(Kestrel.TextRoll),
    typeof(Kestrel.TextRoll.RollModel),
    typeof(Kestrel.TextRoll.Alignment),
    typeof(Kestrel.NonBreakingSpaceText),
    typeof(Kestrel.TextVirtical),
    typeof(Kestrel.ChatManager),
    typeof(Kestrel.ChatText),
    typeof(Kestrel.ChatImage))]
