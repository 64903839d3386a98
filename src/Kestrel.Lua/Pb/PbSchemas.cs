/*
 * Keeps the loaded .proto texts and the message and enum tables built from them. Load parses all
 * texts again together with the new one and replaces both tables only if that succeeds. Names are
 * stored with a leading dot, which FindMessage and FindEnum add when it is missing. Map fields are
 * marked on the first FindMessage after a change, so callers must get messages through it before
 * they read IsMap.
 */
using Google.Protobuf.Reflection;

namespace Kestrel.Lua.Pb;

/// <summary>
/// The message schemas loaded by the scripts: .proto texts parsed by the protobuf DSL parser, indexed by
/// full type name (".pkg.Msg" and "pkg.Msg" both find it). Later texts may import earlier ones by file name.
/// </summary>
internal sealed class PbSchemas
{
    internal sealed class Field
    {
        public required string Name;
        public required int Number;
        public required FieldDescriptorProto.Type Type;
        public required bool Repeated;
        public required bool Packed;
        public string? TypeName;
        /// <summary>
        /// The default as schema text, or null if none is declared; PbCodec.PushDefault converts it
        /// by field type.
        /// </summary>
        public string? Default;
        public bool IsMap;
    }

    /// <summary>
    /// Fields keeps declaration order, which is the encoding order. ByNumber refers to the same
    /// Field objects, so a mark set through one shows in the other.
    /// </summary>
    internal sealed class Message
    {
        public required string FullName;
        public readonly List<Field> Fields = new();
        public readonly Dictionary<int, Field> ByNumber = new();
        public bool IsMapEntry;
    }

    internal sealed class EnumType
    {
        public readonly Dictionary<string, int> ByName = new();
        public readonly Dictionary<int, string> ByNumber = new();
        /// <summary>
        /// Number of the first declared value, which PbCodec uses as default when the field
        /// declares none.
        /// </summary>
        public int First;
    }

    readonly Dictionary<string, string> _texts = new();
    readonly Dictionary<string, Message> _messages = new();
    readonly Dictionary<string, EnumType> _enums = new();

    /// <summary>Parses a .proto text and adds its types; on error nothing changes and the parser's messages are returned.</summary>
    public string? Load(string text, string fileName)
    {
        // Works on a copy so that a failed parse leaves _texts as it was. A known file name
        // replaces its old text.
        var texts = new Dictionary<string, string>(_texts) { [fileName] = text };
        var set = new FileDescriptorSet { FileSystem = new MemoryFileSystem(texts) };
        foreach (var (name, t) in texts) set.Add(name, true, new StringReader(t));
        set.Process();
        var errors = set.GetErrors().Where(e => e.IsError).ToArray();
        if (errors.Length > 0) return string.Join("; ", errors.Select(e => $"{e.File}:{e.LineNumber}:{e.ColumnNumber}: {e.Message}"));

        var messages = new Dictionary<string, Message>();
        var enums = new Dictionary<string, EnumType>();
        foreach (var file in set.Files)
        {
            // Package "game" with message "Pos" gives ".game.Pos"; without a package it is ".Pos".
            var prefix = string.IsNullOrEmpty(file.Package) ? "." : "." + file.Package + ".";
            foreach (var e in file.EnumTypes) AddEnum(enums, prefix + e.Name, e);
            foreach (var m in file.MessageTypes) AddMessage(messages, enums, prefix + m.Name, m, file.Syntax);
        }
        // State changes only from here on. The tables are cleared first, so types dropped from a
        // replaced text disappear.
        _texts[fileName] = text;
        _messages.Clear();
        foreach (var kv in messages) _messages[kv.Key] = kv.Value;
        _enums.Clear();
        foreach (var kv in enums) _enums[kv.Key] = kv.Value;
        _mapsDirty = true;
        return null;
    }

    static void AddEnum(Dictionary<string, EnumType> enums, string fullName, EnumDescriptorProto e)
    {
        var t = new EnumType();
        for (int i = 0; i < e.Values.Count; i++)
        {
            var v = e.Values[i];
            if (i == 0) t.First = v.Number;
            t.ByName[v.Name] = v.Number;
            // Several names may share a number. With A = 1 and B = 1 both names encode to 1, but 1
            // decodes to A, the first one.
            t.ByNumber.TryAdd(v.Number, v.Name);
        }
        enums[fullName] = t;
    }

    static void AddMessage(Dictionary<string, Message> messages, Dictionary<string, EnumType> enums, string fullName, DescriptorProto d, string syntax)
    {
        var m = new Message { FullName = fullName, IsMapEntry = d.Options?.MapEntry == true };
        foreach (var e in d.EnumTypes) AddEnum(enums, fullName + "." + e.Name, e);
        // Nested types are registered under their parent's name, such as ".game.Pos.Inner". This
        // includes the entry types that map fields refer to.
        foreach (var n in d.NestedTypes) AddMessage(messages, enums, fullName + "." + n.Name, n, syntax);
        foreach (var f in d.Fields)
        {
            // An explicit packed option wins; without one, proto3 fields are packed and others
            // aren't. The flag may be set on strings or messages too, so the encoder also checks
            // the type.
            var field = new Field
            {
                Name = f.Name,
                Number = f.Number,
                Type = f.type,
                Repeated = f.label == FieldDescriptorProto.Label.LabelRepeated,
                Packed = f.Options != null && f.Options.ShouldSerializePacked() ? f.Options.Packed : syntax == "proto3",
                TypeName = string.IsNullOrEmpty(f.TypeName) ? null : f.TypeName,
                Default = string.IsNullOrEmpty(f.DefaultValue) ? null : f.DefaultValue,
            };
            m.Fields.Add(field);
            m.ByNumber[field.Number] = field;
        }
        messages[fullName] = m;
    }

    /// <summary>Marks map fields once every message is known (a map field is a repeated map-entry message).</summary>
    void MarkMaps()
    {
        foreach (var m in _messages.Values)
            foreach (var f in m.Fields)
                f.IsMap = f.Repeated && f.TypeName != null && _messages.TryGetValue(f.TypeName, out var entry) && entry.IsMapEntry;
    }

    public Message? FindMessage(string name)
    {
        // Done here and not in AddMessage, because a field may refer to a message that is
        // registered later.
        if (_mapsDirty) { MarkMaps(); _mapsDirty = false; }
        return _messages.TryGetValue(name.StartsWith('.') ? name : "." + name, out var m) ? m : null;
    }

    bool _mapsDirty = true;

    public EnumType? FindEnum(string name) => _enums.TryGetValue(name.StartsWith('.') ? name : "." + name, out var e) ? e : null;

    /// <summary>
    /// A lazy query over the live table, so it should be read to the end before the next Load or
    /// Clear.
    /// </summary>
    public IEnumerable<string> MessageNames => _messages.Keys.Select(k => k[1..]);

    public void Clear()
    {
        // The texts go too; otherwise the next Load would parse them again and bring the old types
        // back.
        _texts.Clear();
        _messages.Clear();
        _enums.Clear();
        _mapsDirty = true;
    }

    /// <summary>
    /// Answers the parser's import look-ups from the loaded texts, by exact file name, so an
    /// imported text must be loaded before the one that imports it.
    /// </summary>
    sealed class MemoryFileSystem(Dictionary<string, string> texts) : IFileSystem
    {
        public bool Exists(string path) => texts.ContainsKey(path);
        public TextReader? OpenText(string path) => texts.TryGetValue(path, out var t) ? new StringReader(t) : null;
    }
}
