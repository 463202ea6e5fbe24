/*
 * Holds the GLSL text that SceneRenderer compiles in its constructor: the lit vertex and fragment
 * stages form one program, while the sky fragment stage is loaded with a null vertex source, so
 * raylib supplies its default one. The lit stages are joined by vWorld, vNormal and vColor, whose
 * names and types must agree in both. SceneRenderer finds uniforms and the instanceTransform
 * attribute by name, so a rename here needs the same change in its strings, and the C# compiler
 * will not catch a mismatch. Light, ambient, camera and fog values are set once per camera;
 * emission, gloss, unlit and tint change between draws.
 */
namespace Engine.Raylib;

/// <summary>The GLSL sources: one lit shader for every mesh (instanced) and the gradient sky.</summary>
internal static class Shaders
{
    // Every mesh is drawn instanced, one transform per instance. The colour of an instance rides in the unused bottom
    // row of its matrix. Normals go through the cofactor matrix so stretched shapes stay lit correctly.
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec3 vColor;
        void main() {
            mat4 m = instanceTransform;
            vec3 col = vec3(m[0][3], m[1][3], m[2][3]);
            m[0][3] = 0.0; m[1][3] = 0.0; m[2][3] = 0.0;
            vec4 world = m * vec4(vertexPosition, 1.0);
            mat3 a = mat3(m);
            mat3 cof = mat3(cross(a[1], a[2]), cross(a[2], a[0]), cross(a[0], a[1]));
            float s = dot(a[0], cross(a[1], a[2])) < 0.0 ? -1.0 : 1.0;
            vNormal = s * (cof * vertexNormal);
            vWorld = world.xyz;
            vColor = col * vertexColor.rgb;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// Unlit surfaces skip lighting and the shoulder but still get fog. Five squarings raise the
    /// highlight to the 32nd power, and step() removes it where the surface faces away from the
    /// light. The shoulder leaves channels up to 0.8 alone and bends higher ones towards 1: an
    /// input of 1.0 gives 0.8 + 0.2 * (1 - exp(-1)), about 0.93. Fog is mixed in last and leaves
    /// alpha as tint.a. Its formulas match FogKeep in SceneRenderer, which fogs sprites, particles
    /// and labels, so change both together; linear fog from 10 to 50 keeps 0.75 of the colour at
    /// distance 20.
    /// </summary>
    public const string LitFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec3 vColor;
        uniform vec3 lightDir;      // the way the light travels
        uniform vec3 lightColor;
        uniform vec3 ambSky;
        uniform vec3 ambEquator;
        uniform vec3 ambGround;
        uniform vec3 emission;
        uniform vec3 camPos;
        uniform vec4 tint;          // alpha for blended things
        uniform float gloss;
        uniform int unlit;
        uniform int fogMode;        // 0 off, 1 linear, 2 exp, 3 exp2
        uniform vec3 fogParams;     // start, end, density
        uniform vec3 fogColor;
        out vec4 finalColor;
        void main() {
            vec3 n = normalize(vNormal);
            vec3 base = vColor * tint.rgb;
            vec3 c;
            if (unlit == 1) {
                c = base + emission;
            } else {
                vec3 amb = n.y >= 0.0 ? mix(ambEquator, ambSky, n.y) : mix(ambEquator, ambGround, -n.y);
                vec3 l = -lightDir;
                float diff = max(dot(n, l), 0.0);
                vec3 v = normalize(camPos - vWorld);
                vec3 h = normalize(l + v);
                // powers by repeated squaring: a software rasteriser pays for pow() as a log and an exp per pixel
                float sh = max(dot(n, h), 0.0);
                sh *= sh; sh *= sh; sh *= sh; sh *= sh; sh *= sh;
                float specular = gloss * sh * step(0.0, dot(n, l));
                float rv = 1.0 - max(dot(n, v), 0.0);
                float rim = rv * rv * rv * 0.25;
                c = base * (amb + lightColor * diff) + lightColor * specular + amb * rim + emission;
                // a soft shoulder instead of a hard clip, so over-lit surfaces keep their shading
                vec3 over = max(c - 0.8, 0.0);
                c = min(c, 0.8) + 0.2 * (1.0 - exp(-over / 0.2));
            }
            float d = length(vWorld - camPos);
            float keep = 1.0;
            if (fogMode == 1) keep = clamp((fogParams.y - d) / max(fogParams.y - fogParams.x, 0.0001), 0.0, 1.0);
            else if (fogMode == 2) keep = exp(-fogParams.z * d);
            else if (fogMode == 3) { float k = fogParams.z * d; keep = exp(-k * k); }
            finalColor = vec4(mix(fogColor, c, keep), tint.a);
        }
        """;

    // A full-viewport rectangle: the view direction of each pixel picks the height on the gradient.
    public const string SkyFragment = """
        #version 330
        uniform vec4 viewport;      // x, y, width, height in framebuffer pixels (from the bottom left)
        uniform vec3 camRight;
        uniform vec3 camUp;
        uniform vec3 camForward;
        uniform vec2 tanHalf;       // tangent of half the field of view, across and up
        uniform vec3 topColor;
        uniform vec3 bottomColor;
        uniform float intensity;
        uniform float exponent;
        out vec4 finalColor;
        void main() {
            vec2 ndc = (gl_FragCoord.xy - viewport.xy) / viewport.zw * 2.0 - 1.0;
            vec3 dir = normalize(camForward + camRight * ndc.x * tanHalf.x + camUp * ndc.y * tanHalf.y);
            float t = clamp(dir.y * 0.5 + 0.5, 0.0, 1.0);
            vec3 c = mix(bottomColor, topColor, pow(t, max(exponent, 0.0001)));
            finalColor = vec4(c * intensity, 1.0);
        }
        """;
}
