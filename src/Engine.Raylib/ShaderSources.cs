namespace Engine.Raylib;

/// <summary>GLSL 330 sources of the drawing host's shaders.</summary>
static class ShaderSources
{
    /// <summary>The mesh vertex shader's inputs and outputs, shared by every build of it.</summary>
    const string VertexHeader = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform vec2 _TextureScale;
        uniform vec3 _CameraPosition;
        uniform float _FogStart;
        uniform float _FogEnd;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        // Left unclamped, so that a face reaching into the fog interpolates it the way distance grows.
        out float fragFog;
        // Mesh coordinates have v = 0 at the bottom of the picture; pictures are stored top row first.
        vec2 pictureCoord() { vec2 uv = vertexTexCoord * _TextureScale; return vec2(uv.x, 1.0 - uv.y); }
        float fogAmount(vec3 world) { return (distance(world, _CameraPosition) - _FogStart) / max(_FogEnd - _FogStart, 0.001); }

        """;

    /// <summary>A placement given per draw: "matModel" and "matNormal" as raylib sets them.</summary>
    const string PlacedVertex = """
        uniform mat4 matModel;
        uniform mat4 matNormal;
        vec3 worldPosition() { return vec3(matModel * vec4(vertexPosition, 1.0)); }
        vec3 worldNormal() { return normalize(vec3(matNormal * vec4(vertexNormal, 0.0))); }
        vec4 clipPosition(vec3 world) { return mvp * vec4(vertexPosition, 1.0); }

        """;

    /// <summary>
    /// Many copies of one mesh in one draw: each copy's placement comes as a per-instance
    /// attribute, and "mvp" holds only the view and projection. Placements are rigid or
    /// uniformly scaled, so the placement itself turns the normals.
    /// </summary>
    const string InstancedVertex = """
        in mat4 instanceTransform;
        vec3 worldPosition() { return vec3(instanceTransform * vec4(vertexPosition, 1.0)); }
        vec3 worldNormal() { return normalize(mat3(instanceTransform) * vertexNormal); }
        vec4 clipPosition(vec3 world) { return mvp * vec4(world, 1.0); }

