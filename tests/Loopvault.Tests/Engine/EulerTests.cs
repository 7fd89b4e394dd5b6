/*
 * Checks the engine's conversion between Euler angles in degrees and quaternions against
 * System.Numerics' yaw-pitch-roll, then by a round trip through angles.
 */
using System.Numerics;
using Loopvault.Engine.Mathx;
using Xunit;

namespace Loopvault.Tests.Engine;

public class EulerTests
{
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(0f, 0f, -45f)]
    [InlineData(12.5f, 200f, 77f)]
    [InlineData(-89.9f, 359f, 180f)]
    [InlineData(720f, -540f, 1080f)]
    public void Angles_turn_like_yaw_pitch_roll_and_back(float x, float y, float z)
    {
        var q = Euler.ToQuaternion(x, y, z);
        var reference = Quaternion.CreateFromYawPitchRoll(y * Euler.Deg2Rad, x * Euler.Deg2Rad, z * Euler.Deg2Rad);
        // A quaternion and its negation are the same rotation, so the absolute dot product is
        // compared with 1, not the components.
        Assert.True(MathF.Abs(Quaternion.Dot(q, reference)) > 1f - 1e-6f, $"{q} against {reference}");
        Assert.Equal(1f, q.Length(), 5);

        var back = Euler.ToQuaternion(Euler.FromQuaternion(q));
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 1f - 1e-5f, $"{q} came back as {back}");
    }
}
