using System.Numerics;
using Mnemo.Platform.Core;
using Mnemo.Platform.Hosting;
using Mnemo.Platform.Physics;
using Mnemo.Platform.Tests.Support;

namespace Mnemo.Platform.Tests;

/// <summary>A zero-length line cast at a point returns the topmost box collider that counts and contains it.</summary>
public sealed class HitTestTests
{
    // In hierarchy order, so each later one lies above the earlier ones:
    //   Back    400 × 400 at (0, 0), layer 0
    //   Front   200 × 200 at (100, 0), layer 0
    //   Other    50 × 50 at (-150, -150), layer 3
    //   Hidden   50 × 50 at (0, 150), inactive
    //   Off      50 × 50 at (0, -150), collider disabled
    //   Scaled   50 × 50 at (-150, 150), object scale 2: covers 100 × 100
    //   Group    scale 0.5 at (0, 0); its child Small 100 × 100 at local (300, 300): world 50 × 50 at (150, 150)
    private static HeadlessHost Build() => TestScenes.Start(e =>
    {
        Box(e, "Back", 0, 0, 400);
        Box(e, "Front", 100, 0, 200);
        Box(e, "Other", -150, -150, 50).Owner.Layer = 3;
        Box(e, "Hidden", 0, 150, 50).Owner.SetActive(false);
        Box(e, "Off", 0, -150, 50).Enabled = false;
        Box(e, "Scaled", -150, 150, 50).Owner.LocalScale = new Vector3(2, 2, 1);
        var group = e.CreateObject("Group");
        group.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Box(e, "Small", 300, 300, 100, group);
    });

    [Theory]
    [InlineData(-50f, 0f, LayerMask.Everything, "Back")]
    [InlineData(100f, 0f, LayerMask.Everything, "Front")]       // topmost wins
    [InlineData(199f, 99f, LayerMask.Everything, "Front")]      // edges count
    [InlineData(-150f, -150f, LayerMask.Everything, "Other")]
    [InlineData(-150f, -150f, 1, "Back")]                       // layer 3 not in the mask
    [InlineData(-150f, -150f, 1 << 3, "Other")]
    [InlineData(100f, 0f, 1 << 3, null)]
    [InlineData(0f, 150f, LayerMask.Everything, "Back")]        // the inactive one is not there
    [InlineData(0f, -150f, LayerMask.Everything, "Back")]       // nor the disabled collider
    [InlineData(-110f, 150f, LayerMask.Everything, "Scaled")]   // inside only because of the scale
    [InlineData(-199f, 199f, LayerMask.Everything, "Scaled")]
    [InlineData(160f, 160f, LayerMask.Everything, "Small")]     // parent's scale moves and shrinks it
    [InlineData(300f, 300f, LayerMask.Everything, null)]
    [InlineData(201f, 0f, LayerMask.Everything, null)]
    public void The_topmost_collider_that_counts_is_hit(float x, float y, int mask, string? expected)
    {
        using var host = Build();
        var p = new Vector2(x, y);

        var hit = host.Engine.LineCast(p, p, mask);

        Assert.Equal(expected, hit?.Owner.Name);
    }

    [Fact]
    public void Showing_an_object_and_enabling_a_collider_bring_them_back_on_top()
    {
        using var host = Build();
        host.Object("Hidden").SetActive(true);
        host.Object("Off").GetRequiredComponent<BoxCollider>().Enabled = true;

        Assert.Equal("Hidden", host.Engine.LineCast(new Vector2(0, 150), new Vector2(0, 150), LayerMask.Everything)?.Owner.Name);
        Assert.Equal("Off", host.Engine.LineCast(new Vector2(0, -150), new Vector2(0, -150), LayerMask.Everything)?.Owner.Name);
    }

    private static BoxCollider Box(Engine e, string name, float x, float y, float size, SceneObject? parent = null)
    {
        var o = e.CreateObject(name, parent);
        o.LocalPosition = new Vector3(x, y, 0);
        var c = o.AddComponent<BoxCollider>();
        c.Size = new Vector2(size, size);
        return c;
    }
}
