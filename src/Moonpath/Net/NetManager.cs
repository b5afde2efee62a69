namespace Moonpath.Net;

/// <summary>Every exchange with the game server.</summary>
public sealed class NetManager : Singleton<NetManager>
{
    /// <summary>Posts the player record; no answer is used.</summary>
    public void SendPlayerMsg(string msg) { }
}
