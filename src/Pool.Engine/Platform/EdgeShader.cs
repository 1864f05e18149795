using Raylib_cs;

namespace Pool.Engine;

/// <summary>
/// Soft edges for lines and shapes without relying on multisampling: every vertex carries the edge
/// value of <see cref="TriangleBuffer"/> in its first texture coordinate and the end value in its second,
/// |value| = 1 on the outline, and the shapes reach about a pixel beyond it. Each pixel takes its distance
/// to the outline from the value and its gradient across the screen (the gradient's length, so that the
/// ramp is as wide in every direction) and covers clamp(distance + 1/2): a one-pixel ramp centred on the
/// outline. The values run linearly, so at a pixel whose centre lies outside the triangle, as multisampling
/// has at a partly covered pixel, they carry on to the same distance: the shapes' own edges lie where the
/// coverage is already 0, and multisampling neither adds to the ramp nor cuts it.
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
        float coverage(float s)
        {
            float g = length(vec2(dFdx(s), dFdy(s)));
            return g > 0.0 ? clamp(0.5 + (1.0 - abs(s)) / g, 0.0, 1.0) : step(abs(s), 1.0);
        }
        void main()
        {
            float c = coverage(fragTexCoord.x) * coverage(fragTexCoord.y);
            if (c <= 0.0) discard;
            finalColor = vec4(fragColor.rgb, fragColor.a * c);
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
