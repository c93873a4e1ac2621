using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Rendering;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Fenwold.Desktop.Rendering;

/// <summary>
/// Draws the world's render description: a shadow pass from the key light into a depth texture, then for each
/// camera (by depth) the opaque renderers and, back to front, the see-through ones. It only reads the world.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    public const int SHADOW_SIZE = 1024;

    // texture unit of the shadow map, above the ones raylib's materials use
    private const int SHADOW_SLOT = 10;

    // GPU copies not drawn for this many frames are unloaded
    private const long EVICT_AFTER_FRAMES = 600;

    private readonly Shader _lit;
    private readonly Shader _depth;
    private RlMaterial _litMaterial;
    private RlMaterial _depthMaterial;
    private readonly uint _shadowFramebuffer;
    private readonly uint _shadowTexture;
    private readonly GpuMeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly RenderQueue _queue = new();
    private readonly Texture2D _white;
    private long _frame;
    private bool _disposed;

    private readonly int _locBaseColor, _locEmissive, _locShininess, _locSpecularScale, _locReceiveShadows, _locViewPosition;
    private readonly int _locLightDirection, _locKeyLight, _locShadowStrength, _locShadowTexel, _locShadowsOn;
    private readonly int _locAmbientSky, _locAmbientGround, _locLightViewProjection, _locShadowMap, _locShadowDepthRange;

    private SceneRenderer(Shader lit, Shader depth, uint shadowFramebuffer, uint shadowTexture)
    {
        _lit = lit;
        _depth = depth;
        _shadowFramebuffer = shadowFramebuffer;
        _shadowTexture = shadowTexture;
        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = lit;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = depth;
        _white = _litMaterial.Maps[0].Texture;

        _locBaseColor = Loc("baseColor");
        _locEmissive = Loc("emissive");
        _locShininess = Loc("shininess");
        _locSpecularScale = Loc("specularScale");
        _locReceiveShadows = Loc("receiveShadows");
        _locViewPosition = Loc("viewPosition");
        _locLightDirection = Loc("lightDirection");
        _locKeyLight = Loc("keyLight");
        _locShadowStrength = Loc("shadowStrength");
        _locShadowTexel = Loc("shadowTexel");
        _locShadowsOn = Loc("shadowsOn");
        _locAmbientSky = Loc("ambientSky");
        _locAmbientGround = Loc("ambientGround");
        _locLightViewProjection = Loc("lightViewProjection");
        _locShadowMap = Loc("shadowMap");
        _locShadowDepthRange = Loc("shadowDepthRange");
        Set(_locShadowMap, SHADOW_SLOT);
        Set(_locShadowTexel, 1f / SHADOW_SIZE);
    }

    public int CachedMeshes => _meshes.Count;

    /// <summary>Decodes these textures on a worker now; see <see cref="TextureCache.Prefetch"/>.</summary>
    public void PrefetchTextures(IReadOnlyList<string> paths, Func<string, byte[]?> read) => _textures.Prefetch(paths, read);

    /// <summary>Compiles the shaders and builds the shadow map; null with a reason when the GPU cannot.</summary>
    public static SceneRenderer? Create(out string? error)
    {
        var lit = Raylib.LoadShaderFromMemory(Shaders.LIT_VERTEX, Shaders.LIT_FRAGMENT);
        var depth = Raylib.LoadShaderFromMemory(Shaders.DEPTH_VERTEX, Shaders.DEPTH_FRAGMENT);
        if (!Raylib.IsShaderValid(lit) || !Raylib.IsShaderValid(depth) || lit.Id == Rlgl.GetShaderIdDefault() || depth.Id == Rlgl.GetShaderIdDefault())
        {
            error = "the OpenGL 3.3 scene shaders did not compile on this graphics driver";
            if (Raylib.IsShaderValid(lit) && lit.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(lit);
            if (Raylib.IsShaderValid(depth) && depth.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(depth);
            return null;
        }
        var fbo = Rlgl.LoadFramebuffer();
        var tex = Rlgl.LoadTextureDepth(SHADOW_SIZE, SHADOW_SIZE, false);
        Rlgl.FramebufferAttach(fbo, tex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        if (fbo == 0 || tex == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            error = "the graphics driver cannot render into a depth texture (needed for shadows)";
            if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
            if (tex != 0) Rlgl.UnloadTexture(tex);
            Raylib.UnloadShader(lit);
            Raylib.UnloadShader(depth);
            return null;
        }
        error = null;
        return new SceneRenderer(lit, depth, fbo, tex);
    }

    public void Draw(World world) => Draw(world, 0);

    /// <param name="framebuffer">where the cameras draw: 0 for the window, or a render texture's framebuffer</param>
    public void Draw(World world, uint framebuffer)
    {
        _frame++;
        var screen = world.Screen;
        var key = world.KeyLight;
        var lightViewProjection = Matrix4x4.Identity;
        var shadows = key != null && key.CastShadows && key.Intensity > 0f && RenderShadowMap(world, key, framebuffer, out lightViewProjection);
        SetLights(world, key, shadows, lightViewProjection);

        var cameras = world.Cameras;
        for (var i = 0; i < cameras.Count; i++) DrawCamera(world, cameras[i], screen);

        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (_frame % 120 == 0) _meshes.Evict(_frame, EVICT_AFTER_FRAMES);
    }

    private void SetLights(World world, Light? key, bool shadows, Matrix4x4 lightViewProjection)
    {
        var (sky, ground) = Ambient(world);
        Set(_locAmbientSky, sky);
        Set(_locAmbientGround, ground);
        Set(_locLightDirection, key?.Direction ?? -Vector3.UnitY);
        Set(_locKeyLight, key == null ? Vector3.Zero : ToLinear(key.Color) * key.Intensity);
        Set(_locShadowStrength, key?.ShadowStrength ?? 0f);
        Set(_locShadowsOn, shadows ? 1 : 0);
        Raylib.SetShaderValueMatrix(_lit, _locLightViewProjection, GlSpace.ForRaylib(lightViewProjection));
    }

    /// <summary>The ambient fill from above and below, linear and times its intensity.</summary>
    internal static (Vector3 sky, Vector3 ground) Ambient(World world)
    {
        Vector3 sky = Vector3.Zero, ground = Vector3.Zero;
        var ambient = 0f;
        var lights = world.Lights;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Kind != LightKind.Ambient) continue;
            // several fills add up; weight their colours by intensity
            sky += l.Color * l.Intensity;
            ground += (l.GroundColor ?? l.Color) * l.Intensity;
            ambient += l.Intensity;
        }
        if (ambient > 0f)
        {
            sky /= ambient;
            ground /= ambient;
        }
        return (ToLinear(sky) * ambient, ToLinear(ground) * ambient);
    }

    /// <summary>The highlight's exponent and strength for a material's gloss.</summary>
    internal static (float shininess, float specularScale) Highlight(float gloss)
    {
        gloss = Math.Clamp(gloss, 0f, 1f);
        var shininess = Mathf.Lerp(6f, 160f, gloss * gloss);
        return (shininess, gloss * (0.25f + shininess / 64f));
    }

    /// <summary>
    /// Depth of the shadow casters seen from the key light, framed tightly around the casters alone: a large
    /// backdrop that casts nothing would otherwise spread the map thin. Receivers beyond the frame's far side
    /// are still compared against it in the shader.
    /// </summary>
    private bool RenderShadowMap(World world, Light key, uint framebuffer, out Matrix4x4 lightViewProjection)
    {
        lightViewProjection = Matrix4x4.Identity;
        _queue.CollectShadowCasters(world);
        var casters = _queue.ShadowCasters;
        if (casters.Count == 0) return false;

        var (view, projection) = GlSpace.LightMatrices(key.Direction, _queue.ShadowBoundsMin, _queue.ShadowBoundsMax, out var depthRange);
        lightViewProjection = view * projection;
        Set(_locShadowDepthRange, depthRange);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_shadowFramebuffer);
        Rlgl.Viewport(0, 0, SHADOW_SIZE, SHADOW_SIZE);
        Rlgl.ClearScreenBuffers();
        Begin3D(view, projection);
        for (var i = 0; i < casters.Count; i++)
        {
            var item = casters[i];
            Raylib.DrawMesh(_meshes.Get(item.Mesh, _frame), _depthMaterial, GlSpace.ForRaylib(item.Renderer.Transform.LocalToWorld));
        }
        Raylib.EndMode3D();
        // back to where the cameras draw: the window, or an off-screen capture's target
        if (framebuffer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(framebuffer);
        return true;
    }

    private void DrawCamera(World world, Camera camera, Screen screen)
    {
        var (vx, vy, vw, vh) = GlSpace.Viewport(camera.Viewport, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        if (camera.ClearColor is { } clear)
        {
            var (sx, sy, sw, sh) = GlSpace.Viewport(camera.Viewport, screen.Width, screen.Height);
            Raylib.BeginScissorMode(sx, screen.Height - sy - sh, sw, sh);
            Raylib.ClearBackground(ToColor(clear));
            Raylib.EndScissorMode();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        var (view, projection) = GlSpace.CameraMatrices(camera, vh > 0 ? vw / (float)vh : 1f);
        Begin3D(view, projection);
        Set(_locViewPosition, camera.Transform.Position);
        Rlgl.ActiveTextureSlot(SHADOW_SLOT);
        Rlgl.EnableTexture(_shadowTexture);
        Rlgl.ActiveTextureSlot(0);

        _queue.CollectCamera(world, camera, vh);
        var opaque = _queue.Opaque;
        for (var i = 0; i < opaque.Count; i++) DrawLit(world, opaque[i]);

        var transparent = _queue.Transparent;
        if (transparent.Count > 0)
        {
            Rlgl.DisableDepthMask();
            for (var i = 0; i < transparent.Count; i++)
            {
                // inside faces first, then the near ones over them
                Rlgl.SetCullFace(0);
                DrawLit(world, transparent[i]);
                Rlgl.SetCullFace(1);
                DrawLit(world, transparent[i]);
            }
            Rlgl.EnableDepthMask();
        }

        Raylib.EndMode3D();
        Rlgl.ActiveTextureSlot(SHADOW_SLOT);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    private void DrawLit(World world, in RenderItem item)
    {
        var r = item.Renderer;
        var material = RenderQueue.MaterialOf(r);
        Set(_locBaseColor, material.Color);
        Set(_locEmissive, ToLinear(material.Emissive));
        var (shininess, specularScale) = Highlight(material.ShownGloss);
        Set(_locShininess, shininess);
        Set(_locSpecularScale, specularScale);
        Set(_locReceiveShadows, r.ReceiveShadows ? 1 : 0);
        var texture = material.Texture == null ? null : _textures.Get(world, material.Texture);
        _litMaterial.Maps[0].Texture = texture ?? _white;
        Raylib.DrawMesh(_meshes.Get(item.Mesh, _frame), _litMaterial, GlSpace.ForRaylib(r.Transform.LocalToWorld));
    }

    /// <summary>raylib's 3D mode (depth test on, matrices pushed) with our own view and projection.</summary>
    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlSpace.ForRaylib(projection));
        Rlgl.SetMatrixModelView(GlSpace.ForRaylib(view));
    }

    private int Loc(string name) => Raylib.GetShaderLocation(_lit, name);

    private void Set(int loc, float v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Float);
    private void Set(int loc, int v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Int);
    private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);
    private void Set(int loc, Vector4 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec4);

    /// <summary>An sRGB colour in linear light, as the shader's own conversion does it.</summary>
    internal static Vector3 ToLinear(Vector3 c) => new(
        MathF.Pow(MathF.Max(c.X, 0f), 2.2f), MathF.Pow(MathF.Max(c.Y, 0f), 2.2f), MathF.Pow(MathF.Max(c.Z, 0f), 2.2f));

    private static Color ToColor(Vector4 c) => new(
        (byte)Math.Clamp((int)(c.X * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.Y * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.Z * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.W * 255f + 0.5f), 0, 255));

    /// <summary>Frees every GPU resource; call before the window closes.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _meshes.Dispose();
        _textures.Dispose();
        // also deletes the depth texture attached to it
        Rlgl.UnloadFramebuffer(_shadowFramebuffer);
        // the materials' maps only; their shaders are unloaded here and their texture is raylib's own
        Raylib.MemFree(_litMaterial.Maps);
        Raylib.MemFree(_depthMaterial.Maps);
        Raylib.UnloadShader(_lit);
        Raylib.UnloadShader(_depth);
    }
}
