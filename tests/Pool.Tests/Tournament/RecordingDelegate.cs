using Pool.Game.Tournament;

namespace Pool.Tests.Tournament;

/// <summary>The game's own controller, with a note of every call the service makes on it.</summary>
public sealed class RecordingDelegate : IMatchDelegate
{
    readonly Controller game = new();

    public List<string> Calls { get; } = new();
    public MatchInfo? Began { get; private set; }

    public void OnMatchBegin(MatchInfo info)
    {
        Calls.Add("begin");
        Began = info;
        game.OnMatchBegin(info);
    }

    public void OnExit()
    {
        Calls.Add("exit");
        game.OnExit();
    }
}
