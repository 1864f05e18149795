using Pool.Game.Art;
using Pool.Game.Table;

namespace Pool.Tests.Art;

public sealed class ShadowsTests
{
    [Fact]
    public void A_ball_shadow_is_dark_in_the_middle_and_fades_out_softly()
    {
        var s = Shadows.Ball;
        var t = s.texture;
        int mid = t.width / 2;
        float Alpha(int x, int y) => t.GetPixel(x, y).a;

        Assert.True(Alpha(mid, mid) > 0.4f);
        Assert.True(t.GetPixel(mid, mid).r < 0.1f);
        Assert.Equal(0f, Alpha(0, 0));
        Assert.Equal(0f, Alpha(mid, 0), 2);
        // The fade is gradual rather than a hard edge, and the same in every direction.
        var profile = Enumerable.Range(mid, mid).Select(x => Alpha(x, mid)).ToArray();
        for (int i = 1; i < profile.Length; i++) Assert.True(profile[i] <= profile[i - 1] + 1e-3f);
        Assert.True(profile.Count(a => a > 0.05f && a < 0.4f) >= 6);
        Assert.Equal(Alpha(mid + 10, mid), Alpha(mid, mid + 10), 2);
        Assert.Equal(Alpha(mid - 11, mid), Alpha(mid, mid - 11), 2);

        // About a ball across, with the pivot in the middle.
        Assert.InRange(s.size.X, 2 * TableGeometry.BallRadius, 4 * TableGeometry.BallRadius);
        Assert.Equal(0.5f, s.pivot.X);
        Assert.Equal(0.5f, s.pivot.Y);
    }
}
