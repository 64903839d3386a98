namespace Kestrel;

/// <summary>
/// Whether the game server connection runs over TLS. <see cref="Auto"/>: TLS to every address that is
/// not loopback, plain TCP on loopback (the embedded server). <see cref="On"/> and <see cref="Off"/>
/// force it either way; off to a remote address is for trusted networks only and warns at every connect.
/// </summary>
public enum SocketTlsMode
{
    Auto = 0,
    On = 1,
    Off = 2,
}
