/*
 * Replays a scene dump on the GPU through raylib. Create builds the shaders and the shadow
 * framebuffer and, when they are usable, runs the constructor, which uploads meshes and textures.
 * Draw fills the shadow map, sets the frame's uniforms on both lit programs, then walks the
 * cameras, with DrawLit choosing program and texture for each draw. The two Program objects are
 * shared, changing state: uniforms stay set on them and each draw overwrites their first material
 * map. The raylib window must be open from Create until after Dispose.
 */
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
    /// <summary>
    /// Side of the square shadow map in texels; the depth pass's viewport and the shadowTexel
    /// uniform must follow it.
    /// </summary>
    private const int SHADOW_SIZE = 1024;
    /// <summary>
    /// The texture unit the shadow map is bound to and the number its sampler is given, which must
    /// agree. DrawMesh binds material map 0 to unit 0, so this has to be another one.
    /// </summary>
    private const int SHADOW_SLOT = 10;

    // the game's own lit shader (Shaders.cs, compiled in as source): receivers read the shadow map as the
    // game's do, unless BARE_SHADOWS says otherwise; what receives none gets the variant without the lookup
    private static Shaders.ShadowLookup ReceiverLookup() => Environment.GetEnvironmentVariable("BARE_SHADOWS") switch
    {
        "single" => Shaders.ShadowLookup.SingleReads,
        _ => Shaders.ShadowLookup.Gathers,
    };

    private const string DEPTH_VERTEX = Shaders.DEPTH_VERTEX;
    private const string DEPTH_FRAGMENT = Shaders.DEPTH_FRAGMENT;

    private readonly Program _shadowed;
    private readonly Program _unshadowed;
    private readonly Shader _depth;
    private RlMaterial _depthMaterial;
    /// <summary>
    /// Raylib's own default texture, used for draws without one; raylib owns it, so Dispose leaves
    /// it alone.
    /// </summary>
    private readonly Texture2D _white;
    private readonly uint _shadowFramebuffer;
    private readonly uint _shadowTexture;
    private readonly Mesh[] _meshes;
    private readonly Texture2D[] _textures;
    private readonly DumpLighting _lighting;
    private readonly Matrix4x4 _lightViewProjection;
    /// <summary>
    /// Mesh is an index into _meshes, not a raylib handle.
    /// </summary>
    private readonly (int Mesh, Matrix4x4 Model)[] _casters;
    private readonly DumpCamera[] _cameras;
    private bool _disposed;

    private SceneDrawer(SceneDump dump, Shader shadowed, Shader unshadowed, Shader depth, uint framebuffer, uint shadowTexture)
    {
        _shadowed = new Program(shadowed);
        _unshadowed = new Program(unshadowed);
        _depth = depth;
        _shadowFramebuffer = framebuffer;
        _shadowTexture = shadowTexture;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = depth;
        // Read here because DrawLit later replaces this map's texture, after which the default
        // could no longer be taken from it.
        _white = _shadowed.Material.Maps[0].Texture;
        // ConvertAll keeps the order, so the mesh and texture numbers in the dump's draws index
        // these arrays directly.
        _meshes = Array.ConvertAll(dump.Meshes, Upload);
        _textures = Array.ConvertAll(dump.Textures, Upload);
        _lighting = dump.Lighting;
        // both in raylib's column form: the light's view first, then its projection
        _lightViewProjection = dump.Lighting.LightProjection * dump.Lighting.LightView;
        _casters = dump.ShadowCasters;
        _cameras = dump.Cameras;
    }

    /// <summary>
    /// DrawMesh calls in the latest Draw. A see-through draw counts twice: 10 casters with one
    /// camera's 5 opaque and 2 see-through draws give 10 + 5 + 4 = 19.
    /// </summary>
    public int Draws { get; private set; }

    /// <summary>
    /// Returns null and a message when the driver cannot build what is needed; otherwise error is
    /// null and the caller owns the result and must dispose it.
    /// </summary>
    public static SceneDrawer? Create(SceneDump dump, out string? error)
    {
        var shadowed = Raylib.LoadShaderFromMemory(Shaders.LIT_VERTEX, Shaders.LitFragment(ReceiverLookup()));
        var unshadowed = Raylib.LoadShaderFromMemory(Shaders.LIT_VERTEX, Shaders.LitFragment(Shaders.ShadowLookup.None));
        var depth = Raylib.LoadShaderFromMemory(DEPTH_VERTEX, DEPTH_FRAGMENT);
        var fbo = Rlgl.LoadFramebuffer();
        // The false asks for a texture rather than a renderbuffer, since the lit shader has to
        // sample the depth afterwards.
        var texture = Rlgl.LoadTextureDepth(SHADOW_SIZE, SHADOW_SIZE, false);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // Raylib answers a failed shader build with its default shader instead of an error, so
        // failure shows only as that shader's id.
        if (shadowed.Id == Rlgl.GetShaderIdDefault() || unshadowed.Id == Rlgl.GetShaderIdDefault() || depth.Id == Rlgl.GetShaderIdDefault() || fbo == 0 || !Rlgl.FramebufferComplete(fbo))
        {
            error = "the shaders or the shadow map did not build on this driver";
            return null;
        }
        error = null;
        return new SceneDrawer(dump, shadowed, unshadowed, depth, fbo, texture);
    }

    /// <summary>
    /// Call between BeginDrawing and EndDrawing. Leaves the depth mask, culling, active texture
    /// unit and viewport as later raylib drawing expects them.
    /// </summary>
    public void Draw()
    {
        Draws = 0;
        var l = _lighting;
        if (l.ShadowsOn)
        {
            // Flushes what raylib has batched so far, which would otherwise land in the shadow
            // map.
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableFramebuffer(_shadowFramebuffer);
            Rlgl.Viewport(0, 0, SHADOW_SIZE, SHADOW_SIZE);
            Rlgl.ClearScreenBuffers();
            Begin3D(l.LightView, l.LightProjection);
            foreach (var (mesh, model) in _casters) Raylib.DrawMesh(_meshes[mesh], _depthMaterial, model);
            // Ends the mode while the framebuffer is still bound, because ending it flushes the
            // batch too.
            Raylib.EndMode3D();
            Rlgl.DisableFramebuffer();
            Draws += _casters.Length;
        }
        // Uniforms belong to one shader program, so both need the values; the cameras and draws
        // that follow rely on them staying set.
        foreach (var p in (ReadOnlySpan<Program>)[_shadowed, _unshadowed])
        {
            p.Set("ambientSky", l.AmbientSky);
            p.Set("ambientGround", l.AmbientGround);
            p.Set("lightDirection", l.LightDirection);
            p.Set("keyLight", l.KeyLight);
            p.Set("shadowStrength", l.ShadowStrength);
            p.Set("shadowTexel", 1f / SHADOW_SIZE);
            p.Set("shadowDepthRange", l.ShadowDepthRange);
            p.Set("shadowsOn", l.ShadowsOn ? 1 : 0);
            p.Set("shadowMap", SHADOW_SLOT);
            p.SetMatrix("lightViewProjection", _lightViewProjection);
        }

        foreach (var camera in _cameras)
        {
            // ClearBackground clears colour and depth, and the scissor keeps that to this camera's
            // rectangle. A camera without a clear colour draws over both as the previous ones left
            // them.
            if (camera.ClearColor is { } clear)
            {
                var s = camera.Scissor;
                Raylib.BeginScissorMode(s.X, s.Y, s.Width, s.Height);
                // Turns channels from 0..1 into bytes; adding 0.5 before the truncating cast
                // rounds to nearest, so 0.5 gives 127.5 + 0.5 = 128.
                Raylib.ClearBackground(new Color((byte)(clear.X * 255f + 0.5f), (byte)(clear.Y * 255f + 0.5f), (byte)(clear.Z * 255f + 0.5f), (byte)(clear.W * 255f + 0.5f)));
                Raylib.EndScissorMode();
            }
            Rlgl.DrawRenderBatchActive();
            var v = camera.Viewport;
            // Needed for each camera, as the shadow pass or the camera before left its own
            // viewport set.
            Rlgl.Viewport(v.X, v.Y, v.Width, v.Height);
            Begin3D(camera.View, camera.Projection);
            _shadowed.Set("viewPosition", camera.ViewPosition);
            _unshadowed.Set("viewPosition", camera.ViewPosition);
            Rlgl.ActiveTextureSlot(SHADOW_SLOT);
            Rlgl.EnableTexture(_shadowTexture);
            // Back to unit 0, so that later texture binds do not replace the shadow map.
            Rlgl.ActiveTextureSlot(0);
            foreach (var draw in camera.Opaque) DrawLit(draw);
            if (camera.Transparent.Length > 0)
            {
                // See-through surfaces are still tested against the opaque depth but write none,
                // so they cannot hide one another. They are drawn in the dump's order; nothing
                // sorts them here.
                Rlgl.DisableDepthMask();
                foreach (var draw in camera.Transparent)
                {
                    // 0 culls front faces, leaving the inside ones; 1 culls back faces, which is
                    // also raylib's usual state, so nothing needs restoring after the loop.
                    Rlgl.SetCullFace(0);
                    DrawLit(draw);
                    Rlgl.SetCullFace(1);
                    DrawLit(draw);
                }
                // Must be on again before the next camera: with the mask off, a clear leaves the
                // depth buffer untouched.
                Rlgl.EnableDepthMask();
            }
            Raylib.EndMode3D();
            Rlgl.ActiveTextureSlot(SHADOW_SLOT);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        // Gives drawing after the scene the whole window again.
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private void DrawLit(in DumpDraw draw)
    {
        // The variant with the shadow lookup is used only when the light casts shadows and this
        // draw receives them; with shadows off everything goes through the other.
        var p = _lighting.ShadowsOn && draw.ReceiveShadows ? _shadowed : _unshadowed;
        Raylib.SetShaderValue(p.Shader, p.BaseColor, draw.BaseColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(p.Shader, p.Emissive, draw.Emissive, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(p.Shader, p.Shininess, draw.Shininess, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.SpecularScale, draw.SpecularScale, ShaderUniformDataType.Float);
        Raylib.SetShaderValue(p.Shader, p.ReceiveShadows, draw.ReceiveShadows ? 1 : 0, ShaderUniformDataType.Int);
        // A negative texture number means none. The map is shared by all draws of the program, so
        // it is set even for plain ones, or they would show the previous draw's texture.
        p.Material.Maps[0].Texture = draw.Texture < 0 ? _white : _textures[draw.Texture];
        Raylib.DrawMesh(_meshes[draw.Mesh], p.Material, draw.Model);
        Draws++;
    }

    /// <summary>
    /// The camera passed in has no effect on the picture: BeginMode3D is called for its batch
    /// flush, matrix push and depth test, and its matrices are then replaced. The order matters,
    /// since BeginMode3D would overwrite matrices set earlier. Pair with EndMode3D.
    /// </summary>
    private static void Begin3D(Matrix4x4 view, Matrix4x4 projection)
    {
        Raylib.BeginMode3D(new Camera3D(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 45f, CameraProjection.Perspective));
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(view);
    }

    /// <summary>A lit shader, a material drawing with it and the locations set for every draw.</summary>
    private sealed class Program
    {
        public readonly Shader Shader;
        public RlMaterial Material;
        /// <summary>
        /// Looked up once because they are set for every draw. A name the shader lacks gives -1,
        /// and setting that does nothing.
        /// </summary>
        public readonly int BaseColor, Emissive, Shininess, SpecularScale, ReceiveShadows;

        public Program(Shader shader)
        {
            Shader = shader;
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = shader;
            BaseColor = Raylib.GetShaderLocation(shader, "baseColor");
            Emissive = Raylib.GetShaderLocation(shader, "emissive");
            Shininess = Raylib.GetShaderLocation(shader, "shininess");
            SpecularScale = Raylib.GetShaderLocation(shader, "specularScale");
            ReceiveShadows = Raylib.GetShaderLocation(shader, "receiveShadows");
        }

        /// <summary>
        /// Finds the location by name on each call, which suits values set per frame or camera
        /// rather than per draw.
        /// </summary>
        public void Set(string name, float value) => Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, name), value, ShaderUniformDataType.Float);

        public void Set(string name, int value) => Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, name), value, ShaderUniformDataType.Int);

        public void Set(string name, Vector3 value) => Raylib.SetShaderValue(Shader, Raylib.GetShaderLocation(Shader, name), value, ShaderUniformDataType.Vec3);

        public void SetMatrix(string name, Matrix4x4 value) => Raylib.SetShaderValueMatrix(Shader, Raylib.GetShaderLocation(Shader, name), value);

        public void Unload()
        {
            // Frees only the map array. UnloadMaterial would also unload the texture the last draw
            // left in map 0, which _textures owns.
            Raylib.MemFree(Material.Maps);
            Raylib.UnloadShader(Shader);
        }
    }

    /// <summary>Into raylib-owned memory, 16-bit indices where they reach, plain triangles where not.</summary>
    private static Mesh Upload(DumpMesh source)
    {
        // 65536 vertices still fit, as the highest index is then 65535; from 65537 on the mesh is
        // written out without indices.
        var indexed = source.VertexCount <= ushort.MaxValue + 1;
        // Without indices every corner becomes a vertex of its own, so the count is the number of
        // indices.
        var count = indexed ? source.VertexCount : source.Indices.Length;
        // The arrays come from raylib's allocator because UnloadMesh frees them with it.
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
                // Copies the vertex that corner i refers to, repeating shared vertices: index 7
                // reads positions 21 to 23 and texture coordinates 14 and 15.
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
        // Fills in the GPU buffer ids through the ref, so the struct may be returned only after
        // this; false makes the buffers static.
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
        // Updates the data pointer and level count in image, hence the ref; a 256x256 texture ends
        // up with 9 levels.
        Raylib.ImageMipmaps(ref image);
        var texture = Raylib.LoadTextureFromImage(image);
        // Trilinear filtering blends between mipmap levels, so it relies on the levels made above.
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        Raylib.UnloadImage(image);
        return texture;
    }

    public void Dispose()
    {
        // A second call does nothing, so no GPU object or memory block is freed twice.
        if (_disposed) return;
        _disposed = true;
        foreach (var m in _meshes) Raylib.UnloadMesh(m);
        foreach (var t in _textures) Raylib.UnloadTexture(t);
        // Raylib also deletes the depth texture attached to the framebuffer, so _shadowTexture is
        // not unloaded separately.
        Rlgl.UnloadFramebuffer(_shadowFramebuffer);
        _shadowed.Unload();
        _unshadowed.Unload();
        Raylib.MemFree(_depthMaterial.Maps);
        Raylib.UnloadShader(_depth);
    }
}
