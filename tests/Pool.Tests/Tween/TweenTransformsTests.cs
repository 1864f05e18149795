/*
 * Checks the tween that writes a vector to one property of an object's transform: position,
 * rotation or scale, in world or local terms. Much of it concerns angles, where the start is
 * shifted by a full turn when it lies more than 180 degrees from the end. That happens when the
 * component is set up, after its AddComponent callback, and again in Begin. Tests that want to see
 * Begin do it therefore assign their vectors after AddComponent returns.
 */
using System.Numerics;
using Pool.Engine;
using Pool.Game.Tween;

namespace Pool.Tests.Tween;

public class TweenTransformsTests : TweenTest
{
    /// <summary>
    /// Compares by straight-line distance over the three axes together, because easing and the
    /// conversion between angles and rotations leave small rounding errors.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f)
        => Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Mirrors the choice the tween makes when it writes, so a test reads back the same property.
    /// The last arm stands for LocalRotation.
    /// </summary>
    static Vector3 Read(Transform t, TransformTypes property) => property switch
    {
        TransformTypes.Position => t.position,
        TransformTypes.Rotation => t.eulerAngles,
        TransformTypes.Scale => t.localScale,
        TransformTypes.LocalPosition => t.localPosition,
        _ => t.localEulerAngles,
    };

    /// <summary>A child of a moved, turned and scaled parent, so world and local values differ.</summary>
    static GameObject Child()
    {
        // At local position zero the child sits at world (10, -4, 2). A tween that wrote
        // localPosition when asked for position would therefore be caught.
        var parent = Obj("parent");
        parent.transform.position = new Vector3(10f, -4f, 2f);
        parent.transform.eulerAngles = new Vector3(0f, 30f, 0f);
        parent.transform.localScale = new Vector3(2f, 2f, 2f);
        var child = Obj("child");
        child.transform.SetParent(parent.transform, false);
        return child;
    }

    [Theory]
    [InlineData(TransformTypes.Position)]
    [InlineData(TransformTypes.Rotation)]
    [InlineData(TransformTypes.Scale)]
    [InlineData(TransformTypes.LocalPosition)]
    [InlineData(TransformTypes.LocalRotation)]
    public void Drives_the_chosen_property(TransformTypes property)
    {
        var go = Child();
        var tween = go.AddComponent<TweenTransforms>(t =>
        {
            t.TweenTransformProperty = property;
            t.duration = 1f;
            // Start and end lie 30 apart on each axis, well under half a turn, so the rotation
            // cases are not rebalanced and can share these numbers with the others.
            t.startingVector = new Vector3(10f, 20f, 30f);
            t.endVector = new Vector3(40f, 50f, 60f);
        });

        tween.Begin();
        // Half of the 16 frames gives an eased share of exactly one half, hence the midpoint (25,
        // 35, 45).
        Host.Frames(8);
        Near(new Vector3(25f, 35f, 45f), Read(go.transform, property));
        Host.Frames(8);
        Assert.True(tween.isDone);
        Near(tween.endVector, Read(go.transform, property));
    }

    [Theory]
    [InlineData(350f, 10f, false, -10f)]
    [InlineData(10f, 350f, false, 370f)]
    [InlineData(181f, 0f, false, -179f)]
    [InlineData(100f, 280f, false, 100f)]
    [InlineData(280f, 100f, false, 280f)]
    [InlineData(350f, 10f, true, 350f)]
    public void Rotation_start_is_rebalanced_on_every_axis_so_each_turns_the_short_way(float start, float end, bool ignore, float rebalanced)
    {
        // A start more than 180 above the end loses 360, and one more than 180 below it gains 360:
        // 350 to 10 starts at -10, and 10 to 350 starts at 370. A gap of exactly 180 is left
        // alone, as in the 100 and 280 rows, and ignoreRebalance keeps the start as given.
        var tween = Obj().AddComponent<TweenTransforms>(t =>
        {
            t.TweenTransformProperty = TransformTypes.Rotation;
            t.ignoreRebalance = ignore;
        });
        // The single-number constructor puts the same angle on all three axes, so an axis that was
        // missed would show up in the comparison.
        tween.startingVector = new Vector3(start);
        tween.endVector = new Vector3(end);

        tween.Begin();

        Assert.Equal(new Vector3(rebalanced), tween.startingVector);
    }