        """;

    /// <summary>Passes the normal on: the fragment shader lights each pixel.</summary>
    const string PerPixelMain = """
        out vec3 fragNormal;
        void main() {
            vec3 world = worldPosition();
            fragPosition = world;
            fragTexCoord = pictureCoord();
            fragColor = vertexColor;
            fragFog = fogAmount(world);
            fragNormal = worldNormal();
            gl_Position = clipPosition(world);
        }
        """;

    /// <summary>
    /// Diffuse light worked out per vertex and passed on in the colour: the surfaces it serves
    /// are flat faces and gentle curves, where it matches per-pixel light, and a software driver
    /// then interpolates fewer values and runs far less code per pixel. The material's tint goes
    /// in too, and fog worked out per vertex: without a picture the colour comes finished, the
    /// one value set up per triangle; with one, the colour comes darkened by the fog and the
    /// fragment shader adds the fog's own colour.
    /// </summary>
    const string PerVertexLightMain = """
        uniform float _DoubleSided;
        uniform vec3 _SunDirection;
        uniform vec3 _SunColor;
        uniform vec3 _Ambient;
        uniform vec3 _FogColor;
        uniform vec4 _Color;
        void main() {
            vec3 world = worldPosition();
        #ifdef PIXEL_FOG
            fragPosition = world;
        #endif
        #ifdef PICTURE
            fragTexCoord = pictureCoord();
        #endif
            vec3 n = worldNormal();
            if (_DoubleSided > 0.5 && dot(n, _CameraPosition - world) < 0.0) n = -n;
            float ndl = max(dot(n, -_SunDirection), 0.0);
            // Light from the sky: a little more on surfaces that face up.
            vec3 light = _Ambient * (0.8 + 0.2 * n.y) + _SunColor * ndl;
            vec4 lit = _Color * vec4(vertexColor.rgb * light, vertexColor.a);
        #ifdef VERTEX_FOG
            float fog = clamp(fogAmount(world), 0.0, 1.0);
          #ifdef PICTURE
            fragColor = vec4(lit.rgb * (1.0 - fog), lit.a);
            fragFog = fog;
          #else
            fragColor = vec4(mix(lit.rgb, _FogColor, fog), lit.a);
          #endif
        #else
            fragColor = lit;
        #endif
            gl_Position = clipPosition(world);
        }
        """;

    /// <summary>Shared by the mesh shaders lit per pixel: world position, normal, colour and picture coordinates.</summary>
    public const string MeshVertex = VertexHeader + PlacedVertex + PerPixelMain;
    public const string InstancedMeshVertex = VertexHeader + InstancedVertex + PerPixelMain;
    /// <summary>The lit shader's vertex stage: the colour comes lit.</summary>
    public const string LitVertex = VertexHeader + PlacedVertex + PerVertexLightMain;
    public const string InstancedLitVertex = VertexHeader + InstancedVertex + PerVertexLightMain;

    const string LightingCommon = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _Cutoff;
        uniform float _DoubleSided;
        uniform vec3 _SunDirection;
        uniform vec3 _SunColor;
        uniform vec3 _Ambient;
        uniform vec3 _SkyColor;
        uniform vec3 _FogColor;
        uniform float _FogStart;
        uniform float _FogEnd;
        uniform vec3 _CameraPosition;
        out vec4 finalColor;

        // toEye need not be of unit length: only the sign of the dot product counts.
        vec3 surfaceNormal(vec3 toEye) {
            vec3 n = normalize(fragNormal);
            if (_DoubleSided > 0.5 && dot(n, toEye) < 0.0) n = -n;
            return n;
        }
        // Light from the sky: a little more on surfaces that face up.
        vec3 ambientLight(vec3 n) { return _Ambient * (0.8 + 0.2 * n.y); }
        """ + PixelFog;

    /// <summary>Fog by the distance to the eye, per pixel: for faces as long as the ground's one wide quad, whose corners are all far off.</summary>
    public const string PixelFog = """
        vec3 applyFog(vec3 rgb) {
            float d = distance(fragPosition, _CameraPosition);
            float f = clamp((d - _FogStart) / max(_FogEnd - _FogStart, 0.001), 0.0, 1.0);
            return mix(rgb, _FogColor, f);
        }
        """;

    /// <summary>Fog from the vertex stage's amount: distance varies almost linearly across a face short against the fog's depth.</summary>
    public const string VertexFog = """
        in float fragFog;
        vec3 applyFog(vec3 rgb) { return mix(rgb, _FogColor, clamp(fragFog, 0.0, 1.0)); }
        """;

    /// <summary>For draws that lie wholly nearer than where the fog starts.</summary>
    public const string NoFog = """
        vec3 applyFog(vec3 rgb) { return rgb; }
        """;

    /// <summary>A fragment shader with the fog worked out the given way instead of per pixel.</summary>
    public static string WithFog(string fragment, string fog) => fragment.Replace(PixelFog, fog, StringComparison.Ordinal);

    /// <summary>Whether a fragment shader fogs at all.</summary>
    public static bool Fogs(string fragment) => fragment.Contains(PixelFog, StringComparison.Ordinal);

    /// <summary>Lit by its vertex stage (<see cref="LitVertex"/>): the picture times the lit colour, and the fog.</summary>
    public const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform float _Cutoff;
        uniform vec3 _FogColor;
        uniform float _FogStart;
        uniform float _FogEnd;
        uniform vec3 _CameraPosition;
        out vec4 finalColor;

        """ + PixelFog + """

