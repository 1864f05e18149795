namespace Pool.Game.Sound;

/// <summary>Rendered notes by instrument, pitch and length: a tune repeats itself, so most notes are made once.</summary>
internal sealed class NoteCache
{
    readonly Dictionary<(int instrument, int midi, int length), float[]> notes = new();

    public float[] Get(int instrument, int midi, int length, Func<int, int, float[]> render)
    {
        var key = (instrument, midi, length);
        if (!notes.TryGetValue(key, out var n)) notes[key] = n = render(midi, length);
        return n;
    }
}
