using Raylib_cs;

namespace Pool.Engine;

/// <summary>
/// Soft edges for lines and shapes without relying on multisampling: every vertex carries an edge
/// value in its first texture coordinate, |s| = 1 on the outline and below 1 inside; each pixel fades
/// out over the last pixel before the outline.
/// </summary>
internal static class EdgeShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main()
        {
            float s = abs(fragTexCoord.x);
            float w = fwidth(s);
            float coverage = w > 0.0 ? clamp((1.0 - s) / w, 0.0, 1.0) : 1.0;
            finalColor = vec4(fragColor.rgb, fragColor.a * coverage);
        }
        """;

    static Shader shader;
    static bool loaded, usable;

    /// <summary>The compiled shader, or false when it failed (edges then stay hard).</summary>
    public static bool TryGet(out Shader s)
    {
        if (!loaded)
        {
            shader = Raylib.LoadShaderFromMemory(Vertex, Fragment);
            usable = Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault();
            if (!usable) Debug.LogWarning("Edge shader failed to compile; lines and shapes are drawn with hard edges");
            loaded = true;
        }
        s = shader;
        return usable;
    }

    public static void Unload()
    {
        if (loaded && usable) Raylib.UnloadShader(shader);
        loaded = usable = false;
    }
}
