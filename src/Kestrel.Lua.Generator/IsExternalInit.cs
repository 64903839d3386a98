namespace System.Runtime.CompilerServices;

// Lets records compile for netstandard2.0, which analyzers target.
internal static class IsExternalInit { }
