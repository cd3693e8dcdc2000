/*
 * Holds GLSL source text and joins some of it on request; nothing is compiled or drawn here. Two
 * vertex stages transform mesh vertices, and the fragment stages read their outputs by name, so
 * the out and in declarations must stay in step. The lit and glass programs are assembled from a
 * head, one of two toViewer() definitions and a main body, which lets one body serve both camera
 * kinds. The mask and glow sources form a pair: one paints shapes as solid white, the other
 * samples that image to light the pixels around them.
 */
namespace Quorvel.Engine.Raylib;

/// <summary>
/// GLSL 330 sources. Lighting works in world space with the engine's own axes, so the mirror
/// in the view matrix never reaches it. Names of attributes and matrices are Raylib's, which
/// fills them in when a mesh is drawn.
/// </summary>
internal static class Shaders
{
    /// <summary>
    /// Normals go through matNormal rather than matModel, so they stay perpendicular to the surface
    /// under uneven scaling. fragPos is in world space because the perspective toViewer() subtracts
    /// it from viewPos, which must be in the same space.
    /// </summary>
    public const string MeshVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>For the orthographic programs: the same without the world position, which they do not need.</summary>
    public const string MeshVertexOrthographic = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // What the lit and glass programs know of the viewer. Through a perspective camera the way
    // to the eye changes from pixel to pixel, so the world position comes along from the vertex
    // stage; through an orthographic one it is the same everywhere, and leaving the position out
    // spares a software rasteriser one interpolated value per pixel.
    private const string PerspectiveViewer = """
        in vec3 fragPos;
        uniform vec3 viewPos;
        vec3 toViewer() { return normalize(viewPos - fragPos); }
        """;

    /// <summary>
    /// viewForward points from the eye into the scene, so its negative points back to the eye: (0,
    /// 0, -1) gives (0, 0, 1). Nothing normalises it here, so it must arrive with unit length or
    /// the rim and facing terms are scaled wrongly.
    /// </summary>
    private const string OrthographicViewer = """
        uniform vec3 viewForward;
        vec3 toViewer() { return -viewForward; }
        """;

    /// <summary>
    /// Both choices define toViewer() with the same signature, so the main bodies need no camera
    /// branch.
    /// </summary>
    private static string Viewer(bool orthographic) => orthographic ? OrthographicViewer : PerspectiveViewer;

    /// <summary>
    /// The order matters: #version has to come first, and toViewer() must be defined before main
    /// calls it. With false the result reads fragPos, so it has to be linked with MeshVertex; with
    /// true it pairs with MeshVertexOrthographic.
    /// </summary>
    public static string LitFragment(bool orthographic) => LitHead + Viewer(orthographic) + LitMain;

    public static string GlassFragment(bool orthographic) => GlassHead + Viewer(orthographic) + GlassMain;

    /// <summary>
    /// The blank last line makes the text end in a newline, since a raw string drops the break
    /// before its closing quotes; the viewer source then starts on its own line.
    /// </summary>
    private const string LitHead = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform vec3 rimColor;
        uniform float rimStrength;
        uniform float specStrength;
        out vec4 finalColor;

