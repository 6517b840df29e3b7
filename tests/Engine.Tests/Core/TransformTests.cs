/*
 * Checks that SetPlanarPose leaves an object with exactly the same local position and rotation as
 * the Position setter followed by the Rotation setter. Two siblings start from one pose under the
 * same parent; one is written in two steps, the other in one call, and the results are compared
 * without a tolerance. This runs for each pairing of parent and tilt, in a fresh runtime.
 */
using Handhold.Engine;

namespace Handhold.Engine.Tests.Core;

public class TransformTests
{
    [Fact]
    public void Planar_pose_write_matches_setting_position_then_rotation_exactly()
    {
        // Parents: none; a turned, unevenly scaled one under a moved grandparent. Objects: upright and tilted.
        var parents = new Func<Runtime, Transform?>[]
        {
            _ => null,
            rt =>
            {
                var grand = rt.CreateObject("grand").Transform;
                grand.Position = new Vector3(3f, -2f, 1.5f);
                grand.Rotation = Mathx.RotationZ(20f);
                var parent = rt.CreateObject("parent", grand).Transform;
                parent.LocalPosition = new Vector3(0.7f, 1.1f, -0.25f);
                parent.LocalRotation = Mathx.RotationZ(-47f);
                parent.LocalScale = new Vector3(1.5f, 0.8f, 2f);
                return parent;
            },
        };
        var tilts = new[] { Quaternion.Identity, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.4f) };
        foreach (var makeParent in parents)
            foreach (var tilt in tilts)
            {
                var rt = new Runtime(seed: 1);
                var parent = makeParent(rt);
                Transform Made(string name)
                {
                    var t = rt.CreateObject(name, parent).Transform;
                    t.Position = new Vector3(1f, 2f, 0.3f);
                    t.Rotation = tilt * Mathx.RotationZ(10f);
                    rt.CreateObject(name + " child", t).Transform.LocalPosition = new Vector3(0.5f, 0f, 0f);
                    return t;
                }
                var byParts = Made("by parts");
                var inOne = Made("in one");
                // The child's position and version are read before the write, to show afterwards
                // that both changed.
                var childBefore = inOne.GetChild(0).Position;
                var version = inOne.GetChild(0).Version;

                // Both objects start turned 10 degrees about z, so an end angle of 37.5 is a turn
                // of 27.5. Change these together with the 10 in Made.
                const float deg = 37.5f, delta = 27.5f;
                var z = byParts.Position.Z;
                byParts.Position = new Vector3(-4.25f, 6.5f, z);
                var q = byParts.Rotation;
                // An upright object takes the end angle outright, while a tilted one is turned by
                // the difference, multiplied in front so that its tilt survives.
                byParts.Rotation = MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f
                    ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, deg * Mathx.Deg2Rad)
                    : Quaternion.CreateFromAxisAngle(Vector3.UnitZ, delta * Mathx.Deg2Rad) * q;
                inOne.SetPlanarPose(-4.25f, 6.5f, true, deg * Mathx.Deg2Rad, delta * Mathx.Deg2Rad);

                var what = $"parent {parent?.GameObject.Name ?? "none"}, tilt {tilt}";
                Assert.True(byParts.LocalPosition == inOne.LocalPosition, what);
                Assert.True(byParts.LocalRotation == inOne.LocalRotation, what);
                Assert.NotEqual(childBefore, inOne.GetChild(0).Position);    // what hangs below moves along
                Assert.NotEqual(version, inOne.GetChild(0).Version);         // and followers can tell
                rt.Dispose();
            }
    }
}
