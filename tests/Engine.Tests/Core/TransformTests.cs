/*
 * Checks how a transform hierarchy turns local values into world values and back. Pair builds a
 * scaled, turned and moved parent with one child, and tests that need such a hierarchy start from
 * it; the rest build their own objects. Near compares vectors within a tolerance, since rotation
 * leaves rounding errors. A World is made before the objects, which are given none themselves.
 */
namespace Vornak.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
        => Assert.True((expected - actual).Magnitude < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// The child's local (0, 0, 1) is scaled to (0, 0, 2), turned by the 90 degree yaw to (2, 0, 0)
    /// and moved by (1, 2, 3), giving (3, 2, 3) in the world.
    /// </summary>
    private static (Transform parent, Transform child) Pair()
    {
        new World();
        var p = new GameObject("p").Transform;
        p.Position = new Vector3(1, 2, 3);
        p.Rotation = Quaternion.Euler(0, 90, 0);
        p.LocalScale = new Vector3(2, 2, 2);
        var c = new GameObject("c").Transform;
        c.SetParent(p, false);
        c.LocalPosition = new Vector3(0, 0, 1);
        return (p, c);
    }

    [Fact]
    public void ChildWorldPoseUnderScaleAndRotation()
    {
        var (p, c) = Pair();
        Near(new Vector3(3, 2, 3), c.Position); // forward of a yawed parent is +X, scaled by 2
        Near(Vector3.Right, c.Forward);
        // The inverse path: the offset from the parent is (0, 0, 2), world +Z is the yawed
        // parent's -X, and dividing by the scale of 2 leaves (-1, 0, 0).
        c.Position = new Vector3(1, 2, 5);
        Near(new Vector3(-1, 0, 0), c.LocalPosition);
    }

    [Theory]
    [InlineData(0f, 1f)]     // a child that only moves: its matrix is its parent's, moved
    [InlineData(30f, 1f)]
    [InlineData(0f, 0.5f)]
    public void A_childs_matrix_is_its_parents_times_its_own(float yaw, float scale)
    {
        var (p, c) = Pair();
        c.LocalPosition = new Vector3(0.3f, -0.7f, 1.1f);
        c.LocalRotation = Quaternion.Euler(0f, yaw, 0f);
        c.LocalScale = Vector3.One * scale;
        var expected = p.LocalToWorldMatrix * Matrix4x4.TRS(c.LocalPosition, c.LocalRotation, c.LocalScale);
        // Compared without Near's tolerance, so the child's matrix must come out equal to this
        // very product.
        Assert.Equal(expected, c.LocalToWorldMatrix);
        // and it follows when only the parent moves
        p.Position += new Vector3(0f, 1f, 0f);
        Assert.Equal(p.LocalToWorldMatrix * Matrix4x4.TRS(c.LocalPosition, c.LocalRotation, c.LocalScale), c.LocalToWorldMatrix);
    }

    [Fact]
    public void PointAndDirectionRoundTrips()
    {
        var (_, c) = Pair();
        c.LocalRotation = Quaternion.Euler(30, 10, 5);
        var pts = new[] { new Vector3(0.3f, -2, 7), Vector3.Zero, new Vector3(-5, 5, 1) };
        foreach (var p in pts)
        {
            Near(p, c.InverseTransformPoint(c.TransformPoint(p)));
            Near(p, c.InverseTransformDirection(c.TransformDirection(p)));
            Near(p, c.InverseTransformVector(c.TransformVector(p)));
        }
    }

    [Fact]
    public void ReparentKeepsWorldPoseOrLocal()
    {
        var (p, c) = Pair();
        var before = c.Position;
        var beforeRot = c.Rotation;
        c.SetParent(null, true);
        Near(before, c.Position);
        Assert.True(Quaternion.Angle(beforeRot, c.Rotation) < 0.01f);
        // Without a parent, the child's own scale of 1 has to absorb the parent's 2 to keep its
        // world size.
        Near(new Vector3(2, 2, 2), c.LocalScale);

        // Passing false keeps the local values, so the old world position (3, 2, 3) is now read as
        // local and the child moves to (7, 6, -3) in the world.
        c.SetParent(p, false);
        Near(new Vector3(3, 2, 3), c.LocalPosition);
    }

    [Fact]
    public void SiblingOrderFindAndCycles()
    {
        new World();
        var root = new GameObject("root").Transform;
        var a = new GameObject("a").Transform; a.SetParent(root);
        var b = new GameObject("b").Transform; b.SetParent(root);
        var deep = new GameObject("deep").Transform; deep.SetParent(b);
        Assert.Equal(1, b.GetSiblingIndex());
        b.SetAsFirstSibling();
        Assert.Equal(0, b.GetSiblingIndex());
        Assert.Same(a, root.GetChild(1));
        Assert.Same(deep, root.Find("b/deep"));
        Assert.Null(root.Find("b/nope"));
        // deep sits below b, which sits below root, so this parent would close a loop.
        Assert.Throws<InvalidOperationException>(() => root.SetParent(deep));
    }

    [Fact]
    public void RotateAroundMovesAndTurns()
    {
        new World();
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(0.5f, 1, 0);
        // The offset from the pivot is (-0.5, 0.5, 0); a turn of -90 degrees about Z makes it
        // (0.5, 0.5, 0), which added to the pivot gives (1.5, 1, 0).
        t.RotateAround(new Vector3(1, 0.5f, 0), Vector3.Forward, -90f);
        Near(new Vector3(1.5f, 1, 0), t.Position);
        // Euler angles are read back as positive degrees, so -90 appears as 270, and the tolerance
        // is wider to suit numbers of that size.
        Near(new Vector3(0, 0, -90 + 360), t.EulerAngles, 1e-2f);
    }

    [Fact]
    public void ComponentQueriesIncludeInactiveOnRequest()
    {
        new World();
        var root = new GameObject("root");
        var kid = new GameObject("kid");
        kid.Transform.SetParent(root.Transform);
        kid.AddComponent<RoutineHost>();
        kid.SetActive(false);
        Assert.Null(root.GetComponentInChildren<RoutineHost>());
        Assert.NotNull(root.GetComponentInChildren<RoutineHost>(true));
        Assert.Single(root.GetComponentsInChildren<RoutineHost>(true));
        // The argument is needed because kid itself is inactive; Root then leads to the top from
        // either transform in the chain.
        Assert.Same(root.Transform, kid.GetComponentInParent<Transform>(true)!.Root);
    }
}
