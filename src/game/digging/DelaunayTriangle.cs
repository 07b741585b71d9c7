namespace Tarvex.Game;

/// <summary>
/// A corner of a triangulated polygon. <see cref="VertexCode"/> is equal for corners at the same
/// exact integer coordinates and different otherwise (within one triangulation), so it names a mesh vertex.
/// </summary>
public readonly record struct TriangulationPoint(double X, double Y, uint VertexCode)
{
    public float Xf => (float)X;

    public float Yf => (float)Y;
}

/// <summary>A triangle of a triangulated polygon; its points run counter-clockwise in the plane.</summary>
public readonly record struct DelaunayTriangle(TriangulationPoint P0, TriangulationPoint P1, TriangulationPoint P2)
{
    public TriangulationPoint this[int index] => index switch
    {
        0 => P0,
        1 => P1,
        2 => P2,
        _ => throw new ArgumentOutOfRangeException(nameof(index), index, "A triangle has points 0, 1 and 2."),
    };

    /// <summary>Twice the signed area (positive: counter-clockwise).</summary>
    public double DoubleSignedArea => ((P1.X - P0.X) * (P2.Y - P0.Y)) - ((P2.X - P0.X) * (P1.Y - P0.Y));
}
