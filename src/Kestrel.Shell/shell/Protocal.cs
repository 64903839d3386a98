namespace Kestrel;

/// <summary>Socket event codes handed to the scripts.</summary>
public static class Protocal
{
    public const int Connect = 101;
    public const int Exception = 102;
    public const int Disconnect = 103;
    public const int Message = 104;
    public const int ConnectError = 105;
}
