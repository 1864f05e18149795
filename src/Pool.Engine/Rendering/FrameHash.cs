using System.Numerics;
using System.Runtime.CompilerServices;

namespace Pool.Engine;

/// <summary>
/// A 64-bit running hash of everything a frame would put on screen. Two frames with the same hash look the
/// same, so the window can leave the last picture up instead of drawing it again.
/// </summary>
internal sealed class FrameHash
{
    const ulong Prime1 = 0x9E3779B185EBCA87UL, Prime2 = 0xC2B2AE3D27D4EB4FUL;

    public ulong Value { get; private set; }

    public void Reset() => Value = 0x27D4EB2F165667C5UL;

    public void Add(ulong v) => Value = BitOperations.RotateLeft(Value ^ (v * Prime2), 31) * Prime1;
    public void Add(long v) => Add((ulong)v);
    public void Add(int v) => Add((ulong)(uint)v);
    public void Add(bool v) => Add(v ? 1UL : 2UL);
    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));
    public void Add(Vector2 v) { Add(v.X); Add(v.Y); }
    public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
    public void Add(Color c) { Add(c.r); Add(c.g); Add(c.b); Add(c.a); }
    public void Add(System.Drawing.RectangleF r) { Add(r.X); Add(r.Y); Add(r.Width); Add(r.Height); }

    public void Add(in Matrix4x4 m)
    {
        Add(m.M11); Add(m.M12); Add(m.M13); Add(m.M14);
        Add(m.M21); Add(m.M22); Add(m.M23); Add(m.M24);
        Add(m.M31); Add(m.M32); Add(m.M33); Add(m.M34);
        Add(m.M41); Add(m.M42); Add(m.M43); Add(m.M44);
    }

    /// <summary>A picture by identity, by whether it is painted yet and by the version of its pixels (null counts as a picture of its own).</summary>
    public void Add(Texture2D? texture)
    {
        if (texture is null) { Add(0UL); return; }
        Add(Serials.GetValue(texture, static _ => new Serial()).Value);
        Add(texture.IsPainted);
        Add(texture.Version);
    }

    public void Add(ReadOnlySpan<Vector3> values) { foreach (var v in values) Add(v); }
    public void Add(ReadOnlySpan<Color> values) { foreach (var v in values) Add(v); }
    public void Add(ReadOnlySpan<float> values) { foreach (var v in values) Add(v); }

    sealed class Serial
    {
        static long next;
        public readonly long Value = Interlocked.Increment(ref next);
    }

    static readonly ConditionalWeakTable<Texture2D, Serial> Serials = new();
}
