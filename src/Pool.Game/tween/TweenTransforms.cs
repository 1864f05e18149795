using System.Numerics;
using Pool.Engine;

namespace Pool.Game.Tween;

/// <summary>
/// Drives one property of its object's transform with a <see cref="TweenVector"/>. Rotations are
/// rebalanced so each axis turns the shorter way. With <see cref="useDefaultVector"/> the tween starts
/// from <see cref="defaultVector"/> once it has played (the flying score and pocket points use this).
/// </summary>
public class TweenTransforms : TweenVector
{
    /// <summary>Turn exactly from start to end, even the long way round.</summary>
    public bool ignoreRebalance;
    public TransformTypes TweenTransformProperty;
    /// <summary>Authoring aid: copy the property into this vector (see <see cref="ApplyAuthoringAid"/>).</summary>
    public CopyTransforms CopyTransformTo;
    /// <summary>Authoring aid: write this vector to the property (see <see cref="ApplyAuthoringAid"/>).</summary>
    public SetTransforms SetTransformTo;
    public bool useDefaultVector;
    public Vector3 defaultVector;
    bool defaultVectorSet;

    bool IsRotation => TweenTransformProperty is TransformTypes.Rotation or TransformTypes.LocalRotation;

    protected override void Awake()
    {
        base.Awake();
        isPlaying = false;
        if (IsRotation) RebalanceRotations();
    }

    public override void Begin()
    {
        if (IsRotation) RebalanceRotations();
        if (isPlaying && !defaultVectorSet && useDefaultVector)
        {
            startingVector = defaultVector;
            defaultVectorSet = true;
        }
        base.Begin();
    }

    public override void Completed()
    {
        base.Completed();
        UpdateTransformProperty();
        if (useDefaultVector && !defaultVectorSet && startingVector != defaultVector)
        {
            startingVector = defaultVector;
            defaultVectorSet = true;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (isPlaying && delayOver) UpdateTransformProperty();
    }

    /// <summary>Moves each start angle by a whole turn where that makes the turn to the end angle shorter.</summary>
    public void RebalanceRotations()
    {
        if (ignoreRebalance) return;
        for (int i = 0; i < 3; i++)
        {
            float s = startingVector[i], e = endVector[i];
            float start = s;
            if (s - e > 180f) start = s - 360f;
            if (s - e < -180f) start = s + 360f;
            startingVector[i] = start;
            if (start == 360f)
            {
                // A start of a full turn reads back as 0 from the transform; park it just short.
                var local = transform.localEulerAngles;
                local[i] = 359.99f;
                transform.localEulerAngles = local;
            }
        }
    }

    /// <summary>Writes the current result to the chosen property.</summary>
    public void UpdateTransformProperty() => Write(vector3Results);

    /// <summary>
    /// Scene-building aid: copies the chosen property into the vector picked by <see cref="CopyTransformTo"/>
    /// and writes the vector picked by <see cref="SetTransformTo"/> to the property; each choice then goes
    /// back to None. Never called while the game runs.
    /// </summary>
    public void ApplyAuthoringAid()
    {
        var v = Read();
        switch (CopyTransformTo)
        {
            case CopyTransforms.StartingVector: startingVector = v; break;
            case CopyTransforms.EndingVector: endVector = v; break;
            case CopyTransforms.DefaultVector: defaultVector = v; break;
        }
        CopyTransformTo = CopyTransforms.None;

        switch (SetTransformTo)
        {
            case SetTransforms.StartingVector: Write(startingVector); break;
            case SetTransforms.EndingVector: Write(endVector); break;
            case SetTransforms.DefaultVector: Write(defaultVector); break;
        }
        SetTransformTo = SetTransforms.None;
    }

    Vector3 Read() => TweenTransformProperty switch
    {
        TransformTypes.Position => transform.position,
        TransformTypes.Rotation => transform.eulerAngles,
        TransformTypes.Scale => transform.localScale,
        TransformTypes.LocalPosition => transform.localPosition,
        TransformTypes.LocalRotation => transform.localEulerAngles,
        _ => Vector3.Zero,
    };

    void Write(Vector3 v)
    {
        var t = transform;
        switch (TweenTransformProperty)
        {
            case TransformTypes.Position: t.position = v; break;
            case TransformTypes.Rotation: t.eulerAngles = v; break;
            case TransformTypes.Scale: t.localScale = v; break;
            case TransformTypes.LocalPosition: t.localPosition = v; break;
            case TransformTypes.LocalRotation: t.localEulerAngles = v; break;
        }
    }
}
