namespace Knockabout.Desktop.Rendering;

/// <summary>GLSL of the scene renderer. Attribute slots are fixed here and in <see cref="SceneRenderer"/>.</summary>
internal static class Shaders
{
    // Per vertex: position, normal, colour. Per instance: the four rows of the System.Numerics world
    // matrix (building a mat4 from them gives its transpose, i.e. the column-vector form GLSL wants),
    // a colour and flags (x: unlit).
    private const string Inputs = """
        #version 330
        layout(location = 0) in vec3 aPosition;
        layout(location = 1) in vec3 aNormal;
        layout(location = 2) in vec4 aColor;
        layout(location = 3) in vec4 iRow0;
        layout(location = 4) in vec4 iRow1;
        layout(location = 5) in vec4 iRow2;
        layout(location = 6) in vec4 iRow3;
        layout(location = 7) in vec4 iColor;
        layout(location = 8) in vec4 iFlags;
        """;

    public const string SceneVertex = Inputs + """

        uniform mat4 uViewProj;
        out vec3 vWorld;
        out vec3 vNormal;
        out vec4 vColor;
        out float vUnlit;
        void main()
        {
            mat4 model = mat4(iRow0, iRow1, iRow2, iRow3);
            vec4 world = model * vec4(aPosition, 1.0);
            vWorld = world.xyz;
            // Dividing by the squared axis scales turns the model's 3x3 into its inverse transpose
            // for scale-then-turn matrices, so stretched limbs keep true normals.
            vec3 scale2 = vec3(dot(iRow0.xyz, iRow0.xyz), dot(iRow1.xyz, iRow1.xyz), dot(iRow2.xyz, iRow2.xyz));
            vNormal = mat3(model) * (aNormal / max(scale2, vec3(1e-8)));
            vColor = aColor * iColor;
            vUnlit = iFlags.x;
            gl_Position = uViewProj * world;
        }
        """;

    public const string SceneFragment = """
        #version 330
        in vec3 vWorld;
        in vec3 vNormal;
        in vec4 vColor;
        in float vUnlit;
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uCameraPos;
        uniform vec3 uFogColor;
        uniform float uFogDensity;
        uniform int uShadowOn;               // 1: the stage's map, 2: the moving casters' map
        uniform sampler2DShadow uStaticShadowMap;
        uniform sampler2DShadow uShadowMap;
        uniform mat4 uStaticViewProj;
        uniform mat4 uLightViewProj;
        uniform float uStaticNormalOffset;
        uniform float uNormalOffset;
        out vec4 fragColor;

        // Share of the light that reaches the point in one map. One filtered lookup compares the four
        // nearest texels and blends the answers, so edges are soft without more lookups: the shadow
        // lookups are most of what a lit pixel costs the software rasteriser.
        float visibleIn(sampler2DShadow map, mat4 lightViewProj, vec3 world)
        {
            vec3 p = (lightViewProj * vec4(world, 1.0)).xyz * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0) return 1.0;
            p.z = min(p.z, 1.0);
            return texture(map, p);
        }

        float lightVisible(vec3 n)
        {
            float v = 1.0;
            if ((uShadowOn & 1) != 0) v = visibleIn(uStaticShadowMap, uStaticViewProj, vWorld + n * uStaticNormalOffset);
            if ((uShadowOn & 2) != 0 && v > 0.0) v = min(v, visibleIn(uShadowMap, uLightViewProj, vWorld + n * uNormalOffset));
            return v;
        }

        void main()
        {
            vec3 colour = vColor.rgb;
            if (vUnlit < 0.5)
            {
                vec3 n = normalize(vNormal);
                float ndl = max(dot(n, -uLightDir), 0.0);
                float visible = (uShadowOn != 0 && ndl > 0.0) ? lightVisible(n) : 1.0;
                // Low-poly curves shadow themselves in jagged bands near the terminator, where the
                // light is weak anyway: let the shadow fade out there.
                visible = mix(1.0, visible, smoothstep(0.0, 0.25, ndl));
                // Ambient leans toward the sky above and a little darker below.
                vec3 ambient = uAmbient * (0.8 + 0.2 * n.y);
                colour *= ambient + uLightColor * ndl * visible;
            }
            float dist = length(vWorld - uCameraPos) * uFogDensity;
            colour = mix(colour, uFogColor, 1.0 - exp(-dist * dist));
            fragColor = vec4(colour, vColor.a);
        }
        """;

    // The sky: a screen-filling triangle just inside the far plane, so the depth test leaves only
    // the pixels the scene did not cover; a vertical blend from the top colour to the horizon's.
    public const string SkyVertex = """
        #version 330
        layout(location = 0) in vec2 aPosition;
        out float vHeight;
        void main()
        {
            vHeight = aPosition.y * 0.5 + 0.5;
            gl_Position = vec4(aPosition, 0.99999, 1.0);
        }
        """;

    public const string SkyFragment = """
        #version 330
        in float vHeight;
        uniform vec3 uTop;
        uniform vec3 uBottom;
        out vec4 fragColor;
        void main() { fragColor = vec4(mix(uBottom, uTop, clamp(vHeight, 0.0, 1.0)), 1.0); }
        """;

    public const string DepthVertex = Inputs + """

        uniform mat4 uViewProj;
        void main()
        {
            mat4 model = mat4(iRow0, iRow1, iRow2, iRow3);
            gl_Position = uViewProj * (model * vec4(aPosition, 1.0));
        }
        """;

    public const string DepthFragment = """
        #version 330
        void main() { }
        """;
}
