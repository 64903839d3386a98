using Kestrel.Engine;
using Kestrel.Lua;

namespace Kestrel;

// The table view, frame animation, text effect and chat forwards: each takes the widget's scene object first and does
// nothing, or answers its empty value, when the object or the component is missing. Script values handed
// to a missing widget are released at once, since nothing keeps them.
public sealed partial class UIUtils
{
    static UITableView? TableView(SceneObject? obj) => Alive(obj) ? obj.GetComponent<UITableView>() : null;

    public static void TableViewSetData(SceneObject? obj, LuaTable? data)
    {
        if (TableView(obj) is { } tv) tv.data = data;
        else Drop(data);
    }

    public static LuaTable? TableViewGetData(SceneObject? obj) => TableView(obj)?.data;

    public static void TableViewOnItemRender(SceneObject? obj, LuaFunction? func)
    {
        if (TableView(obj) is { } tv) tv.onItemRender = func; else Drop(func);
    }

    public static void TableViewOnItemDispose(SceneObject? obj, LuaFunction? func)
    {
        if (TableView(obj) is { } tv) tv.onItemDispose = func; else Drop(func);
    }

    public static void TableViewOnPreRender(SceneObject? obj, LuaFunction? func)
    {
        if (TableView(obj) is { } tv) tv.onPreRender = func; else Drop(func);
    }

    public static void TableViewOnDataRemove(SceneObject? obj, LuaFunction? func)
    {
        if (TableView(obj) is { } tv) tv.onDataRemove = func; else Drop(func);
    }

    public static void TableViewOnDataInsert(SceneObject? obj, LuaFunction? func)
    {
        if (TableView(obj) is { } tv) tv.onDataInsert = func; else Drop(func);
    }

    public static void TableViewRefresh(SceneObject? obj, int begin, int end) => TableView(obj)?.Refresh(begin, end);

    public static void TableViewRemoveAt(SceneObject? obj, int index, LuaFunction? func)
    {
        if (TableView(obj) is { } tv) tv.RemoveDataAt(index, func); else Drop(func);
    }

    public static int TableViewInsertData(SceneObject? obj, object? value, int index)
    {
        if (TableView(obj) is { } tv) return tv.InsertData(value, index);
        Drop(value as LuaRef);
        return -1;
    }

    public static void TableViewScrollTo(SceneObject? obj, int index) => TableView(obj)?.ScrollTo(index);

    public static int TableViewGetIndex(SceneObject? obj, SceneObject? item)
    {
        var tv = TableView(obj);
        var it = Alive(item) ? item.GetComponent<UITableItem>() : null;
        return tv is null || it is null ? -1 : tv.GetIndex(it);
    }

    public static object? TableViewGetDataFromIndex(SceneObject? obj, int index) => TableView(obj)?.GetDataFromIndex(index);

    public static int TableViewGetPageSize(SceneObject? obj) => TableView(obj)?.pageSize ?? 0;

    public static int TableViewGetCurIndex(SceneObject? obj) => TableView(obj)?.currFirstIndex ?? 0;

    public static void TableViewSetColumns(SceneObject? obj, int count)
    {
        if (TableView(obj) is { } tv) tv.columns = count;
    }

    public static void TableViewCalcPage(SceneObject? obj) => TableView(obj)?.CalcPage();

    public static void TableViewSetTableItemData(SceneObject? item, string? key, LuaTable? data)
    {
        var it = Alive(item) ? item.GetComponent<UITableItem>() : null;
        if (it is null || key is null) { Drop(data); return; }
        it.Save(key, data);
    }

    public static LuaTable? TableViewGetTableItemData(SceneObject? item, string? key)
    {
        var it = Alive(item) ? item.GetComponent<UITableItem>() : null;
        return it is null || key is null ? null : it.GetSaveData(key) as LuaTable;
    }

    /// <summary>The frame rate of the object's frame animation, when it has one.</summary>
    public static void SetImageAnimationFramerate(SceneObject? obj, float value)
    {
        if (Alive(obj) && obj.GetComponent<ImageAnimation>() is { } anim) anim.framerate = (int)value;
    }

    /// <summary>The outline colour (0xRRGGBBAA) of the object's text effect, when it has one.</summary>
    public static void SetTextOutlineColor(SceneObject? obj, long color)
    {
        if (Alive(obj) && obj.GetComponent<TextEffect>() is { } effect) effect.SetEffectOutLineColor(PackedColor.ToColor(color));
    }

    /// <summary>Switches the object's text effect on exactly when the state is 1.</summary>
    public static void SetTextEffectEnable(SceneObject? obj, int state)
    {
        if (Alive(obj) && obj.GetComponent<TextEffect>() is { } effect) effect.enabled = state == 1;
    }

    /// <summary>Gives a chat bubble its emoji manager, when both exist.</summary>
    public static void SetChatImageData(SceneObject? obj, SceneObject? manager)
    {
        var bubble = Alive(obj) ? obj.GetComponent<ChatImage>() : null;
        var mgr = Alive(manager) ? manager.GetComponent<ChatManager>() : null;
        if (bubble is not null && mgr is not null) bubble.chatMgr = mgr;
    }
}
