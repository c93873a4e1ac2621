using System.Numerics;
using Fenwold.Desktop.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Fenwold.BareRaylib;

/// <summary>
/// Draws one dumped frame of the game's scene again and again, with plain raylib: a depth pass from the key
/// light, then each camera's opaque draws and its see-through ones (inside faces first). Everything is on the
/// GPU before the first frame; a frame only sets uniforms and issues the draws.
/// </summary>
internal sealed unsafe class SceneDrawer : IDisposable
{
    private const int SHADOW_SIZE = 1024;
    private const int SHADOW_SLOT = 10;

    private const string VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProjection;
        out vec3 worldPosition;
        out vec2 uv;
        out vec4 tint;
        out vec3 normal;
        out vec4 lightSpace;
        void main()
        {
            vec4 p = matModel * vec4(vertexPosition, 1.0);
            worldPosition = p.xyz;
            uv = vertexTexCoord;
            tint = vertexColor;
            normal = normalize((matNormal * vec4(vertexNormal, 0.0)).xyz);
            lightSpace = lightViewProjection * p;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    // Blinn-Phong with a sky/ground fill and a 3x3 filtered shadow lookup, lit in linear light: the same
    // work per pixel as a game's plain lit surface
    private const string FRAGMENT = """
        #version 330
        in vec3 worldPosition;
        in vec2 uv;
        in vec4 tint;
        in vec3 normal;
        in vec4 lightSpace;
        uniform sampler2D texture0;
        uniform sampler2D shadowMap;
        uniform vec4 baseColor;
        uniform vec3 emissive;
        uniform float shininess;
        uniform float specularScale;
        uniform int receiveShadows;
        uniform vec3 viewPosition;
        uniform vec3 lightDirection;
        uniform vec3 keyLight;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform float shadowDepthRange;
        uniform int shadowsOn;
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        out vec4 finalColor;

        float visible(vec3 n, vec3 l)
        {
            if (shadowsOn == 0 || receiveShadows == 0) return 1.0;
            vec3 s = lightSpace.xyz / lightSpace.w * 0.5 + 0.5;
            if (any(lessThanEqual(s.xy, vec2(0.0))) || any(greaterThanEqual(s.xy, vec2(1.0)))) return 1.0;
            float depth = clamp(s.z, 0.0, 1.0) - (0.012 + 0.04 * (1.0 - clamp(dot(n, l), 0.0, 1.0))) / max(shadowDepthRange, 0.001);
            float sum = 0.0;
            for (int i = 0; i < 9; i++)
                sum += depth > texture(shadowMap, s.xy + vec2(i % 3 - 1, i / 3 - 1) * shadowTexel).r ? 0.0 : 1.0;
            return sum / 9.0;
        }

        void main()
        {
            vec4 t = texture(texture0, uv);
            vec3 albedo = pow(max(t.rgb * tint.rgb * baseColor.rgb, vec3(0.0)), vec3(2.2));
            float alpha = t.a * tint.a * baseColor.a;
            vec3 n = normalize(normal) * (gl_FrontFacing ? 1.0 : -1.0);
            vec3 l = -lightDirection;
            vec3 e = normalize(viewPosition - worldPosition);
            float d = max(dot(n, l), 0.0);
            float lit = d > 0.0 ? mix(1.0, visible(n, l), shadowStrength) : 1.0;
            float spec = d > 0.0 ? pow(max(dot(n, normalize(l + e)), 0.0), shininess) * specularScale : 0.0;
            vec3 c = albedo * (mix(ambientGround, ambientSky, n.y * 0.5 + 0.5) + keyLight * d * lit) + keyLight * spec * lit + emissive;
            if (alpha < 1.0) alpha = clamp(alpha + (spec * lit + 0.55 * pow(1.0 - abs(dot(n, e)), 4.0)) * (1.0 - alpha), 0.0, 1.0);
            c /= 1.0 + 0.15 * c;
            finalColor = vec4(pow(c, vec3(1.0 / 2.2)), alpha);
        }
        """;

    private const string DEPTH_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string DEPTH_FRAGMENT = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private readonly Shader _lit;
    private readonly Shader _depth;
    private RlMaterial _litMaterial;
    private RlMaterial _depthMaterial;
    private readonly Texture2D _white;
    private readonly uint _shadowFramebuffer;
    private readonly uint _shadowTexture;
    private readonly Mesh[] _meshes;
    private readonly Texture2D[] _textures;
    private readonly DumpLighting _lighting;
    private readonly Matrix4x4 _lightViewProjection;
    private readonly (int Mesh, Matrix4x4 Model)[] _casters;
    private readonly DumpCamera[] _cameras;
    private readonly int _baseColor, _emissive, _shininess, _specularScale, _receiveShadows, _viewPosition;
    private bool _disposed;

    private SceneDrawer(SceneDump dump, Shader lit, Shader depth, uint framebuffer, uint shadowTexture)
    {
        _lit = lit;
        _depth = depth;
        _shadowFramebuffer = framebuffer;
        _shadowTexture = shadowTexture;
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = depth;
        _white = _litMaterial.Maps[0].Texture;
        _meshes = Array.ConvertAll(dump.Meshes, Upload);
        _textures = Array.ConvertAll(dump.Textures, Upload);
        _lighting = dump.Lighting;
        // both in raylib's column form: the light's view first, then its projection
        _lightViewProjection = dump.Lighting.LightProjection * dump.Lighting.LightView;
        _casters = dump.ShadowCasters;
        _cameras = dump.Cameras;
        _baseColor = Loc("baseColor");
        _emissive = Loc("emissive");
        _shininess = Loc("shininess");
        _specularScale = Loc("specularScale");
        _receiveShadows = Loc("receiveShadows");
        _viewPosition = Loc("viewPosition");
    }

    public int Draws { get; private set; }

    public static SceneDrawer? Create(SceneDump dump, out string? error)
    {
        var lit = Raylib.LoadShaderFromMemory(VERTEX, FRAGMENT);
        var depth = Raylib.LoadShaderFromMemory(DEPTH_VERTEX, DEPTH_FRAGMENT);
        var fbo = Rlgl.LoadFramebuffer();
        var texture = Rlgl.LoadTextureDepth(SHADOW_SIZE, SHADOW_SIZE, false);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (lit.Id == Rlgl.GetShaderIdDefault() || depth.Id == Rlgl.GetShaderIdDefault() || fbo == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            error = "the shaders or the shadow map did not build on this driver";
            return null;
        }
        error = null;
        return new SceneDrawer(dump, lit, depth, fbo, texture);
    }

    public void Draw()
    {
        Draws = 0;
        var l = _lighting;
        if (l.ShadowsOn)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(_shadowFramebuffer);
            Rlgl.Viewport(0, 0, SHADOW_SIZE, SHADOW_SIZE);
            Rlgl.ClearScreenBuffers();
            Begin3D(l.LightView, l.LightProjection);
            foreach (var (mesh, model) in _casters) Raylib.DrawMesh(_meshes[mesh], _depthMaterial, model);
            Raylib.EndMode3D();
            Rlgl.DisableFramebuffer();
            Draws += _casters.Length;
        }
        Set("ambientSky", l.AmbientSky);
        Set("ambientGround", l.AmbientGround);
        Set("lightDirection", l.LightDirection);
        Set("keyLight", l.KeyLight);
        Set("shadowStrength", l.ShadowStrength);
        Set("shadowTexel", 1f / SHADOW_SIZE);
        Set("shadowDepthRange", l.ShadowDepthRange);
        Raylib.SetShaderValue(_lit, Loc("shadowsOn"), l.ShadowsOn ? 1 : 0, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(_lit, Loc("shadowMap"), SHADOW_SLOT, ShaderUniformDataType.Int);
        Raylib.SetShaderValueMatrix(_lit, Loc("lightViewProjection"), _lightViewProjection);

        foreach (var camera in _cameras)
        {
            if (camera.ClearColor is { } clear)
            {
                var s = camera.Scissor;
                Raylib.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
                Raylib.ClearBackground(new Color((byte)(clear.X * 255f + 0.5f), (byte)(clear.Y * 255f + 0.5f), (byte)(clear.Z * 255f + 0.5f), (byte)(clear.W * 255f + 0.5f)));
                Raylib.EndScissorMode();
            }
            Rlgl.DrawRenderBatchActive();
            var v = camera.Viewport;
            Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
            Begin3D(camera.View, camera.Projection);
            Raylib.SetShaderValue(_lit, _viewPosition, camera.ViewPosition, ShaderUniformDataType.Vec3);
            Rlgl.ActiveTextureSlot(SHADOW_SLOT);
            Rlgl.EnableTexture(_shadowTexture);
            Rlgl.ActiveTextureSlot(0);
            foreach (var draw in camera.Opaque) DrawLit(draw);
            if (camera.Transparent.Length > 0)
            {
                Rlgl.DisableDepthMask();
                foreach (var draw in camera.Transparent)
                {
                    Rlgl.SetCullFace(0);
                    DrawLit(draw);
                    Rlgl.SetCullFace(1);
                    DrawLit(draw);
                }
                Rlgl.EnableDepthMask();
            }
            Raylib.EndMode3D();
            Rlgl.ActiveTextureSlot(SHADOW_SLOT);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void DrawLit(in DumpDraw draw)
    {
        Raylib.SetShaderValue(_lit, _baseColor, draw.BaseColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(_lit, _emissive, draw.Emissive, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(_lit, _shininess, draw.Shininess, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _specularScale, draw.SpecularScale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(_lit, _receiveShadows, draw.ReceiveShadows ? 1 : 0, ShaderUniformDataType.Int);
        _litMaterial.Maps[0].Texture = draw.Texture < 0 ? _white : _textures[draw.Texture];
        Raylib.DrawMesh(_meshes[draw.Mesh], _litMaterial, draw.Model);
        Draws++;
    }

    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    private int Loc(string name) => Raylib.GetShaderLocation(_lit, name);

    private void Set(string name, float value) => Raylib.SetShaderValue(_lit, Loc(name), value, ShaderUniformDataType.Float);

    private void Set(string name, Vector3 value) => Raylib.SetShaderValue(_lit, Loc(name), value, ShaderUniformDataType.Vec3);

    /// <summary>Into raylib-owned memory, 16-bit indices where they reach, plain triangles where not.</summary>
    private static Mesh Upload(DumpMesh source)
    {
        var indexed = source.VertexCount <= ushort.MaxValue + 1;
        var count = indexed ? source.VertexCount : source.Indices.Length;
        var m = new Mesh
        {
            VertexCount = count,
            TriangleCount = source.TriangleCount,
            Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float))),
            Colors = (byte*)Raylib.MemAlloc((uint)(count * 4)),
        };
        if (indexed)
        {
            source.Positions.CopyTo(new Span<float>(m.Vertices, count * 3));
            source.Normals.CopyTo(new Span<float>(m.Normals, count * 3));
            source.Uvs.CopyTo(new Span<float>(m.TexCoords, count * 2));
            source.Colors.CopyTo(new Span<byte>(m.Colors, count * 4));
            m.Indices = (ushort*)Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort)));
            for (var i = 0; i < source.Indices.Length; i++) m.Indices[i] = (ushort)source.Indices[i];
        }
        else
        {
            for (var i = 0; i < count; i++)
            {
                var from = source.Indices[i];
                for (var k = 0; k < 3; k++)
                {
                    m.Vertices[i * 3 + k] = source.Positions[from * 3 + k];
                    m.Normals[i * 3 + k] = source.Normals[from * 3 + k];
                }
                m.TexCoords[i * 2] = source.Uvs[from * 2];
                m.TexCoords[i * 2 + 1] = source.Uvs[from * 2 + 1];
                for (var k = 0; k < 4; k++) m.Colors[i * 4 + k] = source.Colors[from * 4 + k];
            }
        }
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    /// <summary>Mipmaps made on the CPU as the game makes them: the software driver's own are slower.</summary>
    private static Texture2D Upload(DumpTexture source)
    {
        // raylib's mipmap call grows the pixel block in place, so the block must be raylib's
        var data = Raylib.MemAlloc((uint)source.Pixels.Length);
        source.Pixels.CopyTo(new Span<byte>(data, source.Pixels.Length));
        var image = new Image { Data = data, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.UnloadImage(image);
        return texture;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        Rlgl.UnloadFramebuffer(_shadowFramebuffer);
        Raylib.MemFree(_litMaterial.Maps);
        Raylib.MemFree(_depthMaterial.Maps);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
