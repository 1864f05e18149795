using Pool.Engine;

namespace Pool.Tests.Tween;

/// <summary>A world renderer with nothing to draw: only its material matters to the tweens.</summary>
public sealed class StubRenderer : Renderer { }
