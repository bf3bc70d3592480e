/*
 * Pins down the vector helpers in Tools with fixed values. Angles are compass headings in degrees:
 * 0 points along +Y, and they grow clockwise, so 90 points along +X. The two conversions are
 * checked alone and then against each other, and the copy helpers are checked on both vector
 * types.
 */
using System.Numerics;

namespace Kravel.Game.Tests;

public class ToolsTests
{
    /// <summary>
    /// Length does not matter: (0, 5) gives 0 like (0, 1). The zero vector has no direction and
    /// yields 90. A hair left of straight up wraps to just under 360: 360 - 0.0573 = 359.9427.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, 270f)]
    [InlineData(1f, 1f, 45f)]
    [InlineData(-1f, 1f, 315f)]
    [InlineData(0f, 0f, 90f)]
    [InlineData(0f, 5f, 0f)]
    [InlineData(-0.001f, 1f, 359.94272f)]
    public void CalcAngleFromVector_is_a_compass_angle_in_0_to_360(float x, float y, float expected)
    {
        float angle = Tools.CalcAngleFromVector(new Vector2(x, y));
        Assert.InRange(angle, 0f, 359.99999f);
        Assert.Equal(expected, angle, 0.0005f);
    }

    /// <summary>
    /// Angles outside 0 to 360 wrap: 450 acts as 90 and -90 as 270. Length 0 gives the zero vector.
    /// </summary>
    [Theory]
    [InlineData(90f, 1f, 1f, 0f)]
    [InlineData(0f, 2f, 0f, 2f)]
    [InlineData(180f, 1f, 0f, -1f)]
    [InlineData(270f, 3f, -3f, 0f)]
    [InlineData(450f, 1f, 1f, 0f)]
    [InlineData(-90f, 1f, -1f, 0f)]
    [InlineData(45f, 0f, 0f, 0f)]
    public void CalcVectorFromAngle_points_along_the_compass_heading(float angle, float length, float x, float y)
    {
        var v = Tools.CalcVectorFromAngle(angle, length);
        Assert.Equal(x, v.X, 0.0001f);
        Assert.Equal(y, v.Y, 0.0001f);
    }

    /// <summary>
    /// Holds for angles from 0 to below 360; 450 would come back as 90.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(33f)]
    [InlineData(135f)]
    [InlineData(359f)]
    public void Angle_and_vector_are_inverse(float angle)
    {
        Assert.Equal(angle, Tools.CalcAngleFromVector(Tools.CalcVectorFromAngle(angle, 2.5f)), 0.001f);
    }

    [Fact]
    public void Vector_copies_change_one_coordinate_and_leave_the_argument_alone()
    {
        // SetX replaces the coordinate, ChangeX adds to it: 1 + 0.5 = 1.5.
        var v3 = new Vector3(1, 2, 3);
        Assert.Equal(new Vector3(9, 2, 3), Tools.SetX(9, v3));
        Assert.Equal(new Vector3(1, 9, 3), Tools.SetY(9, v3));
        Assert.Equal(new Vector3(1, 2, 9), Tools.SetZ(9, v3));
        Assert.Equal(new Vector3(1.5f, 2, 3), Tools.ChangeX(0.5f, v3));
        Assert.Equal(new Vector3(1, 1.5f, 3), Tools.ChangeY(-0.5f, v3));
        Assert.Equal(new Vector3(1, 2, 4), Tools.ChangeZ(1, v3));
        Assert.Equal(new Vector3(1, 2, 3), v3);

        var v2 = new Vector2(1, 2);
        Assert.Equal(new Vector2(9, 2), Tools.SetX(9, v2));
        Assert.Equal(new Vector2(1, 9), Tools.SetY(9, v2));
        Assert.Equal(new Vector2(3, 2), Tools.ChangeX(2, v2));
        Assert.Equal(new Vector2(1, 0), Tools.ChangeY(-2, v2));
    }
}
