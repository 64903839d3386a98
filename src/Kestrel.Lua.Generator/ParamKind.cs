namespace Kestrel.Lua.Generator;

/// <summary>How a managed type crosses to and from Lua in generated code.</summary>
internal enum ParamKind
{
    Unsupported, Void, Integer, Float, Char, Enum, Bool, String, Bytes, Vector2, Vector3, Vector4, Quaternion, Color, Rect,
    Function, Table, Delegate, Array, List, Map, Type, Any, Object, Convertible,
}
