/*
 * Gathers one frame's draws on the CPU and flattens them into a dump that can be saved and
 * replayed. Capture works through the shadow casters first, then the lighting, then the cameras in
 * turn. Its local functions share growing mesh and texture lists, and a draw stores only indexes
 * into them, so the lists become arrays once the last camera is done. WriteFile is a separate step
 * that serialises the finished dump.
 */
using System.Numerics;
using Fenwold.Engine.Core;
using Fenwold.Engine.Rendering;
using Fenwold.Persistence;
using Raylib_cs;
using EngineMesh = Fenwold.Engine.Rendering.Mesh;

namespace Fenwold.Desktop.Rendering;

/// <summary>
/// Takes what <see cref="SceneRenderer"/> draws for the world as it stands, through a render queue of its
/// own (the queue is a pure function of the world, so it holds the same draws), into a <see cref="SceneDump"/>.
/// Meshes and textures are written once however many draws share them.
/// </summary>
internal static unsafe class SceneDumpCapture
{
    /// <param name="renderWidth">the window's framebuffer size in pixels, as the renderer's viewports use it</param>
    public static SceneDump Capture(World world, int renderWidth, int renderHeight)
    {
        var queue = new RenderQueue();
        var meshes = new List<DumpMesh>();
        var meshIndex = new Dictionary<int, int>();
        var textures = new List<DumpTexture>();
        // Ordinal comparison makes paths that differ only in case two separate textures.
        var textureIndex = new Dictionary<string, int>(StringComparer.Ordinal);

        int MeshOf(EngineMesh mesh)
        {
            // The index is the list's length before the add: with two meshes held, a new one is
            // stored as 2, and Count - 1 then gives 2 as well.
            if (meshIndex.TryGetValue(mesh.Id, out var i)) return i;
            meshIndex[mesh.Id] = meshes.Count;
            meshes.Add(ToDump(mesh));
            return meshes.Count - 1;
        }

        int TextureOf(string? path)
        {
            if (path == null) return -1;
            if (textureIndex.TryGetValue(path, out var i)) return i;
            // A failed decode is remembered as -1, so later draws with the same path don't load it
            // again.
            var texture = Decode(world, path);
            // one that does not decode is drawn white, as the renderer does
            textureIndex[path] = texture == null ? -1 : textures.Count;
            if (texture != null) textures.Add(texture);
            return textureIndex[path];
        }

        DumpDraw Draw(in RenderItem item)
        {
            var r = item.Renderer;
            var material = RenderQueue.MaterialOf(r);
            var (shininess, specularScale) = SceneRenderer.Highlight(material.ShownGloss);
            return new DumpDraw(MeshOf(item.Mesh), TextureOf(material.Texture), LevelOf(r, item.Mesh), material.Color,
                SceneRenderer.ToLinear(material.Emissive), shininess, specularScale, r.ReceiveShadows,
                GlSpace.ForRaylib(r.Transform.LocalToWorld));
        }

        var key = world.KeyLight;
        queue.CollectShadowCasters(world);
        // Needs CollectShadowCasters to have run, as it reads the queue's casters. When false, the
        // dump keeps an empty caster list, identity light matrices and a depth range of 0.
        var shadows = key != null && key.CastShadows && key.Intensity > 0f && queue.ShadowCasters.Count > 0;
        var casters = new List<(int, Matrix4x4)>();
        Matrix4x4 lightView = Matrix4x4.Identity, lightProjection = Matrix4x4.Identity;
        var depthRange = 0f;
        if (shadows)
        {
            (lightView, lightProjection) = GlSpace.LightMatrices(key!.Direction, queue.ShadowBoundsMin, queue.ShadowBoundsMax, out depthRange);
            foreach (var item in queue.ShadowCasters) casters.Add((MeshOf(item.Mesh), GlSpace.ForRaylib(item.Renderer.Transform.LocalToWorld)));
        }
        var (sky, ground) = SceneRenderer.Ambient(world);
        // Without a key light the direction is straight down and the colour black, so the fields
        // stay filled but add no light. Intensity multiplies the colour after ToLinear, because
        // the dump holds linear values.
        var lighting = new DumpLighting(sky, ground, key?.Direction ?? -Vector3.UnitY,
            key == null ? Vector3.Zero : SceneRenderer.ToLinear(key.Color) * key.Intensity, key?.ShadowStrength ?? 0f, shadows,
            GlSpace.ForRaylib(lightView), GlSpace.ForRaylib(lightProjection), depthRange);

        var screen = world.Screen;
        var cameras = new List<DumpCamera>();
        foreach (var camera in world.Cameras)
        {
            var viewport = GlSpace.Viewport(camera.Viewport, renderWidth, renderHeight);
            // The same camera area is measured twice: in framebuffer pixels for the viewport, and
            // in screen units for the scissor.
            var (sx, sy, sw, sh) = GlSpace.Viewport(camera.Viewport, screen.Width, screen.Height);
            // The cast keeps the aspect ratio fractional (1280 by 720 gives about 1.78, not 1),
            // and a viewport with no height falls back to 1 instead of dividing by zero.
            var (view, projection) = GlSpace.CameraMatrices(camera, viewport.height > 0 ? viewport.width / (float)viewport.height : 1f);
            // The one queue serves all cameras, so its draws are copied into arrays before the
            // next camera is collected.
            queue.CollectCamera(world, camera, viewport.height);
            var opaque = new DumpDraw[queue.Opaque.Count];
            for (var i = 0; i < opaque.Length; i++) opaque[i] = Draw(queue.Opaque[i]);
            var transparent = new DumpDraw[queue.Transparent.Count];
            for (var i = 0; i < transparent.Length; i++) transparent[i] = Draw(queue.Transparent[i]);
            // Flips the scissor from a bottom-left to a top-left origin: on a screen 720 high, a
            // lower half with sy 0 and sh 360 starts at 720 - 0 - 360 = 360.
            cameras.Add(new DumpCamera(viewport, camera.ClearColor, (sx, screen.Height - sy - sh, sw, sh),
                GlSpace.ForRaylib(view), GlSpace.ForRaylib(projection), camera.Transform.Position, opaque, transparent));
        }
        return new SceneDump(screen.Width, screen.Height, lighting, meshes.ToArray(), textures.ToArray(), casters.ToArray(), cameras.ToArray());
    }

