namespace TrioSplash.Desktop.Rendering;

/// <summary>GLSL 330 sources: a lit shader for every mesh and an animated one for the water.</summary>
internal static class Shaders
{
    public const string LitVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // The light, eye and half-way directions are the same for every pixel of a camera: unit vectors set once per camera.
    // Vertex alpha 1 takes the material colour (tinted by the vertex colour); alpha 0 keeps the vertex colour.
    // The highlight's power of 40 and the rim's cube are plain products: pow costs a CPU renderer a tenth of the frame.
    public const string LitFragment =
        """
        #version 330
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 toLight;
        uniform vec3 toEye;
        uniform vec3 halfDir;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform float unlit;
        out vec4 finalColor;
        void main()
        {
            if (unlit > 0.5) { finalColor = colDiffuse; return; }
            vec3 base = fragColor.a > 0.5 ? colDiffuse.rgb * fragColor.rgb : fragColor.rgb;
            vec3 n = normalize(fragNormal);
            float diff = max(dot(n, toLight), 0.0);
            vec3 amb = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
            float h = max(dot(n, halfDir), 0.0);
            float h8 = h * h; h8 *= h8; h8 *= h8;
            float h32 = h8 * h8; h32 *= h32;
            float shine = h32 * h8 * 0.28;
            float e = 1.0 - max(dot(n, toEye), 0.0);
            float rim = e * e * e * 0.12;
            vec3 c = base * (amb + vec3(1.0, 0.97, 0.9) * diff * 0.62) + vec3(shine + rim);
            finalColor = vec4(c, colDiffuse.a);
        }
        """;

    public const string WaterVertex =
        """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 worldPos;
        void main()
        {
            worldPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string WaterFragment =
        """
        #version 330
        in vec3 worldPos;
        uniform vec4 colDiffuse;
        uniform float time;
        out vec4 finalColor;
        void main()
        {
            vec2 p = worldPos.xz * 0.55;
            float wave = sin(worldPos.x * 0.9 + time * 1.6) * 0.5 + sin(worldPos.z * 1.1 - time * 1.2) * 0.5;
            float a = sin(p.x * 1.7 + sin(p.y * 1.3 + time * 0.8) * 1.6 + time * 0.7);
            float b = sin(p.y * 1.9 + sin(p.x * 1.1 - time * 0.9) * 1.6 - time * 0.6);
            float caustic = smoothstep(0.78, 1.0, abs(a * b));
            float ripple = smoothstep(0.2, 1.0, wave) * 0.05;
            vec3 c = colDiffuse.rgb * (0.94 + ripple) + vec3(caustic * 0.16);
            finalColor = vec4(c, colDiffuse.a);
        }
        """;
}
