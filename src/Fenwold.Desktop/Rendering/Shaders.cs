namespace Fenwold.Desktop.Rendering;

/// <summary>GLSL 330 sources of the scene shaders.</summary>
internal static class Shaders
{
    public const string LIT_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProjection;

        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out vec4 fragLightSpace;

        void main()
        {
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            fragNormal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            fragLightSpace = lightViewProjection * world;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>How the lit shader reads the shadow map.</summary>
    public enum ShadowLookup
    {
        /// <summary>No shadow code: for what receives none, and frames without a shadow map.</summary>
        None,

        /// <summary>Sixteen nearest reads, of the 4x4 texels the bilinear-rimmed 3x3 filter weighs.</summary>
        SingleReads,

        /// <summary>The same sixteen texels from four 2x2 gathers (needs texture gather).</summary>
        Gathers,
    }

    /// <summary>The lit fragment shader with the given shadow lookup; all three give the same picture.</summary>
    public static string LitFragment(ShadowLookup lookup) => lookup switch
    {
        ShadowLookup.None => "#version 330\n#define SHADOW_READS 0\n" + LIT_FRAGMENT_BODY,
        ShadowLookup.SingleReads => "#version 330\n#define SHADOW_READS 16\n" + LIT_FRAGMENT_BODY,
        _ => "#version 330\n#extension GL_ARB_texture_gather : require\n#define SHADOW_READS 4\n" + LIT_FRAGMENT_BODY,
    };

    // Vertex and base colours are given in sRGB; lighting is done in linear light and encoded back at the end.
    // Everything that is the same for a whole draw (light and ambient colours, emissive, the highlight's
    // shape) arrives already linear and combined from the CPU: the software rasteriser would otherwise
    // repeat those powers for every pixel. The software rasteriser runs both sides of a branch, so a draw
    // that receives no shadow gets a shader without the lookup rather than a uniform that skips it.
    private const string LIT_FRAGMENT_BODY = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        in vec4 fragLightSpace;

        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 baseColor;
        uniform vec3 emissive;          // linear
        uniform float shininess;
        uniform float specularScale;
        uniform int receiveShadows;

        uniform vec3 viewPosition;
        uniform vec3 lightDirection;
        uniform vec3 keyLight;          // linear colour times intensity
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowDepthRange;
        uniform int shadowsOn;
        uniform vec3 ambientSky;        // linear, times the ambient intensity
        uniform vec3 ambientGround;     // linear, times the ambient intensity

        out vec4 finalColor;

        vec3 toLinear(vec3 c) { return pow(max(c, vec3(0.0)), vec3(2.2)); }

        #if SHADOW_READS == 4
        // 1 where a texel of the map is no nearer the light than the point (it sees the light), for the four
        // texels round a texel corner
        vec4 litCorners(vec2 corner, float depth)
        {
            return vec4(greaterThanEqual(textureGather(shadowMap, corner * shadowTexel), vec4(depth)));
        }
        #endif

        // 3x3 percentage-closer filter, bilinear at its rim: the share of the nine texels round the point that
        // see the light, the outer ones weighed by how far the point sits towards them, so a shadow's edge
        // slides smoothly across the floor instead of stepping a whole texel at a time
        float litShare(vec3 n, vec3 toLight)
        {
        #if SHADOW_READS == 0
            return 1.0;
        #else
            if (shadowsOn == 0 || receiveShadows == 0) return 1.0;
            vec3 p = fragLightSpace.xyz / fragLightSpace.w * 0.5 + 0.5;
            // outside the casters' frame sideways nothing can shade it
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0) return 1.0;
            // beyond the far side it lies behind every caster in its column; nearer than the near side, in front
            p.z = clamp(p.z, 0.0, 1.0);
            // bias in metres along the light, more on slopes, as a share of the map's depth
            float slope = 1.0 - clamp(dot(n, toLight), 0.0, 1.0);
            float bias = (0.012 + 0.04 * slope) / max(shadowDepthRange, 0.001);
            // the 4x4 texels from base - 1 to base + 2 on each axis
            vec2 texel = p.xy / shadowTexel - 0.5;
            vec2 base = floor(texel);
            vec2 f = texel - base;
            float lit = 0.0;
        #if SHADOW_READS == 16
            for (int x = 0; x <= 3; x++)
            {
                float wx = x == 0 ? 1.0 - f.x : (x == 3 ? f.x : 1.0);
                for (int y = 0; y <= 3; y++)
                {
                    float wy = y == 0 ? 1.0 - f.y : (y == 3 ? f.y : 1.0);
                    float nearest = texture(shadowMap, (base + vec2(x - 1, y - 1) + 0.5) * shadowTexel).r;
                    lit += (p.z - bias > nearest) ? 0.0 : wx * wy;
                }
            }
        #else
            // the same sixteen texels from four gathers, each at a texel corner, which returns the 2x2 texels
            // round it (x: left top, y: right top, z: right bottom, w: left bottom, top being +v); added up in
            // the order of the single reads above, so the sum is the same to the last bit
            float depth = p.z - bias;
            vec4 a = litCorners(base, depth);
            vec4 b = litCorners(base + vec2(2.0, 0.0), depth);
            vec4 c = litCorners(base + vec2(0.0, 2.0), depth);
            vec4 d = litCorners(base + vec2(2.0, 2.0), depth);
            vec4 wx = vec4(1.0 - f.x, 1.0, 1.0, f.x);
            vec4 wy = vec4(1.0 - f.y, 1.0, 1.0, f.y);
            lit += a.w * (wx.x * wy.x); lit += a.x * (wx.x * wy.y); lit += c.w * (wx.x * wy.z); lit += c.x * (wx.x * wy.w);
            lit += a.z * (wx.y * wy.x); lit += a.y * (wx.y * wy.y); lit += c.z * (wx.y * wy.z); lit += c.y * (wx.y * wy.w);
            lit += b.w * (wx.z * wy.x); lit += b.x * (wx.z * wy.y); lit += d.w * (wx.z * wy.z); lit += d.x * (wx.z * wy.w);
            lit += b.z * (wx.w * wy.x); lit += b.y * (wx.w * wy.y); lit += d.z * (wx.w * wy.z); lit += d.y * (wx.w * wy.w);
        #endif
            return lit / 9.0;
        #endif
        }

        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord);
            vec4 albedo = vec4(toLinear(texel.rgb * fragColor.rgb * baseColor.rgb), texel.a * fragColor.a * baseColor.a);

            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 toLight = -lightDirection;
            vec3 toEye = normalize(viewPosition - fragPosition);
            float diffuse = max(dot(n, toLight), 0.0);
            // facing away from the key light the shadow changes nothing
            float shadow = diffuse > 0.0 ? mix(1.0, litShare(n, toLight), shadowStrength) : 1.0;

            vec3 halfway = normalize(toLight + toEye);
            float specular = diffuse > 0.0 ? pow(max(dot(n, halfway), 0.0), shininess) * specularScale : 0.0;

            vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);

            vec3 colour = albedo.rgb * (ambient + keyLight * diffuse * shadow) + keyLight * specular * shadow + emissive;
            // see-through surfaces show their highlights and grow opaque at grazing angles, as glass does
            float fresnel = pow(1.0 - clamp(abs(dot(n, toEye)), 0.0, 1.0), 4.0) * 0.55;
            float alpha = albedo.a < 1.0 ? clamp(albedo.a + (specular * shadow + fresnel) * (1.0 - albedo.a), 0.0, 1.0) : albedo.a;
            colour = colour / (1.0 + colour * 0.15);
            finalColor = vec4(pow(colour, vec3(1.0 / 2.2)), alpha);
        }
        """;

    public const string DEPTH_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    public const string DEPTH_FRAGMENT = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
