namespace Pellow.TinyNet;

/// <summary>The kind of a game-server connection failure, reported to scripts with a socket error code.</summary>
public enum NetError
{
    CONNECT_ERROR = 0,
    SEND_ERROR = 1,
    RECV_ERROR = 2,
    REMOTE_CLOSE = 3,
    GAME_REACTIVATION = 4,
}
