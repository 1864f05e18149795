using System.Collections.Concurrent;
using Pool.Engine;

namespace Pool.Game.Sound;

/// <summary>
/// Every sound of the game, made on first use and kept. Same samples every run. Effects are
/// 44.1 kHz one-shots that start and end at silence; <see cref="Rolling"/> and the music tracks loop
/// seamlessly (the music at 22.05 kHz). A clip is handed out at once with its length, and its samples are
/// synthesised only when something reads them (never on the silent back end; see <see cref="AudioClip"/>).
/// Safe to call from a loading thread.
/// </summary>
public static class SoundBank
{
    static readonly ConcurrentDictionary<string, Lazy<AudioClip>> clips = new();

    /// <summary>Ball on ball: a short bright click.</summary>
    public static AudioClip BallClick => Effect("BallClick", 0.09f, TableSounds.BallClick, 0.9f);

    /// <summary>Ball on a cushion: a soft low thud.</summary>
    public static AudioClip CushionThud => Effect("CushionThud", 0.26f, TableSounds.CushionThud, 0.8f, fadeIn: 0.002f);

    /// <summary>Ball into a pocket: a hollow knock and a roll down the gully.</summary>
    public static AudioClip PocketDrop => Effect("PocketDrop", 0.8f, TableSounds.PocketDrop, 0.85f);

    /// <summary>Quiet rolling rumble, two seconds, for a looping source.</summary>
    public static AudioClip Rolling => Cached("Rolling", () => Loop("Rolling", 2f, TableSounds.Rolling));

    /// <summary>Cue tip on the cue ball.</summary>
    public static AudioClip CueStrike => Effect("CueStrike", 0.15f, TableSounds.CueStrike, 0.8f);

    /// <summary>Fault buzzer.</summary>
    public static AudioClip Buzzer => Effect("Buzzer", 0.7f, SignalSounds.Buzzer, 0.6f);

    /// <summary>Clock warning beep (under ten seconds left).</summary>
    public static AudioClip WarningBeep => Effect("WarningBeep", 0.16f, SignalSounds.WarningBeep, 0.55f);

    /// <summary>Clock or counting-reel tick.</summary>
    public static AudioClip Tick => Effect("Tick", 0.035f, SignalSounds.Tick, 0.5f);

    /// <summary>A jingle of coins.</summary>
    public static AudioClip Coins => Effect("Coins", 0.8f, CrowdSounds.Coins, 0.7f);

    /// <summary>Interface click.</summary>
    public static AudioClip ButtonClick => Effect("ButtonClick", 0.05f, SignalSounds.ButtonClick, 0.5f);

    /// <summary>Applause for a cleared table, three seconds.</summary>
    public static AudioClip Applause => Effect("Applause", 3f, CrowdSounds.Applause, 0.75f, fadeOut: 0.05f);

    /// <summary>A small crowd's disappointed "aww".</summary>
    public static AudioClip Aww => Effect("Aww", 1.5f, CrowdSounds.Aww, 0.7f, fadeOut: 0.05f);

    /// <summary>A rising whoosh for a flying score.</summary>
    public static AudioClip Whoosh => Effect("Whoosh", 0.6f, SignalSounds.Whoosh, 0.5f);

    /// <summary>"Ready, ready, go" chime.</summary>
    public static AudioClip CountIn => Effect("CountIn", 1.5f, SignalSounds.CountIn, 0.6f, fadeOut: 0.02f);

    /// <summary>A tile of the matching screen's reel passing the window.</summary>
    public static AudioClip ReelTick => Effect("ReelTick", 0.03f, ReelSounds.ReelTick, 0.45f);

    /// <summary>The result panel's new best score.</summary>
    public static AudioClip NewBest => Effect("NewBest", 1.1f, SignalSounds.NewBest, 0.6f, fadeOut: 0.02f);

    /// <summary>The matching screen's reel locking on the opponent.</summary>
    public static AudioClip ReelStop => Effect("ReelStop", 1.1f, ReelSounds.ReelStop, 0.7f, fadeOut: 0.02f);

    /// <summary>The stakes counting down into the pot.</summary>
    public static AudioClip CoinCount => Effect("CoinCount", 2.4f, ReelSounds.CoinCount, 0.6f, fadeOut: 0.02f);

    /// <summary>How many music tracks there are.</summary>
    public const int MusicTrackCount = 3;

    static readonly (string title, int length, Func<float[]> render)[] tracks =
    {
        ("Side Pocket", LoungeTrack.Length, LoungeTrack.Render),
        ("Late Frame", KeysTrack.Length, KeysTrack.Render),
        ("Bank Shot", FunkTrack.Length, FunkTrack.Render),
    };

    /// <summary>Title of a track; the index wraps around.</summary>
    public static string MusicTitle(int index) => tracks[Wrap(index)].title;

    /// <summary>A looping music track (a source with loop = true plays it endlessly); the index wraps around.</summary>
    public static AudioClip Music(int index)
    {
        int i = Wrap(index);
        var (title, length, render) = tracks[i];
        return Cached("Music" + i, () => AudioClip.Create(title, length, Synth.MusicRate, () => Made(Normalized(render(), 0.8f))));
    }

    /// <summary>The effects (not the music), in a fixed order.</summary>
    public static IReadOnlyList<AudioClip> AllEffects() => new[]
    {
        BallClick, CushionThud, PocketDrop, Rolling, CueStrike, Buzzer, WarningBeep, Tick,
        Coins, ButtonClick, Applause, Aww, Whoosh, CountIn, ReelTick, ReelStop, CoinCount, NewBest,
    };

    /// <summary>Forgets every clip (they are handed out and made again on next use).</summary>
    internal static void Clear() => clips.Clear();

    static int made;

    /// <summary>How many clips have had their samples synthesised in this run.</summary>
    internal static int MadeCount => Volatile.Read(ref made);

    static int Wrap(int index) => ((index % MusicTrackCount) + MusicTrackCount) % MusicTrackCount;

    /// <summary>A one-shot of <paramref name="seconds"/> that <paramref name="render"/> fills when it is first heard or read.</summary>
    static AudioClip Effect(string name, float seconds, Action<float[]> render, float peak, float fadeIn = 0.0005f, float fadeOut = 0.004f)
    {
        int length = Synth.BufferLength(seconds, Synth.EffectRate);
        return Cached(name, () => AudioClip.Create(name, length, Synth.EffectRate, () =>
        {
            var d = new float[length];
            render(d);
            return Made(Synth.FinishOneShot(d, peak, fadeIn, fadeOut));
        }));
    }

    /// <summary>An effect that loops, <paramref name="seconds"/> long, filled by <paramref name="render"/> when first heard or read.</summary>
    static AudioClip Loop(string name, float seconds, Action<float[]> render)
    {
        int length = Synth.BufferLength(seconds, Synth.EffectRate);
        return AudioClip.Create(name, length, Synth.EffectRate, () =>
        {
            var d = new float[length];
            render(d);
            return Made(Normalized(d, 0.35f));
        });
    }

    static float[] Normalized(float[] d, float peak)
    {
        Synth.Normalize(d, peak);
        return d;
    }

    static float[] Made(float[] d)
    {
        Interlocked.Increment(ref made);
        return d;
    }

    /// <summary>Each clip is made once even when two threads ask at the same time; others wait only for the clip they need.</summary>
    static AudioClip Cached(string key, Func<AudioClip> make)
        => clips.GetOrAdd(key, _ => new Lazy<AudioClip>(make, LazyThreadSafetyMode.ExecutionAndPublication)).Value;
}
