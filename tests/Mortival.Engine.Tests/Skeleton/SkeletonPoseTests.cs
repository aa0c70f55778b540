namespace Mortival.Engine.Tests.Skeleton;

public class SkeletonPoseTests
{
    private static SkeletonPose PoseAt(string animation, float time)
    {
        var data = TestRigs.Load();
        var pose = new SkeletonPose(data);
        pose.SetToSetupPose();
        data.FindAnimation(animation)!.Apply(pose, time);
        pose.UpdateWorldTransforms();
        return pose;
    }

    [Theory]
    // Linear rotate: 0 -> 90 over 1 s. Stepped translate: holds (0, 0) until the key at 1 s.
    [InlineData(0.0f, 0f, 1f)]
    [InlineData(0.5f, 45f, 1f)]
    [InlineData(0.99f, 89.1f, 1f)]
    [InlineData(1.0f, 90f, 5f)]
    public void Linear_keys_interpolate_and_stepped_keys_hold_until_the_next_key(float time, float rotation, float y)
    {
        var pose = PoseAt("Walk", time);
        Assert.Equal(rotation, pose.Bones[1].Rotation, 3);
        Assert.Equal(y, pose.Bones[1].Y, 4);
    }

    [Theory]
    [InlineData(0.05f, "arm", 1.4f)]
    [InlineData(0.2f, "arm_hurt", 2.6f)]
    [InlineData(0.4f, null, 3f)]
    public void Slot_keys_switch_attachments_and_fade_colour(float time, string? attachment, float scaleX)
    {
        var pose = PoseAt("Hit", time);
        Assert.Equal(attachment, pose.GetAttachment(1)?.Name);
        Assert.Equal(1f - time / 0.5f, pose.Slots[1].Color.A, 4);
        Assert.Equal(scaleX, pose.Bones[2].ScaleX, 4);
    }

    [Fact]
    public void Bone_transforms_compose_down_the_tree()
    {
        var pose = PoseAt("Walk", 0.5f);
        // Body at (0, 1) turned 45 degrees; the arm 0.5 along the body's x axis.
        var arm = pose.Bones[2].World;
        var h = 0.5f * MathF.Sqrt(0.5f);
        Assert.Equal(h, arm.X, 4);
        Assert.Equal(1 + h, arm.Y, 4);
        Assert.Equal(135f, arm.Rotation, 3);
    }

    [Fact]
    public void The_draw_list_places_attachments_in_world_space_in_slot_order_with_the_tint()
    {
        var host = new HeadlessHost();
        var items = new List<SkeletonDrawItem>();
        host.Run(() =>
        {
            var obj = new SceneObject("z");
            obj.Transform.LocalPosition = new Vec3(10, 2, 0);
            obj.Transform.LocalScale = new Vec3(-2, 2, 1); // mirrored, as a zombie walking left
            var skel = obj.AddComponent<SkeletonAnimation>();
            skel.Data = TestRigs.Load();
            skel.Color = new Color(1, 1, 1, 0.5f);
            host.World.Add(obj);
            skel.GetDrawList(items);
        });

        Assert.Equal(["sprites/body.png", "sprites/arm.png"], items.Select(i => i.Sprite.Texture));
        Assert.Equal([0, 1], items.Select(i => i.Order));
        // Body bone at (0, 1) -> world (10, 4).
        Assert.Equal(10f, items[0].Position.X, 4);
        Assert.Equal(4f, items[0].Position.Y, 4);
        Assert.Equal(0.5f, items[0].Color.A, 4);
        // Arm bone at (0.5, 1) turned 90 degrees, its picture 0.25 along the arm: skeleton (0.5, 1.25),
        // mirrored and doubled -> world (9, 4.5).
        Assert.Equal(9f, items[1].Position.X, 4);
        Assert.Equal(4.5f, items[1].Position.Y, 4);
        Assert.Equal(0.25f, items[1].Color.A, 2); // half of the slot's 50 %
        Assert.Equal(-4f, items[1].Matrix.Determinant, 3);
        var p = items[1].Matrix.TransformPoint(new Vec2(1, 0));
        Assert.Equal(9f, p.X, 4); // the arm's x axis points up, mirrored or not
        Assert.Equal(6.5f, p.Y, 4);
    }
}