    [Fact]
    public void A_start_rebalanced_to_a_full_turn_parks_the_object_just_short_of_it()
    {
        var go = Obj();
        var tween = go.AddComponent<TweenTransforms>(t => t.TweenTransformProperty = TransformTypes.LocalRotation);
        tween.startingVector = new Vector3(0f, 0f, 0f);
        // The gap of 181 is just past half a turn, so the start of 0 becomes 360.
        tween.endVector = new Vector3(0f, 181f, 0f);

        tween.Begin();

        // The field keeps the full 360, while the object is given 359.99. On the object 360 would
        // be the same rotation as 0.
        Assert.Equal(new Vector3(0f, 360f, 0f), tween.startingVector);
        Assert.Equal(359.99f, go.transform.localEulerAngles.Y, 2);
    }

    [Fact]
    public void Set_up_rebalances_a_rotation_tween_configured_by_the_scene()
    {
        var tween = Obj().AddComponent<TweenTransforms>(t =>
        {
            t.TweenTransformProperty = TransformTypes.LocalRotation;
            t.startingVector = new Vector3(0f, 0f, 350f);
            t.endVector = new Vector3(0f, 0f, 10f);
        });

        // Begin has not been called, so the shift from 350 to -10 was made by the set-up that
        // follows the callback.
        Assert.Equal(new Vector3(0f, 0f, -10f), tween.startingVector);
    }

    [Fact]
    public void A_turn_from_350_to_10_degrees_passes_through_0()
    {
        var go = Obj();
        var tween = go.AddComponent<TweenTransforms>(t => { t.TweenTransformProperty = TransformTypes.LocalRotation; t.duration = 1f; });
        tween.startingVector = new Vector3(0f, 0f, 350f);
        tween.endVector = new Vector3(0f, 0f, 10f);

        tween.Begin();
        Host.Frames(8);

        // The angle may read as slightly above 0 or slightly below 360, so the test measures the
        // distance to 0 round the circle. Without the rebalancing the halfway angle would be 180.
        float z = go.transform.localEulerAngles.Z;
        Assert.True(MathF.Min(z, 360f - z) < 0.01f, $"halfway angle {z}");
    }

    [Fact]
    public void With_a_default_vector_the_next_play_starts_from_it()
    {
        var go = Obj();
        var tween = go.AddComponent<TweenTransforms>(t =>
        {
            t.TweenTransformProperty = TransformTypes.LocalPosition;
            t.duration = 1f;
            t.useDefaultVector = true;
            t.defaultVector = new Vector3(5f, 0f, 0f);
            t.endVector = new Vector3(1f, 0f, 0f);
        });

        tween.Begin();
        Host.Frames(16);
        Assert.Equal(new Vector3(1f, 0f, 0f), go.transform.localPosition);
        // Once the leg has finished, the start has been replaced by the default vector, ready for
        // the next Begin.
        Assert.Equal(tween.defaultVector, tween.startingVector);

        // The second play runs from 5 to 1 and so is at 3 halfway. Starting from where the object
        // rests would have left it at 1.
        tween.Begin();
        Host.Frames(8);
        Near(new Vector3(3f, 0f, 0f), go.transform.localPosition);
    }

    [Fact]
    public void Authoring_aid_copies_the_property_before_writing_the_chosen_vector_and_clears_both_choices()
    {
        var go = Obj();
        go.transform.localPosition = new Vector3(1f, 2f, 3f);
        var tween = go.AddComponent<TweenTransforms>(t =>
        {
            t.TweenTransformProperty = TransformTypes.LocalPosition;
            t.startingVector = new Vector3(7f, 8f, 9f);
            t.CopyTransformTo = CopyTransforms.EndingVector;
            t.SetTransformTo = SetTransforms.StartingVector;
        });

        // The order matters: the object's (1, 2, 3) has to reach endVector before startingVector
        // overwrites the position. The other way round, endVector would receive (7, 8, 9).
        tween.ApplyAuthoringAid();

        Assert.Equal(new Vector3(1f, 2f, 3f), tween.endVector);
        Assert.Equal(new Vector3(7f, 8f, 9f), go.transform.localPosition);
        Assert.Equal((CopyTransforms.None, SetTransforms.None), (tween.CopyTransformTo, tween.SetTransformTo));
    }
}
