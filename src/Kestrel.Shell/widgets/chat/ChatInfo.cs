using Kestrel.Engine;

namespace Kestrel;

/// <summary>One emoji on screen, as its manager animates it.</summary>
public sealed class ChatInfo
{
    public Transform? tra;
    public string key = "";
    public int ani_id;
    public Image? ima;
}