        """;

    /// <summary>
    /// The normal is normalised again because interpolation shortens it. Diffuse is 1 at ndl 1,
    /// about 0.26 at ndl 0, and reaches 0 at -0.35. The smoothstep removes the highlight where ndl
    /// is 0 or less, so the wrapped light brings no shine to the far side. Highlight and rim are
    /// added outside the product with base, so the surface colour does not tint them. lightDir
    /// points towards the light and must have unit length.
    /// </summary>
    private const string LitMain = """
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = toViewer();
            vec3 base = fragColor.rgb * colDiffuse.rgb;
            float ndl = dot(n, lightDir);
            // Wrapped diffuse keeps the shadow side soft instead of black.
            float diffuse = clamp((ndl + 0.35) / 1.35, 0.0, 1.0);
            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            vec3 h = normalize(lightDir + v);
            float highlight = pow(max(dot(n, h), 0.0), 40.0) * specStrength * smoothstep(0.0, 0.2, ndl);
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * rimStrength;
            vec3 color = base * (ambient + lightColor * diffuse) + lightColor * highlight + rimColor * rim;
            finalColor = vec4(color, fragColor.a * colDiffuse.a);
        }
        """;

    /// <summary>
    /// Takes the same vertex outputs as the lit program but ignores the normal and position: vertex
    /// colour times colDiffuse, alpha included.
    /// </summary>
    public const string UnlitFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = fragColor * colDiffuse; }
        """;

    private const string GlassHead = """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 rimColor;
        uniform float rimStrength;
        out vec4 finalColor;

        """;

    /// <summary>
    /// facing is taken before n is flipped, so its sign still tells the inner surface from the
    /// outer. Inner faces are fainter: a body alpha of 0.4 seen head-on gives 0.22, against 0.4
    /// outside. Glint and sheen raise alpha as well as colour, so reflections show on nearly clear
    /// glass. The 1e-6 floor prevents division by zero where facing does not change between pixels.
    /// An edge value of 1 halves alpha and 2 or more leaves it whole.
    /// </summary>
    private const string GlassMain = """
        void main()
        {
            vec3 n = normalize(fragNormal);
            vec3 v = toViewer();
            float facing = dot(n, v);
            bool inner = facing < 0.0;
            if (inner) n = -n;
            float fresnel = pow(1.0 - abs(facing), 2.6);
            vec4 body = fragColor * colDiffuse;
            float alpha = body.a * (inner ? 0.55 : 1.0) + fresnel * rimStrength * (inner ? 0.45 : 1.0);
            vec3 color = mix(body.rgb, rimColor, clamp(fresnel * 1.2, 0.0, 1.0));
            if (!inner)
            {
                // A sharp sun glint and a broad soft sheen, as on a glass ball.
                vec3 h = normalize(lightDir + v);
                float glint = smoothstep(0.9990, 0.9996, dot(n, h)) * 0.85;
                float sheen = smoothstep(0.955, 0.997, dot(n, h)) * 0.22;
                color = mix(color, vec3(1.0), clamp(glint + sheen, 0.0, 1.0));
                alpha += glint + sheen;
            }
            // The outline fades over the pixel that straddles it, so the rim is smooth without
            // supersampling. Facing falls to 0 at the outline, and over its screen rate of change
            // it gives about twice the distance in pixels; the mesh is drawn half a pixel larger
            // than it is, so that distance less a half is the pixel's cover.
            float edge = abs(facing) / max(fwidth(abs(facing)), 1e-6);
            alpha *= clamp(0.5 * edge, 0.0, 1.0);
            finalColor = vec4(color, clamp(alpha, 0.0, 1.0));
        }
        """;

    /// <summary>
    /// Writes full white whatever the colours, because GlowFragment reads the red channel as
    /// coverage and compares it with 0.5; the mask's background must therefore be 0 in red. The
    /// glow takes 36 samples on three rings weighted 1.2, 0.8 and 0.4, so nearer shapes count more.
    /// A weighted share of 0.25 gives a strength of 0.6, and about 0.42 already gives full
    /// strength.
    /// </summary>
    public const string MaskFragment = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>Drawn over a screen rectangle: lights the pixels just outside the shapes in the mask.</summary>
    public const string GlowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D mask;
        uniform vec2 screenSize;
        uniform vec4 glowColor;
        uniform float radius;
        out vec4 finalColor;
        void main()
        {
            vec2 uv = gl_FragCoord.xy / screenSize;
            vec2 px = 1.0 / screenSize;
            // Only the mask shrunk by a pixel is left alone, so the glow also covers the shape's
            // smoothed edge instead of leaving a seam of background between them.
            float core = min(min(texture(mask, uv + vec2(px.x, 0.0)).r, texture(mask, uv - vec2(px.x, 0.0)).r),
                             min(texture(mask, uv + vec2(0.0, px.y)).r, texture(mask, uv - vec2(0.0, px.y)).r));
            if (min(core, texture(mask, uv).r) > 0.5) discard;
            float sum = 0.0;
            float weight = 0.0;
            for (int ring = 1; ring <= 3; ring++)
            {
                float r = radius * float(ring) / 3.0;
                float w = 1.6 - float(ring) * 0.4;
                for (int k = 0; k < 12; k++)
                {
                    float a = 6.2831853 * (float(k) + 0.5 * float(ring)) / 12.0;
                    sum += texture(mask, uv + vec2(cos(a), sin(a)) * r / screenSize).r * w;
                    weight += w;
                }
            }
            float g = clamp(sum / weight * 2.4, 0.0, 1.0);
            if (g <= 0.0) discard;
            finalColor = vec4(glowColor.rgb, glowColor.a * g);
        }
        """;
}
