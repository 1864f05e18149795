using Jitter2;
using Pool.Engine;

namespace Pool.Tests.Physics;

/// <summary>What the engine takes from the physics library beyond its public surface.</summary>
public sealed class LibraryContractTests
{
    [Fact]
    public void The_broad_phase_pair_table_can_still_be_made_smaller()
    {
        // The world reaches into the library's tree for its pair table and resizes it; an update that renames
        // or drops either would quietly bring back the slow step.
        var w = new World();
        try { Assert.True(PhysicsWorld.ShrinkPairTable(w)); }
        finally { w.Dispose(); }
    }
}
