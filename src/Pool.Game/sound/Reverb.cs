namespace Pool.Game.Sound;

/// <summary>
/// A small room (four damped combs and two all-passes) run over a loop twice, keeping the second pass:
/// by then the tail of the loop's end is ringing into its start, so the reverb wraps as the notes do.
/// </summary>
internal static class Reverb
{
    public static void ApplyLooped(float[] loop, float wet, float size = 1f)
    {
        int[] combLen = { 558, 594, 639, 678 };
        int[] apLen = { 278, 113 };
        var combs = new float[4][];
        var combPos = new int[4];
        var combLow = new float[4];
        for (int k = 0; k < 4; k++) combs[k] = new float[(int)(combLen[k] * size)];
        var aps = new float[2][];
        var apPos = new int[2];
        for (int k = 0; k < 2; k++) aps[k] = new float[apLen[k]];
        const float feedback = 0.8f, damp = 0.3f, apGain = 0.5f;

        int n = loop.Length;
        var dry = (float[])loop.Clone();
        for (int i = 0; i < 2 * n; i++)
        {
            float x = dry[i % n] * 0.25f, y = 0;
            for (int k = 0; k < 4; k++)
            {
                var buf = combs[k];
                float o = buf[combPos[k]];
                combLow[k] = o * (1 - damp) + combLow[k] * damp;
                buf[combPos[k]] = x + combLow[k] * feedback;
                if (++combPos[k] == buf.Length) combPos[k] = 0;
                y += o;
            }
            for (int k = 0; k < 2; k++)
            {
                var buf = aps[k];
                float b = buf[apPos[k]];
                buf[apPos[k]] = y + b * apGain;
                y = b - y * apGain;
                if (++apPos[k] == buf.Length) apPos[k] = 0;
            }
            if (i >= n) loop[i - n] = dry[i - n] + wet * y;
        }
    }
}
