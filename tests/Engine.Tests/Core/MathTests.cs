/*
 * Checks the rotation, rounding, angle and colour helpers against values worked out by hand.
 * Angles are in degrees, with x to the right, y up and z forward, and a positive yaw turns forward
 * towards right. Rotations are compared by their effect on a vector or by the angle between them,
 * since different numbers can describe the same rotation.
 */
namespace Vornak.Engine.Tests.Core;

public class MathTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True((expected - actual).Magnitude < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The rows with two angles settle the order. For 90, 0, 90 on right, the roll about z gives
    /// up, and the pitch about x then turns up into forward. Pitching first would leave right
    /// unchanged and end at up.
    /// </summary>
    public static TheoryData<float, float, float, float, float, float, float, float, float> EulerRotations => new()
    {
        // euler x,y,z ; vector ; expected
        { 0, 90, 0, 0, 0, 1, 1, 0, 0 },     // yaw right turns forward into right
        { 90, 0, 0, 0, 0, 1, 0, -1, 0 },    // pitch down: forward goes down
        { 0, 0, 90, 1, 0, 0, 0, 1, 0 },     // roll: right goes up
        { 0, -90, 0, 1, 0, 0, 0, 0, 1 },
        { 90, 90, 0, 0, 0, 1, 0, -1, 0 },   // z, then x, then y
        { 0, 90, 90, 1, 0, 0, 0, 1, 0 },
        { 90, 0, 90, 1, 0, 0, 0, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(EulerRotations))]
    public void EulerAppliesZThenXThenY(float ex, float ey, float ez, float vx, float vy, float vz, float rx, float ry, float rz)
        => Near(new Vector3(rx, ry, rz), Quaternion.Euler(ex, ey, ez) * new Vector3(vx, vy, vz));

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 5, 190)]
    [InlineData(90, 45, 0)]   // gimbal lock
    [InlineData(270, 10, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(-90, 0, 0)]
    public void EulerReadBackIsInRangeAndSameRotation(float x, float y, float z)
    {
        var q = Quaternion.Euler(x, y, z);
        Vector3 e = q.EulerAngles;
        // The upper bound excludes 360, so a full turn has to read back as 0, and -90 has to come
        // back as 270.
        foreach (float c in new[] { e.x, e.y, e.z }) Assert.InRange(c, 0f, 359.9999f);
        // The angles may differ from those put in, above all at a pitch of 90 where yaw and roll
        // turn about the same axis, so the rotations are compared instead.
        Assert.True(Quaternion.Angle(q, Quaternion.Euler(e)) < 0.05f, $"{e}");
    }

    [Fact]
    public void EulerReadBackOfSimpleAngles()
    {
        Near(new Vector3(0, 270, 0), Quaternion.Euler(0, -90, 0).EulerAngles, 1e-3f);
        Near(new Vector3(30, 0, 0), Quaternion.Euler(30, 0, 0).EulerAngles, 1e-3f);
    }

    [Fact]
    public void LookRotationAngleAxisSlerpRotateTowards()
    {
        Near(Vector3.Right, Quaternion.LookRotation(Vector3.Right) * Vector3.Forward);
        Near(Vector3.Up, Quaternion.LookRotation(Vector3.Right) * Vector3.Up);
        // Looking straight down is parallel to the up direction, which then gives no sideways
        // axis; the result must still face down.
        Near(Vector3.Down, Quaternion.LookRotation(Vector3.Down) * Vector3.Forward);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.Identity, Quaternion.AngleAxis(90, Vector3.Up)), 3);
        Assert.Equal(45f, Quaternion.Angle(Quaternion.Identity, Quaternion.Slerp(Quaternion.Identity, Quaternion.AngleAxis(90, Vector3.Up), 0.5f)), 3);
        var step = Quaternion.RotateTowards(Quaternion.Identity, Quaternion.AngleAxis(90, Vector3.Right), 30f);
        Assert.Equal(30f, Quaternion.Angle(Quaternion.Identity, step), 3);
        // The target is 20 degrees away and the step allows 30, so the result must stop on the
        // target and not overshoot.
        Assert.True(Quaternion.RotateTowards(Quaternion.Identity, Quaternion.AngleAxis(20, Vector3.Right), 30f) == Quaternion.AngleAxis(20, Vector3.Right));
        // composition: b * a applies a first
        var a = Quaternion.AngleAxis(90, Vector3.Forward);
        var b = Quaternion.AngleAxis(90, Vector3.Right);
        Near(Vector3.Forward, b * a * Vector3.Right);
        Near(Vector3.Up, a * b * Vector3.Right);
        // slerp goes the short way even from the negated quaternion
        var neg = Quaternion.AngleAxis(10, Vector3.Up);
        // Negating all four components leaves the rotation the same, 10 degrees of yaw. Halfway is
        // therefore 5 degrees from identity; going the long way round would give 175.
        neg = new Quaternion(-neg.x, -neg.y, -neg.z, -neg.w);
        Assert.True(Quaternion.Angle(Quaternion.Identity, Quaternion.Slerp(Quaternion.Identity, neg, 0.5f)) < 5.01f);
    }

    /// <summary>
    /// Halves go to the even neighbour: 1.5 and 2.5 both give 2, where rounding halves up would
    /// give 2 and 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(-0.5f, 0)]
    [InlineData(-1.5f, -2)]
    [InlineData(2.4999f, 2)]
    [InlineData(2.5001f, 3)]
    public void RoundingTiesToEven(float v, int expected) => Assert.Equal(expected, Mathf.RoundToInt(v));

    /// <summary>
    /// -1 with divisor 4 stays -1; a floored modulo would give 3.
    /// </summary>
    [Theory]
    [InlineData(-1f, 4f, -1f)]
    [InlineData(5f, 4f, 1f)]
    [InlineData(-5f, 4f, -1f)]
    public void RemainderKeepsTheSignOfTheDividend(float a, float b, float expected) => Assert.Equal(expected, Mathf.Rem(a, b));

    /// <summary>
    /// From 350 to 10 is 20 across zero, not -340. Exactly half a turn is reported as +180, not
    /// -180.
    /// </summary>
    [Theory]
    [InlineData(10f, 350f, -20f)]
    [InlineData(350f, 10f, 20f)]
    [InlineData(0f, 180f, 180f)]
    public void DeltaAngleIsShortest(float a, float b, float expected) => Assert.Equal(expected, Mathf.DeltaAngle(a, b), 3);

    [Fact]
    public void HsvRoundTrip()
    {
        // Grey has no saturation and so no defined hue, yet it must survive the trip too.
        foreach (var c in new[] { new Color(1, 0, 0), new Color(0.2f, 0.7f, 0.4f), new Color(0.5f, 0.5f, 0.5f), new Color(0.1f, 0.2f, 0.9f) })
        {
            Color.RGBToHSV(c, out float h, out float s, out float v);
            var back = Color.HSVToRGB(h, s, v);
            Assert.Equal(c.r, back.r, 4); Assert.Equal(c.g, back.g, 4); Assert.Equal(c.b, back.b, 4);
        }
    }
}
