/*
 * Checks that WorldPose, which hands out position, rotation and scale in one call, matches the
 * separate position, rotation and lossyScale properties with no tolerance, on a chain grown from a
 * root to four levels below it.
 */
using System.Numerics;

namespace Velmora.Engine.Tests;

public class WorldPoseTests
{
    [Fact]
    public void One_walk_up_gives_exactly_what_the_three_properties_give()
    {
        // Odd scales and turns at every level: the floats must agree to the bit, or contacts
        // and hence whole days would come out differently.
        var root = new GameObject("Root");
        root.transform.localPosition = new Vector3(1.1f, -2.3f, 0.7f);
        root.transform.localRotation = Quaternion.CreateFromYawPitchRoll(0.1f, 0.2f, 0.3f);
        root.transform.localScale = new Vector3(1.7f, 0.3f, 2.9f);
        var node = root;
        for (var depth = 1; depth <= 4; depth++)
        {
            node = node.AddChild(new GameObject($"Level{depth}"));
            node.transform.localPosition = new Vector3(0.37f * depth, -1.9f / depth, 0.11f);
            node.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, depth, 2)), 0.41f * depth);
            // The negative y factor puts mirroring into every level, and 1f / depth gives 1, 0.5,
            // 0.333 and 0.25, where the third has no exact float, so a different order of
            // multiplying could show.
            node.transform.localScale = new Vector3(1.3f, -0.7f, 1f / depth);

            node.transform.WorldPose(out var position, out var rotation, out var scale);
            Assert.Equal(node.transform.position, position);
            Assert.Equal(node.transform.rotation, rotation);
            Assert.Equal(node.transform.lossyScale, scale);
        }
        // With no parent above it, the root's world position must be its local one untouched.
        root.transform.WorldPose(out var rootPosition, out _, out _);
        Assert.Equal(root.transform.localPosition, rootPosition);
    }
}
