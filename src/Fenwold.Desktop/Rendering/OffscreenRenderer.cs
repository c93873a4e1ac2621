using System.Runtime.InteropServices;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Rendering;
using Raylib_cs;

namespace Fenwold.Desktop.Rendering;

/// <summary>
/// Draws the frame as the window would, the 3D cameras and then the overlay passes (the interface, only when an
/// interface camera is given), into a temporary render texture of the window's size, reads it back and frees
/// it; or one camera alone into a target of a size of its own (a portrait). Runs in the middle of a frame (a button's click), so it leaves raylib as it found it: no target current,
/// the window's viewport.
/// </summary>
internal sealed class OffscreenRenderer(World world, SceneRenderer renderer, IReadOnlyList<IOverlayPass> overlays) : IOffscreenRenderer
{
    public unsafe RgbImage? Render(Camera worldCamera, Camera? uiCamera)
    {
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        if (width <= 0 || height <= 0) return null;
        var target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0) return null;
        try
        {
            Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            // every camera of the scene draws, as in the window: the terrarium's, then the interface's; without
            // an interface camera the picture is of the terrarium alone (an album photo)
            renderer.Draw(world, target.Id);
            if (uiCamera != null)
            {
                for (var i = 0; i < overlays.Count; i++) overlays[i].Draw(world);
            }
            Raylib.EndTextureMode();
            return ReadBack(target);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    public RgbImage? Render(Camera camera, int width, int height)
    {
        if (width <= 0 || height <= 0) return null;
        var target = Raylib.LoadRenderTexture(width, height);
        if (target.Id == 0) return null;
        try
        {
            Raylib.BeginTextureMode(target);
            Raylib.ClearBackground(Color.Black);
            renderer.DrawAlone(world, camera, width, height);
            Raylib.EndTextureMode();
            return ReadBack(target);
        }
        finally
        {
            Raylib.UnloadRenderTexture(target);
        }
    }

    private static unsafe RgbImage? ReadBack(RenderTexture2D target)
    {
        {
            var image = Raylib.LoadImageFromTexture(target.Texture);
            if (image.Data == null) return null;
            try
            {
                // GL keeps the bottom row first
                Raylib.ImageFlipVertical(ref image);
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
                var pixels = new byte[image.Width * image.Height * 3];
                Marshal.Copy((nint)image.Data, pixels, 0, pixels.Length);
                return new RgbImage(image.Width, image.Height, pixels);
            }
            finally
            {
                Raylib.UnloadImage(image);
            }
        }
    }
}
