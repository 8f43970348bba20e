using System.Numerics;
using Raylib_cs;

namespace Velmora.Desktop.Tests;

public sealed class RoundedOutlineTests
{
    [Fact]
    public void Corners_get_as_few_facets_as_keep_within_a_little_over_half_a_pixel_of_the_curve()
    {
        var before = 0;
        foreach (var radius in new[] { 0.3f, 1.2f, 1.9f, 2.85f, 5f, 9f, 20f, 60f, 400f })
        {
            var facets = Painter.CornerFacets(radius);
            // The chord of a facet strays furthest from the arc at its middle.
            var stray = radius * (1 - MathF.Cos(MathF.PI / 4 / facets));
            Assert.True(stray <= 0.6f + 1e-4f, $"radius {radius}: {facets} facets stray {stray} px");
            // One facet fewer would stray further: no triangles are spent that do not show.
            if (facets > 1 && facets < 24)
                Assert.True(radius * (1 - MathF.Cos(MathF.PI / 4 / (facets - 1))) > 0.6f, $"radius {radius}: {facets - 1} facets would do");
            Assert.True(facets >= before, $"radius {radius}: fewer facets than a smaller corner");
            before = facets;
        }
    }

    [Theory]
    // x, y, width, height, corner radius, facets per corner: a car (cut corners, and at a larger
    // window), a control, a square made round
    [InlineData(100f, 50f, 10f, 13f, 1.8f, 1)]
    [InlineData(100f, 50f, 15f, 20f, 2.8f, 2)]
    [InlineData(-20f, 300f, 120f, 80f, 10f, 6)]
    [InlineData(0f, 0f, 40f, 40f, 20f, 24)]
    public void The_outline_is_convex_counter_clockwise_and_fills_the_rectangle_to_its_edges(float x, float y, float w, float h, float radius, int facets)
    {
        var points = new Vector2[4 * (facets + 1)];
        Painter.RoundedOutline(new Rectangle(x, y, w, h), radius, facets, Painter.UnitCircle(facets), points);

        const float eps = 1e-3f;
        foreach (var p in points)
        {
            Assert.InRange(p.X, x - eps, x + w + eps);
            Assert.InRange(p.Y, y - eps, y + h + eps);
        }
        // Every edge is reached, and the straight parts keep the rectangle's full width and height.
        Assert.Equal(x, points.Min(p => p.X), 3);
        Assert.Equal(x + w, points.Max(p => p.X), 3);
        Assert.Equal(y, points.Min(p => p.Y), 3);
        Assert.Equal(y + h, points.Max(p => p.Y), 3);
        // Counter-clockwise on screen (y down) turns every corner the same way: a fan from the
        // first point then covers the shape once, without gaps or overlaps.
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            var c = points[(i + 2) % points.Length];
            var turn = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            Assert.True(turn <= eps, $"the outline turns the other way at point {i + 1}");
        }
        var area = 0f;
        for (var i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        // The shoelace area of a counter-clockwise outline on a y-down screen is negative. Chords
        // inside the arcs: less than the truly rounded shape, at least one with its corners cut straight.
        Assert.InRange(-area / 2, w * h - 2 * radius * radius - 10 * eps, w * h - (4 - MathF.PI) * radius * radius + eps);
    }
}
