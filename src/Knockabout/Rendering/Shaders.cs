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

    /// <summary>Which shadow maps a lit program looks up: a bit each.</summary>
    [Flags]
    public enum Maps { None = 0, Stage = 1, Moving = 2 }

    /// <summary>The scene's vertex shader for a program that looks up <paramref name="maps"/>.</summary>
    public static string SceneVertex(Maps maps) => Inputs + Defines(maps) + SceneVertexBody;

    /// <summary>The scene's fragment shader for a program that looks up <paramref name="maps"/>.</summary>
    public static string SceneFragment(Maps maps) => "#version 330\n" + Defines(maps) + SceneFragmentBody;

    private static string Defines(Maps maps) =>
        $"\n#define STAGE_MAP {((maps & Maps.Stage) != 0 ? 1 : 0)}\n#define MOVING_MAP {((maps & Maps.Moving) != 0 ? 1 : 0)}\n";

    // The software rasteriser runs both sides of every branch, so what a pixel does not need is left
    // out of its program instead: each set of shadow maps has a program of its own. Whatever is
    // linear across a triangle (the point in each map's space) or nearly so is worked out per vertex;
    // a pixel only looks up and shades. The fog is one of the latter: it grows with the squared
    // distance, which over the stage's tiles (8 m at most) and the fighters' parts strays from a
    // straight blend by under a step of an 8-bit colour.
    private const string SceneVertexBody = """

        uniform mat4 uViewProj;
        uniform vec3 uCameraPos;
        uniform mat4 uStaticViewProj;
        uniform mat4 uLightViewProj;
        uniform float uStaticNormalOffset;
        uniform float uNormalOffset;
        uniform float uFogDensity2;          // the fog's density squared
        out float vFog;
        out vec3 vNormal;
        out vec4 vColor;
        out float vUnlit;
        #if STAGE_MAP
        out vec3 vStageCoord;
        #endif
        #if MOVING_MAP
        out vec3 vMovingCoord;
        #endif
        void main()
        {
            mat4 model = mat4(iRow0, iRow1, iRow2, iRow3);
            vec4 world = model * vec4(aPosition, 1.0);
            vec3 toCamera = world.xyz - uCameraPos;
            vFog = 1.0 - exp(-dot(toCamera, toCamera) * uFogDensity2);
            // Dividing by the squared axis scales turns the model's 3x3 into its inverse transpose
            // for scale-then-turn matrices, so stretched limbs keep true normals.
            vec3 scale2 = vec3(dot(iRow0.xyz, iRow0.xyz), dot(iRow1.xyz, iRow1.xyz), dot(iRow2.xyz, iRow2.xyz));
            vNormal = mat3(model) * (aNormal / max(scale2, vec3(1e-8)));
            vColor = aColor * iColor;
            vUnlit = iFlags.x;
            // Lookups step a texel along the surface's normal, so a surface does not shadow itself.
            // The light's projections are orthographic, so the points interpolate exactly.
            vec3 n = normalize(vNormal);
        #if STAGE_MAP
            vStageCoord = (uStaticViewProj * vec4(world.xyz + n * uStaticNormalOffset, 1.0)).xyz * 0.5 + 0.5;
        #endif
        #if MOVING_MAP
            vMovingCoord = (uLightViewProj * vec4(world.xyz + n * uNormalOffset, 1.0)).xyz * 0.5 + 0.5;
        #endif
            gl_Position = uViewProj * world;
        }
        """;

    private const string SceneFragmentBody = """
        in float vFog;
        in vec3 vNormal;
        in vec4 vColor;
        in float vUnlit;
        #if STAGE_MAP
        in vec3 vStageCoord;
        uniform sampler2DShadow uStaticShadowMap;
        #endif
        #if MOVING_MAP
        in vec3 vMovingCoord;
        uniform sampler2DShadow uShadowMap;
        #endif
        uniform vec3 uLightDir;
        uniform vec3 uLightColor;
        uniform vec3 uAmbient;
        uniform vec3 uFogColor;
        out vec4 fragColor;

        // Share of the light that reaches the point in one map (1 outside it). One filtered lookup
        // compares the four nearest texels and blends the answers, so edges are soft without more
        // lookups: the shadow lookups are most of what a lit pixel costs the software rasteriser.
        float visibleIn(sampler2DShadow map, vec3 p)
        {
            float inside = step(0.0, p.x) * step(p.x, 1.0) * step(0.0, p.y) * step(p.y, 1.0);
            return mix(1.0, texture(map, vec3(p.xy, min(p.z, 1.0))), inside);
        }

        void main()
        {
            vec3 n = normalize(vNormal);
            float ndl = max(dot(n, -uLightDir), 0.0);
            float visible = 1.0;
        #if STAGE_MAP
            visible = visibleIn(uStaticShadowMap, vStageCoord);
        #endif
        #if MOVING_MAP
            visible = min(visible, visibleIn(uShadowMap, vMovingCoord));
        #endif
            // Low-poly curves shadow themselves in jagged bands near the terminator, where the
            // light is weak anyway: let the shadow fade out there.
            visible = mix(1.0, visible, smoothstep(0.0, 0.25, ndl));
            // Ambient leans toward the sky above and a little darker below.
            vec3 ambient = uAmbient * (0.8 + 0.2 * n.y);
            vec3 colour = mix(vColor.rgb * (ambient + uLightColor * ndl * visible), vColor.rgb, vUnlit);
            colour = mix(colour, uFogColor, vFog);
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
