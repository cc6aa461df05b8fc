using Vornak.Content;
using Vornak.Engine;

namespace Vornak.Tests.Content;

public class StayOnTopTests
{
    [Fact]
    public void MarkStaysFlatAboveItsRollingParent()
    {
        var host = new HeadlessHost();
        var half = new GameObject("half");
        var mark = new GameObject("mark");
        mark.Transform.SetParent(half.Transform, false);
        mark.AddComponent<StayOnTop>().height = 0.51f;
        half.Transform.RotateAround(new Vector3(0.5f, -0.5f, 0f), Vector3.Forward, -90f);
        host.RunFrame();
        Assert.True((mark.Transform.Position - (half.Transform.Position + new Vector3(0f, 0.51f, 0f))).Magnitude < 1e-4f);
        Assert.True(mark.Transform.Rotation == Quaternion.Identity);
        int version = mark.Transform.Version;
        host.RunFrames(3);
        Assert.Equal(version, mark.Transform.Version); // a still block leaves its mark alone
    }
}
