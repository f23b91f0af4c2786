namespace Core.Map;

/// <summary>When a diagonal step to a cell is allowed, by the two straight cells beside it.</summary>
public enum DiagonalMovement
{
    None = 0,
    Always = 1,
    Never = 2,
    IfAtMostOneObstacle = 3,
    OnlyWhenNoObstacles = 4,
}