    /// <summary>Writes the dump through a temporary file, so a reader never meets half of one.</summary>
    public static void WriteFile(SceneDump dump, string path)
    {
        // The dump is serialised in memory first, so an exception while writing it leaves the file
        // at path untouched.
        using var buffer = new MemoryStream();
        dump.Write(buffer);
        FileUtil.Replace(Path.GetFullPath(path), buffer.ToArray());
    }

    /// <summary>
    /// Returns the first matching position in Lods. 0 also covers a renderer without levels and a
    /// mesh that isn't in the list.
    /// </summary>
    private static int LevelOf(MeshRenderer r, EngineMesh mesh)
    {
        if (r.Lods is not { } lods) return 0;
        for (var i = 0; i < lods.Count; i++)
            if (lods[i] == mesh) return i;
        return 0;
    }

    /// <summary>The mesh as <see cref="GpuMeshCache"/> uploads it: OpenGL's winding, byte colours.</summary>
    private static DumpMesh ToDump(EngineMesh mesh)
    {
        // VertexCount sizes all four arrays, so normals, uvs and colours need an entry for each
        // vertex. Vertex 2 fills positions 6 to 8, uvs 4 and 5, and colours 8 to 11.
        var n = mesh.VertexCount;
        var positions = new float[n * 3];
        var normals = new float[n * 3];
        var uvs = new float[n * 2];
        var colors = new byte[n * 4];
        for (var i = 0; i < n; i++)
        {
            var (p, nn, uv, c) = (mesh.Vertices[i], mesh.Normals[i], mesh.Uvs[i], mesh.Colors[i]);
            (positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]) = (p.X, p.Y, p.Z);
            (normals[i * 3], normals[i * 3 + 1], normals[i * 3 + 2]) = (nn.X, nn.Y, nn.Z);
            (uvs[i * 2], uvs[i * 2 + 1]) = (uv.X, uv.Y);
            colors[i * 4] = GpuMeshCache.ToByte(c.X);
            colors[i * 4 + 1] = GpuMeshCache.ToByte(c.Y);
            colors[i * 4 + 2] = GpuMeshCache.ToByte(c.Z);
            colors[i * 4 + 3] = GpuMeshCache.ToByte(c.W);
        }
        var src = mesh.Indices;
        var indices = new int[src.Length];
        // Only the index order changes for the winding; the vertex arrays keep theirs.
        for (var t = 0; t + 2 < src.Length; t += 3)
            (indices[t], indices[t + 1], indices[t + 2]) = GlSpace.GlTriangle(src[t], src[t + 1], src[t + 2]);
        return new DumpMesh(mesh.Name, positions, normals, uvs, colors, indices);
    }

    /// <summary>The pixels of a texture resource as RGBA8, decoded as <see cref="TextureCache"/> decodes it.</summary>
    private static DumpTexture? Decode(World world, string path)
    {
        byte[]? bytes;
        try
        {
            // Any load failure becomes null, which TextureOf turns into -1, so one unreadable
            // texture doesn't stop the capture.
            bytes = world.Resources.LoadBytes(path);
        }
        catch (Exception)
        {
            return null;
        }
        if (bytes == null || bytes.Length == 0) return null;
        // The format is taken from the bytes themselves, not from the path's extension.
        var image = Raylib.LoadImageFromMemory(TextureCache.ExtensionOf(bytes), bytes);
        try
        {
            if (image.Width <= 0 || image.Height <= 0 || image.Data == null) return null;
            // Converting may replace the pixel buffer, so Data is read only afterwards. At four
            // bytes a pixel, 64 by 32 gives 8192 bytes.
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new byte[image.Width * image.Height * 4];
            // Copies into managed memory before the finally block frees the native image.
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new DumpTexture(path, image.Width, image.Height, pixels);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
