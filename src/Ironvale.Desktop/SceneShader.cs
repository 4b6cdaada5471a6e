/*
 * Holds the GLSL 330 source of one shader program as two strings. The vertex stage hands
 * world-space position and normal to the fragment stage, which lights the surface colour and then
 * blends in fog. The two stages link through fragPosition and fragNormal, so those names and types
 * must match in both strings.
 */
namespace Ironvale.Desktop;

/// <summary>
/// The world shader: lambert sun light, a sky/ground ambient, a little darkening where walls meet
/// the ground, and distance fog. Everything per fragment but cheap, since the software rasteriser
/// of a CI machine has to keep up too.
/// </summary>
internal static class SceneShader
{
    /// <summary>
    /// The normal is multiplied with w = 0, so a translation in matNormal cannot shift it; the
    /// position uses w = 1 so that it does move.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// An unlit value of 0.5 or more skips the lighting but not the fog. Fog grows linearly between
    /// fogRange.x and fogRange.y, and fogColor.a caps it: with a range of 20 to 100, a fragment 60
    /// away gets half of fogColor.a. The 0.001 floor avoids dividing by zero when both ends are
    /// equal, and the 0.0001 keeps normalize defined under a vertical sun. sunDirection must be
    /// unit length and point towards the sun.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            vec3 base = colDiffuse.rgb;
            vec3 colour = base;
            if (unlit < 0.5)
            {
                vec3 n = normalize(fragNormal);
                // Faint blotches and grit read as weathered plaster, dirt and paint instead of flat plastic.
                vec3 p = fragPosition;
                float blotch = sin(p.x * 0.9 + sin(p.z * 0.7) * 1.6) * sin(p.z * 1.1 + sin(p.y * 1.3 + p.x * 0.4) * 1.4);
                vec3 cell = floor(p * 4.0 + n * 0.5);
                float grit = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
                base *= 0.96 + 0.05 * blotch + 0.04 * grit;
                float sun = max(dot(n, sunDirection), 0.0);
                float sky = 0.85 + 0.15 * n.y;
                // Light thrown back from the sunlit ground and walls opposite keeps shaded faces readable.
                float bounce = 0.25 * max(dot(n, normalize(vec3(-sunDirection.x, 0.0001, -sunDirection.z))), 0.0);
                // Side faces darken towards the ground: a cheap contact shadow.
                float contact = 1.0 - 0.35 * (1.0 - clamp(fragPosition.y * 0.9, 0.0, 1.0)) * (1.0 - abs(n.y));
                colour = base * (ambientColor * (sky * contact + bounce) + sunColor * sun);
            }
            float d = length(fragPosition - viewPosition);
            float f = fogColor.a * clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(colour, fogColor.rgb, f), colDiffuse.a);
        }
        """;
}
