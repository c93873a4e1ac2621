using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Rendering;
using Raylib_cs;
using Material = Fenwold.Engine.Rendering.Material;
using Mesh = Fenwold.Engine.Rendering.Mesh;

namespace Fenwold.Desktop.Rendering;

/// <summary>
/// A kept picture, with its depth, of what stands still in a scene seen by a camera that stands still: the
/// room, the terrarium's ground, stones and plants, lit and shaded by what stands still too; and the shadow
/// map of the still casters. A window frame starts from copies of both (written into the window and the
/// shadow map by a shader, colour and depth texel for texel) and draws over them, into the window as a frame
/// drawn afresh would, only what moved (frogs, insects), the see-through surfaces (glass, water), and the
/// still surfaces again inside the screen rectangle where a moving caster's shadow can fall. Each surface is
/// lit by the same shader from the same shadow map as when everything is drawn afresh, and a moving part is
/// depth-tested against the same depths; what differs is a few hundred pixels in a frame of the window the
/// picture's own target rounds differently (see docs/PERFORMANCE.md). The camera or the light moving, or a
/// still part changing, starts a new picture; while the camera moves, frames are drawn afresh.
/// </summary>
internal sealed unsafe class SceneCache : IDisposable
{
    /// <summary>What a frame did with the picture.</summary>
    public enum Use
    {
        /// <summary>Drawn afresh: the camera or light moved, or nothing has stood still yet.</summary>
        None,

        /// <summary>The picture was made again this frame, then drawn over.</summary>
        Built,

        /// <summary>The kept picture was drawn over.</summary>
        Reused,
    }

    // frames a part must stand unchanged to be kept in the picture; a frog's breathing never does
    private const int STILL_FRAMES = 30;

    // how often parts not seen for a while are forgotten
    private const int FORGET_EVERY = 600;

    private readonly SceneRenderer _renderer;
    private readonly Dictionary<MeshRenderer, Part> _parts = new();
    private readonly List<MeshRenderer> _forget = new();
    private readonly List<RenderItem> _keptOpaque = new();
    private readonly List<RenderItem> _keptCasters = new();
    private readonly List<RenderItem> _movingOpaque = new();
    // the picture: a framebuffer with a colour texture and a depth texture, read back by a shader
    private uint _picture;
    private uint _pictureColour;
    private uint _pictureDepth;
    private int _pictureWidth;
    private int _pictureHeight;
    private Shader _copy;
    private int _copyDepthMap;
    private uint _shadowFramebuffer;
    private uint _shadowTexture;
    private Key _key;
    private Key _lastKey;
    private bool _built;
    private long _frameNumber;
    private long _builtAt;
    private bool _disposed;

    public SceneCache(SceneRenderer renderer) => _renderer = renderer;

    public Use LastUse { get; private set; }

    /// <summary>Shadow casters the last frame drew over the kept shadow map (parts that moved).</summary>
    public int LastMovingCasters { get; private set; }

    /// <summary>
    /// Draws the frame into the window from the picture; false (nothing drawn) when it should be drawn afresh:
    /// not exactly one camera that draws, the camera or light moved since the last frame, or nothing has stood still yet.
    /// </summary>
    public bool Draw(World world)
    {
        _frameNumber++;
        LastUse = Use.None;
        LastMovingCasters = 0;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0 || DrawingCamera(world.Cameras) is not { } camera) return false;
        var anyStill = Observe(world);

        var queue = _renderer.Queue;
        var key = world.KeyLight;
        var light = key != null && key.CastShadows && key.Intensity > 0f ? key : null;
        queue.CollectShadowCasters(world);
        Matrix4x4 lightView = Matrix4x4.Identity, lightProjection = Matrix4x4.Identity, lightViewProjection = Matrix4x4.Identity;
        var shadows = light != null && _renderer.FrameShadow(light, out lightView, out lightProjection, out lightViewProjection);
        var (vx, vy, vw, vh) = GlSpace.Viewport(camera.Viewport, width, height);
        var (view, projection) = GlSpace.CameraMatrices(camera, vh > 0 ? vw / (float)vh : 1f);
        var (sky, ground) = SceneRenderer.Ambient(world);
        var now = new Key(width, height, vx, vy, vw, vh, camera.CullingMask, view, projection, camera.ClearColor, lightViewProjection, shadows,
            key?.Direction ?? -Vector3.UnitY, key == null ? Vector3.Zero : key.Color * key.Intensity, key?.ShadowStrength ?? 0f, sky, ground);
        var steady = now.Equals(_lastKey);
        _lastKey = now;
        // a moving camera makes a new picture every frame: cheaper drawn afresh
        if (!steady || !anyStill) return false;

