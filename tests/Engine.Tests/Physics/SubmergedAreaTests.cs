/*
 * Checks SubmergedArea.Below, which gives the area and centroid of a shape under a horizontal
 * water line, against a second way of reaching the same answer. Polygons are compared with
 * Aether's ComputeSubmergedArea, circles with a numeric sum of thin horizontal slices. Both tests
 * cover shapes wholly above, wholly under and cut by the line.
 */
using nkast.Aether.Physics2D.Collision.Shapes;
using nkast.Aether.Physics2D.Common;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using AetherTransform = nkast.Aether.Physics2D.Common.Transform;

namespace Kravel.Engine.Tests.Physics;

public class SubmergedAreaTests
{
    [Theory]
    [InlineData("box", 0f, 0f, 0f, 0.2f)]
    [InlineData("box", 0f, 0f, 0.7f, 0.2f)]
    [InlineData("box", 3f, -1f, 2.5f, -0.6f)]
    [InlineData("box", 0f, 5f, 0f, 0f)]      // above the water
    [InlineData("box", 0f, -5f, 1f, 0f)]     // deep under
    [InlineData("triangle", 1f, 0.1f, 1.2f, 0f)]
    public void The_area_of_a_polygon_under_the_water_line_matches_aethers_own(string kind, float x, float y, float angle, float surface)
    {
        Shape shape = kind == "box"
            ? new PolygonShape(PolygonTools.CreateRectangle(0.6f, 0.4f), 1f)
            : new PolygonShape(new Vertices { new(-0.5f, -0.3f), new(0.6f, -0.2f), new(0f, 0.7f) }, 1f);
        var xf = new AetherTransform(new AVector2(x, y), angle);
        // Aether takes the water as a half-plane, so the upward normal makes its offset the same
        // number as the surface height given to Below.
        var normal = new AVector2(0, 1);
        float expected = shape.ComputeSubmergedArea(ref normal, surface, ref xf, out AVector2 expectedCentroid);
        float actual = SubmergedArea.Below(shape, xf, surface, out AVector2 centroid);
        Assert.Equal(expected, actual, 1e-4f);
        // With next to no area under water a centroid has no meaning, so only the area is compared
        // then.
        if (expected > 1e-4f)
        {
            Assert.Equal(expectedCentroid.X, centroid.X, 1e-3f);
            Assert.Equal(expectedCentroid.Y, centroid.Y, 1e-3f);
        }
    }

    // Aether's own circle version is off for a partly submerged circle, so the check here is a
    // slice-by-slice sum of the circle below the line.
    [Theory]
    [InlineData(0.3f)]
    [InlineData(-0.2f)]
    [InlineData(0.45f)]
    [InlineData(-3f)]
    [InlineData(3f)]
    public void The_area_of_a_circle_under_the_water_line_is_its_segment(float y)
    {
        const float r = 0.5f;
        var shape = new CircleShape(r, 1f) { Position = new AVector2(0.1f, -0.05f) };
        // World height of the circle's centre: the body's y plus the shape's local -0.05. For y =
        // 0.3 it is 0.25, so a cap 0.25 deep lies under the line at 0.
        float cy = y - 0.05f;
        double area = 0, moment = 0;
        const int slices = 20000;
        for (int i = 0; i < slices; i++)
        {
            double sy = cy - r + (i + 0.5) * 2 * r / slices;
            // Slices are taken at their midpoints from the bottom up, so the first one above the
            // line ends the sum.
            if (sy > 0) break;
            double width = 2 * Math.Sqrt(Math.Max(0, r * r - (sy - cy) * (sy - cy)));
            area += width * 2 * r / slices;
            moment += sy * width * 2 * r / slices;
        }
        float actual = SubmergedArea.Below(shape, new AetherTransform(new AVector2(0, y), 0), 0f, out AVector2 centroid);
        Assert.Equal(area, actual, 1e-3);
        if (area > 1e-4)
        {
            Assert.Equal(0.1f, centroid.X, 1e-4f);
            Assert.Equal(moment / area, centroid.Y, 1e-3);
        }
    }
}
