using Pool.Engine;

namespace Pool.Tests;

/// <summary>A world renderer with nothing to draw: only its material matters.</summary>
public sealed class StubRenderer : Renderer { }
