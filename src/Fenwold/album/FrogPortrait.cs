using System.Numerics;
using Fenwold.Engine.Cameras;
using Fenwold.Engine.Core;
using Fenwold.Engine.Mathematics;
using Fenwold.Engine.Rendering;
using Fenwold.Master;
using Fenwold.State;
using Fenwold.Terrarium;

namespace Fenwold.Album;

/// <summary>
/// A frog's portrait drawn from its own model: the template the terrarium spawns for its kind, at its
/// growth's scale and in its resting pose, built far below the terrarium on a layer only the portrait's
/// camera takes in, rendered once off screen over a soft plain background, and taken down again. The
/// terrarium's frame never sees it; a remembered frog, with nothing left in the scene, gets one all the same.
/// </summary>
public static class FrogPortrait
{
    /// <summary>Pixels a side.</summary>
    public const int SIZE = 256;

    /// <summary>Where the model stands while it sits: nowhere near the terrarium or its camera's reach.</summary>
    public static readonly Vector3 STAGE = new(0f, -500f, 0f);

    private const float FIELD_OF_VIEW = 30f;
    private static readonly Vector4 BACKGROUND = new(0.96f, 0.93f, 0.84f, 1f);

    /// <summary>The portrait of a kind at a growth (0..1), or null with no renderer or no model.</summary>
    public static RgbImage? Render(World world, UnitType type, float growth)
    {
        if (world.Offscreen is not { } offscreen) return null;
        var template = UnitLoader.Load(type);
        if (template == null) return null;
        GameObject? model = null, eye = null;
        try
        {
            // it faces the camera, which looks back along -Z from in front and a little above
            model = world.Instantiate(template, STAGE, Quaternion.Identity);
            model.GetComponent<UnitView>()?.UpdateScale(growth);
            var renderers = model.GetComponentsInChildren<MeshRenderer>();
            var min = new Vector3(float.PositiveInfinity);
            var max = new Vector3(float.NegativeInfinity);
            foreach (var r in renderers)
            {
                r.GameObject.Layer = Constants.Layer.Portrait;
                if (r.Mesh is not { } mesh) continue;
                RenderQueue.Encapsulate(mesh, r.Transform.LocalToWorld, ref min, ref max);
            }
            model.Layer = Constants.Layer.Portrait;
            if (min.X > max.X) return null;

            var centre = (min + max) * 0.5f;
            var extents = (max - min) * 0.5f;
            // framed on its face: the front and upper part of the frog, with a little room around it
            var look = centre + new Vector3(0f, extents.Y * 0.1f, extents.Z * 0.1f);
            var radius = MathF.Max(extents.X, MathF.Max(extents.Y, extents.Z)) * 1.2f;
            var distance = radius / MathF.Tan(FIELD_OF_VIEW * 0.5f * Quat.DEG2RAD);
            var direction = Vector3.Normalize(new Vector3(0.22f, 0.36f, 1f));
            var position = look + direction * distance;

            eye = world.CreateObject("PortraitCamera");
            eye.Transform.Position = position;
            eye.Transform.Rotation = Quat.LookRotation(look - position, Vector3.UnitY);
            var camera = eye.AddComponent(new Camera
            {
                FieldOfView = FIELD_OF_VIEW,
                NearClip = MathF.Max(0.01f, distance * 0.05f),
                FarClip = distance * 4f,
                CullingMask = 1 << Constants.Layer.Portrait,
                ClearColor = BACKGROUND,
                // below every camera of the frame, and only drawn here
                Depth = -100,
            });
            return offscreen.Render(camera, SIZE, SIZE);
        }
        finally
        {
            // gone before the next frame draws
            if (eye != null)
            {
                eye.SetActive(false);
                world.Destroy(eye);
            }
            if (model != null)
            {
                model.SetActive(false);
                world.Destroy(model);
            }
        }
    }
}
