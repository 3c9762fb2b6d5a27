namespace BrickDuel.Game;

/// <summary>An opponent event only a live opponent raises: the replay never pauses, so a mirror match binds none.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class LiveOnlyAttribute : Attribute;

/// <summary>
/// The opponent's half of a match, as the board and the mode manager hear it. The server's dispatcher raises
/// into one (<see cref="ClientMng._Opponent"/>), the replay reader into its own
/// (<see cref="PlayDataReaderMng._Opponent"/>); a match binds the one it plays against. Each payload arrives
/// parsed and checked once, as its record.
/// </summary>
public sealed class OpponentChannel
{
    /// <summary>The opponent's volleys begin (the replay: its record is read and the turns start).</summary>
    public Action? _FirstAttack;
    public Action<string>? _SetEnemyName;
    public Action<BrickMakeDataFormat>? _MakeBlock_Enemy;
    /// <summary>The opponent's volley has landed (the replay: the ball manager landed the replayed balls).</summary>
    public Action? _EndBallMove_Enemy;
    /// <summary>Where the opponent's first ball landed, across the board.</summary>
    public Action<float>? _FirstBallLanding_Enemy;
    /// <summary>A shot: live, as sent (no time); replayed, each recorded shot with its time.</summary>
    public Action<OpponentShot>? _ShootBall_Enemy;
    public Action<BallBrickSnapshot>? _SyncUpdate;
    public Action? _BossBrickHit;
    public Action<int>? _BossHPSync;
    public Action? _MyPaddleHit;
    public Action<int>? _MyPaddleHPSync;
    public Action<string>? _Receive_GameEnded;
    [LiveOnly] public Action? _EnemyPauseGame;
    [LiveOnly] public Action? _EnemyResumeGame;

    private static readonly System.Reflection.FieldInfo[] Events = typeof(OpponentChannel)
        .GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
        .Where(f => typeof(Delegate).IsAssignableFrom(f.FieldType)).ToArray();

    /// <summary>Adds the other channel's handlers after this one's, event by event, keeping each list's order.</summary>
    public void Append(OpponentChannel other)
    {
        foreach (var e in Events)
            e.SetValue(this, Delegate.Combine((Delegate?)e.GetValue(this), (Delegate?)e.GetValue(other)));
    }
}
