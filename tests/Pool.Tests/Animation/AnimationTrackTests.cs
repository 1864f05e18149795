using System.Numerics;
using Pool.Engine;

namespace Pool.Tests;

public class AnimationTrackTests
{
    [Theory]
    // interpolation into the second key, time, expected x
    [InlineData(KeyInterpolation.Linear, -1f, 2f)]
    [InlineData(KeyInterpolation.Linear, 0.25f, 3f)]
    [InlineData(KeyInterpolation.Linear, 3f, 6f)]
    [InlineData(KeyInterpolation.Smooth, 0.25f, 2.625f)]
    [InlineData(KeyInterpolation.Smooth, 0.5f, 4f)]
    public void SamplesBetweenKeysAndHoldsOutside(KeyInterpolation mode, float time, float expected)
    {
        var track = new AnimationTrack("", AnimatedProperty.LocalPosition);
        track.AddKey(new AnimationKey(1f, new Vector4(6f, 0f, 0f, 0f), mode));
        track.AddKey(new AnimationKey(0f, new Vector4(2f, 0f, 0f, 0f), KeyInterpolation.Linear));
        Assert.Equal(expected, track.Sample(time).X, 4);
    }

    [Fact]
    public void BuildersGroupKeysByTargetAndProperty()
    {
        var clip = new AnimationClip("Show", 1f)
            .Scale(0f, Vector3.Zero).Scale(1f, Vector3.One)
            .Alpha(0f, 0f, "Panel/Text").Alpha(0.5f, 1f, "Panel/Text")
            .Alpha(0f, 1f);
        Assert.Equal(3, clip.Tracks.Count);
        Assert.Equal(2, clip.Tracks.Single(t => t.path == "Panel/Text").Keys.Count);
    }
}
