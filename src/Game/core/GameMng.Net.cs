/*
 * Creates the networking managers right after the interface is activated, and the player-name
 * manager at step 13. GameMng.Start calls both methods in that order; the second reads the
 * interface and the player tuning record, so AssignRecords must have run before it.
 */
using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>The networking managers: connection, dispatcher, matchmaking and the player name.</summary>
public sealed partial class GameMng
{
    public NetworkMng _NetworkMng = null!;
    public ClientMng _ClientMng = null!;
    public MatchMng _MatchMng = null!;
    public UserNameMng _UserNameMng = null!;
    public LadderMng _LadderMng = null!;

    private partial void Step2to4_Network()
    {
        // 2. starts connecting at its own first step
        _NetworkMng = GameObject.AddComponent<NetworkMng>();
        // 3.
        _ClientMng = new ClientMng();
        // 4.
        _MatchMng = GameObject.AddComponent<MatchMng>();
        _LadderMng = new LadderMng(Prefs);
        _RoomMng = GameObject.AddComponent<RoomMng>();
    }

    private partial void Step13_UserName()
    {
        _UserNameMng = new UserNameMng(Context, _UIMng.InitedUserName, _PlayerDatas._DefaultUserName);
    }
}
