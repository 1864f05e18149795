using System.Numerics;
using Pool.Engine;
using Pool.Game.Art;
using Pool.Game.Sound;

namespace Pool.Game.Table;

/// <summary>Builds a ball: its picture, body, collider, cloth contact, sounds, the ball component, its look as it drops into a pocket, and the guard.</summary>
public static class BallBuilder
{
    /// <summary>Polished phenolic: lively between balls, almost no grip on each other.</summary>
    public static PhysicMaterial BallMaterial { get; } = TableFeel.Current.NewBallMaterial();

    /// <summary>The material a ball takes once it lies in a pocket: dead, no bounce.</summary>
    public static PhysicMaterial PocketedMaterial { get; } = TableFeel.Current.NewPocketedMaterial();

    /// <summary>The cue ball for number 0, else object ball <paramref name="number"/>.</summary>
    public static GameObject Create(int number, Vector2 at, Transform? parent = null)
    {
        string name = number == 0 ? "WhiteBall" : "Ball" + number;
        var go = new GameObject(name) { tag = name, layer = TableBuilder.BallLayer };
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.position = new Vector3(at, TableGeometry.BallZ);
        go.AddComponent<SphereRenderer>(r =>
        {
            r.radius = TableGeometry.BallRadius;
            r.material.mainTexture = BallFaces.Face(number);
        });
        go.AddComponent<SphereCollider>(c => { c.radius = TableGeometry.BallRadius; c.sharedMaterial = BallMaterial; });
        go.AddComponent<Rigidbody>(b =>
        {
            TableFeel.Current.ApplyTo(b);
            b.constraints = RigidbodyConstraints.FreezePositionZ;
        });
        go.AddComponent<ClothRolling>(TableFeel.Current.ApplyTo);
        AddSound(go, SoundBank.BallClick);
        AddSound(go, SoundBank.PocketDrop);
        AddSound(go, SoundBank.CushionThud);
        AddSound(go, SoundBank.Rolling, loop: true);
        go.AddComponent<LockZPosition>(z => z.material = PocketedMaterial);
        go.AddComponent<PocketDrop>();
        go.AddComponent<DontGoThroughtThings>();
        return go;
    }

    static void AddSound(GameObject go, AudioClip clip, bool loop = false)
        => go.AddComponent<AudioSource>(s => { s.clip = clip; s.loop = loop; });
}
