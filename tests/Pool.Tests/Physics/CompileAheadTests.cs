using Pool.Engine;

namespace Pool.Tests.Physics;

public sealed class CompileAheadTests
{
    [Fact]
    public void Every_marked_method_of_the_step_is_compiled_ahead_without_a_world()
    {
        var marked = PhysicsCode.Marked(typeof(PhysicsCode).Assembly).ToList();
        // the step itself and the closed-form contacts it hands to the library are among them
        Assert.Contains(marked, m => m.DeclaringType!.Name == "PhysicsWorld" && m.Name == "Step");
        Assert.Contains(marked, m => m.DeclaringType!.Name == "ExactContact" && m.Name == "TryFind");
        Assert.Equal(marked.Count, PhysicsCode.Compile(typeof(PhysicsCode).Assembly));
    }
}
