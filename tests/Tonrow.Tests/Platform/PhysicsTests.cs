/*
 * Checks Physics2D.OverlapPoint against box colliders set up in a TestWorld. One test moves the
 * point and the layer mask over a single scaled, offset tile; the other takes overlapping boxes
 * away one at a time and watches which collider is returned next.
 */
using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Tests.Platform;

[Collection("World")]
public sealed class PhysicsTests
{
    const int TileLayer = 8;

    // A 100 × 50 box offset 20 to the right on an object at local (5, 0) under a parent scaled 2×:
    // centre (5 + 20) × 2 = 50, size 200 × 100, so world bounds x -50..150, y -50..50.
    [Theory]
    [InlineData(50, 0, ~0, true)]
    [InlineData(149, 49, ~0, true)]
    [InlineData(-49, -49, ~0, true)]
    [InlineData(155, 0, ~0, false)]
    [InlineData(-55, 0, ~0, false)]
    [InlineData(50, 55, ~0, false)]
    [InlineData(50, 0, 1 << TileLayer, true)]
    [InlineData(50, 0, 1 << 3, false)]
    [InlineData(50, 0, ~(1 << TileLayer), false)]
    public void Point_query_respects_layer_box_size_offset_and_scale(float x, float y, int mask, bool hit)
    {
        using var world = new TestWorld();
        var parent = new SceneObject("board");
        parent.Transform.localScale = new Vector3(2, 2, 1);
        var tile = new SceneObject("tile", parent) { layer = TileLayer };
        tile.Transform.localPosition = new Vector3(5, 0, 0);
        var box = tile.AddComponent<BoxCollider2D>();
        box.size = new Vector2(100, 50);
        box.offset = new Vector2(20, 0);

        // The mask has one bit per layer. Layer 8 is 1 << 8 = 256, so ~0 and 256 find the tile,
        // while 1 << 3 and ~256 miss it even at its centre.
        var found = Physics2D.OverlapPoint(new Vector2(x, y), mask);
        Assert.Equal(hit, found == box);
    }

    [Fact]
    public void Disabled_and_destroyed_colliders_are_not_found_and_the_nearest_wins()
    {
        using var world = new TestWorld();
        BoxCollider2D Box(string n, float z)
        {
            var go = new SceneObject(n);
            go.Transform.localPosition = new Vector3(0, 0, z);
            var b = go.AddComponent<BoxCollider2D>();
            b.size = new Vector2(10, 10);
            return b;
        }
        var far = Box("far", 5);
        // Both boxes cover the origin, so only z tells them apart: -1 wins over 5.
        var near = Box("near", -1);
        Assert.Same(near, Physics2D.OverlapPoint(Vector2.Zero));
        near.enabled = false;
        Assert.Same(far, Physics2D.OverlapPoint(Vector2.Zero));
        // No frame is stepped before the next query, so destruction has to take effect at once.
        SceneObject.DestroyImmediate(far.gameObject);
        Assert.Null(Physics2D.OverlapPoint(Vector2.Zero));
    }
}
