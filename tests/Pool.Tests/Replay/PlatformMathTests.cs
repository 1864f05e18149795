using Pool.Engine;
using Pool.Game;

namespace Pool.Tests.Replay;

/// <summary>
/// A match recorded on Windows or macOS must play again to the same tables on a Linux league, so nothing that
/// decides a match may ask the platform's maths library (whose sines and arctangents may differ there in the last
/// bit): the game's code for physics, the cue and the shot, the rules, the table and its rack, and the recording
/// and replay use <see cref="MatchMath"/>; drawing, sound and the tweens may keep the platform's.
/// </summary>
public sealed class PlatformMathTests
{
    /// <summary>The source folders of the code that decides a match.</summary>
    static readonly string[] MatchPath =
    [
        "src/Pool.Engine/Physics/", "src/Pool.Engine/Core/",
        "src/Pool.Game/table/", "src/Pool.Game/shot/", "src/Pool.Game/match/", "src/Pool.Game/replay/", "src/Pool.Game/state/",
    ];

    static string Built(Type t) => t.Assembly.Location;

    static IEnumerable<MathCalls.Call> GameCalls() =>
        MathCalls.In(Built(typeof(PhysicsWorld))).Concat(MathCalls.In(Built(typeof(GameInfo))));

    [Fact]
    public void The_code_that_decides_a_match_asks_the_platform_for_no_maths()
    {
        var onPath = GameCalls().Where(c => c.Source is { } s && MatchPath.Any(s.Contains)).ToList();
        Assert.True(onPath.Count == 0, "platform maths on the match path:\n" + string.Join("\n", onPath));
    }

    [Fact]
    public void The_scan_sees_the_platform_maths_the_painters_and_the_sound_keep()
    {
        // Without this the check above would pass on a scan that saw nothing (no PDB beside the build, say).
        var calls = GameCalls().ToList();
        Assert.Contains(calls, c => c.Source?.Contains("src/Pool.Game/art/") == true && c.Callee == "System.MathF.Sin");
        Assert.Contains(calls, c => c.Source?.Contains("src/Pool.Game/sound/") == true);
        Assert.All(calls, c => Assert.NotNull(c.Source));
    }

    [Fact]
    public void The_physics_library_asks_the_platform_only_in_its_debug_drawing_which_the_game_never_calls()
    {
        // Jitter2 keeps trigonometry of its own for the solver and the integration; its debug drawing alone uses
        // MathF's, and it is reached only through an IDebugDrawer the game would have to hand it.
        string jitter = Built(typeof(Jitter2.World));
        var outside = MathCalls.In(jitter).Where(c => !c.Caller.Contains("DebugDraw", StringComparison.Ordinal)).ToList();
        Assert.True(outside.Count == 0, "platform maths in the physics library:\n" + string.Join("\n", outside));
        foreach (var game in new[] { Built(typeof(PhysicsWorld)), Built(typeof(GameInfo)) })
            Assert.DoesNotContain(MathCalls.ReferencedTypes(game, "Jitter2"), t => t.Contains("DebugDraw", StringComparison.Ordinal));
    }
}
