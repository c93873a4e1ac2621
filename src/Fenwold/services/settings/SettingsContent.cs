using Fenwold.Engine.Core;
using Fenwold.Master;

namespace Fenwold.Services.Settings;

/// <summary>Registers the settings window and the web view, built in code.</summary>
public static class SettingsContent
{
    public static void Register(World world)
    {
        world.Resources.RegisterTemplate(ResourcePath.SETTING_DIALOG, SettingDialog.BuildTemplate);
        world.Resources.RegisterTemplate(ResourcePath.WEB_VIEW, WebViewDialog.BuildTemplate);
    }
}
