/*
 * Holds a pair of GLSL 3.30 sources as text, to be compiled and linked into one program. The
 * vertex stage hands position, normal and colour to the fragment stage through `out` and `in`
 * variables matched by name, so a rename must be made in both strings. Uniforms are likewise found
 * by name from outside.
 */
namespace CouchClash.Desktop.Rendering;

/// <summary>The shapes' shader: sun diffuse, a sky-to-ground ambient, and a touch of rim light.</summary>
internal static class LitShader
{
    /// <summary>
    /// The normal gets w = 0 so that a translation in `matNormal` cannot shift it. It is left
    /// unnormalised, because interpolation across a triangle changes its length anyway.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec4 fragColour;
        void main()
        {
            fragColour = vertexColor;
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// `toLight` is used as given, so it must have unit length, and `viewPos` must share the space
    /// `matModel` maps into. An upright wall (n.y = 0) gets sky 0.5 and so 0.875 of the ambient.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec4 fragColour;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 lightColour;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform float lit;
        out vec4 finalColor;
        void main()
        {
            // Batched shapes carry their colour per vertex; a shape drawn alone has white vertices and its colour here.
            vec4 tint = colDiffuse * fragColour;
            if (lit < 0.5)
            {
                finalColor = tint;
                return;
            }
            vec3 n = normalize(fragNormal);
            vec3 v = normalize(viewPos - fragPosition);
            float diffuse = max(dot(n, toLight), 0.0);
            // Faces toward the sky get the full ambient, faces toward the ground a dimmer bounce.
            float sky = 0.5 + 0.5 * n.y;
            vec3 amb = ambient * mix(0.7, 1.05, sky);
            // Rim light lifts silhouettes off the background; floors and tops get none.
            float rim = pow(1.0 - clamp(dot(n, v), 0.0, 1.0), 3.0) * clamp(1.0 - n.y, 0.0, 1.0);
            vec3 base = tint.rgb;
            vec3 c = base * (amb + lightColour * diffuse * 0.6) + lightColour * rim * 0.15;
            finalColor = vec4(min(c, vec3(1.0)), tint.a);
        }
        """;
}
