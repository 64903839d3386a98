namespace Kestrel;

/// <summary>Answers a sign-in request: a result code and a text.</summary>
public delegate void AppleLoginCallback(int code, string text);
