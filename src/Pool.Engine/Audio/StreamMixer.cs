namespace Pool.Engine;

/// <summary>
/// Mixes voices sample by sample into one output stream: used for looping voices (music, rolling)
/// and voices that start part-way into a clip. Looping lanes read the clip circularly, so the loop
/// point has no gap. Every gain change, start, pause and stop is ramped over a few milliseconds so
/// nothing clicks. <see cref="Render"/> runs on the audio thread; everything else on the game thread.
/// </summary>
internal sealed class StreamMixer
{
    sealed class Lane
    {
        public required AudioVoice Voice;
        public required float[] Data;
        public required int Rate;
        public required bool Loop;
        public double Position;
        public double Step;
        public float Gain;
        public float Volume;
        public bool Paused;
        public bool Stopping;
    }

    readonly object gate = new();
    readonly List<Lane> lanes = new();
    readonly int outputRate;
    readonly float rampPerSample;

    public StreamMixer(int outputRate, float rampSeconds = 0.005f)
    {
        this.outputRate = outputRate;
        rampPerSample = 1f / Math.Max(1f, rampSeconds * outputRate);
    }

    public int OutputRate => outputRate;

    /// <summary>Lanes still producing sound (stopping ones included until their fade ends).</summary>
    public int LaneCount { get { lock (gate) return lanes.Count; } }

    public void Add(AudioVoice v)
    {
        var clip = v.Clip;
        var lane = new Lane
        {
            Voice = v,
            Data = clip.Raw,
            Rate = clip.frequency,
            Loop = v.Loop,
            Position = (double)v.Time * clip.frequency,
            // A lane that starts at the top of the clip trusts the clip's own fade-in; a jump in ramps in.
            Gain = v.Time <= 0f ? v.Volume : 0f,
            Volume = v.Volume,
            Paused = v.Paused,
        };
        lane.Step = StepFor(lane, v.Pitch);
        lock (gate) lanes.Add(lane);
    }

    public bool Contains(AudioVoice v)
    {
        lock (gate) return Find(v) is not null;
    }

    /// <summary>Fades the voice out over the ramp time and drops it.</summary>
    public void Remove(AudioVoice v)
    {
        lock (gate) { if (Find(v) is { } l) l.Stopping = true; }
    }

    public void SetPaused(AudioVoice v, bool paused)
    {
        lock (gate) { if (Find(v) is { } l) l.Paused = paused; }
    }

    public void Refresh(AudioVoice v)
    {
        lock (gate)
        {
            if (Find(v) is not { } l) return;
            l.Volume = v.Volume;
            l.Step = StepFor(l, v.Pitch);
        }
    }

    public void Clear()
    {
        lock (gate) lanes.Clear();
    }

    double StepFor(Lane l, float pitch) => (double)l.Rate / outputRate * Math.Max(0f, pitch);

    Lane? Find(AudioVoice v)
    {
        foreach (var l in lanes) if (ReferenceEquals(l.Voice, v)) return l;
        return null;
    }

    /// <summary>Writes the next <paramref name="output"/>.Length mono samples (overwriting the span).</summary>
    public void Render(Span<float> output)
    {
        output.Clear();
        lock (gate)
        {
            for (int i = lanes.Count - 1; i >= 0; i--)
                if (!RenderLane(lanes[i], output)) lanes.RemoveAt(i);
        }
        for (int i = 0; i < output.Length; i++) output[i] = Math.Clamp(output[i], -1f, 1f);
    }

    /// <summary>Adds one lane into the output; false once the lane is finished.</summary>
    bool RenderLane(Lane l, Span<float> output)
    {
        float[] d = l.Data;
        int n = d.Length;
        if (n == 0) return false;
        double pos = l.Position, step = l.Step;
        float gain = l.Gain;
        float target = l.Paused || l.Stopping ? 0f : l.Volume;
        for (int i = 0; i < output.Length; i++)
        {
            if (gain != target)
                gain = gain < target ? Math.Min(target, gain + rampPerSample) : Math.Max(target, gain - rampPerSample);
            if (gain == 0f && target == 0f)
            {
                if (l.Stopping) return false;
                if (l.Paused) break; // hold the position while paused
            }
            if (pos >= n)
            {
                if (!l.Loop) return false;
                pos %= n;
            }
            int i0 = (int)pos;
            float frac = (float)(pos - i0);
            int i1 = i0 + 1;
            float b = i1 < n ? d[i1] : (l.Loop ? d[0] : 0f);
            float a = d[i0];
            output[i] += (a + (b - a) * frac) * gain;
            pos += step;
        }
        l.Position = pos;
        l.Gain = gain;
        return true;
    }
}
