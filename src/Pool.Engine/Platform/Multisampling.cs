using Raylib_cs;

namespace Pool.Engine;

/// <summary>
/// Smooth edges by multisampling: the frame is drawn into a multisampled buffer of the window's size and
/// resolved onto the window before it is shown. Kept apart from the window itself so the number of samples
/// can be chosen after the window is open, once the renderer is known (a software rasteriser pays for every
/// sample with the processor, so there it is off unless asked for).
/// </summary>
internal sealed unsafe class Multisampling
{
    uint framebuffer, color, depth;
    int width, height;

    /// <summary>Samples per pixel in use; 0 when frames go straight to the window.</summary>
    public int Samples { get; private set; }

    /// <summary>
    /// Chooses the samples: <paramref name="asked"/> (0, 2, 4 or 8), or when null 4 on a hardware renderer and
    /// none on a software one. Logs the renderer and the choice. Call once the window is open.
    /// </summary>
    public void Choose(int? asked)
    {
        Samples = 0;
        if (!GlFunctions.Load())
        {
            if (asked is > 0) Debug.LogWarning($"Multisampling is not available here ({GlFunctions.Missing}): edges are smoothed without it");
            else Debug.Log($"Graphics: the renderer is unknown ({GlFunctions.Missing}); multisampling off");
            return;
        }
        string renderer = GlFunctions.Renderer();
        bool software = GlFunctions.IsSoftware(renderer);
        int want = asked ?? (software ? 0 : 4);
        int max = GlFunctions.MaxSamples();
        int use = Math.Min(want, max);
        if (use == 1) use = 0;
        string kind = software ? "software" : "hardware";
        string how = asked is null ? "chosen for this renderer" : "asked for";
        if (use < want) Debug.LogWarning($"Multisampling {want}x asked for; this renderer offers {max}x at most");
        Debug.Log(use > 0
            ? $"Graphics: {renderer} ({kind}); multisampling {use}x ({how})"
            : $"Graphics: {renderer} ({kind}); multisampling off ({how})");
        Samples = use;
    }

    /// <summary>Points drawing at the multisampled buffer, sized to the window now; does nothing when off.</summary>
    public void BeginFrame(int renderWidth, int renderHeight)
    {
        if (Samples == 0 || renderWidth <= 0 || renderHeight <= 0) return;
        if (framebuffer == 0 || renderWidth != width || renderHeight != height)
        {
            if (!Make(renderWidth, renderHeight))
            {
                Debug.LogWarning("Multisampling is off: the driver refused a multisampled buffer");
                Release();
                Samples = 0;
                return;
            }
        }
        Rlgl.DrawRenderBatchActive();
        GlFunctions.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, framebuffer);
    }

    /// <summary>Resolves the multisampled buffer onto the window and points drawing back at the window.</summary>
    public void EndFrame()
    {
        if (Samples == 0 || framebuffer == 0) return;
        Rlgl.DrawRenderBatchActive();
        GlFunctions.BindFramebuffer(GlFunctions.GL_READ_FRAMEBUFFER, framebuffer);
        GlFunctions.BindFramebuffer(GlFunctions.GL_DRAW_FRAMEBUFFER, 0);
        GlFunctions.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, GlFunctions.GL_COLOR_BUFFER_BIT, GlFunctions.GL_NEAREST);
        GlFunctions.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, 0);
    }

    bool Make(int w, int h)
    {
        Release();
        uint id;
        GlFunctions.GenFramebuffers(1, &id); framebuffer = id;
        GlFunctions.GenRenderbuffers(1, &id); color = id;
        GlFunctions.GenRenderbuffers(1, &id); depth = id;
        GlFunctions.BindRenderbuffer(GlFunctions.GL_RENDERBUFFER, color);
        GlFunctions.RenderbufferStorageMultisample(GlFunctions.GL_RENDERBUFFER, Samples, GlFunctions.GL_RGBA8, w, h);
        GlFunctions.BindRenderbuffer(GlFunctions.GL_RENDERBUFFER, depth);
        GlFunctions.RenderbufferStorageMultisample(GlFunctions.GL_RENDERBUFFER, Samples, GlFunctions.GL_DEPTH_COMPONENT24, w, h);
        GlFunctions.BindRenderbuffer(GlFunctions.GL_RENDERBUFFER, 0);
        GlFunctions.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, framebuffer);
        GlFunctions.FramebufferRenderbuffer(GlFunctions.GL_FRAMEBUFFER, GlFunctions.GL_COLOR_ATTACHMENT0, GlFunctions.GL_RENDERBUFFER, color);
        GlFunctions.FramebufferRenderbuffer(GlFunctions.GL_FRAMEBUFFER, GlFunctions.GL_DEPTH_ATTACHMENT, GlFunctions.GL_RENDERBUFFER, depth);
        bool complete = GlFunctions.CheckFramebufferStatus(GlFunctions.GL_FRAMEBUFFER) == GlFunctions.GL_FRAMEBUFFER_COMPLETE;
        GlFunctions.BindFramebuffer(GlFunctions.GL_FRAMEBUFFER, 0);
        width = w; height = h;
        return complete;
    }

    /// <summary>Frees the buffers (the window is closing, or they are remade at a new size).</summary>
    public void Release()
    {
        if (framebuffer == 0 && color == 0 && depth == 0) return;
        uint id = framebuffer; if (id != 0) GlFunctions.DeleteFramebuffers(1, &id);
        id = color; if (id != 0) GlFunctions.DeleteRenderbuffers(1, &id);
        id = depth; if (id != 0) GlFunctions.DeleteRenderbuffers(1, &id);
        framebuffer = color = depth = 0;
        width = height = 0;
    }
}
