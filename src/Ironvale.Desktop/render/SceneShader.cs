namespace Ironvale.Desktop;

/// <summary>
/// The world shader: lambert sun light, a sky/ground ambient with light bounced off the sunlit side,
/// darkening where walls meet the ground, and distance fog. The light is worked out per vertex (the
/// primitives are flat-faced) and only the fog per fragment, so the fragment stage costs no more than
/// raylib's own shader: the software rasteriser of a CI machine has to keep up too.
/// </summary>
internal static class SceneShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform vec3 ambientColor;
        uniform float unlit;
        out vec3 fragPosition;
        out vec3 fragLight;
        void main()
        {
            vec3 p = vec3(matModel * vec4(vertexPosition, 1.0));
            vec3 n = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = p;
            if (unlit > 0.5)
            {
                fragLight = vec3(1.0);
            }
            else
            {
                float sky = 0.85 + 0.15 * n.y;
                // Light thrown back from the sunlit ground and walls opposite keeps shaded faces readable.
                float bounce = 0.25 * max(dot(n, normalize(vec3(-sunDirection.x, 0.0001, -sunDirection.z))), 0.0);
                // Side faces darken towards the ground: a cheap contact shadow.
                float contact = 1.0 - 0.3 * (1.0 - clamp(p.y * 0.4, 0.0, 1.0)) * (1.0 - abs(n.y));
                fragLight = ambientColor * (sky * contact + bounce) + sunColor * max(dot(n, sunDirection), 0.0);
            }
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragLight;
        uniform vec4 colDiffuse;
        uniform vec3 viewPosition;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        out vec4 finalColor;
        void main()
        {
            // Fine grit reads as weathered plaster, dirt and paint instead of flat plastic.
            vec3 cell = floor(fragPosition * 4.0);
            float grit = fract(sin(dot(cell, vec3(12.9898, 78.233, 37.719))) * 43758.5453);
            float d = length(fragPosition - viewPosition);
            float f = fogColor.a * clamp((d - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            finalColor = vec4(mix(colDiffuse.rgb * fragLight * (0.96 + 0.07 * grit), fogColor.rgb, f), colDiffuse.a);
        }
        """;
}
