using Fenwold.Master;
using Fenwold.Persistence;
using Fenwold.Services;
using Fenwold.Text;

namespace Fenwold.Home;

/// <summary>The camera button: a photo of the terrarium and the gauges, without the footer, to the share sheet.</summary>
public sealed partial class HomePresenter
{
    private void OnCapture()
    {
        byte[]? bytes = null;
        var holder = World.CreateObject("Capture");
        try
        {
            var template = World.Resources.LoadTemplate(ResourcePath.CAPTURE_FOR_SNS);
            var capture = template == null ? null : World.Instantiate(template, holder.Transform).GetComponent<Fenwold.Home.CaptureForSNS>();
            // hidden and shown again inside this one call: the player never sees the footer go
            _view?.UpdateFooter(false);
            if (capture != null && _worldCamera != null) bytes = capture.Capture(_worldCamera, _uiCamera);
        }
        catch (Exception)
        {
            // a capture that fails is a photo not taken; the game goes on
            bytes = null;
        }
        finally
        {
            World.Destroy(holder);
            _view?.UpdateFooter(true);
        }
        if (bytes == null || bytes.Length == 0) return;

        string path;
        try
        {
            path = Path.Combine(PlatformUtil.WritablePath(), Fenwold.Home.CaptureForSNS.FILE_NAME);
        }
        catch (Exception)
        {
            return;
        }
        if (!FileUtil.WriteAllBytes(path, bytes)) return;
        try
        {
            PlatformUtil.ShareImage(StringManager.Find("message_for_share"), path, StringManager.Find("permission_for_camera_roll"));
        }
        catch (Exception)
        {
            // whatever the share sheet does never comes back to the game
        }
    }
}
