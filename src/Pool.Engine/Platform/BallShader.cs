namespace Pool.Engine;

/// <summary>
/// The ball shader: texture looked up per pixel from the point on the sphere (so there is no
/// pinching at the poles and no seam), lit by one light from the upper left in front: ambient, diffuse, a sharp
/// specular highlight with a soft sheen around it, and a faint rim. The light works on the normal as the camera sees
/// it, not on the ball's own frame, so the highlight stays toward the lamp while the picture rolls under it. A dark
/// tint dims the highlight and the rim with the rest, so a ball tinted towards black reads as one in shadow, not as a
/// black glossy ball.
/// </summary>
internal static class BallShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform float grow;
        out vec3 fragWorld;
        void main()
        {
            // Blown up so the exact outline and its soft edge fit inside the mesh (see SphereMesh.Grow).
            vec4 p = vec4(vertexPosition * grow, 1.0);
            fragWorld = (matModel * p).xyz;
            gl_Position = mvp * p;
        }
        """;

    // The mesh only covers the ball's disc on screen. Each pixel finds its own point on the true
    // sphere (the view is orthographic along +z), so the outline is perfectly round, and the picture is
    // looked up from that point turned back into the ball's own frame. The outline's soft edge is the
    // pixel's coverage: it fades over one pixel centred on the true outline, measured in pixels through
    // the screen-space gradient of the distance from the centre (the same in every direction, unlike
    // fwidth, so diagonal stretches of the outline are as soft as level ones). The mesh's own edge lies
    // a pixel beyond the outline, where the coverage is already 0, so multisampling neither adds to the
    // soft edge nor takes from it.
    public const string Fragment = """
        #version 330
        in vec3 fragWorld;
        uniform mat4 matModel;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        const float PI = 3.14159265359;
        void main()
        {
            vec3 centre = matModel[3].xyz;
            float radius = length(matModel[0].xyz);
            vec2 d = (fragWorld.xy - centre.xy) / radius;
            float r = length(d);
            float edge = max(length(vec2(dFdx(r), dFdy(r))), 1e-4);
            float coverage = clamp((1.0 - r) / edge + 0.5, 0.0, 1.0);
            if (coverage <= 0.0) discard;
            vec3 n = normalize(vec3(d, -sqrt(max(1.0 - r * r, 0.0))));

            mat3 rot = mat3(matModel) / radius;
            vec3 p = transpose(rot) * n;
            float u = fract(atan(-p.x, p.z) / (2.0 * PI));
            float v = acos(clamp(p.y, -1.0, 1.0)) / PI;
            float halfTexel = 0.5 / float(textureSize(texture0, 0).y);
            v = clamp(v, halfTexel, 1.0 - halfTexel);
            vec4 base = texture(texture0, vec2(u, v)) * colDiffuse;

            vec3 toLight = normalize(vec3(-0.45, 0.55, -0.70));
            vec3 toEye = vec3(0.0, 0.0, -1.0);
            float diffuse = max(dot(n, toLight), 0.0);
            float nh = max(dot(n, normalize(toLight + toEye)), 0.0);
            float specular = pow(nh, 90.0) * 0.9 + pow(nh, 24.0) * 0.13;
            float rim = pow(1.0 - max(dot(n, toEye), 0.0), 3.0) * 0.08;
            float shine = max(colDiffuse.r, max(colDiffuse.g, colDiffuse.b));
            vec3 lit = base.rgb * (0.28 + 0.72 * diffuse) + vec3(specular + rim) * shine;
            finalColor = vec4(lit, base.a * coverage);
        }
        """;
}
