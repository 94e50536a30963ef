using System.Numerics;
using Quandle.Platform.Scene;

namespace Framework;

/// <summary>Switches the start scene's background between login, lobby and more-games on bus messages.</summary>
public sealed class StartView : View, IMessage
{
    private static readonly Vector3 Hidden = new(0, 0, 100000);

    public Node? loginBackground;
    public Node? lobbyBackground;
    public Node? moreGameBackground;

    protected override void Start()
    {
        loginBackground = Node.FindDeep("LoginBackground");
        lobbyBackground = Node.FindDeep("LobbyBackground");
        moreGameBackground = Node.FindDeep("MoreGameBackground");
    }

    public void OnMessage(IEventData<string> message)
    {
        switch (message.eventKey)
        {
            case EventName.Enter_Lobby: SetView(true); break;
            case EventName.Exit_Lobby: SetView(false); break;
            case EventName.Enter_Selections:
            case EventName.Exit_Selections:
                break;
            case EventName.Show_More_Game: SetMoreView(true); break;
            case EventName.Hide_More_Game: SetMoreView(false); break;
        }
    }

    /// <summary>True shows the lobby background and hides the login one; false the opposite.</summary>
    public void SetView(bool isLogin)
    {
        lobbyBackground?.SetActive(isLogin);
        loginBackground?.SetActive(!isLogin);
    }

    /// <summary>Pushes the lobby or the more-games background out of the camera's depth range instead of deactivating it.</summary>
    public void SetMoreView(bool isShow)
    {
        if (moreGameBackground is null) return;
        if (lobbyBackground is not null) lobbyBackground.LocalPosition = isShow ? Hidden : Vector3.Zero;
        moreGameBackground.LocalPosition = isShow ? Vector3.Zero : Hidden;
    }
}
