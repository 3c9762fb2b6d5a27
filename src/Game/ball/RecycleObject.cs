using BrickDuel.Engine;

namespace BrickDuel.Game;

/// <summary>A pooled board piece. Owners learn through <see cref="Destroyed"/> that the item is finished.</summary>
public class RecycleObject : Component
{
    /// <summary>(item, isMine): raised by bricks when they break; the pools never touch it.</summary>
    public Action<RecycleObject, bool>? Destroyed;
}
