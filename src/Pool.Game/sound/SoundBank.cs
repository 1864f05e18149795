using System.Collections.Concurrent;
using Pool.Engine;

namespace Pool.Game.Sound;

/// <summary>
/// Every sound of the game, synthesised on first use and kept. Same samples every run. Effects are
/// 44.1 kHz one-shots that start and end at silence; <see cref="Rolling"/> and the music tracks loop
/// seamlessly (the music at 22.05 kHz). Safe to call from a loading thread.
/// </summary>
public static class SoundBank
{
    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> clips = new();

    /// <summary>Ball on ball: a short bright click.</summary>
    public static AudioClip BallClick => Effect("BallClick", TableSounds.BallClick, 0.9f);

    /// <summary>Ball on a cushion: a soft low thud.</summary>
    public static AudioClip CushionThud => Effect("CushionThud", TableSounds.CushionThud, 0.8f, fadeIn: 0.002f);

    /// <summary>Ball into a pocket: a hollow knock and a roll down the gully.</summary>
    public static AudioClip PocketDrop => Effect("PocketDrop", TableSounds.PocketDrop, 0.85f);

    /// <summary>Quiet rolling rumble, two seconds, for a looping source.</summary>
    public static AudioClip Rolling => Cached("Rolling", () => Loop("Rolling", TableSounds.Rolling(), Synth.EffectRate, 0.35f));

    /// <summary>Cue tip on the cue ball.</summary>
    public static AudioClip CueStrike => Effect("CueStrike", TableSounds.CueStrike, 0.8f);

    /// <summary>Fault buzzer.</summary>
    public static AudioClip Buzzer => Effect("Buzzer", SignalSounds.Buzzer, 0.6f);

    /// <summary>Clock warning beep (under ten seconds left).</summary>
    public static AudioClip WarningBeep => Effect("WarningBeep", SignalSounds.WarningBeep, 0.55f);

    /// <summary>Clock or counting-reel tick.</summary>
    public static AudioClip Tick => Effect("Tick", SignalSounds.Tick, 0.5f);

    /// <summary>A jingle of coins.</summary>
    public static AudioClip Coins => Effect("Coins", CrowdSounds.Coins, 0.7f);

    /// <summary>Interface click.</summary>
    public static AudioClip ButtonClick => Effect("ButtonClick", SignalSounds.ButtonClick, 0.5f);

    /// <summary>Applause for a cleared table, three seconds.</summary>
    public static AudioClip Applause => Effect("Applause", CrowdSounds.Applause, 0.75f, fadeOut: 0.05f);

    /// <summary>A small crowd's disappointed "aww".</summary>
    public static AudioClip Aww => Effect("Aww", CrowdSounds.Aww, 0.7f, fadeOut: 0.05f);

    /// <summary>A rising whoosh for a flying score.</summary>
    public static AudioClip Whoosh => Effect("Whoosh", SignalSounds.Whoosh, 0.5f);

    /// <summary>"Ready, ready, go" chime.</summary>
    public static AudioClip CountIn => Effect("CountIn", SignalSounds.CountIn, 0.6f, fadeOut: 0.02f);

    /// <summary>A tile of the matching screen's reel passing the window.</summary>
    public static AudioClip ReelTick => Effect("ReelTick", ReelSounds.ReelTick, 0.45f);

    /// <summary>The result panel's new best score.</summary>
    public static AudioClip NewBest => Effect("NewBest", SignalSounds.NewBest, 0.6f, fadeOut: 0.02f);

    /// <summary>The matching screen's reel locking on the opponent.</summary>
    public static AudioClip ReelStop => Effect("ReelStop", ReelSounds.ReelStop, 0.7f, fadeOut: 0.02f);

    /// <summary>The stakes counting down into the pot.</summary>
    public static AudioClip CoinCount => Effect("CoinCount", ReelSounds.CoinCount, 0.6f, fadeOut: 0.02f);

    /// <summary>How many music tracks there are.</summary>
    public const int MusicTrackCount = 3;

    static readonly (string title, Func<float[]> render)[] tracks =
    {
        ("Side Pocket", LoungeTrack.Render),
        ("Late Frame", KeysTrack.Render),
        ("Bank Shot", FunkTrack.Render),
    };

    /// <summary>Title of a track; the index wraps around.</summary>
    public static string MusicTitle(int index) => tracks[Wrap(index)].title;

    /// <summary>A looping music track (a source with loop = true plays it endlessly); the index wraps around.</summary>
    public static AudioClip Music(int index)
    {
        int i = Wrap(index);
        return Cached("Music" + i, () => Loop(tracks[i].title, tracks[i].render(), Synth.MusicRate, 0.8f));
    }

    /// <summary>The effects (not the music), in a fixed order.</summary>
    public static IReadOnlyList<AudioClip> AllEffects() => new[]
    {
        BallClick, CushionThud, PocketDrop, Rolling, CueStrike, Buzzer, WarningBeep, Tick,
        Coins, ButtonClick, Applause, Aww, Whoosh, CountIn, ReelTick, ReelStop, CoinCount, NewBest,
    };

    /// <summary>Forgets every made clip (they are made again on next use).</summary>
    internal static void Clear() => clips.Clear();

    static int Wrap(int index) => ((index % MusicTrackCount) + MusicTrackCount) % MusicTrackCount;

    static AudioClip Effect(string name, Func<float[]> render, float peak, float fadeIn = 0.0005f, float fadeOut = 0.004f)
        => Cached(name, () => Synth.OneShot(name, render(), peak, fadeIn, fadeOut));

    static AudioClip Loop(string name, float[] data, int rate, float peak)
    {
        Synth.Normalize(data, peak);
        return AudioClip.Create(name, data, rate);
    }

    /// <summary>Each clip is made once even when two threads ask at the same time; others wait only for the clip they need.</summary>
    static AudioClip Cached(string key, Func<AudioClip> make)
        => clips.GetOrAdd(key, _ => new Lazy<AudioClip>(make, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}
