namespace Kestrel;

/// <summary>A component that receives framework messages.</summary>
public abstract class View : Base
{
    public virtual void OnMessage(IMessage message) { }
}
