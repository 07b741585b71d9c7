/*
 * Pins down the point order of a hole, whose left and right dig points form one ring in a single
 * list. Each new point goes in where the left run meets the right run, so left points read oldest
 * first and right points newest first. The normals and the latest points are checked against that
 * order.
 */
using System.Collections;
using System.Numerics;

namespace Tarvex.Game.Tests.Digging;

public sealed class HoleTests
{
    private static readonly Vector3 L1 = new(-1, 0, 0), L2 = new(-1, 0, 1), L3 = new(-2, 0, 2);
    private static readonly Vector3 R1 = new(1, 0, 0), R2 = new(1, 0, 1), R3 = new(2, 0, 2);

    [Fact]
    public void Left_points_run_forward_and_right_points_back_so_the_list_closes_a_ring()
    {
        var hole = new Hole();
        Assert.Equal(Vector3.Zero, hole.LastestLeftDigPoint);
        Assert.Equal(Vector3.Zero, hole.LastestRightDigPoint);
        Assert.Equal(Vector3.Zero, hole.CalculateNormal());

        hole.AddLeftDigPoint(L1);
        hole.AddRightDigPoint(R1);
        Assert.Equal(Vector3.Zero, hole.CalculateNormal());

        hole.AddLeftDigPoint(L2);
        hole.AddRightDigPoint(R2);
        hole.AddLeftDigPoint(L3);
        hole.AddRightDigPoint(R3);

        Assert.Equal([L1, L2, L3, R3, R2, R1], hole.ToList());
        // The non-generic enumerator is a separate entry point and must give the same order.
        Assert.Equal([L1, L2, L3, R3, R2, R1], ((IEnumerable)hole).Cast<Vector3>().ToList());
        Assert.Equal(6, hole.Count);
        Assert.Equal(L3, hole.LastestLeftDigPoint);
        Assert.Equal(R3, hole.LastestRightDigPoint);

        // (L2 - L1) x (R1 - L1): up for a ring that runs clockwise seen from above.
        Assert.Equal(new Vector3(0, 2, 0), hole.CalculateNormal());
        Assert.Equal(Vector3.UnitY, Vector3.Normalize(hole.CalculateAreaNormal()));
        // The length is twice the ring's area: a 2 x 1 rectangle (2) plus a trapezoid of widths 2
        // and 4 (3) makes 5.
        Assert.Equal(2 * 5f, hole.CalculateAreaNormal().Length(), 4);

        hole.Clear();
        Assert.Equal(0, hole.Count);
        Assert.Equal(Vector3.Zero, hole.LastestLeftDigPoint);
        // An insertion position left over from the three earlier left points would not fit the
        // emptied list.
        hole.AddRightDigPoint(R1);
        Assert.Equal([R1], hole.ToList());
    }

    [Fact]
    public void A_right_point_in_an_empty_hole_is_appended_and_a_later_left_point_goes_before_it()
    {
        var hole = new Hole();
        hole.AddRightDigPoint(R1);
        hole.AddLeftDigPoint(L1);
        // R2 lands between L1 and R1, then L2 between L1 and R2; the latest right point is
        // therefore not the list's last.
        hole.AddRightDigPoint(R2);
        hole.AddLeftDigPoint(L2);

        Assert.Equal([L1, L2, R2, R1], hole.ToList());
        Assert.Equal(R2, hole.LastestRightDigPoint);
    }
}
