namespace Framework;

/// <summary>A view that receives every message of the shell's bus.</summary>
public interface IMessage
{
    void OnMessage(IEventData<string> data);
}
