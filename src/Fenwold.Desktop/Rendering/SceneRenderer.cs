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

    // what receives shadows, and what does not (or every draw of a frame without a shadow map)
    private readonly LitProgram _shadowed;
    private readonly LitProgram _unshadowed;
    private readonly Shader _depth;
    private RlMaterial _depthMaterial;
    private readonly uint _shadowFramebuffer;
    private readonly uint _shadowTexture;
    private readonly GpuMeshCache _meshes = new();
    private readonly TextureCache _textures = new();
    private readonly RenderQueue _queue = new();
    private readonly Texture2D _white;
    private readonly SceneCache? _cache;
    private readonly LitProgram[] _programs;
    private long _frame;
    private bool _shadowsOn;
    private bool _disposed;

    private SceneRenderer(LitProgram shadowed, LitProgram unshadowed, Shader depth, uint shadowFramebuffer, uint shadowTexture, bool cacheStatic)
    {
        _shadowed = shadowed;
        _unshadowed = unshadowed;
        _depth = depth;
        _shadowFramebuffer = shadowFramebuffer;
        _shadowTexture = shadowTexture;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = depth;
        _white = _shadowed.Material.Maps[0].Texture;
        _programs = [shadowed, unshadowed];
        foreach (var program in _programs)
        {
            program.Set(program.ShadowMap, SHADOW_SLOT);
            program.Set(program.ShadowTexel, 1f / SHADOW_SIZE);
        }
        _cache = cacheStatic ? new SceneCache(this) : null;
    }

    /// <summary>What the last window frame did with the kept picture of what stands still.</summary>
    public SceneCache.Use LastCacheUse => _cache?.LastUse ?? SceneCache.Use.None;

    /// <summary>Shadow casters the last window frame drew over the kept shadow map.</summary>
    public int LastMovingCasters => _cache?.LastMovingCasters ?? 0;

    public int CachedMeshes => _meshes.Count;

    /// <summary>Decodes these textures on a worker now; see <see cref="TextureCache.Prefetch"/>.</summary>
    public void PrefetchTextures(IReadOnlyList<string> paths, Func<string, byte[]?> read) => _textures.Prefetch(paths, read);

    /// <summary>Compiles the shaders and builds the shadow map; null with a reason when the GPU cannot.</summary>
    /// <param name="cacheStatic">keep a picture of what stands still between window frames (not with multisampling: the picture has one sample a pixel)</param>
    /// <param name="shadowLookup">how receivers read the shadow map; unasked, gathers where the driver has them</param>
    public static SceneRenderer? Create(out string? error, bool cacheStatic = false, Shaders.ShadowLookup? shadowLookup = null)
    {
        var lookup = shadowLookup ?? Shaders.ShadowLookup.Gathers;
        var shadowedShader = Compile(Shaders.LIT_VERTEX, Shaders.LitFragment(lookup));
        // a driver without texture gather reads the sixteen texels one by one: the same picture
        if (shadowedShader == null && lookup == Shaders.ShadowLookup.Gathers && shadowLookup == null)
            shadowedShader = Compile(Shaders.LIT_VERTEX, Shaders.LitFragment(Shaders.ShadowLookup.SingleReads));
        var unshadowedShader = Compile(Shaders.LIT_VERTEX, Shaders.LitFragment(Shaders.ShadowLookup.None));
        var depthShader = Compile(Shaders.DEPTH_VERTEX, Shaders.DEPTH_FRAGMENT);
        if (shadowedShader is not { } shadowedLit || unshadowedShader is not { } unshadowedLit || depthShader is not { } depth)
        {
            error = "the OpenGL 3.3 scene shaders did not compile on this graphics driver";
            foreach (var shader in new[] { shadowedShader, unshadowedShader, depthShader })
                if (shader is { } compiled) Raylib.UnloadShader(compiled);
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
            Raylib.UnloadShader(shadowedLit);
            Raylib.UnloadShader(unshadowedLit);
            Raylib.UnloadShader(depth);
            return null;
        }
        error = null;
        return new SceneRenderer(new LitProgram(shadowedLit), new LitProgram(unshadowedLit), depth, fbo, tex, cacheStatic);
    }

    private static Shader? Compile(string vertex, string fragment)
    {
        var shader = Raylib.LoadShaderFromMemory(vertex, fragment);
        if (Raylib.IsShaderValid(shader) && shader.Id != Rlgl.GetShaderIdDefault()) return shader;
        return null;
    }

    /// <summary>Draws the frame into the window, from the kept picture of what stands still where it can.</summary>
    public void Draw(World world)
    {
        if (_cache == null || !_cache.Draw(world)) Draw(world, 0);
        if (_frame % 120 == 0)
        {
            _cache?.KeepMeshes();
            _meshes.Evict(_frame, EVICT_AFTER_FRAMES);
        }
    }

    /// <summary>Draws every part of the frame afresh.</summary>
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
    }

    /// <summary>
    /// One camera alone into the current target of width × height (a portrait): its clear colour, then what
    /// its mask takes in, lit without shadows. The next frame sets its own lights again.
    /// </summary>
    public void DrawAlone(World world, Camera camera, int width, int height)
    {
        _frame++;
        SetLights(world, world.KeyLight, false, Matrix4x4.Identity);
        if (camera.ClearColor is { } clear) Raylib.ClearBackground(ToColor(clear));
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        var (view, projection) = GlSpace.CameraMatrices(camera, width / (float)height);
        Begin3D(view, projection);
        foreach (var p in _programs) p.Set(p.ViewPosition, camera.Transform.Position);
        _queue.CollectCamera(world, camera, height);
        var opaque = _queue.Opaque;
        for (var i = 0; i < opaque.Count; i++) DrawLit(world, opaque[i]);
        DrawTransparent(world);
        Raylib.EndMode3D();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    internal void SetLights(World world, Light? key, bool shadows, Matrix4x4 lightViewProjection)
    {
        var (sky, ground) = Ambient(world);
        _shadowsOn = shadows;
        foreach (var p in _programs)
        {
            p.Set(p.AmbientSky, sky);
            p.Set(p.AmbientGround, ground);
            p.Set(p.LightDirection, key?.Direction ?? -Vector3.UnitY);
            p.Set(p.KeyLight, key == null ? Vector3.Zero : ToLinear(key.Color) * key.Intensity);
            p.Set(p.ShadowStrength, key?.ShadowStrength ?? 0f);
            p.Set(p.ShadowsOn, shadows ? 1 : 0);
            Raylib.SetShaderValueMatrix(p.Shader, p.LightViewProjection, GlSpace.ForRaylib(lightViewProjection));
        }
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
        if (!FrameShadow(key, out var view, out var projection, out lightViewProjection)) return false;
        BeginShadowPass(_shadowFramebuffer, view, projection, clear: true);
        var casters = _queue.ShadowCasters;
        for (var i = 0; i < casters.Count; i++) DrawCaster(casters[i]);
        EndPass(framebuffer);
        return true;
    }

    internal RenderQueue Queue => _queue;

    internal uint ShadowFramebuffer => _shadowFramebuffer;

    internal bool ShadowsOn => _shadowsOn;

    /// <summary>The light's matrices framing the collected casters; false when there are none.</summary>
    internal bool FrameShadow(Light key, out Matrix4x4 view, out Matrix4x4 projection, out Matrix4x4 lightViewProjection)
    {
        view = projection = lightViewProjection = Matrix4x4.Identity;
        if (_queue.ShadowCasters.Count == 0) return false;
        (view, projection) = GlSpace.LightMatrices(key.Direction, _queue.ShadowBoundsMin, _queue.ShadowBoundsMax, out var depthRange);
        lightViewProjection = view * projection;
        foreach (var p in _programs) p.Set(p.ShadowDepthRange, depthRange);
        return true;
    }

    /// <summary>Into a shadow map's framebuffer with the light's matrices, cleared or kept.</summary>
    internal static void BeginShadowPass(uint framebuffer, Matrix4x4 view, Matrix4x4 projection, bool clear)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.Viewport(0, 0, SHADOW_SIZE, SHADOW_SIZE);
        if (clear) Rlgl.ClearScreenBuffers();
        Begin3D(view, projection);
    }

    internal void DrawCaster(in RenderItem item) =>
        Raylib.DrawMesh(_meshes.Get(item.Mesh, _frame), _depthMaterial, GlSpace.ForRaylib(item.Renderer.Transform.LocalToWorld));

    /// <summary>Ends a pass; back to where the cameras draw: the window, or an off-screen target.</summary>
    internal static void EndPass(uint framebuffer)
    {
        Raylib.EndMode3D();
        if (framebuffer == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(framebuffer);
    }

    private void DrawCamera(World world, Camera camera, Screen screen)
    {
        if (camera.ClearColor is { } clear) Clear(camera, screen, clear);
        BeginCamera(camera, _shadowTexture, out var viewportHeight);
        _queue.CollectCamera(world, camera, viewportHeight);
        var opaque = _queue.Opaque;
        for (var i = 0; i < opaque.Count; i++) DrawLit(world, opaque[i]);
        DrawTransparent(world);
        EndCamera();
    }

    /// <summary>A camera's clear colour over its part of the screen.</summary>
    internal static void Clear(Camera camera, Screen screen, Vector4 clear)
    {
        var (sx, sy, sw, sh) = GlSpace.Viewport(camera.Viewport, screen.Width, screen.Height);
        Raylib.BeginScissorMode(sx, screen.Height - sy - sh, sw, sh);
        Raylib.ClearBackground(ToColor(clear));
        Raylib.EndScissorMode();
    }

    /// <summary>The camera's viewport and matrices, lit against this shadow map.</summary>
    internal void BeginCamera(Camera camera, uint shadowTexture, out int viewportHeight)
    {
        var (vx, vy, vw, vh) = GlSpace.Viewport(camera.Viewport, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(vx, vy, vw, vh);
        var (view, projection) = GlSpace.CameraMatrices(camera, vh > 0 ? vw / (float)vh : 1f);
        Begin3D(view, projection);
        foreach (var p in _programs) p.Set(p.ViewPosition, camera.Transform.Position);
        Rlgl.ActiveTextureSlot(SHADOW_SLOT);
        Rlgl.EnableTexture(shadowTexture);
        Rlgl.ActiveTextureSlot(0);
        viewportHeight = vh;
    }

    internal uint ShadowTexture => _shadowTexture;

    /// <summary>The collected see-through draws, inside faces first, then the near ones over them.</summary>
    internal void DrawTransparent(World world)
    {
        var transparent = _queue.Transparent;
        if (transparent.Count == 0) return;
        Rlgl.DisableDepthMask();
        for (var i = 0; i < transparent.Count; i++)
        {
            Rlgl.SetCullFace(0);
            DrawLit(world, transparent[i]);
            Rlgl.SetCullFace(1);
            DrawLit(world, transparent[i]);
        }
        Rlgl.EnableDepthMask();
    }

    internal static void EndCamera()
    {
        Raylib.EndMode3D();
        Rlgl.ActiveTextureSlot(SHADOW_SLOT);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
    }

    internal void DrawLit(World world, in RenderItem item)
    {
        var r = item.Renderer;
        var program = _shadowsOn && r.ReceiveShadows ? _shadowed : _unshadowed;
        var material = RenderQueue.MaterialOf(r);
        program.Set(program.BaseColor, material.Color);
        program.Set(program.Emissive, ToLinear(material.Emissive));
        var (shininess, specularScale) = Highlight(material.ShownGloss);
        program.Set(program.Shininess, shininess);
        program.Set(program.SpecularScale, specularScale);
        program.Set(program.ReceiveShadows, r.ReceiveShadows ? 1 : 0);
        var texture = material.Texture == null ? null : _textures.Get(world, material.Texture);
        program.Material.Maps[0].Texture = texture ?? _white;
        Raylib.DrawMesh(_meshes.Get(item.Mesh, _frame), program.Material, GlSpace.ForRaylib(r.Transform.LocalToWorld));
    }

    /// <summary>Marks a mesh as drawn this frame, so the GPU copy of a kept picture's mesh stays.</summary>
    internal void KeepMesh(Fenwold.Engine.Rendering.Mesh mesh) => _meshes.Get(mesh, _frame);

    /// <summary>Counts a frame drawn without <see cref="Draw(World, uint)"/>.</summary>
    internal void NextFrame() => _frame++;

    /// <summary>raylib's 3D mode (depth test on, matrices pushed) with our own view and projection.</summary>
    internal static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(GlSpace.ForRaylib(projection));
        Rlgl.SetMatrixModelView(GlSpace.ForRaylib(view));
    }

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
        _cache?.Dispose();
        _meshes.Dispose();
        _textures.Dispose();
        // also deletes the depth texture attached to it
        Rlgl.UnloadFramebuffer(_shadowFramebuffer);
        // the materials' maps only; their shaders are unloaded here and their texture is raylib's own
        _shadowed.Dispose();
        _unshadowed.Dispose();
        Raylib.MemFree(_depthMaterial.Maps);
        Raylib.UnloadShader(_depth);
    }

    /// <summary>A lit shader with its uniforms' locations and a material that draws with it.</summary>
    private sealed class LitProgram : IDisposable
    {
        public readonly Shader Shader;
        public RlMaterial Material;
        public readonly int BaseColor, Emissive, Shininess, SpecularScale, ReceiveShadows, ViewPosition;
        public readonly int LightDirection, KeyLight, ShadowStrength, ShadowTexel, ShadowsOn;
        public readonly int AmbientSky, AmbientGround, LightViewProjection, ShadowMap, ShadowDepthRange;

        public LitProgram(Shader shader)
        {
            Shader = shader;
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
            BaseColor = Loc("baseColor");
            Emissive = Loc("emissive");
            Shininess = Loc("shininess");
            SpecularScale = Loc("specularScale");
            ReceiveShadows = Loc("receiveShadows");
            ViewPosition = Loc("viewPosition");
            LightDirection = Loc("lightDirection");
            KeyLight = Loc("keyLight");
            ShadowStrength = Loc("shadowStrength");
            ShadowTexel = Loc("shadowTexel");
            ShadowsOn = Loc("shadowsOn");
            AmbientSky = Loc("ambientSky");
            AmbientGround = Loc("ambientGround");
            LightViewProjection = Loc("lightViewProjection");
            ShadowMap = Loc("shadowMap");
            ShadowDepthRange = Loc("shadowDepthRange");
        }

        private int Loc(string name) => Raylib.GetShaderLocation(Shader, name);

        // a uniform the compiler dropped (the shader without shadows reads no map) has location -1: skipped
        public void Set(int loc, float v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float); }
        public void Set(int loc, int v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int); }
        public void Set(int loc, Vector3 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3); }
        public void Set(int loc, Vector4 v) { if (loc >= 0) Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4); }

        public void Dispose()
        {
            // the material's maps only; its texture is raylib's own
            Raylib.MemFree(Material.Maps);
            Raylib.UnloadShader(Shader);
        }
    }
}