        _renderer.NextFrame();
        _renderer.SetLights(world, key, shadows, lightViewProjection);
        queue.CollectCamera(world, camera, vh);
        NoteQueued(queue);
        if (!_built || !_key.Equals(now) || !KeptPartsUnchanged() || NewlyStill()) Build(world, camera, now, lightView, lightProjection, shadows);
        else LastUse = Use.Reused;

        // the shadow map: the still casters' depths, then the moving casters over them
        var movingCasters = false;
        if (shadows)
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(_renderer.ShadowFramebuffer);
            Rlgl.Viewport(0, 0, SceneRenderer.SHADOW_SIZE, SceneRenderer.SHADOW_SIZE);
            Rlgl.ClearScreenBuffers();
            Copy(_shadowTexture, _shadowTexture);
            SceneRenderer.BeginShadowPass(_renderer.ShadowFramebuffer, lightView, lightProjection, clear: false);
            var casters = queue.ShadowCasters;
            for (var i = 0; i < casters.Count; i++)
            {
                if (_parts[casters[i].Renderer].KeptCaster) continue;
                _renderer.DrawCaster(casters[i]);
                LastMovingCasters++;
            }
            movingCasters = LastMovingCasters > 0;
            SceneRenderer.EndPass(0);
        }

        // the window: the picture and its depth, then what moved, drawn as a frame drawn afresh draws it
        Rlgl.Viewport(0, 0, width, height);
        Copy(_pictureColour, _pictureDepth);
        _renderer.BeginCamera(camera, _renderer.ShadowTexture, out _);
        if (movingCasters && ShadowRectangle(queue.ShadowCasters, light!.Direction, lightProjection, view * projection, vx, vy, vw, vh, out var rect))
        {
            // the still surfaces where a moving shadow may fall, lit again against the whole map: each one
            // passes the depth test only where it is the surface the picture shows
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(rect.x, rect.y, rect.width, rect.height);
            for (var i = 0; i < _keptOpaque.Count; i++)
                if (_keptOpaque[i].Renderer.ReceiveShadows) _renderer.DrawLit(world, _keptOpaque[i]);
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        var opaque = queue.Opaque;
        for (var i = 0; i < opaque.Count; i++)
            if (!_parts[opaque[i].Renderer].KeptOpaque) _renderer.DrawLit(world, opaque[i]);
        _renderer.DrawTransparent(world);
        SceneRenderer.EndCamera();
        Rlgl.Viewport(0, 0, width, height);
        return true;
    }

    /// <summary>The one camera that draws anything (one that clears nothing and sees no layer draws nothing), or null.</summary>
    private static Camera? DrawingCamera(IReadOnlyList<Camera> cameras)
    {
        Camera? drawing = null;
        for (var i = 0; i < cameras.Count; i++)
        {
            var c = cameras[i];
            if (c.ClearColor == null && c.CullingMask == 0) continue;
            if (drawing != null) return null;
            drawing = c;
        }
        return drawing;
    }

    /// <summary>Marks the kept picture's meshes as drawn, so their GPU copies stay loaded.</summary>
    public void KeepMeshes()
    {
        for (var i = 0; i < _keptOpaque.Count; i++) _renderer.KeepMesh(_keptOpaque[i].Mesh);
        for (var i = 0; i < _keptCasters.Count; i++) _renderer.KeepMesh(_keptCasters[i].Mesh);
    }

    /// <summary>Notes what each part looks like this frame; true when any part has stood still long enough.</summary>
    private bool Observe(World world)
    {
        var renderers = world.Renderers;
        var anyStill = false;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var look = Look.Of(r);
            if (!_parts.TryGetValue(r, out var part))
            {
                part = new Part { Look = look, ChangedAt = _frameNumber };
                _parts.Add(r, part);
            }
            else if (!part.Look.Equals(look))
            {
                part.Look = look;
                part.ChangedAt = _frameNumber;
            }
            part.SeenAt = _frameNumber;
            anyStill |= IsStill(part);
        }
        if (_frameNumber % FORGET_EVERY == 0) Forget();
        return anyStill;
    }

    private bool IsStill(Part part) => _frameNumber - part.ChangedAt >= STILL_FRAMES;

    /// <summary>Notes which parts the queue draws this frame, and with which mesh.</summary>
    private void NoteQueued(RenderQueue queue)
    {
        var opaque = queue.Opaque;
        for (var i = 0; i < opaque.Count; i++)
        {
            var part = _parts[opaque[i].Renderer];
            part.OpaqueAt = _frameNumber;
            part.OpaqueMesh = opaque[i].Mesh;
        }
        var casters = queue.ShadowCasters;
        for (var i = 0; i < casters.Count; i++)
        {
            var part = _parts[casters[i].Renderer];
            part.CasterAt = _frameNumber;
            part.CasterMesh = casters[i].Mesh;
        }
    }

    // a kept part unchanged, and drawn by the queue as it was kept: the camera's layers or a part's level of
    // detail may change what the queue takes while nothing else does
    private bool KeptPartsUnchanged()
    {
        for (var i = 0; i < _keptOpaque.Count; i++)
        {
            var item = _keptOpaque[i];
            if (!Unchanged(item.Renderer, out var part) || part.OpaqueAt != _frameNumber || part.OpaqueMesh != item.Mesh) return false;
        }
        for (var i = 0; i < _keptCasters.Count; i++)
        {
            var item = _keptCasters[i];
            if (!Unchanged(item.Renderer, out var part) || part.CasterAt != _frameNumber || part.CasterMesh != item.Mesh) return false;
        }
        return true;
    }

    private bool Unchanged(MeshRenderer r, out Part part) => _parts.TryGetValue(r, out part!) && part.SeenAt == _frameNumber && part.ChangedAt <= _builtAt;

    /// <summary>A part outside the picture has stood still long enough to join it (checked once in a while).</summary>
    private bool NewlyStill()
    {
        if (_frameNumber - _builtAt < STILL_FRAMES) return false;
        var queue = _renderer.Queue;
        var opaque = queue.Opaque;
        for (var i = 0; i < opaque.Count; i++)
        {
            var part = _parts[opaque[i].Renderer];
            if (!part.KeptOpaque && IsStill(part)) return true;
        }
        var casters = queue.ShadowCasters;
        for (var i = 0; i < casters.Count; i++)
        {
            var part = _parts[casters[i].Renderer];
            if (!part.KeptCaster && IsStill(part)) return true;
        }
        return false;
    }

    private void Build(World world, Camera camera, in Key key, Matrix4x4 lightView, Matrix4x4 lightProjection, bool shadows)
    {
        Allocate(key.Width, key.Height);
        foreach (var part in _parts.Values) part.KeptOpaque = part.KeptCaster = false;
        _keptOpaque.Clear();
        _keptCasters.Clear();
        var queue = _renderer.Queue;

        // the still casters' shadow map
        if (shadows)
        {
            SceneRenderer.BeginShadowPass(_shadowFramebuffer, lightView, lightProjection, clear: true);
            var casters = queue.ShadowCasters;
            for (var i = 0; i < casters.Count; i++)
            {
                var part = _parts[casters[i].Renderer];
                if (!IsStill(part)) continue;
                part.KeptCaster = true;
                _keptCasters.Add(casters[i]);
                _renderer.DrawCaster(casters[i]);
            }
            SceneRenderer.EndPass(_picture);
        }

        // the still opaque surfaces, lit against it, in the camera's order
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableFramebuffer(_picture);
        Rlgl.Viewport(0, 0, key.Width, key.Height);
        Raylib.ClearBackground(Color.Black);
        if (camera.ClearColor is { } clear) SceneRenderer.Clear(camera, world.Screen, clear);
        _renderer.BeginCamera(camera, _shadowTexture, out _);
        var opaque = queue.Opaque;
        for (var i = 0; i < opaque.Count; i++)
        {
            var part = _parts[opaque[i].Renderer];
            if (!IsStill(part)) continue;
            part.KeptOpaque = true;
            _keptOpaque.Add(opaque[i]);
            _renderer.DrawLit(world, opaque[i]);
        }
        SceneRenderer.EndCamera();
        Rlgl.DrawRenderBatchActive();
        _key = key;
        _built = true;
        _builtAt = _frameNumber;
        LastUse = Use.Built;
    }

    private void Allocate(int width, int height)
    {
        if (_picture != 0 && (_pictureWidth != width || _pictureHeight != height)) UnloadPicture();
        if (_picture == 0)
        {
            _picture = Rlgl.LoadFramebuffer();
            _pictureColour = Rlgl.LoadTexture(null, width, height, PixelFormat.UncompressedR8G8B8A8, 1);
            _pictureDepth = Rlgl.LoadTextureDepth(width, height, false);
            Rlgl.FramebufferAttach(_picture, _pictureColour, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(_picture, _pictureDepth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
            (_pictureWidth, _pictureHeight) = (width, height);
        }
        if (_copy.Id == 0)
        {
            _copy = Raylib.LoadShaderFromMemory(COPY_VERTEX, COPY_FRAGMENT);
            _copyDepthMap = Raylib.GetShaderLocation(_copy, "depthMap");
        }
        if (_shadowFramebuffer == 0)
        {
            _shadowFramebuffer = Rlgl.LoadFramebuffer();
            _shadowTexture = Rlgl.LoadTextureDepth(SceneRenderer.SHADOW_SIZE, SceneRenderer.SHADOW_SIZE, false);
            Rlgl.FramebufferAttach(_shadowFramebuffer, _shadowTexture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.DisableFramebuffer();
        }
    }

    /// <summary>
    /// The window rectangle (GL's, from the bottom left) holding every point a moving caster can shade: its
    /// bounds, grown by the shadow filter's reach, swept along the light without end (a receiver beyond the
    /// map's far side is compared as if on it, so a caster shades its whole column behind it). On screen that
    /// is the bounds' corners and the light's vanishing point. False when no rectangle is on screen.
    /// </summary>
    private bool ShadowRectangle(IReadOnlyList<RenderItem> casters, Vector3 lightDirection, Matrix4x4 lightProjection, Matrix4x4 viewProjection,
        int vx, int vy, int vw, int vh, out (int x, int y, int width, int height) rect)
    {
        rect = (vx, vy, vw, vh);
        var vanishing = Vector4.Transform(new Vector4(Vector3.Normalize(lightDirection), 0f), viewProjection);
        // the light comes towards the eye: the columns pass behind it and reach every part of the view
        if (vanishing.W <= 1e-4f) return true;
        float minX = vanishing.X / vanishing.W, maxX = minX, minY = vanishing.Y / vanishing.W, maxY = minY;
        // the map's texel in world units, from the orthographic projection's scales
        var texel = MathF.Max(2f / MathF.Abs(lightProjection.M11), 2f / MathF.Abs(lightProjection.M22)) / SceneRenderer.SHADOW_SIZE;
        var grow = new Vector3(texel * 2f);
        for (var i = 0; i < casters.Count; i++)
        {
            if (_parts[casters[i].Renderer].KeptCaster) continue;
            var lo = new Vector3(float.PositiveInfinity);
            var hi = new Vector3(float.NegativeInfinity);
            RenderQueue.Encapsulate(casters[i].Mesh, casters[i].Renderer.Transform.LocalToWorld, ref lo, ref hi);
            lo -= grow;
            hi += grow;
            for (var c = 0; c < 8; c++)
            {
                var corner = new Vector3((c & 1) == 0 ? lo.X : hi.X, (c & 2) == 0 ? lo.Y : hi.Y, (c & 4) == 0 ? lo.Z : hi.Z);
                var clip = Vector4.Transform(new Vector4(corner, 1f), viewProjection);
                // a corner behind the eye: the rectangle is the whole view
                if (clip.W <= 1e-4f) return true;
                var x = clip.X / clip.W;
                var y = clip.Y / clip.W;
                minX = MathF.Min(minX, x);
                maxX = MathF.Max(maxX, x);
                minY = MathF.Min(minY, y);
                maxY = MathF.Max(maxY, y);
            }
        }
        // to pixels, a pixel more on every side for rounding
        var x0 = (int)Math.Clamp(MathF.Floor(vx + (minX * 0.5f + 0.5f) * vw) - 1, vx, vx + vw);
        var x1 = (int)Math.Clamp(MathF.Ceiling(vx + (maxX * 0.5f + 0.5f) * vw) + 1, vx, vx + vw);
        var y0 = (int)Math.Clamp(MathF.Floor(vy + (minY * 0.5f + 0.5f) * vh) - 1, vy, vy + vh);
        var y1 = (int)Math.Clamp(MathF.Ceiling(vy + (maxY * 0.5f + 0.5f) * vh) + 1, vy, vy + vh);
        if (x1 <= x0 || y1 <= y0) return false;
        rect = (x0, y0, x1 - x0, y1 - y0);
        return true;
    }

    // a quad over the whole target, its colour and depth read from two textures texel for texel
    private const string COPY_VERTEX = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = vec4(vertexPosition.xy, 0.0, 1.0); }
        """;

    private const string COPY_FRAGMENT = """
        #version 330
        in vec2 uv;
        uniform sampler2D texture0;
        uniform sampler2D depthMap;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, uv); gl_FragDepth = texture(depthMap, uv).r; }
        """;

    /// <summary>
    /// Writes a colour and a depth texture over the bound target, unblended; the software renderer draws it
    /// on its own threads, where copying between framebuffers would wait for them.
    /// </summary>
    private void Copy(uint colour, uint depth)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Rlgl.DisableBackfaceCulling();
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Raylib.BeginShaderMode(_copy);
        Raylib.SetShaderValueTexture(_copy, _copyDepthMap, new Texture2D { Id = depth, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR32 });
        Rlgl.SetTexture(colour);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(-1f, -1f);
        Rlgl.TexCoord2f(1f, 0f);
        Rlgl.Vertex2f(1f, -1f);
        Rlgl.TexCoord2f(1f, 1f);
        Rlgl.Vertex2f(1f, 1f);
        Rlgl.TexCoord2f(0f, 1f);
        Rlgl.Vertex2f(-1f, 1f);
        Rlgl.End();
        Rlgl.SetTexture(0);
        Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableColorBlend();
    }

    private void UnloadPicture()
    {
        // raylib's framebuffer unload deletes the depth texture attached to it
        Rlgl.UnloadFramebuffer(_picture);
        Rlgl.UnloadTexture(_pictureColour);
        _picture = _pictureColour = _pictureDepth = 0;
    }

    /// <summary>Forgets parts not drawn for a while (taken out of the world).</summary>
    private void Forget()
    {
        _forget.Clear();
        foreach (var (r, part) in _parts)
            if (_frameNumber - part.SeenAt > FORGET_EVERY) _forget.Add(r);
        for (var i = 0; i < _forget.Count; i++) _parts.Remove(_forget[i]);
        _forget.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_picture != 0) UnloadPicture();
        if (_copy.Id != 0) Raylib.UnloadShader(_copy);
        // also deletes the depth texture attached to it
        if (_shadowFramebuffer != 0) Rlgl.UnloadFramebuffer(_shadowFramebuffer);
    }

    private sealed class Part
    {
        public Look Look;
        public long ChangedAt;
        public long SeenAt;
        public bool KeptOpaque;
        public bool KeptCaster;
        public long OpaqueAt;
        public Mesh? OpaqueMesh;
        public long CasterAt;
        public Mesh? CasterMesh;
    }

    /// <summary>Everything about a renderer that shows in the picture or the shadow map.</summary>
    private readonly record struct Look(
        Matrix4x4 ToWorld, Mesh? Mesh, MeshLods? Lods, Mesh? ShadowMesh, Material? Material,
        Vector4 Color, Vector3 Emissive, float Gloss, string? Texture, bool CastShadows, bool ReceiveShadows, int Layer)
    {
        public static Look Of(MeshRenderer r)
        {
            var m = RenderQueue.MaterialOf(r);
            return new Look(r.Transform.LocalToWorld, r.Mesh, r.Lods, r.ShadowMesh, r.Material, m.Color, m.Emissive, m.ShownGloss, m.Texture,
                r.CastShadows, r.ReceiveShadows, r.GameObject.Layer);
        }
    }

    /// <summary>What the picture was made for: the window, the camera, the light and the ambient fill.</summary>
    private readonly record struct Key(
        int Width, int Height, int ViewportX, int ViewportY, int ViewportWidth, int ViewportHeight, int CullingMask, Matrix4x4 View, Matrix4x4 Projection, Vector4? Clear, Matrix4x4 LightViewProjection, bool Shadows,
        Vector3 LightDirection, Vector3 KeyLight, float ShadowStrength, Vector3 Sky, Vector3 Ground);
}
