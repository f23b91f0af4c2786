namespace Core.Map;

/// <summary>Estimates of the remaining cost in the finder's units (10 per straight step).</summary>
public static class Heuristic
{
    public enum Mode
    {
        Manhattan = 0,
        Euclidean = 1,
        Octile = 2,
        Chebyshev = 3,
    }

    /// <summary>The estimate for distances of <paramref name="dRow"/> rows and <paramref name="dColumn"/> columns (both absolute).</summary>
    public static int GetHeuristicValue(Mode mode, int dRow, int dColumn)
    {
        switch (mode)
        {
            case Mode.Manhattan:
                return (dRow + dColumn) * 10;
            case Mode.Euclidean:
                return (int)MathF.Round(MathF.Sqrt((float)dRow * dRow + (float)dColumn * dColumn) * 10f, MidpointRounding.ToEven);
            case Mode.Octile:
                return (int)MathF.Round((Math.Min(dRow, dColumn) * 0.4f + Math.Max(dRow, dColumn)) * 10f, MidpointRounding.ToEven);
            case Mode.Chebyshev:
                return Math.Max(dRow, dColumn) * 10;
            default:
                return 0;
        }
    }
}
