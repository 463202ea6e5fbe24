namespace VantorGames;

/// <summary>The motion state of every racer, player and opponents alike.</summary>
public enum PlayerState
{
    Moving = 0,
    Fever = 1,
    Recovery = 2,
    Jumping = 3,
    Fail = 4,
}

/// <summary>The part of a balloon a runner landed on. The name goes to analytics.</summary>
public enum BaloonArea
{
    Green = 0,
    Yellow = 1,
    Red = 2,
}