        void main() {
            vec4 base = texture(texture0, fragTexCoord) * fragColor;
            if (base.a < _Cutoff) discard;
            finalColor = vec4(applyFog(base.rgb), base.a);
        }
        """;

    /// <summary>
    /// The lit shader's fog per vertex: the colour comes darkened by it, so only the fog's own
    /// colour is added; without a picture the vertex stage has added it as well.
    /// </summary>
    public const string LitVertexFog = """
        in float fragFog;
        vec3 applyFog(vec3 rgb) { return rgb + _FogColor * fragFog; }
        """;

    /// <summary>A shader source with these names defined for its preprocessor, right after its version line.</summary>
    public static string WithDefines(string source, IEnumerable<string> names)
    {
        int line = source.IndexOf('\n') + 1;
        var defines = string.Concat(names.Select(n => $"#define {n}\n"));
        return defines.Length == 0 ? source : source[..line] + defines + source[line..];
    }

    public const string PaintFragment = LightingCommon + """

        uniform vec4 _LerpToColor;
        uniform float _CutAmount;
        uniform float _Emmisive_1_Multiply;
        uniform vec4 _EmissionColor;
        uniform float _Glossiness;
        // x to the 90th by squaring: a software driver's pow is a logarithm and an exponential per pixel.
        float pow90(float x) {
            float x2 = x * x, x4 = x2 * x2, x8 = x4 * x4, x16 = x8 * x8, x64 = (x16 * x16) * (x16 * x16);
            return x64 * x16 * x8 * x2;
        }
        void main() {
            vec4 paint = mix(_Color, _LerpToColor, clamp(_CutAmount, 0.0, 1.0));
            vec4 base = paint * texture(texture0, fragTexCoord) * fragColor;
            if (base.a < _Cutoff) discard;
            vec3 toEye = normalize(_CameraPosition - fragPosition);
            vec3 n = surfaceNormal(toEye);
            vec3 l = -_SunDirection;
            float ndl = max(dot(n, l), 0.0);
            // Clear coat: a tight sun highlight and the sky mirrored at grazing angles.
            float specular = ndl > 0.0 ? pow90(max(dot(n, normalize(l + toEye)), 0.0)) : 0.0;
            float rim = 1.0 - max(dot(n, toEye), 0.0);
            float fresnel = (rim * rim) * (rim * rim);
            vec3 rgb = base.rgb * (ambientLight(n) + _SunColor * ndl)
                     + _Glossiness * (_SunColor * specular * 1.2 + _SkyColor * fresnel * 0.45);
            rgb += _EmissionColor.rgb * _Emmisive_1_Multiply;
            finalColor = vec4(applyFog(rgb), base.a);
        }
        """;

    public const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 _Color;
        uniform float _Cutoff;
        out vec4 finalColor;
        void main() {
            vec4 base = _Color * texture(texture0, fragTexCoord) * fragColor;
            if (base.a < _Cutoff) discard;
            finalColor = base;
        }
        """;

    /// <summary>Sky behind a camera's view: its colours come with the vertices of a screen grid; a little noise keeps the wide gradient from banding in 8 bits.</summary>
    public const string SkyFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        out vec4 finalColor;
        void main() {
            float noise = fract(52.9829189 * fract(dot(gl_FragCoord.xy, vec2(0.06711056, 0.00583715))));
            finalColor = vec4(fragColor.rgb + (noise - 0.5) / 255.0, 1.0);
        }
        """;

    /// <summary>The sun's disc, added over the sky in a small square round it: the view ray rebuilt per pixel.</summary>
    public const string SunFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform vec4 _Viewport;
        uniform vec3 _CamRight;
        uniform vec3 _CamUp;
        uniform vec3 _CamForward;
        uniform vec2 _TanHalf;
        uniform vec3 _SunDirection;
        uniform vec3 _SunColor;
        out vec4 finalColor;
        void main() {
            vec2 ndc = (gl_FragCoord.xy - _Viewport.xy) / _Viewport.zw * 2.0 - 1.0;
            vec3 d = normalize(_CamForward + ndc.x * _TanHalf.x * _CamRight + ndc.y * _TanHalf.y * _CamUp);
            float sd = max(dot(d, -_SunDirection), 0.0);
            finalColor = vec4(_SunColor * pow(sd, 1200.0) * 1.5, 1.0);
        }
        """;
}
